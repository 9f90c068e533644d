using Stackfall.Engine;

namespace Stackfall.Game;

// Every way out of a level: count an unfinished attempt, then load the scene again.
public sealed partial class GameManager
{
    internal void ToggleReset()
    {
        services.Haptics.Selection();
        if (!level_complete)
        {
            prefs.SetInt(PlayerKeys.attempts, RecordLimits.Add(prefs.GetInt(PlayerKeys.attempts), 1));
            // An unwon first play counts as a failure for the skill rating.
            if (level_first_play) prefs.SetInt(PlayerKeys.previous_result, -1);
            prefs.Save();
        }
        NewGame();
    }

    // The reload at the next frame ends every object and sequence; the engine then reclaims memory.
    internal void NewGame() => Scene.RequestReload();
}
