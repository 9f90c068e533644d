using Stackfall.Game;

namespace Stackfall.Desktop.Hosting;

/// <summary>
/// The window's side of what the game asks of it: asked during a tick (the game may run on the set-up worker before the
/// window is there), done by the window at the start of its next frame.
/// </summary>
public sealed class WindowRequests : IWindowControl
{
    private bool _fullscreen, _quality;

    /// <summary>The player has confirmed quitting: the loop ends after the frame it was asked in.</summary>
    public bool QuitAsked { get; private set; }

    public void ToggleFullscreen() => _fullscreen = true;
    public void ToggleQuality() => _quality = true;
    public void Quit() => QuitAsked = true;

    /// <summary>Whether a full-screen switch was asked for since the last frame (and forgets it).</summary>
    public bool TakeFullscreen() => Take(ref _fullscreen);

    /// <summary>Whether a quality switch was asked for since the last frame (and forgets it).</summary>
    public bool TakeQuality() => Take(ref _quality);

    private static bool Take(ref bool asked)
    {
        bool was = asked;
        asked = false;
        return was;
    }
}
