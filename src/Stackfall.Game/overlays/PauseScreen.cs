using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>
/// The pause panel: Esc or P (or the pad's Start or B) in play, or the window losing focus, stop the game's time until
/// Resume (or Esc, or P, or Start).
/// Restart plays the level again, Settings holds the switches, Quit asks first.
/// </summary>
public sealed class PauseScreen : Behaviour
{
    private Overlays _overlays = null!;
    private GameManager? _gm;
    private SceneObject _screen = null!, _menu = null!, _settings = null!;
    private Engine.Services.ISocialService _social = null!;
    private bool _wasShown = true;
    private Label _sound = null!, _vibe = null!, _fullScreen = null!, _quality = null!;
    private Image _soundIcon = null!, _vibeIcon = null!;

    internal static PauseScreen Build(Scene s, SceneObject canvas, GameContext context, GameManager gm)
    {
        var overlays = context.Overlays;
        var social = context.Services.Social;
        var me = new PauseScreen
        {
            _overlays = overlays, _gm = gm, _social = social, _wasShown = social.IsGameShown,
        };
        var screen = OverlayLayout.Screen(s, canvas, "PauseScreen", out var panel);
        OverlayLayout.Dim(s, screen);

        var menu = OverlayLayout.Panel(s, screen, 760, 1040);
        menu.Name = "PauseMenu";
        Ui.Lbl(s, "PauseTitle", menu, 0, 400, "PAUSED", 96, Color.White);
        // Here and in the settings, rows stand far enough apart that the focus ring's halo clears the next one.
        var resume = Ui.Btn(s, "b_pause_resume", menu, 0, 240, 560, 140, Ui.Green, "RESUME", null, overlays.Resume);
        Ui.Btn(s, "b_pause_restart", menu, 0, 60, 560, 130, Ui.Orange, "RESTART", "restart", me.Restart);
        Ui.Btn(s, "b_pause_settings", menu, 0, -115, 560, 130, Ui.Blue, "SETTINGS", "gear", me.OpenSettings);
        Ui.Btn(s, "b_pause_quit", menu, 0, -290, 560, 130, OverlayLayout.Rgb(220, 70, 80), "QUIT", null, overlays.OpenQuitConfirm);
        var hint = Ui.Lbl(s, "PauseHint", menu, 0, -420, "Esc or P to play on", 40, new Color(1f, 1f, 1f, 0.6f));
        hint.Bold = false;
        panel.BackButton = resume.GetComponent<Button>();

        // The settings replace the menu in the same place; Esc goes back to the menu.
        var settings = OverlayLayout.Panel(s, screen, 760, 1040);
        settings.Name = "PauseSettings";
        Ui.Lbl(s, "SettingsTitle", settings, 0, 400, "SETTINGS", 96, Color.White);
        var sound = Ui.Btn(s, "b_pause_sound", settings, 0, 230, 560, 120, Ui.Dark, "Sound: on", "sound_on", () => me._gm?.ToggleSound());
        var vibe = Ui.Btn(s, "b_pause_vibe", settings, 0, 65, 560, 120, Ui.Dark, "Screen shake: on", "vibe_on", () => me._gm?.ToggleVibrate());
        (me._sound, me._soundIcon) = (Part<Label>(sound, "_text"), Part<Image>(sound, "_icon"));
        (me._vibe, me._vibeIcon) = (Part<Label>(vibe, "_text"), Part<Image>(vibe, "_icon"));
        var fullScreen = Ui.Btn(s, "b_pause_fullscreen", settings, 0, -100, 560, 120, Ui.Dark, "Full screen: off", null, overlays.Window.ToggleFullscreen);
        var quality = Ui.Btn(s, "b_pause_quality", settings, 0, -265, 560, 120, Ui.Dark, "Quality: high", null, overlays.Window.ToggleQuality);
        me._fullScreen = Part<Label>(fullScreen, "_text");
        me._quality = Part<Label>(quality, "_text");
        // The four switches' words in one size, the one that has the least room's.
        float rowSize = MathF.Min(MathF.Min(me._sound.FontSize, me._vibe.FontSize), MathF.Min(me._fullScreen.FontSize, me._quality.FontSize));
        me._sound.FontSize = me._vibe.FontSize = me._fullScreen.FontSize = me._quality.FontSize = rowSize;
        var back = Ui.Btn(s, "b_pause_settings_back", settings, 0, -430, 400, 130, Ui.Dark, "BACK", null, me.CloseSettings);
        settings.AddComponent(new UiPanel { BackButton = back.GetComponent<Button>(), Modal = true });
        settings.SetActive(false);

        me._screen = screen;
        me._menu = menu;
        me._settings = settings;
        canvas.AddComponent(me);
        return me;
    }

    private static T Part<T>(SceneObject button, string suffix) where T : Component =>
        button.FindChild(button.Name + suffix)!.GetComponent<T>()!;

    /// <summary>Esc with no panel open: pause a level in play, else ask before quitting.</summary>
    internal void OnBackUnhandled()
    {
        if (InPlay) _overlays.Pause();
        else _overlays.OpenQuitConfirm();
    }

    private bool InPlay => _gm is { state: MatchState.Playing };

    private void Restart()
    {
        _overlays.Resume();
        _gm?.ToggleReset();
    }

    private void OpenSettings()
    {
        _menu.SetActive(false);
        _settings.SetActive(true);
        _gm?.ButtonFeedback();
    }

    private void CloseSettings()
    {
        _settings.SetActive(false);
        _menu.SetActive(true);
        _gm?.ButtonFeedback();
    }

    public override void Update()
    {
        // The window going out of sight (focus lost, minimised) leaves a level in play behind the pause panel; coming
        // back does not resume it.
        bool shown = _social.IsGameShown;
        if (_wasShown && !shown && InPlay && !_overlays.Paused) _overlays.Pause();
        _wasShown = shown;
        if (Scene.Input.KeyPressed(Key.P) || Scene.Input.PadPressed(PadButton.Start))
        {
            if (_overlays.Paused && !_overlays.QuitConfirmOpen) _overlays.Resume();
            else if (InPlay && !Scene.Ui.ModalOpen) _overlays.Pause();
        }

        bool open = _overlays.Paused;
        if (_screen.ActiveSelf != open)
        {
            _screen.SetActive(open);
            _menu.SetActive(true);
            _settings.SetActive(false);
        }
        if (!open || _gm == null) return;
        bool sound = Scene.Prefs.GetInt(PlayerKeys.sound) >= 0, vibe = Scene.Prefs.GetInt(PlayerKeys.vibe) >= 0;
        _sound.Text = sound ? "Sound: on" : "Sound: off";
        // The vibration switch: on the desktop what it turns on and off is the view's shake.
        _vibe.Text = vibe ? "Screen shake: on" : "Screen shake: off";
        _fullScreen.Text = _overlays.FullScreen ? "Full screen: on" : "Full screen: off";
        _quality.Text = _overlays.HighQuality ? "Quality: high" : "Quality: low";
        _soundIcon.Sprite = sound ? SettingsPanel.img_soundOn : SettingsPanel.img_soundOff;
        _vibeIcon.Sprite = vibe ? SettingsPanel.img_vibeOn : SettingsPanel.img_vibeOff;
    }
}
