namespace Stackfall.Game;

/// <summary>
/// The desktop's own screens over the game (rewarded video, rate prompt, leaderboard, quit question, notices): their
/// state outlives scene loads, their controls are built on the game's UI at every load (see <see cref="OverlayLayout"/>),
/// so the pointer, Esc and (later) keyboard focus work on them as on every other control.
/// </summary>
public sealed class Overlays
{
    /// <summary>Whether the quit question is up.</summary>
    public bool QuitConfirmOpen { get; private set; }

    /// <summary>Set once the player has confirmed quitting; the host closes the window.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The notice on show, or null.</summary>
    public string? Notice { get; private set; }

    /// <summary>Seconds of the notice still to go (scaled game time is not used: a notice reads while paused too).</summary>
    public float NoticeSecondsLeft { get; private set; }

    public void OpenQuitConfirm() => QuitConfirmOpen = true;

    public void CloseQuitConfirm() => QuitConfirmOpen = false;

    public void ConfirmQuit()
    {
        QuitConfirmOpen = false;
        QuitRequested = true;
    }

    /// <summary>A message at the bottom of the window for a few seconds.</summary>
    public void ShowNotice(string text, float seconds = 6f)
    {
        Notice = text;
        NoticeSecondsLeft = seconds;
    }

    internal void Advance(float unscaledDt)
    {
        if (NoticeSecondsLeft <= 0f) return;
        NoticeSecondsLeft -= unscaledDt;
        if (NoticeSecondsLeft <= 0f) Notice = null;
    }
}
