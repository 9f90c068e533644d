/*
 * Covers the two ways to lose, released blocks landing on the platform and a boss stack passing
 * depth -5, and what a loss does: one sound, the second-chance screen, and an end to the firing
 * and the board advance. Most tests take a single unbreakable stack from StackInPlay and move its
 * holder so that the stack stands at a chosen world depth. Sounds are gathered frame by frame,
 * because StepSounds returns only those of the frame it runs.
 */
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Engine.Physics;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Play;

public class LoseTests
{
    private static readonly string[] SecondChanceScreen = { "img_background", "img_secondchance", "b_savevideo", "b_savegem", "b_taptoskip" };

    /// <summary>
    /// Shown means that all five objects are active along with their parents, hidden that all five
    /// are switched off themselves. A half-shown screen is neither, so the tests for no loss ask
    /// for ScreenHidden and not just for the opposite of this.
    /// </summary>
    private static bool ScreenShown(GameHost host) =>
        SecondChanceScreen.All(n => host.Scene.FindIncludingInactive(n)!.ActiveInHierarchy);

    private static bool ScreenHidden(GameHost host) =>
        SecondChanceScreen.All(n => !host.Scene.FindIncludingInactive(n)!.ActiveSelf);

    // A stack of three strong blocks in cell 5 of row 16 (depth 2), and a game whose firing has stopped.
    private static GameHost StackInPlay(string cell, out GameManager gm, out SceneObject stack)
    {
        // Not disposed here: the host goes to the caller, whose using ends it.
        var host = PlayFixture.Level(1, PlayFixture.Board((16, PlayFixture.OneCell(5, cell))));
        gm = host.Manager();
        stack = Assert.Single(gm.Stacks());
        // Must come before play starts, since balls are fired at the stack while the camera
        // settles. The board advance is left running.
        gm.Unbreakable();
        gm = host.PlaySettled();
        Behaviour.StopSequence(gm.IE_shootball);
        foreach (var b in host.Balls()) host.Scene.Destroy(b);
        host.Step();
        return host;
    }

    [Fact]
    public void Blocks_past_the_near_edge_fall_onto_the_losing_platform_and_lose_the_game_once()
    {
        using var host = StackInPlay("14", out var gm, out var stack);
        var blocks = GameFixture.Blocks(stack);
        Assert.Equal(3, blocks.Length);
        // Bring the stack to the near edge; the board advance carries it over.
        var h = gm.StackHolder.Position;
        // Puts the stack at world depth -6.4 whatever its own offset: with an offset of 2 the
        // holder goes to -8.4. The advance then has 0.1 to cover to pass -6.5.
        gm.StackHolder.Position = new Vector3(h.X, h.Y, -6.4f - stack.LocalPosition.Z);
        var sounds = new List<string>();
        for (int f = 0; f < 30; f++) sounds.AddRange(host.StepSounds());
        Assert.True(stack.Position.Z < -6.5f);

        // Released: free bodies with gravity on layer 14, the label hidden.
        foreach (var b in blocks)
        {
            var body = b.Owner.GetComponent<Rigidbody>()!;
            Assert.False(body.IsKinematic);
            Assert.True(body.UseGravity);
            Assert.Equal(AxisLock.None, body.Constraints);
            Assert.Equal(Layers.ReleasedBlocks, b.Owner.Layer);
        }
        Assert.False(stack.FindChild("l_num")!.ActiveSelf);

        // Stops at the first frame of the loss, or after 120 frames, so that the board's depth is
        // noted at the moment it should stand still.
        for (int f = 0; f < 120 && gm.state == MatchState.Playing; f++) sounds.AddRange(host.StepSounds());
        Assert.Equal(MatchState.Lost, gm.state);
        float boardAt = gm.StackHolder.Position.Z;
        // Every block lands; only the first contact counted.
        for (int f = 0; f < 120; f++) sounds.AddRange(host.StepSounds());
        // Three blocks land but one sound is heard, so the later contacts did not lose the game
        // again.
        Assert.Equal(1, sounds.Count(s => s == "s_lose"));
        Assert.True(ScreenShown(host));
        Assert.False(gm.IE_lowerstack!.IsRunning);
        Assert.False(gm.IE_shootball!.IsRunning);
        Assert.Equal(boardAt, gm.StackHolder.Position.Z);
        Assert.True(blocks.All(b => b.Owner.Position.Y < -1.4f), "the blocks lie on the platform");
    }

    [Fact]
    public void The_loss_stops_the_firing_and_the_board()
    {
        using var host = PlayFixture.Level(1, PlayFixture.Board((16, PlayFixture.OneCell(5, "14"))));
        var gm = host.PlaySettled();
        gm.lose_game();
        // Noted right after the loss; a second of further frames must add no ball and move no row.
        int balls = host.Balls().Count;
        float z = gm.StackHolder.Position.Z;
        host.RunSeconds(1f);
        Assert.Equal(balls, host.Balls().Count);
        Assert.Equal(z, gm.StackHolder.Position.Z);
        Assert.True(gm.IE_checkwin!.IsRunning); // polls on, but cannot win outside play
    }

    /// <summary>
    /// The boss stands 2 in front of the holder's origin, so -7.0 puts it at -5.0, which is still
    /// in play, and -7.01 at -5.01, which loses.
    /// </summary>
    [Theory]
    [InlineData(-7.0f, false)] // the boss stack at exactly -5.0
    [InlineData(-7.01f, true)]
    public void The_boss_past_depth_minus_5_loses_the_game_once(float holderZ, bool lost)
    {
        using var host = StackInPlay("B9", out var gm, out var boss);
        // The advance would carry the boss over the limit by itself and spoil the exact boundary
        // case.
        Behaviour.StopSequence(gm.IE_lowerstack);
        Assert.Equal(2f, boss.LocalPosition.Z);
        var h = gm.StackHolder.Position;
        gm.StackHolder.Position = new Vector3(h.X, h.Y, holderZ);
        var sounds = new List<string>();
        for (int f = 0; f < 90; f++) sounds.AddRange(host.StepSounds());
        Assert.Equal(lost ? MatchState.Lost : MatchState.Playing, gm.state);
        Assert.Equal(lost ? 1 : 0, sounds.Count(s => s == "s_lose"));
        Assert.Equal(lost, ScreenShown(host));
    }

    [Theory]
    [InlineData(2, "14")]
    [InlineData(2, "B9")]
    [InlineData(3, "14")]
    [InlineData(3, "B9")]
    public void Neither_way_loses_after_the_level_has_ended(int state, string cell)
    {
        using var host = StackInPlay(cell, out var gm, out var stack);
        gm.state = (MatchState)state;
        var h = gm.StackHolder.Position;
        // World depth -7.2 is beyond both limits, -6.5 for blocks and -5 for a boss, so only the
        // state can prevent the loss.
        gm.StackHolder.Position = new Vector3(h.X, h.Y, -7.2f - stack.LocalPosition.Z);
        var sounds = new List<string>();
        for (int f = 0; f < 150; f++) sounds.AddRange(host.StepSounds());
        Assert.Equal((MatchState)state, gm.state);
        Assert.DoesNotContain("s_lose", sounds);
        Assert.True(ScreenHidden(host));
        // Without this the block case could pass simply because nothing ever landed.
        if (cell == "14") Assert.True(GameFixture.Blocks(stack).All(b => b.Owner.Position.Y < -1.4f), "the blocks did reach the platform");
    }
}
