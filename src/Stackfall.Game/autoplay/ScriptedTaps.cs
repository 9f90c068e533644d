using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>
/// Taps named controls at given ticks through the pointer, as a player would (held over the control for one tick,
/// released on the next): a run that must show a panel at a known tick, such as a screenshot of the settings, uses it.
/// </summary>
public sealed class ScriptedTaps : IFrameDriver
{
    private readonly Scene _scene;
    private readonly (long Tick, string Control)[] _taps;
    private int _next;
    private bool _held;

    public ScriptedTaps(Scene scene, IEnumerable<(long Tick, string Control)> taps)
    {
        _scene = scene;
        _taps = taps.OrderBy(t => t.Tick).ToArray();
    }

    /// <summary>Parses "TICK:CONTROL,TICK:CONTROL"; null with the reason when a part is not one.</summary>
    public static (long Tick, string Control)[]? Parse(string text, out string? problem)
    {
        problem = null;
        var taps = new List<(long, string)>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            int colon = part.IndexOf(':');
            if (colon <= 0 || colon == part.Length - 1
                || !long.TryParse(part.AsSpan(0, colon), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long tick))
            {
                problem = $"'{part}' is not TICK:CONTROL";
                return null;
            }
            taps.Add((tick, part[(colon + 1)..]));
        }
        return taps.ToArray();
    }

    public void BeforeFrame()
    {
        var input = _scene.Input;
        if (_held)
        {
            input.MouseButtonHeld = false;
            _held = false;
            return;
        }
        if (_next >= _taps.Length || _scene.Time.FrameCount < _taps[_next].Tick) return;
        var control = _scene.Find(_taps[_next++].Control);
        var element = control?.GetComponent<UiElement>();
        if (element == null || !control!.ActiveInHierarchy) return;
        input.MousePosition = _scene.Ui.CanvasToScreen(element.CanvasPosition);
        input.MouseButtonHeld = true;
        _held = true;
    }
}
