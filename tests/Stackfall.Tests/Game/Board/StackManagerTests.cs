/*
 * Exercises StackManager on a real board: the shortened value label, removal of a stack, the step
 * down after a break, and the colour flash. Each test gets a settled host from the Stack helper,
 * changes the manager's fields or calls one of its triggers, and then advances the host a counted
 * number of frames before reading the scene. The frame counts matter, because the step down and
 * the flash both spread their work over several frames. Each test disposes of its own host, so no
 * state passes between tests.
 */
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Board;

public class StackManagerTests
{
    /// <summary>
    /// Builds a row of ten cells with only index 4 filled, which is why the result is indexed with
    /// [4]. The default cell "15" gives three blocks half a unit apart, with their stack at x -1
    /// and depth 7; the position checks below rest on those numbers. The caller owns the returned
    /// host and must dispose of it.
    /// </summary>
    private static (GameHost Host, SceneObject Stack, StackManager Manager) Stack(string cell = "15")
    {
        var host = GameFixture.Host(2);
        var stack = RowGeneratorTests.Build(host, $"00,00,00,00,{cell},00,00,00,00,00")[4];
        host.RunFrames(40); // first frame, and the blocks have landed
        return (host, stack, stack.GetComponent<StackManager>()!);
    }

    /// <summary>
    /// The shortening cuts off and does not round: 15999 shows 15k and 999999 stays at 999k. The
    /// pairs 9999/10000 and 999999/1000000 pin both sides of each switch of unit.
    /// </summary>
    [Theory]
    [InlineData(1, "1")]
    [InlineData(9999, "9999")]
    [InlineData(10000, "10k")]
    [InlineData(15999, "15k")]
    [InlineData(999999, "999k")]
    [InlineData(1000000, "1m")]
    [InlineData(2500000, "2m")]
    public void Label_shows_the_value_shortened_to_k_and_m(int value, string text)
    {
        var (host, stack, sm) = Stack();
        using var _ = host;
        sm.value = value;
        // The label follows the value during a frame, so one step is run between setting the value
        // and reading the text.
        host.Step();
        Assert.Equal(text, stack.FindChild("l_num")!.GetComponent<Text3D>()!.Text);
    }

    [Fact]
    public void First_frame_finds_the_label_and_the_top_block_and_the_label_rides_above_it()
    {
        var (host, stack, sm) = Stack();
        using var _ = host;
        var tiles = GameFixture.Tiles(stack);

        Assert.Equal(25, sm.move_time);
        Assert.Same(stack.FindChild("l_num"), sm.label_num);
        Assert.Same(tiles[^1], sm.top_block);
        // The top of three blocks sits at height 1, and the label rides 0.51 above it. Sideways it
        // is half a unit right of the stack's position and half a unit nearer in depth, giving x
        // -0.5 and depth 6.5.
        Assert.Equal(1f + 0.51f, sm.label_num!.Position.Y, 5);
        Assert.Equal(new Vector2(-1f + 0.5f, 7f - 0.5f), new Vector2(sm.label_num.Position.X, sm.label_num.Position.Z));
    }

    [Fact]
    public void A_stack_whose_value_reaches_0_removes_itself_with_its_blocks()
    {
        var (host, stack, sm) = Stack();
        using var _ = host;
        // The blocks are collected while the stack still stands, so that each can be asked
        // afterwards whether it went too.
        var tiles = GameFixture.Tiles(stack);
        sm.value = 0;
        host.Step();
        Assert.True(stack.IsDestroyed);
        Assert.All(tiles, t => Assert.True(t.IsDestroyed));
        Assert.False(SceneObject.Exists(host.Manager().tiles[54]));
    }

    /// <summary>
    /// Removal needs both conditions, low height and low depth. The first and third rows each meet
    /// only one of them and keep the stack; the last row puts the depth exactly on -5.5, which
    /// counts as off the board.
    /// </summary>
    [Theory]
    [InlineData(-30f, 2f, false)]   // label near the board and the stack still on it: kept
    [InlineData(-30f, -6f, true)]   // fell off the end of the board
    [InlineData(-5f, -6f, false)]   // not far enough down yet
    [InlineData(-30f, -5.5f, true)] // the depth must be above -5.5 to be spared
    public void A_stack_that_fell_off_the_board_is_removed(float height, float depth, bool removed)
    {
        var (host, stack, _) = Stack();
        using var __ = host;
        stack.Position = new Vector3(stack.Position.X, height, depth);
        host.Step();
        Assert.Equal(removed, stack.IsDestroyed);
    }

