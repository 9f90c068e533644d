namespace Stackfall.Game;

/// <summary>
/// What the game asks of the window it runs in. Asked during a tick; the window does it before its next frame, outside
/// the simulation, so nothing a replay records depends on it.
/// </summary>
public interface IWindowControl
{
    /// <summary>Full screen or back to a window (the pause settings' switch).</summary>
    void ToggleFullscreen();

    /// <summary>The other drawing quality; the window then reports the one it draws at in <see cref="Overlays.HighQuality"/>.</summary>
    void ToggleQuality();

    /// <summary>The player has confirmed quitting: the window closes after this frame.</summary>
    void Quit();
}

/// <summary>The window of a run without one (headless runs, tests, replays): it keeps count of what it was asked.</summary>
public sealed class HeadlessWindow : IWindowControl
{
    public int FullscreenToggles { get; private set; }
    public int QualityToggles { get; private set; }
    public bool QuitAsked { get; private set; }

    public void ToggleFullscreen() => FullscreenToggles++;
    public void ToggleQuality() => QualityToggles++;
    public void Quit() => QuitAsked = true;
}
