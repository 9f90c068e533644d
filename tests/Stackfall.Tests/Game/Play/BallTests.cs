/*
 * Follows balls through the speed correction, the recall to the middle, the bottom line, the
 * second-chance pause, star pickup and the trail's frame-rate check. Tests of a lone ball start
 * from EmptyBoardInPlay, place it with a known position and velocity, and step frames; tests that
 * need a hit put a wall in row 16 and use the balls the cannon fires. Most results are read from
 * BallManager's flags together with the body's velocity, because a flag such as initial_touch
 * tells a real hit from a bounce that does not count.
 */
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Engine.Physics;
using Stackfall.Engine.Storage;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Play;

public class BallTests
{
    /// <summary>
    /// Play is settled before the freeze, so a test gets a board already in the playing state with
    /// no stacks to hit. The caller owns the host and must dispose it.
    /// </summary>
    private static GameHost EmptyBoardInPlay(out GameManager gm)
    {
        var host = PlayFixture.Level(1, PlayFixture.Board());
        gm = host.PlaySettled();
        host.Freeze();
        return host;
    }

    // Steps until the speed keeper has run (the ball's flat speed jumps to ball_speed), at most a second and a bit.
    private static int RunUntilCorrected(GameHost host, SceneObject ball, float ballSpeed)
    {
        // Seventy frames are about 1.17 seconds. The result is the number of steps taken, or -1 if
        // the speed never got there. The ball must start at another speed, or the first step would
        // already count as a correction.
        for (int f = 1; f <= 70; f++)
        {
            host.Step();
            if (MathF.Abs(PlayFixture.Flat(ball.Velocity()) - ballSpeed) < 1e-3f) return f;
        }
        return -1;
    }

    [Fact]
    public void The_speed_keeper_restores_exactly_ball_speed_within_a_second_keeping_the_direction()
    {
        using var host = EmptyBoardInPlay(out var gm);
        var ball = host.NewBall(new Vector3(0f, PlayFixture.BallY, -3f), new Vector3(1f, 0f, 2f));
        int frames = RunUntilCorrected(host, ball, gm.ball_speed);
        // About one second at 60 frames a second, with a few frames of slack.
        Assert.InRange(frames, 55, 62);
        var v = ball.Velocity();
        Assert.Equal(gm.ball_speed, PlayFixture.Flat(v), 4);
        // Scaling X and Z by one factor keeps their ratio: 2 / 1 is still 2 at the new speed.
        Assert.Equal(2f, v.Z / v.X, 4);
        Assert.Equal(0f, v.Y);
    }

    [Fact]
    public void A_ball_with_vertical_speed_loses_it_at_the_correction()
    {
        using var host = EmptyBoardInPlay(out var gm);
        var ball = host.NewBall(new Vector3(0f, PlayFixture.BallY, -3f), Vector3.Zero);
        host.Step();
        var body = ball.GetComponent<Rigidbody>()!;
        // The axis locks are lifted so that the body's constraints do not hold back the vertical
        // 0.5 set next.
        body.Constraints = AxisLock.None;
        body.Velocity = new Vector3(-1f, 0.5f, 3f);
        Assert.True(RunUntilCorrected(host, ball, gm.ball_speed) > 0);
        var v = ball.Velocity();
        Assert.Equal(0f, v.Y);
        Assert.Equal(-3f, v.Z / v.X, 4);
    }

    [Fact]
    public void A_ball_at_rest_is_left_at_rest()
    {
        using var host = EmptyBoardInPlay(out _);
        var ball = host.NewBall(new Vector3(1f, PlayFixture.BallY, -3f), Vector3.Zero);
        // Long enough for two corrections a second apart. A zero velocity has no direction to
        // scale, and normalising it would give NaN rather than rest.
        host.RunSeconds(2.1f);
        Assert.Equal(Vector3.Zero, ball.Velocity());
        Assert.Equal(new Vector3(1f, PlayFixture.BallY, -3f), ball.Position);
    }