    /// <summary>
    /// Ten steps of 0.05 make the half unit. The trigger's own frame takes step 1, the next four
    /// frames steps 2 to 5, the ignored trigger's frame step 6, and the last four steps 7 to 10.
    /// The lock outlives the final step by one frame, so it is read once before and once after that
    /// extra frame.
    /// </summary>
    [Fact]
    public void Step_down_lowers_the_stack_by_half_a_unit_over_ten_frames_and_locks_meanwhile()
    {
        var (host, stack, sm) = Stack();
        using var _ = host;
        var tiles = GameFixture.Tiles(stack);

        // A break: the bottom block goes and the stack sinks onto the board.
        host.InFrame(() =>
        {
            host.Scene.Destroy(tiles[0]);
            sm.MovingStackDownTrigger();
        });
        Assert.True(sm.move_lock);
        Assert.Equal(-0.05f, stack.Position.Y, 5); // the first step runs at once
        host.RunFrames(4);
        host.InFrame(sm.MovingStackDownTrigger); // ignored while locked
        host.RunFrames(4);
        Assert.Equal(-0.5f, stack.Position.Y, 4);
        Assert.True(sm.move_lock);
        host.Step();
        Assert.False(sm.move_lock);
        // Ten more frames would expose a second descent if the trigger sent during the lock had
        // been queued instead of dropped.
        host.RunFrames(10);
        Assert.Equal(-0.5f, stack.Position.Y, 4);
        Assert.Equal(new Vector2(-1f, 7f), new Vector2(stack.Position.X, stack.Position.Z));
        // The two blocks left began at heights 0.5 and 1 and sank with the stack, so the lower one
        // now rests at 0, where the destroyed block was.
        Assert.Equal(new[] { 0f, 0.5f }, tiles.Skip(1).Select(t => MathF.Round(t.Position.Y, 4)));
    }

    [Fact]
    public void Stopped_step_down_stays_where_it_got_and_the_next_break_starts_afresh()
    {
        var (host, stack, sm) = Stack("19");
        using var _ = host;
        var tiles = GameFixture.Tiles(stack);
        host.InFrame(() => host.Scene.Destroy(tiles[0]));
        host.InFrame(() => host.Scene.Destroy(tiles[1]));

        // Three steps of 0.05 run, one in this frame and two after it, giving -0.15. The stop
        // takes effect before its own frame can add a fourth.
        host.InFrame(sm.MovingStackDownTrigger);
        host.RunFrames(2);
        host.InFrame(sm.StopMovingStackDownTrigger);
        Assert.False(sm.move_lock);
        host.RunFrames(12);
        Assert.Equal(-0.15f, stack.Position.Y, 4);

        // A new trigger goes a full half unit from wherever the stack is: -0.15 - 0.5 = -0.65. It
        // does not make up the 0.35 that the stopped one left undone.
        host.InFrame(sm.MovingStackDownTrigger);
        host.RunFrames(12);
        Assert.Equal(-0.65f, stack.Position.Y, 4);
        Assert.False(sm.move_lock);
        sm.StopMovingStackDownTrigger(); // stopping a finished step-down is harmless
    }

    [Fact]
    public void Flash_doubles_the_block_colours_and_fades_back_close_to_them()
    {
        var (host, stack, sm) = Stack();
        using var _ = host;
        var blocks = GameFixture.Blocks(stack);
        var renderers = blocks.Select(b => b.Owner.GetComponent<MeshRenderer>()!).ToArray();
        // These channels show the limit at work: doubling gives 0.4, 0.9 and 1.4, and the last is
        // held at 1. Alpha is 1 during the flash and stays there after the fade, although it
        // starts at 0.5 here.
        blocks[0].initial_color = new Color(0.2f, 0.45f, 0.7f, 0.5f);
        var label = sm.label_num!.GetComponent<Text3D>()!.Color;

        sm.StackFlushTrigger();
        Assert.Equal(new Color(0.4f, 0.9f, 1f, 1f), renderers[0].Color);
        host.RunFrames(12);

        for (int i = 0; i < blocks.Length; i++)
        {
            var ini = blocks[i].initial_color;
            var c = renderers[i].Color;
            Assert.Equal(1f, c.A);
            foreach (var (now, start) in new[] { (c.R, ini.R), (c.G, ini.G), (c.B, ini.B) })
            {
                float bright = MathF.Min(2f * start, 1f);
                // At most 0.04 percent of the distance between bright and initial colour may
                // remain, plus a little for float rounding. For red, which goes from 0.4 back to
                // 0.2, that is about 0.00008.
                Assert.InRange(MathF.Abs(now - start), 0f, 0.0004f * MathF.Abs(bright - start) + 1e-6f);
            }
        }
        Assert.NotEqual(0.2f, renderers[0].Color.R); // close, but not set back exactly
        Assert.Equal(label, sm.label_num.GetComponent<Text3D>()!.Color);
    }

    [Fact]
    public void Flash_of_a_block_destroyed_mid_flash_ends_quietly()
    {
        var (host, stack, sm) = Stack("19");
        using var _ = host;
        var tiles = GameFixture.Tiles(stack);
        var last = tiles[^1].GetChild(0).GetComponent<MeshRenderer>()!;

        sm.StackFlushTrigger();
        host.RunFrames(3);
        // Destroying a block directly leaves the stack's value alone, so the stack must survive
        // and the only thing disturbed is the flash of that one block.
        host.Scene.Destroy(tiles[0]);
        host.RunFrames(12);

        Assert.True(tiles[0].IsDestroyed);
        var ini = tiles[^1].GetChild(0).GetComponent<BlockManager>()!.initial_color;
        Assert.Equal(ini.R, last.Color.R, 3); // the other flashes finished
        Assert.False(stack.IsDestroyed);
    }

    [Fact]
    public void Unknown_direction_does_not_move_the_stack()
    {
        var (host, stack, sm) = Stack();
        using var _ = host;
        var start = stack.Position;
        sm.MovingStackTrigger(7);
        // Sixty frames give a move that had wrongly begun time to show in the position.
        host.RunFrames(60);
        Assert.Equal(start, stack.Position);
    }
}
