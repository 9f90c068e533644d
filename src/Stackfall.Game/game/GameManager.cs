using Stackfall.Engine;
using Stackfall.Engine.Services;

namespace Stackfall.Game;

/// <summary>What hosts and tools may read of a match.</summary>
public readonly record struct MatchSummary(int Level, MatchState State, int Score, int Gems);

/// <summary>
/// The match controller: owns the level, the board, the game state and the game's timed sequences, and coordinates the
/// screens (one field each). Its state is the game's own; hosts, the benchmark and tools reach it through
/// <see cref="StackfallGame.Match"/> and see <see cref="Summary"/>, may stop the match's sequences or fill the board,
/// nothing more.
/// </summary>
public sealed partial class GameManager : Behaviour
{
    /// <summary>Level, state, score and gems as they stand.</summary>
    public MatchSummary Summary => new(level_id, state, score, prefs.GetInt(PlayerKeys.gem));

    internal GameContext context = null!;

    // ---- lifecycle: created at every scene load (after the layout has handed it everything), run once a frame,
    // destroyed by the next load ----

    public override void OnCreate() => StartUp();

    /// <summary>Every frame: aiming, then the heads-up labels.</summary>
    public override void Update()
    {
        if (!in_storelayer) CheckTouchMoved();
        UpdateLabels();
    }

    public override void OnDestroyed() => social_stop();

    // ---- what the benchmark may do besides reading the summary ----

    /// <summary>How fast the cannon fires its balls, by the speed upgrade.</summary>
    public float BallSpeed => ball_speed;

    /// <summary>
    /// For a benchmark of a full board: stops the firing and the board advance and puts every row still to come on the
    /// board at once.
    /// </summary>
    public void FillBoard()
    {
        StopMatchSequences();
        for (int r = row_dropped - 1; r >= 0; r--) generate_stack_row(r, initial_stack_y_pos - r, false);
        row_dropped = -1;
    }
    internal ServiceSet services => context.Services;
    internal CatalogueSet catalogues => context.Catalogues;
    internal Engine.Storage.IPreferenceStore prefs => Scene.Prefs;
}
