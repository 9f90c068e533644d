using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>
/// A short message at the bottom of the window, fading out at its end. It hides what lies under it, so it takes the
/// pointer there too, and a tap on it puts it away.
/// </summary>
public sealed class NoticeBar : Behaviour
{
    private const float LineHeight = 46f, Padding = 56f, Margin = 32f, MaxWidth = 1016f;

    private Overlays _overlays = null!;
    private SceneObject _bar = null!;
    private Image _face = null!;
    private Label _text = null!;
    private int _lines = 1;

    internal static void Build(Scene s, SceneObject canvas, Overlays overlays)
    {
        var bar = Ui.Node(s, "NoticeBar", canvas, 0, 0);
        var face = bar.AddComponent(new Image
        {
            Size = new Vector2(MaxWidth, 172f), Color = OverlayLayout.Rgb(20, 22, 34), Roundness = 0.25f,
            RaycastTarget = true, PointerDown = overlays.DismissNotice,
        });
        var text = Ui.Lbl(s, "NoticeText", bar, 0, 0, "", 38, OverlayLayout.Rgb(255, 235, 190));
        text.Bold = false;
        text.Shadow = false;
        text.Wrap = true;
        bar.SetActive(false);
        canvas.AddComponent(new NoticeBar { _overlays = overlays, _bar = bar, _face = face, _text = text });
    }

    public override void Update()
    {
        _overlays.Advance(Time.UnscaledDeltaTime);
        var notice = _overlays.Notice;
        bool show = notice != null;
        if (_bar.ActiveSelf != show) _bar.SetActive(show);
        if (!show) return;

        // At the bottom edge of the window, whatever its shape, as tall as its lines need.
        var screen = Scene.Ui.ScreenSizeInCanvas;
        float w = MathF.Min(MaxWidth, screen.X - 2f * Margin);
        if (!ReferenceEquals(_text.Text, notice) || _face.Size.X != w) _lines = EstimateLines(notice!, w - 2f * Padding, _text.FontSize);
        float h = _lines * LineHeight + Padding;
        _bar.LocalPosition = new Vector3(0f, -screen.Y * 0.5f + Margin + h * 0.5f, 0f);
        _face.Size = new Vector2(w, h);
        _text.Size = new Vector2(w - 2f * Padding, h - Padding * 0.5f);
        _text.Text = notice!;
        float alpha = Math.Clamp(_overlays.NoticeSecondsLeft / 0.5f, 0f, 1f);
        _face.Color = _face.Color.WithAlpha(alpha);
        _text.Color = _text.Color.WithAlpha(alpha);
    }

    // Lines the text takes at about 0.55 em a character; the renderer wraps exactly and shrinks what would not fit.
    private static int EstimateLines(string text, float width, float fontSize)
    {
        int lines = 0;
        int perLine = Math.Max(1, (int)(width / (fontSize * 0.55f)));
        foreach (var paragraph in text.Split('\n')) lines += Math.Max(1, (paragraph.Length + perLine - 1) / perLine);
        return Math.Clamp(lines, 1, 8);
    }
}
