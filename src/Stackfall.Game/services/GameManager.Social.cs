using Stackfall.Engine;

namespace Stackfall.Game;

public sealed partial class GameManager
{
    /// <summary>Starts the social SDK once per run; later scene loads only report an activation.</summary>
    public void social_start()
    {
        var social = services.Social;
        if (social.IsInitialized) social.ActivateApp();
        else social.Initialize(InitCallback, OnHideGame);
    }

    /// <summary>The social SDK has finished its start-up (successfully or not).</summary>
    public void InitCallback()
    {
        var social = services.Social;
        if (social.IsInitialized) social.ActivateApp();
        else Scene.Log.Write("ZEP-Social-Initialisation Failed!");
    }

    /// <summary>While the SDK covers the game, time stands still.</summary>
    public void OnHideGame(bool isGameShown) => Scene.Time.TimeScale = isGameShown ? 1f : 0f;
}
