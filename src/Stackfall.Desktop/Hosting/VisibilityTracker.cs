using Raylib_cs;
using Stackfall.Engine;

namespace Stackfall.Desktop.Hosting;

/// <summary>
/// Minimised, or unfocused after having had focus: the game is told it is hidden (it pauses itself). A gap in the loop
/// counts as hidden for the frame after it: while minimised the loop may not run at all, and a stall or a drag of the
/// window is time the player was not playing either.
/// </summary>
public sealed class VisibilityTracker
{
    private bool _everFocused;
    private bool _shown = true;

    /// <summary>Once per drawn frame, before its ticks.</summary>
    public void Update(GameHost host, bool gap)
    {
        // A bot or a benchmark scene plays on whether or not the window is looked at.
        if (host.Driver != null) return;
        bool focused = Raylib.IsWindowFocused();
        if (focused) _everFocused = true;
        bool shown = !gap && !Raylib.IsWindowMinimized() && (focused || !_everFocused);
        if (shown == _shown) return;
        _shown = shown;
        host.Services.Social.ReportVisibility(shown);
    }
}
