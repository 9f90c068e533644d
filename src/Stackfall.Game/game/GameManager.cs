using Stackfall.Engine;
using Stackfall.Engine.Services;

namespace Stackfall.Game;

/// <summary>What hosts and tools may read of a match.</summary>
public readonly record struct MatchSummary(int Level, MatchState State, int Score, int Gems);

/// <summary>
/// The match controller: owns the level, the board, the game state and the game's timed sequences. Its state is the
/// game's own; hosts and tools see <see cref="Summary"/> and may stop the match's sequences, nothing more.
/// </summary>
public sealed partial class GameManager : Behaviour
{
    /// <summary>Level, state, score and gems as they stand.</summary>
    public MatchSummary Summary => new(level_id, state, score, prefs.GetInt(PlayerKeys.gem));

    internal GameContext context = null!;
    internal ServiceSet services => context.Services;
    internal Engine.Storage.IPreferenceStore prefs => Scene.Prefs;
}