    /// <summary>
    /// State 1 is play and 2 is a win. Two rows leave by the sides and one by the far end, while x
    /// = 3, z = 19 is still inside. The last row repeats the first position, so only the state can
    /// make the difference.
    /// </summary>
    [Theory]
    [InlineData(6f, 3f, 1, true)]
    [InlineData(-6f, 3f, 1, true)]
    [InlineData(0.5f, 21f, 1, true)]
    [InlineData(3f, 19f, 1, false)] // on the board: left alone
    [InlineData(6f, 3f, 2, false)]  // after a win the balls are no longer brought back
    public void A_ball_off_the_board_is_brought_back_to_the_middle(float x, float z, int state, bool back)
    {
        using var host = EmptyBoardInPlay(out var gm);
        var ball = host.NewBall(new Vector3(x, PlayFixture.BallY, z), new Vector3(0f, 0f, 0.3f));
        gm.state = (MatchState)state;
        Vector3? returned = null;
        int trailPoints = -1;
        // The recall is due within about a second, so 65 frames cover one check; the loop stops on
        // the frame it happens, before the ball moves on.
        for (int f = 0; f < 65 && returned == null; f++)
        {
            host.Step();
            // Every start has a non-zero X and moves along Z alone, so an exact X of 0 can only
            // come from the recall. That makes the exact comparison sound.
            if (ball.Position.X == 0f && ball.Position.Z == 0f)
            {
                returned = ball.Position;
                trailPoints = ball.GetChild(0).GetComponent<TrailRenderer>()!.PointCount;
            }
        }
        if (back)
        {
            Assert.Equal(new Vector3(0f, PlayFixture.BallY, 0f), returned);
            Assert.Equal(1, trailPoints); // the trail starts afresh instead of streaking across the board
            // The ball started at 0.3, so the recall frame also has to bring it up to ball_speed.
            Assert.Equal(gm.ball_speed, PlayFixture.Flat(ball.Velocity()), 3);
        }
        else
        {
            Assert.Null(returned);
        }
    }

    [Fact]
    public void The_bottom_line_keeps_a_ball_that_has_hit_nothing()
    {
        using var host = EmptyBoardInPlay(out _);
        var ball = host.NewBall(new Vector3(0.5f, PlayFixture.BallY, -7f), new Vector3(0f, 0f, -8f));
        host.RunSeconds(1.5f);
        var m = ball.GetComponent<BallManager>()!;
        Assert.False(ball.IsDestroyed);
        // Bouncing off the bottom line does not count as a first hit, so the flag is still set and
        // the line will hold the ball again.
        Assert.True(m.initial_touch);
        Assert.False(m.already_returned);
        Assert.True(ball.Velocity().Z > 0f, "bounced back up the board");
        Assert.Equal(PlayFixture.BallY, ball.Position.Y, 4);
    }

    [Fact]
    public void After_a_hit_the_bottom_line_drops_the_ball_and_it_is_gone_a_second_later()
    {
        // A wall of unbreakable blocks across row 16 sends every ball straight back.
        using var host = PlayFixture.Level(1, PlayFixture.Board((16, GameFixture.Row("10"))));
        var gm = host.Manager();
        gm.Unbreakable();
        gm = host.Play();
        var ball = host.Balls()[0];
        var m = ball.GetComponent<BallManager>()!;
        // The two waits must come in this order: the bottom line lets a ball through only once
        // initial_touch has been cleared by a hit. Each allows two seconds.
        Assert.True(host.RunUntil(() => !m.initial_touch, 120), "the ball never hit the wall");
        Assert.True(m.IE_speedup!.IsRunning);
        Assert.True(host.RunUntil(() => m.already_returned, 120), "the ball never came back");
        var v = ball.Velocity();
        var body = ball.GetComponent<Rigidbody>()!;
        Assert.True(body.UseGravity);
        Assert.Equal(AxisLock.None, body.Constraints);
        // The drop starts at about 10 units a second downwards; the extra 0.3 leaves room for
        // gravity in the frames already run.
        Assert.InRange(v.Y, -10.3f, -10f);
        Assert.False(m.IE_speedup.IsRunning);
        int frames = 0;
        while (!ball.IsDestroyed && frames < 80) { host.Step(); frames++; }
        // Counted from the frame in which the ball was dropped, so this is one second of falling,
        // give or take a frame or two.
        Assert.InRange(frames, 59, 62);
    }

