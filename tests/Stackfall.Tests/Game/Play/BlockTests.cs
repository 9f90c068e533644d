/*
 * Checks what happens to a stack's blocks when balls hit them or when they are cleared directly:
 * strength, score, progress bar, colours, sounds, splashes and the stack sinking afterwards. Most
 * tests build one known stack, set its strengths by hand before or during play, then step the host
 * and compare the counters with values noted beforehand. Tests that count broken blocks over many
 * frames stop the row-lowering sequence first, because arriving rows change the same counter. The
 * hexagon tests look at the turning of the blocks instead.
 */
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Play;

public class BlockTests
{
    /// <summary>
    /// The colour of a block while it is hit: each channel doubled and capped at 1, so 0.3 becomes
    /// 0.6 and 0.7 becomes 1.
    /// </summary>
    private static Color Flash(Color c) => new(MathF.Min(2f * c.R, 1f), MathF.Min(2f * c.G, 1f), MathF.Min(2f * c.B, 1f), 1f);

    // One stack of two blocks in cell 5 of row 16 (x 0..1, depth 2): straight ahead of the cannon.
    private static GameHost TwoBlockStack(int power, int bottomStrength, out GameManager gm, out SceneObject stack)
    {
        var host = PlayFixture.Level(1, PlayFixture.Board((16, PlayFixture.OneCell(5, "12"))), power: power);
        gm = host.Manager();
        stack = Assert.Single(gm.Stacks());
        var blocks = GameFixture.Blocks(stack);
        blocks[0].strength = bottomStrength;
        blocks[1].strength = 100;
        // The stack's value is the sum of its blocks' strengths, so it has to follow the numbers
        // written above: 5 and 100 make 105. The strong top block outlasts the tests, leaving a
        // stack to look at once the bottom one is gone.
        stack.GetComponent<StackManager>()!.value = bottomStrength + 100;
        return host;
    }

    [Theory]
    [InlineData(3, 2, 1)]
    [InlineData(1, 5, 5)]
    public void Each_hit_takes_the_ball_power_and_the_last_breaks_the_block(int power, int strength, int hits)
    {
        // With power 3 against strength 2, one hit breaks the block and scores 2; with power 1
        // against 5, five hits score 1 each.
        using var host = TwoBlockStack(power, strength, out var gm, out var stack);
        var sm = stack.GetComponent<StackManager>()!;
        var bottom = GameFixture.Blocks(stack)[0];
        var renderer = bottom.Owner.GetComponent<MeshRenderer>()!;
        var top = GameFixture.Blocks(stack)[1];
        var topRenderer = top.Owner.GetComponent<MeshRenderer>()!;
        gm = host.Play();
        // Rows dropping in add their empty cells to broken_block; keep the board still.
        Behaviour.StopSequence(gm.IE_lowerstack);
        // The middle of the stack's cell, which spans x 0 to 1 and depth 1 to 2, so the balls meet
        // the block squarely.
        host.PressAtBoard(new Vector3(0.5f, 0f, 1.5f));

        int hitFrames = 0, flashes = 0, hitSounds = 0, splashes = 0, lastScore = 0;
        float barBefore = gm.main.level_bar.Value;
        int brokenBefore = gm.broken_block;
        for (int f = 0; f < 600 && !bottom.Owner.IsDestroyed; f++)
        {
            var sounds = host.StepSounds();
            hitSounds += sounds.Count(s => s == "s_hit");
            // A change of score marks a frame with a hit. The sounds are gathered before this line
            // so that those of the other frames count too.
            if (gm.score == lastScore) continue;
            hitFrames++;
            // Both blocks must light up, though the ball touches just the bottom one. The total is
            // later compared with the number of hits.
            if (renderer.Color == Flash(bottom.initial_color) && topRenderer.Color == Flash(top.initial_color)) flashes++;
            // A splash stays for about a second, so one that appeared before the breaking hit
            // would be counted again on the next hit and push the total past 1.
            splashes += host.Named("Splash(Clone)").Count;
            lastScore = gm.score;
        }

        Assert.True(bottom.Owner.IsDestroyed);
        Assert.Equal(hits, hitFrames);
        Assert.Equal(strength, gm.score);           // never more than the block had left
        Assert.Equal(100, sm.value);
        Assert.Equal(hits, flashes);
        // One sound is expected for five hits as well as for one, so s_hit does not follow every
        // hit.
        Assert.Equal(1, hitSounds);
        Assert.Equal(1, splashes);
        Assert.Equal(brokenBefore + 1, gm.broken_block);
        // The bar shows broken blocks as a percentage of total_block.
        Assert.Equal(gm.broken_block * 100f / gm.total_block, gm.main.level_bar.Value);
        Assert.NotEqual(barBefore, gm.main.level_bar.Value);

        // The stack sinks one block height and the top block takes the bottom's place.
        host.RunFrames(12);
        Assert.False(sm.move_lock);
        Assert.Equal(-0.5f, stack.Position.Y, 4);
        Assert.Equal(0f, top.Owner.Parent!.Position.Y, 4);
        Assert.True(top.Owner.GetComponent<Collider>()!.ColliderEnabled);
        // The splash removes itself after a second.
        host.RunSeconds(1.1f);
        Assert.Empty(host.Named("Splash(Clone)"));
    }

