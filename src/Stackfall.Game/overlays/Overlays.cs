namespace Stackfall.Game;

/// <summary>
/// The desktop's own screens over the game (rewarded video, rate prompt, leaderboard, quit question, notices): their
/// state outlives scene loads, their controls are built on the game's UI at every load (see <see cref="OverlayLayout"/>),
/// so the pointer, Esc and (later) keyboard focus work on them as on every other control.
/// </summary>
public sealed class Overlays
{
    private readonly Engine.GameTime _time;

    /// <param name="time">The scene's clock, which stands still while the game is paused or the quit question is up.</param>
    /// <param name="window">The window the game runs in, asked for full screen, quality and quitting.</param>
    public Overlays(Engine.GameTime time, IWindowControl window)
    {
        _time = time;
        Window = window;
    }

    /// <summary>The window the game runs in.</summary>
    public IWindowControl Window { get; }

    /// <summary>Whether the quit question is up.</summary>
    public bool QuitConfirmOpen { get; private set; }

    /// <summary>Whether the pause panel is up (the game's time stands still until Resume).</summary>
    public bool Paused { get; private set; }

    /// <summary>Whether the host draws at high quality (shadows and glow); the pause settings show it.</summary>
    public bool HighQuality { get; set; } = true;

    /// <summary>Whether the window fills the screen, as the host reports it; the pause settings show it.</summary>
    public bool FullScreen { get; set; }

    /// <summary>Set once the player has confirmed quitting (the window has been asked to close).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The notice on show, or null.</summary>
    public string? Notice { get; private set; }

    /// <summary>Seconds of the notice still to go (scaled game time is not used: a notice reads while paused too).</summary>
    public float NoticeSecondsLeft { get; private set; }

    public void OpenQuitConfirm()
    {
        QuitConfirmOpen = true;
        ApplyTime();
    }

    public void CloseQuitConfirm()
    {
        QuitConfirmOpen = false;
        ApplyTime();
    }

    public void ConfirmQuit()
    {
        QuitConfirmOpen = false;
        QuitRequested = true;
        Window.Quit();
    }

    /// <summary>Opens the pause panel and stops the game's time.</summary>
    public void Pause()
    {
        Paused = true;
        ApplyTime();
    }

    /// <summary>Closes the pause panel; time runs again unless the quit question is still up.</summary>
    public void Resume()
    {
        Paused = false;
        ApplyTime();
    }

    // Only our screens stop time this way; the game's own time scale (a hidden game) is left as it is.
    private void ApplyTime() => _time.Paused = Paused || QuitConfirmOpen;

    /// <summary>A message at the bottom of the window for a few seconds.</summary>
    public void ShowNotice(string text, float seconds = 6f)
    {
        Notice = text;
        NoticeSecondsLeft = seconds;
    }

    /// <summary>Puts the notice away at once (a tap on it).</summary>
    public void DismissNotice()
    {
        Notice = null;
        NoticeSecondsLeft = 0f;
    }

    internal void Advance(float unscaledDt)
    {
        if (NoticeSecondsLeft <= 0f) return;
        NoticeSecondsLeft -= unscaledDt;
        if (NoticeSecondsLeft <= 0f) Notice = null;
    }
}
