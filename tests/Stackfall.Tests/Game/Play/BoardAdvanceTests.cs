using System.Numerics;
using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Play;

public class BoardAdvanceTests
{
    // Finds the float that lands exactly on target after adding offset, as the scene's own arithmetic does.
    private static float Landing(float target, float offset)
    {
        float x = target - offset;
        for (int i = 0; i < 64 && x + offset != target; i++)
            x = x + offset < target ? MathF.BitIncrement(x) : MathF.BitDecrement(x);
        Assert.Equal(target, x + offset);
        return x;
    }

    // A fresh board advance from where the board stands now; its first step runs at once.
    private static void RestartAdvance(GameManager gm)
    {
        Behaviour.StopSequence(gm.IE_lowerstack);
        gm.IE_lowerstack = gm.StartSequence(gm.lower_stack());
    }

    [Theory]
    [InlineData(1, 0.02f, new[] { 49, 50, 51 }, 50)]
    [InlineData(13, 0.03f, new[] { 33, 34 }, 33)]
    public void The_board_moves_a_fixed_step_and_a_row_comes_per_unit_travelled(int level, float step, int[] gaps, int usual)
    {
        using var host = PlayFixture.Level(level, PlayFixture.Board());
        var gm = host.Manager();
        Assert.Equal(level == 13, gm.speed_stage);
        gm = host.Play();
        Behaviour.StopSequence(gm.IE_shootball);

        int steps = 0, lastRequest = 0;
        var intervals = new List<int>();
        float z = gm.StackHolder.Position.Z;
        int requests = gm.dynamic_row_count;
        for (int f = 0; f < 3000 && gm.dynamic_row_count < 10; f++)
        {
            host.Step();
            float nz = gm.StackHolder.Position.Z;
            if (nz == z) continue;
            Assert.Equal(z - step, nz);
            z = nz;
            steps++;
            if (gm.dynamic_row_count == requests) continue;
            Assert.Equal(requests + 1, gm.dynamic_row_count); // at most one row per step
            requests = gm.dynamic_row_count;
            intervals.Add(steps - lastRequest);
            lastRequest = steps;
            int row = gm.row_dropped;
            Assert.Equal(9 - requests, row);
            if (row >= 0)
            {
                // The new row is built one unit beyond the one before it.
                var stack = gm.tiles[gm.stack_counter - 10]!.GetComponent<StackManager>()!;
                Assert.Equal(GameManager.initial_stack_y_pos - row - requests, stack.y);
            }
        }

        Assert.Equal(10, intervals.Count);
        Assert.All(intervals, i => Assert.Contains(i, gaps));
        Assert.True(intervals.Count(i => i == usual) >= 6, string.Join(",", intervals));
        // The tenth request found no row left: nothing was built, the count went on.
        Assert.Equal(-1, gm.row_dropped);
        Assert.Equal(170, gm.stack_counter);
    }

    public enum Probe { AtMinus4, JustAbove, Inactive }

    [Theory]
    [InlineData(Probe.AtMinus4, true)]
    [InlineData(Probe.JustAbove, false)]
    [InlineData(Probe.Inactive, false)]
    public void The_warning_comes_at_depth_minus_4_at_a_check(Probe probe, bool warned)
    {
        using var host = PlayFixture.Level(1, PlayFixture.Board());
        var gm = host.PlaySettled();
        host.Freeze();
        gm.StackHolder.Position = Vector3.Zero;

        // The holder's depth at the first check of a fresh advance: ten steps of 0.02.
        float hz = 0f;
        for (int i = 0; i < 10; i++) hz -= 0.02f;
        float local = Landing(-4.0f, hz);
        if (probe == Probe.JustAbove) local = MathF.BitIncrement(local);
        var stack = host.Scene.CreateObject("Probe", gm.StackHolder);
        stack.LocalPosition = new Vector3(0f, 0f, local);
        if (probe == Probe.Inactive) stack.SetActive(false);
        gm.tiles[169] = stack;

        RestartAdvance(gm);
        var sounds = new List<string>();
        for (int f = 0; f < 18; f++) sounds.AddRange(host.StepSounds());
        Assert.Equal(hz, gm.StackHolder.Position.Z);
        if (probe == Probe.AtMinus4) Assert.Equal(-4.0f, stack.Position.Z);
        Assert.Equal(warned, gm.Warnings.ActiveSelf);
        Assert.Equal(warned ? 1 : 0, sounds.Count(s => s == "s_warning"));
        if (!warned) return;

        // The danger lasts: the warning stays, its sound is not started again.
        for (int f = 0; f < 40; f++) sounds.AddRange(host.StepSounds());
        Assert.True(gm.Warnings.ActiveSelf);
        Assert.Equal(1, sounds.Count(s => s == "s_warning"));
        Assert.True(gm.sounds.s_warning.IsPlaying);

        // Gone at the first check without danger (within ten steps), the sound cut short.
        stack.LocalPosition = new Vector3(0f, 0f, 10f);
        for (int f = 0; f < 21 && gm.Warnings.ActiveSelf; f++) host.Step();
        Assert.False(gm.Warnings.ActiveSelf);
        Assert.False(gm.sounds.s_warning.IsPlaying);
    }

    [Fact]
    public void Stars_move_with_the_board_and_go_below_minus_8_5()
    {
        using var host = PlayFixture.Level(1, PlayFixture.Board());
        var gm = host.PlaySettled();
        host.Freeze();
        var star = host.Scene.Instantiate("Prefabs/StarHolder");
        star.Position = new Vector3(1.5f, 0.3f, Landing(-8.5f, -0.02f));
        var other = host.Scene.Instantiate("Prefabs/StarHolder", new Vector3(-2.5f, 0.3f, 3f));
        gm.stars[126] = star;
        gm.stars[127] = other;
        gm.stars[125] = null;

        RestartAdvance(gm); // one step now
        Assert.Equal(-8.5f, star.Position.Z);
        Assert.Equal(2.98f, other.Position.Z, 5);
        host.Step();
        Assert.False(star.IsDestroyed);

        host.RunFrames(2); // the next step: below -8.5
        Assert.True(star.IsDestroyed);
        Assert.False(other.IsDestroyed);
        Assert.Equal(2.96f, other.Position.Z, 5);
        Assert.Equal(-2.5f, other.Position.X);
    }

    [Fact]
    public void A_second_advance_starts_counting_from_where_the_board_stopped()
    {
        using var host = PlayFixture.Level(1, PlayFixture.Board());
        var gm = host.Play();
        Behaviour.StopSequence(gm.IE_shootball);
        host.RunFrames(40); // 20 steps: 0.4 of a unit towards the next row
        int requests = gm.dynamic_row_count;
        RestartAdvance(gm);
        int steps = 1;
        float z = gm.StackHolder.Position.Z;
        while (gm.dynamic_row_count == requests && steps < 100)
        {
            host.Step();
            if (gm.StackHolder.Position.Z != z) { z = gm.StackHolder.Position.Z; steps++; }
        }
        Assert.InRange(steps, 49, 51);
    }
}