    [Fact]
    public void Every_ball_freezes_on_the_second_chance_screen_and_flies_on_after_it()
    {
        using var host = PlayFixture.Level(1, PlayFixture.Board((16, GameFixture.Row("10"))), gem: 500);
        var gm = host.Manager();
        gm.Unbreakable();
        gm = host.PlaySettled();
        host.PressAtBoard(new Vector3(3f, 0f, 0f));
        host.RunSeconds(1f);
        gm.lose_game();
        host.Step();
        // Balls already past the bottom line are falling away and would be destroyed during the
        // wait, so they are left out. ToList fixes the set, so the same balls are compared before
        // and after the pause.
        var balls = host.Balls().Where(b => !b.GetComponent<BallManager>()!.already_returned).ToList();
        // Assert.All passes on an empty list, so the checks below need this minimum to mean
        // anything.
        Assert.True(balls.Count >= 5);
        var frozenAt = balls.ToDictionary(b => b, b => b.Position);
        var saved = balls.ToDictionary(b => b, b => b.GetComponent<BallManager>()!.previous_velocity);
        Assert.All(balls, b => Assert.True(b.GetComponent<BallManager>()!.paused));
        Assert.All(balls, b => Assert.Equal(Vector3.Zero, b.Velocity()));
        // The flight velocity has to be stored before the body is stopped; a saved zero would
        // leave the ball hanging after the pause.
        Assert.All(saved.Values, v => Assert.True(PlayFixture.Flat(v) > 5f));

        host.RunSeconds(2f);
        Assert.All(balls, b => Assert.Equal(frozenAt[b], b.Position));

        gm.continue_game();
        host.Step();
        Assert.All(balls, b =>
        {
            Assert.False(b.GetComponent<BallManager>()!.paused);
            // Compared exactly after a single step: the stored velocity is put back as it was, not
            // recalculated.
            Assert.Equal(saved[b], b.Velocity());
        });
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    public void A_star_is_collected_for_one_gem_only_while_playing(int state, bool collected)
    {
        using var host = EmptyBoardInPlay(out var gm);
        int gems = host.Record().GetInt(PlayerKeys.gem);
        var ball = host.NewBall(new Vector3(1.5f, PlayFixture.BallY, 2f), Vector3.Zero);
        host.Step();
        // Changed only after the ball has run a frame in play, so the star's fall is the part that
        // happens in the tested state.
        gm.state = (MatchState)state;
        // A star without a stack is released at once and falls onto the resting ball.
        var star = host.Scene.Instantiate("Prefabs/StarHolder", new Vector3(1.5f, 1.2f, 2f));
        // The holder's first child is the piece that falls and is destroyed on pickup, so it is
        // the one to watch.
        var soft = star.GetChild(0);
        host.RunSeconds(1f);

        var m = ball.GetComponent<BallManager>()!;
        if (collected)
        {
            Assert.True(soft.IsDestroyed);
            Assert.Equal(gems + 1, host.Record().GetInt(PlayerKeys.gem));
            // Saved at once.
            Assert.Equal(gems + 1, ((MemoryPreferenceStore)host.Record()).Snapshot["gem"]);
            Assert.Single(host.Named("StarPickUpEffect(Clone)"));
            // Picking up a star is not a hit: the ball keeps its first bounce off the bottom line.
            Assert.True(m.initial_touch);
        }
        else
        {
            Assert.False(soft.IsDestroyed);
            Assert.Equal(gems, host.Record().GetInt(PlayerKeys.gem));
            Assert.Empty(host.Named("StarPickUpEffect(Clone)"));
            // Outside play the star is an ordinary obstacle, and touching it uses up the first
            // touch.
            Assert.False(m.initial_touch);
        }
    }

    [Fact]
    public void A_slow_frame_rate_switches_a_balls_trail_off_for_good()
    {
        using var host = GameFixture.Host(1, PlayFixture.Board());
        host.Play();
        var ball = host.Balls()[0];
        var m = ball.GetComponent<BallManager>()!;
        host.RunSeconds(1f);
        Assert.True(m.tail_active);
        Assert.True(m.tail!.Enabled);
        // Frames of 1/40 s for two windows' time: the first may still hold some of the 60 fps frames, the second is all 40.
        for (int i = 0; i < 24; i++) host.Step(1f / 40f);
        // 24 frames of 1/40 s are 0.6 seconds, which the two measuring windows have to fit into.
        Assert.False(m.tail_active);
        Assert.False(m.tail.Enabled);
        // Back at the normal rate for a second: a good measurement must not bring the trail back.
        host.RunSeconds(1f);
        Assert.False(m.tail.Enabled);
        // A ball fired now measures for itself.
        var fresh = host.Balls().Last().GetComponent<BallManager>()!;
        Assert.True(fresh.tail_active);
    }

    [Theory]
    [InlineData(60, true)]
    [InlineData(50, true)] // exactly 50 keeps the trail
    [InlineData(55, true)]
    [InlineData(49, false)]
    [InlineData(45, false)]
    [InlineData(30, false)]
    public void A_steady_frame_rate_keeps_or_drops_the_trail_by_what_it_really_is(int fps, bool kept)
    {
        using var host = GameFixture.Host(1, PlayFixture.Board());
        host.Play();
        // Both updates below get this same frame length, so game time and measured rate agree: 3 *
        // 49 = 147 frames of 1/49 s make three seconds.
        float frame = 1f / fps;
        // Balls fired at this rate measure nothing but it; each is watched for three seconds of play.
        for (int i = 0; i < 3 * fps; i++)
        {
            host.Services.Update(frame);
            host.Scene.Tick(frame);
        }
        // The ball launched by the tap ran its first frames at 60; every later one has known only this rate.
        var watched = host.Balls().Skip(1).Select(b => b.GetComponent<BallManager>()!).Where(m => m.fps > 0).ToList();
        // Balls whose fps is still 0 were filtered out, having no measurement to judge; at least
        // one must remain or the loop checks nothing.
        Assert.NotEmpty(watched);
        foreach (var m in watched)
        {
            Assert.Equal(kept, m.tail_active);
            Assert.Equal(kept, m.tail!.Enabled);
            // The tolerance of 0.02 is far below the gap between 49 and 50, the two rates on
            // either side of the limit.
            Assert.Equal(fps, m.fps, 0.02f);
        }
    }
}