    [Fact]
    public void A_hit_while_the_stack_is_sinking_does_nothing()
    {
        using var host = TwoBlockStack(1, 5, out var gm, out var stack);
        var sm = stack.GetComponent<StackManager>()!;
        var bottom = GameFixture.Blocks(stack)[0];
        var renderer = bottom.Owner.GetComponent<MeshRenderer>()!;
        // Set by hand before play starts, so the first ball already meets a locked stack.
        sm.move_lock = true;
        gm = host.Play();
        var first = host.Balls()[0].GetComponent<BallManager>()!;
        host.RunSeconds(2f);
        Assert.False(first.initial_touch); // it did reach the block
        Assert.Equal(5, bottom.strength);
        Assert.Equal(0, gm.score);
        Assert.Equal(105, sm.value);
        Assert.Equal(bottom.initial_color, renderer.Color);
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.49f, true)]
    [InlineData(0f, true)]
    public void Only_a_block_below_half_a_unit_can_be_hit(float height, bool enabled)
    {
        using var host = TwoBlockStack(1, 5, out var gm, out var stack);
        gm = host.PlaySettled();
        host.Freeze();
        var tile = GameFixture.Tiles(stack)[0];
        var collider = tile.GetChild(0).GetComponent<Collider>()!;
        var p = tile.Position;
        // The tile carries the block and its collider, so moving the tile sets the height that is
        // tested. The limit itself is excluded: 0.5 is off, 0.49 is on.
        tile.Position = new Vector3(p.X, height, p.Z);
        host.Step();
        Assert.Equal(enabled, collider.ColliderEnabled);
        // The block above rests at 0.5: off.
        Assert.False(GameFixture.Tiles(stack)[1].GetChild(0).GetComponent<Collider>()!.ColliderEnabled);
    }

    [Fact]
    public void Breaking_a_boss_block_splashes_four_times_around_it_and_counts_one_block()
    {
        using var host = PlayFixture.Level(1, PlayFixture.Board((16, PlayFixture.OneCell(4, "B9"))));
        var gm = host.Manager();
        var boss = Assert.Single(gm.Stacks());
        Assert.Equal("B", boss.GetComponent<StackManager>()!.type);
        var blocks = GameFixture.Blocks(boss);
        Assert.Equal(31, blocks.Length);
        gm.Unbreakable();
        gm = host.Play();
        Behaviour.StopSequence(gm.IE_lowerstack);
        host.RunSeconds(1.5f); // the tiles settle
        // Weakened after Unbreakable and after the wait, so the next hit breaks this block while
        // the other thirty keep their strength.
        blocks[0].strength = 1;
        int broken = gm.broken_block;
        // Read before the break, because the splash positions are reckoned from where the tile
        // stood then.
        var q = blocks[0].Owner.Parent!.Position;
        Assert.True(host.RunUntil(() => blocks[0].Owner.IsDestroyed, 600));

        Assert.Equal(broken + 1, gm.broken_block);
        // The middle of the cell at the tile's corner; the four splashes are spread around the
        // large block from here.
        var pos = new Vector3(q.X + 0.5f, q.Y, q.Z - 0.5f);
        var expected = new[]
        {
            new Vector3(pos.X + 0.5f, pos.Y, pos.Z - 2f), new Vector3(pos.X + 1.5f, pos.Y, pos.Z - 2f),
            new Vector3(pos.X + 2.5f, pos.Y, pos.Z - 1.5f), new Vector3(pos.X - 0.5f, pos.Y, pos.Z - 1.5f),
        };
        var splashes = host.Named("Splash(Clone)").Select(s => s.Position).ToArray();
        // Compares the four positions exactly and in the order the splashes were made.
        Assert.Equal(expected, splashes);
        Assert.All(host.Named("Splash(Clone)"), s =>
        {
            var ps = s.GetComponent<ParticleSystem>()!;
            Assert.True(ps.IsPlaying);
            Assert.Equal(blocks[0].initial_color, ps.Color);
        });
    }

    [Fact]
    public void Clearing_a_block_without_a_ball_scores_its_strength_with_one_plain_splash()
    {
        using var host = TwoBlockStack(1, 7, out var gm, out var stack);
        gm = host.PlaySettled();
        host.Freeze();
        var sm = stack.GetComponent<StackManager>()!;
        sm.type = "B"; // even a boss block gets a single splash here
        int score = gm.score, broken = gm.broken_block;
        var blocks = GameFixture.Blocks(stack);
        int left = blocks[0].strength;
        // Balls may have struck the block before the freeze, so the strength left is read here and
        // not taken to be 7.
        Assert.InRange(left, 1, 7);
        blocks[0].DestroyBlockWithSplash();
        var sounds = host.StepSounds();

        // The whole stack's value drops to 0, not just by the cleared block's share, while the
        // score gains only the strength that block had left.
        Assert.Equal(0, sm.value);
        Assert.Equal(score + left, gm.score);
        Assert.Equal(0, blocks[0].strength);
        Assert.True(blocks[0].Owner.IsDestroyed);
        Assert.Equal(broken + 1, gm.broken_block);
        Assert.Single(host.Named("Splash(Clone)"));
        Assert.DoesNotContain("s_hit", sounds);
        // The stack is not set sinking, unlike after a ball breaks a block.
        Assert.False(sm.move_lock);
    }

    [Fact]
    public void Hexagons_turn_about_their_cell_the_two_halves_of_the_board_opposite_ways()
    {
        using var host = PlayFixture.Level(1, PlayFixture.Board((16, "00,00,00,00,91,91,00,00,00,00")));
        var gm = host.PlaySettled();
        host.Freeze();
        var left = GameFixture.Blocks(gm.BuiltRow(0)[4])[0];
        var right = GameFixture.Blocks(gm.BuiltRow(0)[5])[0];
        Assert.True(left.rotate && right.rotate);
        Assert.Equal(1, left.direction);   // x = -1
        Assert.Equal(-1, right.direction); // x = 0

        var stack = gm.BuiltRow(0)[5].Position;
        // The block's position is a corner of the cell, so turning about the middle also moves
        // that position. The middle is therefore worked out from the stack, which stays put.
        var centre = new Vector3(stack.X + 0.5f, right.Owner.Position.Y, stack.Z - 0.5f);
        float before = right.Owner.EulerAngles.Y, leftBefore = left.Owner.EulerAngles.Y;
        host.RunFrames(30); // half a second: 18 degrees
        // Brings the difference into -180 to 180, so passing 360 does no harm: from 350 to 8 is
        // -342, which becomes 198 and then 18.
        float turned = ((right.Owner.EulerAngles.Y - before) % 360f + 540f) % 360f - 180f;
        float leftTurned = ((left.Owner.EulerAngles.Y - leftBefore) % 360f + 540f) % 360f - 180f;
        Assert.Equal(18f, MathF.Abs(turned), 2);
        Assert.Equal(-turned, leftTurned, 2);
        // The centre of the cell stays where it was: the turn is about it.
        var local = right.Owner.TransformPoint(new Vector3(0.5f, 0f, -0.5f));
        Assert.Equal(centre.X, local.X, 3);
        Assert.Equal(centre.Z, local.Z, 3);
    }
    [Fact]
    public void A_swaying_hexagon_in_column_zero_turns_with_the_right_half()
    {
        // Level 18: a level past 10 whose number leaves 5 by 13, so an 'H' cell becomes a hexagon; it sways left at once.
        using var host = PlayFixture.Level(18, PlayFixture.Board((16, PlayFixture.OneCell(5, "H1"))));
        var gm = host.PlaySettled();
        var block = GameFixture.Blocks(gm.BuiltRow(0)[5])[0];
        Assert.True(block.rotate);
        // The direction must come from the column, not from the swaying x, which can already be
        // below 0 here.
        Assert.Equal(-1, block.direction);
    }

    [Fact]
    public void A_block_cleared_by_a_second_chance_is_not_broken_again_by_a_ball_in_the_same_frame()
    {
        using var host = TwoBlockStack(1, 5, out var gm, out var stack);
        gm = host.Play();
        Behaviour.StopSequence(gm.IE_lowerstack);
        var bottom = GameFixture.Blocks(stack)[0];
        // Parked to one side with no speed, so its contact with the block comes from the call
        // below.
        var ball = host.NewBall(new Vector3(-3f, PlayFixture.BallY, -5f), Vector3.Zero);
        int broken = gm.broken_block, sounds = host.Scene.Audio.PlayCount;

        // Both calls fall in one frame, the clearing first, so the contact arrives at a block that
        // has already been counted.
        host.InFrame(() =>
        {
            bottom.DestroyBlockWithSplash();
            bottom.OnContact(ball);
        });

        // One more, not two: the contact after the clearing must not count the block again.
        Assert.Equal(broken + 1, gm.broken_block);
        Assert.Equal(sounds, host.Scene.Audio.PlayCount); // no hit sound either
        Assert.True(bottom.Owner.IsDestroyed);
    }
}
