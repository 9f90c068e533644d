using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Desktop.Online;

/// <summary>
/// Keeps the window's input from the scene while a dialog over it has the keys: the scene's ticks see nothing held
/// and nothing pressed (so a session's replay holds ticks in which nothing happens). After the dialog closes it stays
/// shut until everything is let go, so the Enter or Esc that closed the dialog is not also the scene's press.
/// </summary>
public sealed class SceneInputGate
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private static readonly PadButton[] Pads = Enum.GetValues<PadButton>();

    private bool _closing;

    /// <summary>Where the window's input goes while the gate is shut (its events are used up there).</summary>
    public InputState Window { get; } = new();

    public bool IsShut { get; private set; }

    /// <summary>A dialog opened.</summary>
    public void Shut()
    {
        IsShut = true;
        _closing = false;
    }

    /// <summary>The dialog closed: the scene gets input again once nothing is held.</summary>
    public void Release() => _closing = IsShut;

    /// <summary>One tick while shut, after the window's input went to <see cref="Window"/>: the scene gets none.</summary>
    public void Apply(InputState scene)
    {
        if (_closing && !AnythingHeld(Window)) IsShut = _closing = false;
        foreach (var k in Keys) scene.SetKey(k, false);
        foreach (var b in Pads) scene.SetPadButton(b, false);
        scene.LeftStick = Vector2.Zero;
        scene.MouseButtonHeld = false;
        scene.ClearTouches();
    }

    private static bool AnythingHeld(InputState s)
    {
        if (s.MouseButtonHeld) return true;
        foreach (var k in Keys) if (s.KeyHeld(k)) return true;
        foreach (var b in Pads) if (s.PadHeld(b)) return true;
        return false;
    }
}
