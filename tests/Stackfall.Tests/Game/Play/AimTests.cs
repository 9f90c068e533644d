/*
 * Checks how pointer and touch input becomes the cannon's angle, and how that angle shapes the
 * dotted path and the flight of the balls. The tests run on a board without rows; most press or
 * drag through the host and then compare aim_angle with an angle worked out here from the cannon
 * and the board point. Two skip the pointer: one writes the touch fields and calls set_aim, the
 * other calls move_aim and follows a fired ball along the dots. Angles are in degrees, 0 straight
 * ahead and positive to the right.
 */
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Play;

public class AimTests
{
    private static readonly CatalogueSet Empty = PlayFixture.Board();

    /// <summary>
    /// Brings the yaw into the signed range that aim_angle uses: a cannon turned left reads 285,
    /// which becomes -75.
    /// </summary>
    private static float CannonYaw(SceneObject cannon)
    {
        float y = cannon.EulerAngles.Y;
        return y > 180f ? y - 360f : y;
    }

    /// <summary>
    /// The angle before any clamping. It divides sideways distance by depth, so it holds for points
    /// beyond the cannon: 2 to the right and 2 ahead gives 45. A point at the cannon's own depth
    /// divides by zero, and one behind it comes out mirrored.
    /// </summary>
    private static float ExpectedAngle(GameManager gm, Vector3 point)
    {
        var c = gm.Cannon.Position;
        return MathF.Atan((point.X - c.X) / (point.Z - c.Z)) * MathUtil.Rad2Deg;
    }

    [Theory]
    [InlineData(2f, 0f)]
    [InlineData(-3f, 5f)]
    [InlineData(0.5f, -5f)]
    public void Dragging_over_the_board_turns_the_cannon_towards_the_point(float x, float z)
    {
        using var host = PlayFixture.Level(1, Empty);
        var gm = host.PlaySettled();
        var point = new Vector3(x, 0f, z);
        // The press lands elsewhere on the board, so the values checked below must come from the
        // drag.
        host.PressAtBoard(new Vector3(0f, 0f, 10f));
        host.DragToBoard(point, 5);

        Assert.Equal(x, gm.on_touch_x, 2);
        // on_touch_y holds the point's depth, the world z, not a height.
        Assert.Equal(z, gm.on_touch_y, 2);
        Assert.Equal(ExpectedAngle(gm, point), gm.aim_angle, 1);
        Assert.Equal(gm.aim_angle, CannonYaw(gm.Cannon), 2);
        Assert.True(gm.Aims.ActiveSelf);

        // The next volley leaves along the new aim.
        var before = host.Balls().ToHashSet();
        // Comparing with the balls already in flight picks out one fired after the aim changed;
        // older balls still travel along their former direction.
        Assert.True(host.RunUntil(() => host.Balls().Any(b => !before.Contains(b)), 30));
        host.Step();
        var ball = host.Balls().First(b => !before.Contains(b));
        var v = ball.Velocity();
        Assert.Equal(gm.ball_speed, PlayFixture.Flat(v), 3);
        // Taking x before z measures the flight direction from straight ahead, the way aim_angle
        // does.
        Assert.Equal(gm.aim_angle, MathF.Atan2(v.X, v.Z) * MathUtil.Rad2Deg, 2);
    }

    [Theory]
    [InlineData(4.9f, -6.3f, 75f)]
    [InlineData(-4.9f, -6.3f, -75f)]
    public void A_point_far_to_the_side_turns_the_cannon_at_most_75_degrees(float x, float z, float expected)
    {
        using var host = PlayFixture.Level(1, Empty);
        var gm = host.PlaySettled();
        host.PressAtBoard(new Vector3(x, 0f, z));
        host.DragToBoard(new Vector3(x, 0f, z - 0.05f));
        // Confirms that the unclamped angle really exceeds 75; otherwise the test would pass
        // without reaching the limit.
        Assert.True(MathF.Abs(ExpectedAngle(gm, new Vector3(x, 0f, z))) > 75f);
        Assert.Equal(expected, gm.aim_angle);
        Assert.Equal(expected, CannonYaw(gm.Cannon), 3);
    }

