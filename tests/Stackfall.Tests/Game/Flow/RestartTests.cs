/*
 * Checks what a restart writes to the store and what the scene reload leaves behind. Leaving a
 * level in mid-play or declining the second chance adds an attempt, while going on after a win
 * adds none. The reload destroys the GameManager and makes a new one, so each test steps a frame
 * after the tap and then reads f.Gm afresh.
 */
using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Flow;

public sealed class RestartTests
{
    [Theory]
    [InlineData(true, -1)]
    [InlineData(false, 1)]
    public void A_restart_mid_play_counts_an_attempt_and_a_failed_first_play(bool firstPlay, int resultAfter)
    {
        using var f = FlowHost.Create(level: 6, catalogues: TestBoards.EdgeWalls, record: s =>
        {
            s.SetInt(PlayerKeys.attempts, 2);
            // A value stored under lvldiff6 makes level 6 count as played before, which turns
            // level_first_play off.
            if (!firstPlay) s.SetInt("lvldiff6", 10000);
        });
        // Kept because f.Gm gives the new manager after the reload, and the old one is still to be
        // examined.
        var old = f.Gm;
        Assert.Equal(firstPlay, old.level_first_play);
        f.Tap("b_play");
        f.Seconds(2f);
        int loads = f.Scene.LoadCount;

        f.Tap("b_reset");
        f.Frames(1); // the reload comes at the start of the next frame

        Assert.Equal(3, f.Store.Snapshot["attempts"]);
        Assert.Equal(resultAfter, f.Store.Snapshot["previous_result"]);
        Assert.Equal(loads + 1, f.Scene.LoadCount);
        Assert.True(old.Owner.IsDestroyed);
        // A routine that outlived its manager would go on working beside the new game.
        Assert.False(old.IE_lowerstack!.IsRunning || old.IE_shootball!.IsRunning || old.IE_checkwin!.IsRunning);
        var gm = f.Gm;
        Assert.NotSame(old, gm);
        Assert.Equal(6, gm.level_id);
        Assert.Equal(MatchState.MainScreen, gm.state);
        Assert.Equal(0, gm.score);
        Assert.True(f.Shown("b_play"));
        Assert.DoesNotContain(f.Scene.AllObjects(), o => o.Name == "Ball(Clone)");
    }

    [Fact]
    public void Declining_the_second_chance_restarts_the_level_as_a_failed_attempt()
    {
        using var f = FlowHost.Create(level: 4, catalogues: TestBoards.EdgeWalls);
        f.PlayUntilLoss();
        // 500 gems would pay for the second chance, so the unchanged total below shows that
        // declining costs nothing.
        f.Store.SetInt(PlayerKeys.gem, 500);
        f.Tap("b_taptoskip");
        f.Frames(1);
        Assert.Equal(1, f.Store.Snapshot["attempts"]);
        Assert.Equal(-1, f.Store.Snapshot["previous_result"]);
        Assert.Equal(500, f.Gems);
        Assert.Equal(4, f.Gm.level_id);
        Assert.Equal(MatchState.MainScreen, f.Gm.state);
        Assert.False(f.Shown("b_taptoskip"));
    }

    [Fact]
    public void After_a_win_neither_the_next_button_nor_a_restart_counts_an_attempt()
    {
        using var f = FlowHost.Create(level: 4, catalogues: TestBoards.FewStacks);
        f.PlayClearingTheBoard();
        f.Gm.ToggleReset();
        f.Frames(1);
        // The win has already moved the level on, so this restart opens level 5 instead of
        // repeating level 4.
        Assert.Equal(5, f.Gm.level_id);
        Assert.Equal(0, f.Store.GetInt(PlayerKeys.attempts));
        Assert.Equal(1, f.Store.Snapshot["previous_result"]);

        f.PlayClearingTheBoard();
        f.WaitForNext();
        f.Tap("b_next");
        f.Frames(1);
        Assert.Equal(6, f.Gm.level_id);
        Assert.Equal(0, f.Store.GetInt(PlayerKeys.attempts));
        Assert.False(f.Shown("b_next"));
        Assert.True(f.Shown("b_play"));
    }
}
