using Stackfall.Engine;

namespace Stackfall.Game;

public sealed partial class GameManager
{
    private Action<bool>? _hide_handler;

    /// <summary>
    /// Starts the social SDK once per run; later scene loads only report an activation. Every load hears the hide
    /// notice for its own life (a past scene's manager must not be kept by the service, nor be told anything).
    /// </summary>
    internal void social_start()
    {
        var social = services.Social;
        _hide_handler = OnHideGame;
        if (social.IsInitialized)
        {
            social.ActivateApp();
            social.SetHideHandler(_hide_handler);
        }
        else social.Initialize(InitCallback, _hide_handler);
    }

    private void social_stop()
    {
        if (_hide_handler != null) services.Social.ReleaseHideHandler(_hide_handler);
    }

    /// <summary>The social SDK has finished its start-up (successfully or not).</summary>
    internal void InitCallback()
    {
        var social = services.Social;
        if (social.IsInitialized) social.ActivateApp();
        else Scene.Log.Write("ZEP-Social-Initialisation Failed!");
    }

    /// <summary>While the SDK covers the game, time stands still.</summary>
    internal void OnHideGame(bool isGameShown) => Scene.Time.TimeScale = isGameShown ? 1f : 0f;
}
