/*
 * Measures the stream of balls: how often a volley leaves, how many balls it has, and where and in
 * which direction they start. Volleys steps the host and groups the new balls by the frame in
 * which they appeared, and the tests compare these groups with the manager's delay, cannons and
 * aim angles. Each test lets the start sequence finish first.
 */
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Play;

public class StreamTests
{
    // Frames (counted from the first) at which new balls appeared, and how many each time.
    private static List<(int Frame, List<SceneObject> Balls, List<Vector3> Starts)> Volleys(GameHost host, int frames)
    {
        // Balls already in flight are put in first, so that they are not taken for a new volley.
        var seen = host.Balls().ToHashSet();
        var volleys = new List<(int, List<SceneObject>, List<Vector3>)>();
        for (int f = 0; f < frames; f++)
        {
            host.Step();
            // Add is true only the first time a ball is seen, so the filter also records it.
            // ToList makes it run once; a second pass would find nothing new.
            var fresh = host.Balls().Where(b => seen.Add(b)).ToList();
            // The positions are copied now, because the balls have moved on by the time a test
            // reads them.
            if (fresh.Count > 0) volleys.Add((f, fresh, fresh.Select(b => b.Position).ToList()));
        }
        return volleys;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    [InlineData(90)]
    public void One_volley_leaves_per_ball_delay(int speed)
    {
        // The delays are 3/11, 3/30 and 3/100 s, from about 0.27 s down to 0.03 s.
        using var host = PlayFixture.Level(1, PlayFixture.Board(), speed: speed);
        var gm = host.PlaySettled();
        var volleys = Volleys(host, 180);
        Assert.True(volleys.Count > 5);
        Assert.All(volleys, v => Assert.Single(v.Balls));
        for (int i = 1; i < volleys.Count; i++)
        {
            // A wait resumes in the first frame at which at least ball_delay has passed.
            float gap = (volleys[i].Frame - volleys[i - 1].Frame) * host.FrameTime;
            // Together the two bounds allow one frame only: the delay has passed, and one frame
            // earlier it had not. The small allowance is for float rounding.
            Assert.True(gap >= gm.ball_delay - 1e-6f, $"volley {i} after {gap} s");
            Assert.True(gap - host.FrameTime < gm.ball_delay, $"volley {i} after {gap} s");
        }
    }

    [Fact]
    public void A_triple_cannon_level_fires_three_balls_per_volley_each_from_its_cannon_along_its_own_aim()
    {
        using var host = PlayFixture.Level(7);
        var gm = host.Manager();
        Assert.True(gm.triple_cannon_stage);
        gm = host.PlaySettled();
        var target = new Vector3(0.5f, 0f, 0f);
        host.PressAtBoard(target);
        host.DragToBoard(target);

        var cannons = new[] { gm.Cannon, gm.Cannon2, gm.Cannon3 };
        var angles = new[] { gm.aim_angle, gm.aim_angle2, gm.aim_angle3 };
        for (int i = 0; i < 3; i++)
        {
            var c = cannons[i].Position;
            // Angles are in degrees from the z axis, towards positive x. All three cannons aim at
            // the same point, so each needs an angle of its own.
            Assert.Equal(MathF.Atan((target.X - c.X) / (target.Z - c.Z)) * MathUtil.Rad2Deg, angles[i], 1);
        }
        Assert.True(gm.Aims2.ActiveSelf && gm.Aims3.ActiveSelf);
        Assert.True(angles[1] > angles[0] && angles[0] > angles[2]);

        var volleys = Volleys(host, 60);
        Assert.True(volleys.Count >= 2);
        foreach (var (_, balls, starts) in volleys)
        {
            Assert.Equal(3, balls.Count);
            // Created in cannon order; each starts over its own cannon.
            for (int i = 0; i < 3; i++)
            {
                var c = cannons[i].Position;
                Assert.Equal(new Vector3(c.X, c.Y + 0.15f, c.Z), starts[i]);
            }
        }
        // The last volley may have appeared in the final frame counted, so it gets one more step
        // before its velocity is read.
        host.Step();
        var last = volleys[^1].Balls;
        for (int i = 0; i < 3; i++)
        {
            var v = last[i].Velocity();
            // Only the newest volley is measured, since older balls may already have bounced off a
            // block or wall.
            Assert.Equal(angles[i], MathF.Atan2(v.X, v.Z) * MathUtil.Rad2Deg, 2);
            Assert.Equal(gm.ball_speed, PlayFixture.Flat(v), 3);
        }
    }

    [Fact]
    public void On_other_levels_the_side_cannons_stay_untouched()
    {
        using var host = PlayFixture.Level(2, PlayFixture.Board());
        var gm = host.PlaySettled();
        // A target off to the side would turn the side cannons too if they followed the aim on
        // this level.
        host.PressAtBoard(new Vector3(2f, 0f, 4f));
        Assert.False(gm.Aims2.ActiveSelf || gm.Aims3.ActiveSelf);
        Assert.Equal(0f, gm.aim_angle2);
        Assert.Equal(0f, gm.Cannon2.EulerAngles.Y);
        Assert.All(Volleys(host, 60), v => Assert.Single(v.Balls));
    }
}
