namespace Stackfall.Engine.Services;

/// <summary>
/// Lets the player choose the name shown on the online boards, in a dialog the window draws over the scene. The
/// scene only asks: the text entry stays out of it, so the scene is the same with or without a server and on a
/// re-play. A host without one (headless, the server's re-play) leaves the request unanswered.
/// </summary>
public interface IPlayerNameChooser
{
    /// <summary>Opens the dialog; called from a tick (the NAME button's click).</summary>
    void ChooseName();
}
