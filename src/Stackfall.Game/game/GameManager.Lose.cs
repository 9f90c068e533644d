using Stackfall.Engine;

namespace Stackfall.Game;

public sealed partial class GameManager
{
    /// <summary>The block that reached the line (or the boss's), for the loss screen to show; view only.</summary>
    internal SceneObject? losing_block;
    internal long losing_frame = -1;

    /// <summary>A block reached the losing line (or the boss its depth): freeze the board and offer a second chance.</summary>
    internal void lose_game()
    {
        // From the next frame the balls pause; aiming, pickups and further losses need state 1.
        state = MatchState.Lost;
        sounds.s_lose.Play();
        StopMatchSequences();
        second_chance.Show();
    }
}
