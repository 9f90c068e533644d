/*
 * Follows a star through its life: riding a stack, swaying by itself, and being collected. The
 * first test plays a bonus level, where the manager has made the star and tied it to its stack;
 * the others instantiate a StarHolder by hand and, for the sway, start MovingStar on it. The
 * holder carries the sway while its child is the body that falls and is picked up, so the tests
 * look at both. Freeze keeps balls and the board advance from disturbing the measured positions.
 */
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Engine.Physics;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Play;

public class StarTests
{
    [Fact]
    public void A_star_rides_its_swaying_stack_and_is_released_when_the_stack_is_gone()
    {
        // Level 5 is a bonus level: every building cell carries a star. Cell 5 'h' sways along x.
        using var host = PlayFixture.Level(5, PlayFixture.Board((16, PlayFixture.OneCell(5, "h2"))));
        var gm = host.Manager();
        Assert.True(gm.bonus_stage);
        var stack = Assert.Single(gm.Stacks());
        var star = gm.stars[0]!;
        var rider = star.GetComponent<StarManager>()!;
        Assert.Same(stack, rider.parent_stack);
        gm = host.PlaySettled();
        host.Freeze();

        var xs = new List<float>();
        for (int f = 0; f < 90; f++)
        {
            host.Step();
            var s = stack.Position;
            var label = stack.GetChild(0).Position;
            // Placed every frame; after the placement the stack and the star each may still take a step of 0.04.
            var expected = new Vector3(s.X + 0.5f, label.Y - 0.1f, s.Z - 0.5f);
            // Two steps of 0.04 make 0.08; the remaining 0.001 is for rounding.
            Assert.True(Vector3.Distance(expected, star.Position) < 0.081f, $"frame {f}: {expected} {star.Position}");
            xs.Add(s.X);
        }
        // Guards the loop above, which would also pass if neither the stack nor the star moved.
        Assert.True(xs.Max() - xs.Min() > 0.5f, "the stack sways");
        var soft = star.GetChild(0);
        Assert.False(soft.GetComponent<SphereCollider>()!.ColliderEnabled);

        // The stack goes: the star is released once, free to fall but never sideways.
        stack.GetComponent<StackManager>()!.value = 0;
        // A stack whose value is 0 is removed, and the star notices that its stack is gone, all
        // within two frames.
        host.RunFrames(2);
        Assert.True(stack.IsDestroyed);
        Assert.True(rider.collider_enabled);
        Assert.True(soft.GetComponent<SphereCollider>()!.ColliderEnabled);
        Assert.Equal(AxisLock.PositionX, soft.GetComponent<Rigidbody>()!.Constraints);
        float rootX = star.Position.X;
        host.RunSeconds(1f);
        Assert.InRange(soft.Position.Y, 0.2f, 0.3f); // resting on the star floor at ball height
        // The child falls on its own but keeps to the holder's x, so the holder's sway still
        // carries it sideways.
        Assert.Equal(star.Position.X, soft.Position.X, 4);
        // Its sway goes on without the stack.
        Assert.NotEqual(rootX, star.Position.X);
    }

    /// <summary>
    /// Directions 1 and 2 go along z, forwards and back, and 3 and 4 along x, right and left.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 1f)]
    [InlineData(2, 0f, -1f)]
    [InlineData(3, 1f, 0f)]
    [InlineData(4, -1f, 0f)]
    public void The_sway_goes_one_unit_out_and_back(int direction, float dx, float dz)
    {
        using var host = PlayFixture.Level(1, PlayFixture.Board());
        var gm = host.PlaySettled();
        host.Freeze();
        var star = host.Scene.Instantiate("Prefabs/StarHolder", new Vector3(0.5f, 0.3f, 3.5f));
        var start = star.Position;
        var sway = gm.StartSequence(gm.MovingStar(star, direction));
        var farthest = start;
        for (int f = 0; f < 49; f++)
        {
            host.Step();
            // Overwritten each frame, so it ends as the position after frame 49, the turning
            // point, and not as a maximum. Another 50 frames bring the star back.
            farthest = star.Position;
        }
        Assert.Equal(start.X + dx, farthest.X, 4);
        Assert.Equal(start.Z + dz, farthest.Z, 4);
        host.RunFrames(50);
        Assert.Equal(start.X, star.Position.X, 4);
        Assert.Equal(start.Z, star.Position.Z, 4);
        Assert.True(sway.IsRunning); // and again, for as long as the scene lives
        host.RunFrames(10);
        Assert.NotEqual(start, star.Position);
    }

    [Fact]
    public void Any_other_direction_ends_the_sway_without_moving()
    {
        // Directions 1 to 4 are the ones that sway; 5 must let the sequence finish by itself.
        using var host = PlayFixture.Level(1, PlayFixture.Board());
        var gm = host.PlaySettled();
        var star = host.Scene.Instantiate("Prefabs/StarHolder", new Vector3(0.5f, 0.3f, 3.5f));
        var sway = gm.StartSequence(gm.MovingStar(star, 5));
        host.RunFrames(3);
        Assert.False(sway.IsRunning);
        Assert.Equal(0.5f, star.Position.X);
    }

    [Fact]
    public void A_released_star_is_worth_one_gem_when_a_ball_flies_through_it()
    {
        using var host = PlayFixture.Level(1, PlayFixture.Board());
        var gm = host.PlaySettled();
        host.Freeze();
        int gems = host.Record().GetInt(PlayerKeys.gem);
        // Made without a stack to ride, so it is released from the start, and the half second lets
        // it come to rest.
        var star = host.Scene.Instantiate("Prefabs/StarHolder", new Vector3(0.5f, 0.3f, 2f));
        host.RunSeconds(0.5f);
        // From z = -4 at 10 units per second the ball reaches the star at z = 2 after about 0.6 s,
        // well within the second run below.
        var ball = host.NewBall(new Vector3(0.5f, PlayFixture.BallY, -4f), new Vector3(0f, 0f, 10f));
        var m = ball.GetComponent<BallManager>()!;
        host.RunSeconds(1f);
        Assert.Equal(0, star.ChildCount);
        Assert.Equal(gems + 1, host.Record().GetInt(PlayerKeys.gem));
        Assert.True(m.initial_touch); // a pickup is not a hit
        // Still flying forwards: the star did not turn the ball back.
        Assert.True(ball.Velocity().Z > 0f);
    }
}