    // A point at the cannon's own depth divides by zero: right +90, left -90, the cannon itself undefined.
    [Theory]
    [InlineData(3f, 75f)]
    [InlineData(-3f, -75f)]
    [InlineData(0f, 75f)]
    [InlineData(-1f, 45f)] // nearer to the player than the cannon and to the left: the mirrored direction
    public void Points_at_or_behind_the_cannon_depth_are_clamped_or_mirrored(float dx, float expected)
    {
        using var host = PlayFixture.Level(1, Empty);
        var gm = host.Play();
        var c = gm.Cannon.Position;
        gm.on_touch_x = c.X + dx;
        // Only the -1 case moves the point one unit nearer than the cannon: -1 / -1 is 1, so a
        // point on the left aims 45 to the right. The others share the cannon's depth: 3 / 0 is
        // infinite, giving 90 before the clamp, and 0 / 0 is not a number, for which 75 is
        // expected as well.
        gm.on_touch_y = dx == -1f ? c.Z - 1f : c.Z;
        gm.set_aim();
        Assert.Equal(expected, gm.aim_angle, 4);
        Assert.Equal(expected, CannonYaw(gm.Cannon), 3);
    }

    // The drawn path is the path a ball takes: each dot lies where a fired ball is when it has come as far.
    [Theory]
    [InlineData(60f)]
    [InlineData(-70f)]
    [InlineData(75f)]
    public void The_dots_fold_where_a_fired_ball_bounces_off_the_wall(float angle)
    {
        using var host = PlayFixture.Level(1, Empty);
        var gm = host.PlaySettled();
        host.Freeze();
        gm.move_aim(angle, gm.Aims, gm.Cannon, 1);
        // The path folds where the ball's centre turns, one radius short of the wall at 5. The
        // value is a distance without a side, so -70 expects the same positive number.
        Assert.Equal(5f - Templates.BallRadius, gm.aim_fold_x, 4);

        // The firing's next volley leaves along the aim; follow that ball to the far end of the dots.
        gm.IE_shootball = gm.StartSequence(gm.shoot_ball());
        // Starting the sequence must have fired one ball already, before any step. Stopping the
        // sequences next keeps later volleys from joining it.
        var ball = Assert.Single(host.Balls());
        gm.StopMatchSequences();
        // Short frames, so the path is sampled finely through the bounce.
        var path = new List<Vector3> { ball.Position };
        // 7.5 units of path must reach past the last dot, or PointAt would answer with the path's
        // end. The count limit ends the loop if the ball stops moving.
        while (path.Count < 2000 && Travelled(path) < 7.5f)
        {
            host.Step(1f / 600f);
            path.Add(ball.Position);
        }
        bool folded = false;
        for (int n = 0; n < gm.Aims.ChildCount; n++)
        {
            var dot = gm.Aims.GetChild(n).Position;
            // Dots stand 0.4 apart along the path and begin two spacings out: dot 0 at 0.8, dot 1
            // at 1.2.
            var at = PointAt(path, (n + 2) * 0.4f);
            Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(dot.X, dot.Z)) < 0.03f, $"dot {n} at {dot}, the ball at {at}");
            // A dot counts as folded when it lies more than 0.05 nearer the middle than a straight
            // line would put it. At 75 degrees and 6 units out, the straight line would be about
            // 5.8 to the side, beyond the wall. Without this check, dots too short to reach the
            // wall would pass.
            folded |= MathF.Abs(dot.X - gm.Cannon.Position.X) < MathF.Abs(MathF.Sin(angle * MathUtil.Deg2Rad) * (n + 2) * 0.4f) - 0.05f;
        }
        Assert.True(folded, "the dots reach beyond the wall");
    }

    /// <summary>
    /// Measures over the board, leaving height out, to match the flat spacing of the dots.
    /// </summary>
    private static float Travelled(List<Vector3> path)
    {
        float d = 0f;
        for (int i = 1; i < path.Count; i++) d += Vector2.Distance(new Vector2(path[i - 1].X, path[i - 1].Z), new Vector2(path[i].X, path[i].Z));
        return d;
    }

    // The point a distance along a flown path, between the frames that bracket it.
    private static Vector3 PointAt(List<Vector3> path, float distance)
    {
        for (int i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var b = path[i];
            float step = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
            // With steps of 0.3 and a distance of 0.4, the first step leaves 0.1, so the answer
            // lies a third of the way along the second. A step of no length returns its start
            // instead of dividing by zero.
            if (step >= distance) return Vector3.Lerp(a, b, step > 0f ? distance / step : 0f);
            distance -= step;
        }
        return path[^1];
    }

    public enum Blocker { MainScreen, Won, Lost, GemShop }

    [Theory]
    [InlineData(Blocker.MainScreen)]
    [InlineData(Blocker.Won)]
    [InlineData(Blocker.Lost)]
    [InlineData(Blocker.GemShop)]
    public void No_aim_outside_play_or_while_the_gem_shop_is_open(Blocker blocker)
    {
        using var host = PlayFixture.Level(1, Empty);
        var gm = host.Manager();
        if (blocker != Blocker.MainScreen)
        {
            gm = host.PlaySettled();
            // The states are written straight into a settled game, so nothing else about a win, a
            // loss or an open shop is set up.
            if (blocker == Blocker.Won) gm.state = MatchState.Won;
            if (blocker == Blocker.Lost) gm.state = MatchState.Lost;
            if (blocker == Blocker.GemShop) gm.in_storelayer = true;
        }
        gm.score = 42;
        host.PressAtBoard(new Vector3(-2f, 0f, 4f));
        host.DragToBoard(new Vector3(3f, 0f, 2f), 5);

        Assert.Equal(0f, gm.aim_angle);
        // Still the value from before any touch: the drag was not even turned into a board point.
        Assert.Equal(-100f, gm.on_touch_x);
        Assert.False(gm.Aims.ActiveSelf);
        // The labels are refreshed all the same.
        Assert.Equal("42", gm.hud.l_score.Text);
    }

    [Fact]
    public void A_press_that_begins_on_a_button_does_not_aim()
    {
        using var host = PlayFixture.Level(1, Empty);
        var gm = host.PlaySettled();
        var reset = host.ControlScreenPoint("b_reset");
        Assert.NotNull(reset);
        host.Press(reset.Value);
        host.DragToBoard(new Vector3(3f, 0f, 2f), 5);
        Assert.Equal(0f, gm.aim_angle);
        host.Release();
        // Released away from the button: no click either.
        Assert.Equal(0, gm.hud.b_reset.GetComponent<Button>()!.ClickCount);
        Assert.False(host.Scene.ReloadRequested);

        // A fresh press on the board aims.
        host.PressAtBoard(new Vector3(3f, 0f, 2f));
        Assert.NotEqual(0f, gm.aim_angle);
    }

    [Fact]
    public void On_a_phone_exactly_one_moving_finger_aims()
    {
        using var host = PlayFixture.Level(1, Empty);
        host.Scene.Input.Platform = Platform.Android;
        var gm = host.PlaySettled();
        var a = host.WorldToScreen(new Vector3(2f, 0f, 3f));
        var b = host.WorldToScreen(new Vector3(-2f, 0f, 3f));

        // Each call is one frame with exactly these fingers. A finger that has just landed, two
        // moving fingers and a resting finger must all leave the aim at 0.
        void Frame(params Touch[] touches)
        {
            host.Scene.Input.SetTouches(touches);
            host.Step();
        }

        Frame(new Touch(0, a, TouchPhase.Began));
        Assert.Equal(0f, gm.aim_angle);
        Frame(new Touch(0, a, TouchPhase.Moved), new Touch(1, b, TouchPhase.Moved));
        Assert.Equal(0f, gm.aim_angle);
        Frame(new Touch(0, a, TouchPhase.Stationary));
        Assert.Equal(0f, gm.aim_angle);
        // The mouse does not aim on a phone.
        host.Scene.Input.ClearTouches();
        host.PressAtBoard(new Vector3(2f, 0f, 3f));
        host.Release();
        Assert.Equal(0f, gm.aim_angle);

        Frame(new Touch(0, a, TouchPhase.Moved));
        Assert.Equal(ExpectedAngle(gm, new Vector3(2f, 0f, 3f)), gm.aim_angle, 1);
        float aimed = gm.aim_angle;
        // Point b lies to the left, so a lifted finger that still aimed would flip the angle's
        // sign.
        Frame(new Touch(0, b, TouchPhase.Ended));
        Assert.Equal(aimed, gm.aim_angle);
    }

    [Fact]
    public void A_drag_off_the_board_keeps_the_last_aim()
    {
        using var host = PlayFixture.Level(1, Empty);
        var gm = host.PlaySettled();
        host.PressAtBoard(new Vector3(2f, 0f, 3f));
        float aimed = gm.aim_angle;
        Assert.NotEqual(0f, aimed);
        host.DragTo(new Vector2(5f, 5f), 1); // the sky above the board's far end
        Assert.Equal(aimed, gm.aim_angle);
    }
}
