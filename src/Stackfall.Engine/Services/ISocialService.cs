namespace Stackfall.Engine.Services;

/// <summary>The social SDK's start-up and its "game hidden" notice; callbacks arrive on the main thread.</summary>
public interface ISocialService
{
    /// <summary>Whether start-up succeeded.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the SDK; <paramref name="onHideGame"/> later gets whether the game is shown (see <see cref="SetHideHandler"/>).</summary>
    void Initialize(Action initCallback, Action<bool> onHideGame);

    /// <summary>
    /// Who hears whether the game is shown: one handler at a time, that of the scene now loaded; it registers itself at
    /// its load and releases itself at its end (<see cref="ReleaseHideHandler"/>), so the service never keeps a past scene.
    /// </summary>
    void SetHideHandler(Action<bool> onHideGame);

    /// <summary>Forgets the handler if it is still this one.</summary>
    void ReleaseHideHandler(Action<bool> onHideGame);

    /// <summary>Reports an app activation.</summary>
    void ActivateApp();

    /// <summary>The host reports whether the game can be seen (false while minimised or unfocused).</summary>
    void ReportVisibility(bool gameShown);

    /// <summary>The visibility last reported by the host.</summary>
    bool IsGameShown { get; }
}
