/*
 * Checks the ContactBegin callback of PhysicsWorld: that it reports each bounce once with the
 * right two bodies, and that a handler may change the world while it runs. Neither test relies on
 * the order of the reported pair; both work out which body is the ball.
 */
using System.Numerics;
using Stackfall.Engine.Physics;
using static Stackfall.Tests.Engine.Physics.PhysicsFixture;

namespace Stackfall.Tests.Engine.Physics;

public class PhysicsWorldTests
{
    [Fact]
    public void ContactBegin_fires_once_per_bounce_with_the_right_pair()
    {
        using var world = ZeroGravityWorld();
        var left = Box(world, new Vector3(-3, 0, 0), new Vector3(1, 4, 4), name: "left");
        var right = Box(world, new Vector3(3, 0, 0), new Vector3(1, 4, 4), name: "right");
        var ball = Ball(world, Vector3.Zero, new Vector3(12, 0, 0));

        var contacts = new List<(PhysicsBody, PhysicsBody)>();
        world.ContactBegin = (a, b) => contacts.Add((a, b));
        int bounces = 0;
        float lastVx = ball.Velocity.X;
        var expected = new List<PhysicsBody>();
        // Finds bounces without the callback, from a change of sign in the x velocity after a
        // step. A ball now moving left must have hit the right wall.
        Run(world, 300, () =>
        {
            float vx = ball.Velocity.X;
            if (MathF.Sign(vx) != MathF.Sign(lastVx))
            {
                bounces++;
                expected.Add(vx < 0 ? right : left);
            }
            lastVx = vx;
        });

        // The centre travels 4.7 units between walls, so 60 units in 300 frames give about a dozen
        // bounces.
        Assert.True(bounces >= 10, $"only {bounces} bounces");
        Assert.Equal(bounces, contacts.Count);
        for (int i = 0; i < contacts.Count; i++)
        {
            var (a, b) = contacts[i];
            var other = a == ball ? b : a;
            Assert.True(a == ball || b == ball);
            Assert.Same(expected[i], other);
        }
        Assert.Equal(12f, MathF.Abs(ball.Velocity.X), 3);
    }

    [Fact]
    public void ContactBegin_handlers_may_remove_disable_and_freeze_bodies()
    {
        // The three lanes are 5 apart in z, so each ball can meet only its own wall.
        using var world = ZeroGravityWorld();
        var wallA = Box(world, new Vector3(2, 0, 0), new Vector3(0.5f, 1, 1), name: "A");
        var wallB = Box(world, new Vector3(2, 0, 5), new Vector3(0.5f, 1, 1), name: "B");
        var wallC = Box(world, new Vector3(2, 0, 10), new Vector3(0.5f, 1, 1), name: "C");
        var ballA = Ball(world, new Vector3(0, 0, 0), new Vector3(8, 0, 0));
        var ballB = Ball(world, new Vector3(0, 0, 5), new Vector3(8, 0, 0));
        var ballC = Ball(world, new Vector3(0, 0, 10), new Vector3(8, 0, 0));
        int calls = 0;
        world.ContactBegin = (a, b) =>
        {
            calls++;
            // The ball is the dynamic one of the pair. This must be read before the handler makes
            // ball C static.
            var wall = a.Motion == BodyMotion.Dynamic ? b : a;
            var ball = wall == a ? b : a;
            // Removing the same body twice must be accepted.
            if (wall == wallA) { world.RemoveBody(wallA); world.RemoveBody(wallA); }
            if (wall == wallB) wallB.ColliderEnabled = false;
            if (wall == wallC) ball.Motion = BodyMotion.Static;
        };

        Run(world, 30);
        Assert.Equal(3, calls);
        Assert.True(wallA.IsRemoved);
        Assert.DoesNotContain(wallA, world.Bodies);
        var frozenAt = ballC.Position;

        // The bounce that reported the contact has happened; send the balls back at the walls.
        ballA.Velocity = ballB.Velocity = new Vector3(8, 0, 0);
        Run(world, 60);

        Assert.Equal(3, calls);
        Assert.True(ballA.Position.X > 3, "ball A should fly on once its wall is gone");
        Assert.True(ballB.Position.X > 3, "ball B should pass the switched-off wall");
        Assert.Equal(BodyMotion.Static, ballC.Motion);
        Assert.Equal(frozenAt, ballC.Position);
        // 1.75 is the near face of wall C, which the frozen centre must not have passed.
        Assert.InRange(ballC.Position.X, 0f, 1.75f);
    }
}
