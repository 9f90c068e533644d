using System.Globalization;
using Stackfall.Engine;
using Stackfall.Engine.Services;

namespace Stackfall.Game;

/// <summary>
/// "Enjoying Stackfall?": five stars to rate, or "Not now" (Esc). Asked for as a level is won, it waits until the win
/// screen's buttons are up (and no video is showing), so the star rain plays uncovered; a rating is thanked.
/// </summary>
public sealed class RateScreen : Behaviour
{
    private static readonly Color StarOn = OverlayLayout.Rgb(255, 206, 64), StarOff = OverlayLayout.Rgb(110, 116, 140);

    internal const string ThanksText = "Thanks for rating Stackfall!";

    private IRatePrompt _prompt = null!;
    private IVideoScreen? _video;
    private GameManager? _gm;
    private Overlays? _overlays;
    private SceneObject _screen = null!;
    private readonly Button[] _stars = new Button[5];
    private readonly Image[] _glyphs = new Image[5];

    internal static void Build(Scene s, SceneObject canvas, GameContext context, GameManager gm)
    {
        var services = context.Services;
        var prompt = services.RatePrompt;
        var screen = OverlayLayout.Screen(s, canvas, "RateScreen", out var panel);
        OverlayLayout.Dim(s, screen);
        var p = OverlayLayout.Panel(s, screen, 840, 520);
        Ui.Lbl(s, "RateTitle", p, 0, 172, "Enjoying Stackfall?", 60, Color.White);
        var hint = Ui.Lbl(s, "RateHint", p, 0, 92, "Tap a star to rate it", 38, new Color(1f, 1f, 1f, 0.7f));
        hint.Bold = false;
        var me = new RateScreen
        {
            _prompt = prompt, _video = services.VideoScreen, _gm = gm,
            _overlays = context.Overlays, _screen = screen,
        };
        for (int i = 0; i < 5; i++)
        {
            int stars = i + 1;
            float x = (i - 2) * 120f;
            var b = Ui.Btn(s, "b_rate_" + stars.ToString(CultureInfo.InvariantCulture), p, x, -10, 104, 104, new Color(0f, 0f, 0f, 0f), null, null,
                () => me.Rate(stars));
            me._stars[i] = b.GetComponent<Button>()!;
            me._glyphs[i] = Ui.Img(s, "RateStar", b, 0, 0, 104, 104, "star", StarOff).GetComponent<Image>()!;
        }
        var later = Ui.Btn(s, "b_rate_later", p, 0, -176, 320, 104, OverlayLayout.Rgb(70, 76, 100), "Not now", null, prompt.Dismiss);
        panel.BackButton = later.GetComponent<Button>();
        // Enter right after a win must not rate by accident.
        panel.FirstFocus = panel.BackButton;
        canvas.AddComponent(me);
    }

    private void Rate(int stars)
    {
        Scene.Log.Write($"Rate prompt: rated {stars.ToString(CultureInfo.InvariantCulture)} of 5");
        _prompt.Rate(stars);
        _overlays?.ShowNotice(ThanksText, 3f);
    }

    // The win screen still building up (the rain falling, NEXT not yet there), or a video on show.
    private bool Held => (_gm is { state: MatchState.Won } gm && !gm.win.b_next.ActiveSelf) || _video is { IsShowing: true };

    public override void Update()
    {
        bool open = _prompt.IsShown && !Held;
        if (_screen.ActiveSelf != open) _screen.SetActive(open);
        if (!open) return;
        // The stars up to the one under the pointer (else the one with the focus) light up.
        int lit = -1;
        for (int i = 0; i < 5; i++) if (_stars[i].IsHovered) lit = i;
        if (lit < 0)
            for (int i = 0; i < 5; i++) if (_stars[i].IsFocused) lit = i;
        for (int i = 0; i < 5; i++) _glyphs[i].Color = i <= lit ? StarOn : StarOff;
    }
}
