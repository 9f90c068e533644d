using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>A short message at the bottom of the window, fading out at its end; it never takes the pointer.</summary>
public sealed class NoticeBar : Behaviour
{
    private const float Height = 172f, Margin = 32f, MaxWidth = 1016f;

    private Overlays _overlays = null!;
    private SceneObject _bar = null!;
    private Image _face = null!;
    private Label _text = null!;

    internal static void Build(Scene s, SceneObject canvas)
    {
        var bar = Ui.Node(s, "NoticeBar", canvas, 0, 0);
        var face = bar.AddComponent(new Image { Size = new Vector2(MaxWidth, Height), Color = OverlayLayout.Rgb(20, 22, 34, 230), Roundness = 0.25f });
        var text = Ui.Lbl(s, "NoticeText", bar, 0, 0, "", 32, OverlayLayout.Rgb(255, 235, 190));
        text.Bold = false;
        text.Shadow = false;
        text.ShrinkToFit = true;
        bar.SetActive(false);
        canvas.AddComponent(new NoticeBar { _overlays = s.Get<Overlays>(), _bar = bar, _face = face, _text = text });
    }

    public override void Update()
    {
        _overlays.Advance(Time.UnscaledDeltaTime);
        var notice = _overlays.Notice;
        bool show = notice != null;
        if (_bar.ActiveSelf != show) _bar.SetActive(show);
        if (!show) return;

        // At the bottom edge of the window, whatever its shape.
        var screen = Scene.Ui.ScreenSizeInCanvas;
        float w = MathF.Min(MaxWidth, screen.X - 2f * Margin);
        _bar.LocalPosition = new Vector3(0f, -screen.Y * 0.5f + Margin + Height * 0.5f, 0f);
        _face.Size = new Vector2(w, Height);
        _text.Size = new Vector2(w - 48f, Height);
        _text.Text = notice!;
        float alpha = Math.Clamp(_overlays.NoticeSecondsLeft / 0.5f, 0f, 1f);
        _face.Color = _face.Color.WithAlpha(230 / 255f * alpha);
        _text.Color = _text.Color.WithAlpha(alpha);
    }
}
