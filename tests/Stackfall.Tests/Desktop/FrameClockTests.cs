using Stackfall.Desktop.Hosting;

namespace Stackfall.Tests.Desktop;

// The window's pace: whole ticks of 1/60 s owed by real time, a cap, and gaps dropped.
public sealed class FrameClockTests
{
    private const double T = 1.0 / 60.0;

    // Frame times in ticks (after a first frame, which always runs one) and the ticks each frame runs.
    [Theory]
    [InlineData(new[] { 1.0, 1.0, 1.0 }, new[] { 1, 1, 1 })]
    [InlineData(new[] { 0.5, 0.5, 0.5, 0.5 }, new[] { 0, 1, 0, 1 })]
    [InlineData(new[] { 60.0 / 144, 60.0 / 144, 60.0 / 144, 60.0 / 144, 60.0 / 144 }, new[] { 0, 0, 1, 0, 1 })]
    [InlineData(new[] { 2.0, 3.0, 0.5 }, new[] { 2, 3, 0 })]
    // A slow machine: never more than five ticks a picture, and what is left over is forgotten.
    [InlineData(new[] { 12.5, 1.0 }, new[] { 5, 1 })]
    // A 60 Hz display's frames wobble a little about a tick; each still runs exactly one.
    [InlineData(new[] { 0.98, 1.02, 0.99, 1.01, 0.985 }, new[] { 1, 1, 1, 1, 1 })]
    public void Each_frame_runs_the_whole_ticks_real_time_owes(double[] frames, int[] ticks)
    {
        var clock = new FrameClock();
        clock.Advance(0);
        Assert.Equal(1, clock.Ticks);
        var ran = new int[frames.Length];
        for (int i = 0; i < frames.Length; i++)
        {
            clock.Advance(frames[i] * T);
            ran[i] = clock.Ticks;
            Assert.False(clock.Gap);
            Assert.InRange(clock.Alpha, 0f, 1f);
        }
        Assert.Equal(ticks, ran);
    }

    // Over time the ticks follow real time exactly, whatever the display's rate.
    [Theory]
    [InlineData(59.0)]
    [InlineData(59.94)]
    [InlineData(60.0)]
    [InlineData(61.0)]
    [InlineData(75.0)]
    [InlineData(144.0)]
    [InlineData(30.0)]
    public void Ten_seconds_at_any_display_rate_run_six_hundred_ticks(double hertz)
    {
        var clock = new FrameClock();
        clock.Advance(0);
        int ticks = clock.Ticks;
        for (int i = 0; i < (int)Math.Round(hertz * 10); i++)
        {
            clock.Advance(1.0 / hertz);
            ticks += clock.Ticks;
        }
        Assert.InRange(ticks, 600, 602);
    }

    [Fact]
    public void The_picture_is_drawn_where_real_time_stands_between_the_last_two_ticks()
    {
        var clock = new FrameClock();
        clock.Advance(0);
        clock.Advance(1.25 * T);
        Assert.Equal(1, clock.Ticks);
        Assert.Equal(0.25f, clock.Alpha, 3);
        clock.Advance(0.5 * T);
        Assert.Equal(0, clock.Ticks);
        Assert.Equal(0.75f, clock.Alpha, 3);
    }

    [Theory]
    [InlineData(0.3)]
    [InlineData(5.0)]
    [InlineData(3600.0)]
    public void A_gap_in_the_loop_is_reported_and_runs_one_tick_not_the_time_it_lasted(double seconds)
    {
        var clock = new FrameClock();
        clock.Advance(0);
        clock.Advance(T);
        clock.Advance(seconds);
        Assert.True(clock.Gap);
        Assert.Equal(1, clock.Ticks);
        clock.Advance(T);
        Assert.False(clock.Gap);
        Assert.Equal(1, clock.Ticks);
    }

    // A machine that draws three pictures a second is slow, not away: after its first few frames no frame is a gap,
    // while a real stall still is.
    [Fact]
    public void On_a_machine_with_slow_frames_only_a_stall_well_beyond_them_is_a_gap()
    {
        var clock = new FrameClock();
        clock.Advance(0);
        for (int i = 0; i < 5; i++) clock.Advance(0.3);
        for (int i = 0; i < 50; i++)
        {
            clock.Advance(i % 2 == 0 ? 0.3 : 0.45);
            Assert.False(clock.Gap, $"frame {i}");
            Assert.Equal(FrameClock.MaxTicksPerFrame, clock.Ticks);
        }
        clock.Advance(5.0);
        Assert.True(clock.Gap);
    }

    [Fact]
    public void A_slow_tick_of_the_game_itself_is_no_gap_but_is_not_made_up_beyond_the_cap()
    {
        var clock = new FrameClock();
        clock.Advance(0);
        clock.Advance(0.6, tickSeconds: 0.55);
        Assert.False(clock.Gap);
        Assert.Equal(FrameClock.MaxTicksPerFrame, clock.Ticks);
    }
}
