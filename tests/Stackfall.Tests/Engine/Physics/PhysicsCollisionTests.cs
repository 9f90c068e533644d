/*
 * Steps small physics worlds frame by frame and checks what bodies do when they meet, and what
 * changing a body's collider, motion, layer or locks does to them. The fixture supplies the boxes,
 * balls, frame length and Run loop; results are read from body state and from the ContactBegin
 * callback. Kinematic bodies are given a target with MoveKinematic before a Step, and the step
 * carries them there. Several tests include a check that the scene really exercises the case, so
 * keep the sizes and speeds in proportion when changing them.
 */
using System.Numerics;
using Stackfall.Engine.Physics;
using static Stackfall.Tests.Engine.Physics.PhysicsFixture;

namespace Stackfall.Tests.Engine.Physics;

public class PhysicsCollisionTests
{
    [Fact]
    public void Collider_switched_off_lets_a_ball_pass_and_switched_on_stops_it_again()
    {
        using var world = ZeroGravityWorld();
        Box(world, new Vector3(5, 0, 0), new Vector3(1, 4, 4), name: "far wall");
        var block = Box(world, Vector3.Zero, Vector3.One, BodyMotion.Kinematic, "block");
        var ball = Ball(world, new Vector3(-3, 0, 0), new Vector3(10, 0, 0));
        int blockContacts = 0;
        // The ball also strikes the far wall, so contacts are filtered, and the block may be
        // either member of the pair.
        world.ContactBegin = (a, b) => { if (a == block || b == block) blockContacts++; };

        block.ColliderEnabled = false;
        // Half a second at speed 10 takes the ball from x -3 to about 2, well past the block's far
        // face at 0.5.
        Run(world, 30);
        Assert.True(ball.Position.X > 1, "ball should pass the switched-off block");
        Assert.Equal(0, blockContacts);

        // The ball comes back from the far wall; the block is on again before it arrives.
        Run(world, 20, () => { if (ball.Velocity.X < 0 && ball.Position.X > 2) block.ColliderEnabled = true; });
        Run(world, 60);
        // Shows that the callback did fire; otherwise the ball's position below would say nothing
        // about a collider switched on again.
        Assert.True(block.ColliderEnabled);
        // Touching the block's right face puts the centre at 0.5 + 0.15; the 0.02 allows for
        // slight overlap.
        Assert.True(ball.Position.X > 0.5f + 0.15f - 0.02f, $"ball went through the block to {ball.Position.X}");
        Assert.True(blockContacts >= 1);
    }

    [Fact]
    public void Collider_switched_off_under_a_resting_ball_drops_it()
    {
        // A contact made while on must not keep holding the ball once the collider is off.
        using var world = new PhysicsWorld();
        var floor = Box(world, Vector3.Zero, new Vector3(4, 1, 4));
        // The floor's top is at 0.5 and the radius is 0.15, so the ball drops just 0.01 to rest at
        // 0.65. Zero restitution keeps it from bouncing.
        var ball = Ball(world, new Vector3(0, 0.66f, 0), Vector3.Zero);
        ball.Restitution = floor.Restitution = 0f;
        Run(world, 60);
        Assert.Equal(0.65f, ball.Position.Y, 1);

        floor.ColliderEnabled = false;
        Run(world, 30);
        // Below 0 the centre is past the middle of the floor, not merely sunk into its top.
        Assert.True(ball.Position.Y < 0, $"ball still at {ball.Position.Y}");
    }

    /// <summary>
    /// The same scene runs twice: with substeps to spare it must stay sound, and with one step per
    /// frame it must fail. The second run proves that the check can detect tunnelling.
    /// </summary>
    [Theory]
    [InlineData(64, false)]
    [InlineData(1, true)] // one 1/60 s step per frame: the scene is hard enough to tunnel through
    public void Fast_ball_never_tunnels_and_keeps_its_speed(int maxSubsteps, bool expectTunnelling)
    {
        const float radius = 0.15f, speed = 30f;
        using var world = ZeroGravityWorld();
        world.MaxSubsteps = maxSubsteps;
        var wallSize = new Vector3(1, 2, 12);
        // The inner faces of the four walls lie at 5 and -5, which is what the outside test below
        // relies on.
        Box(world, new Vector3(-5.5f, 0, 0), wallSize, name: "left");
        Box(world, new Vector3(5.5f, 0, 0), wallSize, name: "right");
        Box(world, new Vector3(0, 0, -5.5f), new Vector3(12, 2, 1), name: "back");
        Box(world, new Vector3(0, 0, 5.5f), new Vector3(12, 2, 1), name: "front");
        var boxes = new List<Vector3>();
        // Five unit boxes at x -4 to 4 leave gaps of 1 between them, wide enough for the ball to
        // pass through or rattle in.
        for (int i = -4; i <= 4; i += 2)
        {
            boxes.Add(new Vector3(i, 0, 0));
            Box(world, new Vector3(i, 0, 0), Vector3.One);
        }
        var direction = Vector3.Normalize(new Vector3(1f, 0, 0.37f));
        var ball = Ball(world, new Vector3(-4, 0, -3), direction * speed, radius);
        // With height and spin locked, the ball stays in the plane of the boxes and none of its
        // speed can turn into rotation, so the speed check at the end is fair.
        ball.Locks = AxisLock.PositionY | AxisLock.Rotation;

        // Each world step may carry the ball up to half its radius into a surface before the contact pushes it out;
        // deeper than that, or with its centre inside, it has tunnelled.
        int badFrames = 0;
        // One minute of play, in which a ball at speed 30 covers about 1,800 units.
        Run(world, 60 * 60, () =>
        {
            var p = ball.Position;
            bool inBox = boxes.Exists(b => DistanceToBox(p, b, Vector3.One) < radius / 2);
            // The limit is 4.925: a centre nearer to a wall's face than 0.075 means the ball is
            // more than half a radius deep.
            bool outside = MathF.Abs(p.X) > 5 - radius / 2 || MathF.Abs(p.Z) > 5 - radius / 2;
            if (inBox || outside) badFrames++;
            if (outside) ball.Position = new Vector3(0, 0, -3); // keep the control run inside so it can fail again
        });

        if (expectTunnelling)
        {
            Assert.True(badFrames > 0, "the control run should tunnel; the check would not catch a fault");
            return;
        }
        Assert.Equal(0, badFrames);
        // Compared to one decimal place, so bounces may neither drain nor add noticeable speed
        // over the whole minute.
        Assert.Equal(speed, ball.Velocity.Length(), 1);
        // At 30 a second the ball covers 0.5 in a frame. Keeping a step under 0.075 takes at least
        // 7 steps, since 0.5 / 6 is still 0.083.
        Assert.True(speed * Frame / world.LastSubsteps < radius / 2, $"{world.LastSubsteps} steps per frame");
    }

    [Fact]
    public void Kinematic_body_pushes_a_ball_by_velocity_and_ends_each_step_on_its_target()
    {
        using var world = ZeroGravityWorld();
        var pusher = Box(world, Vector3.Zero, new Vector3(1, 1, 1), BodyMotion.Kinematic, "pusher");
        var ball = Ball(world, new Vector3(1, 0, 0), Vector3.Zero);
        // Without bounce the ball should leave at about the pusher's own speed of 2, which the
        // lower bound of 1.9 checks.
        ball.Restitution = pusher.Restitution = 0f;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f);
        var orientation = Quaternion.Identity;
        float deepest = 0f;
        int contacts = 0;
        world.ContactBegin = (_, _) => contacts++;

        for (int frame = 1; frame <= 60; frame++)
        {
            // Moves 2/60, about 0.033, a frame. The gap to the ball is 1 - 0.5 - 0.15 = 0.35, so
            // they meet around frame 11.
            var target = new Vector3(2f * frame * Frame, 0, 0);
            orientation = Quaternion.Normalize(turn * orientation);
            pusher.MoveKinematic(target, orientation);
            world.Step(Frame);
            // Exact equality on purpose: the body must land on its target, not merely near it, or
            // small errors would add up over many frames. The velocity that pushes the ball must
            // be gone again after the step, or the body would drift on without a target.
            Assert.Equal(target, pusher.Position);
            Assert.Equal(Vector3.Zero, pusher.Velocity);
            Assert.Equal(Vector3.Zero, pusher.AngularVelocity);
            // Positive when the two overlap along x, taking the pusher's face as if it were not
            // turned.
            deepest = MathF.Max(deepest, 0.5f + 0.15f - (ball.Position.X - pusher.Position.X));
        }

        Assert.True(ball.Velocity.X >= 1.9f, $"ball moves at {ball.Velocity.X}");
        Assert.True(ball.Position.X > pusher.Position.X + 0.6f);
        Assert.True(deepest < 0.03f, $"penetrated {deepest}");
        Assert.True(Quaternion.Dot(orientation, pusher.Orientation) > 0.99999f);
        Assert.Equal(1, contacts); // one push, not one contact per frame

        // No new target: it stays where it is.
        var rest = pusher.Position;
        Run(world, 10);
        Assert.Equal(rest, pusher.Position);

        // An unset (all-zero) rotation reads as no rotation, not as NaN.
        pusher.MoveKinematic(rest, default);
        world.Step(Frame);
        Assert.Equal(Quaternion.Identity, pusher.Orientation);
    }

    [Fact]
    public void Kinematic_moved_into_static_reports_one_contact_per_new_overlap()
    {
        using var world = ZeroGravityWorld();
        var platform = Box(world, new Vector3(50, 50, 0), new Vector3(4, 1, 4), name: "platform");
        platform.MoveKinematic(new Vector3(0, -3, 0), Quaternion.Identity); // static: teleports
        var block = world.CreateBody("block", BodyMotion.Kinematic);
        // A trapezoid, narrower at the bottom. Its lower edge is 0.5 below the body's position,
        // and its widest reach sideways is 0.6.
        block.SetConvexPrism([new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.6f, 0.5f), new Vector2(-0.6f, 0.5f)], 1f);
        block.Position = new Vector3(0, 0, 0);
        // Its right side is at x -1.25, so the block passes 0.65 away, and its underside at y -2
        // clears the platform's top at -2.5. It must never appear in a contact.
        var bystander = Box(world, new Vector3(-1.5f, -1.75f, 0), new Vector3(0.5f, 0.5f, 0.5f), BodyMotion.Kinematic, "bystander");
        var contacts = new List<(PhysicsBody, PhysicsBody)>();
        world.ContactBegin = (a, b) => contacts.Add((a, b));

        // Goes from the present height to y in equal parts with one world step for each, so an
        // overlap begins during the movement as it would in play. For example, -1.9 to -2.4 in 10
        // frames moves 0.05 a frame.
        void MoveTo(float y, int frames)
        {
            float from = block.Position.Y;
            for (int i = 1; i <= frames; i++)
            {
                block.MoveKinematic(new Vector3(0, from + (y - from) * i / frames, 0), Quaternion.Identity);
                world.Step(Frame);
            }
        }

        // The block's bottom stops at -2.4, still 0.1 above the platform.
        MoveTo(-1.9f, 30);
        Assert.Empty(contacts);
        MoveTo(-2.4f, 10); // bottom at -2.9, platform top at -2.5: overlapping
        Assert.Equal([(block, platform)], contacts);
        MoveTo(-2.3f, 10); // still overlapping: nothing new
        Assert.Single(contacts);
        // Raises the bottom to -2.0, which ends the overlap, so going down again counts as a new
        // contact.
        MoveTo(-1.5f, 10);
        MoveTo(-2.4f, 10);
        Assert.Equal(2, contacts.Count);
        Assert.Equal((block, platform), contacts[1]);

        // Neither switched-off colliders nor ignored layers report.
        MoveTo(-1.5f, 10);
        platform.ColliderEnabled = false;
        MoveTo(-2.4f, 10);
        platform.ColliderEnabled = true;
        world.Step(Frame);
        Assert.Equal(3, contacts.Count); // on again while overlapping: a new contact, as with Jitter's own pairs
        // Leaves first, so that the next approach would be a new overlap and would report if the
        // layers were not ignored.
        MoveTo(-1.5f, 10);
        block.Layer = 4;
        world.Layers.IgnoreCollision(4, 0);
        MoveTo(-2.4f, 10);
        Assert.Equal(3, contacts.Count);
        Assert.DoesNotContain(contacts, c => c.Item1 == bystander || c.Item2 == bystander);
    }

    [Fact]
    public void Motion_changes_gravity_locks_and_impulses()
    {
        using var world = new PhysicsWorld();
        var body = Box(world, new Vector3(0, 10, 0), Vector3.One);
        Run(world, 30);
        // Exact, because a static body must not move at all under gravity.
        Assert.Equal(10f, body.Position.Y);

        body.Motion = BodyMotion.Dynamic;
        Run(world, 30);
        Assert.True(body.Position.Y < 9.5f, "a static body made dynamic falls");

        // Made kinematic in mid-fall, the body must stop dead: speed left over from falling would
        // carry it below heldAt.
        body.Motion = BodyMotion.Kinematic;
        var heldAt = body.Position;
        Run(world, 30);
        Assert.Equal(heldAt, body.Position);

        var floating = world.CreateBody(null, BodyMotion.Dynamic);
        floating.SetSphere(0.5f);
        floating.UseGravity = false;
        // Has to be set before the impulse, as velocity changes by impulse over mass: (4, 0, 2) /
        // 2 = (2, 0, 1).
        floating.Mass = 2f;
        floating.ApplyImpulse(new Vector3(4, 0, 2));
        Assert.Equal(new Vector3(2, 0, 1), floating.Velocity);
        floating.Locks = AxisLock.PositionZ;
        floating.ApplyImpulse(new Vector3(0, 0, 10));
        // The lock must both remove the old z speed of 1 and keep out the 5 that the new impulse
        // would add.
        Assert.Equal(new Vector3(2, 0, 0), floating.Velocity);
        Run(world, 60);
        // One second at speed 2 from the origin. Height stays exactly 0 because gravity is off,
        // and z because it is locked.
        Assert.Equal(2f, floating.Position.X, 3);
        Assert.Equal(0f, floating.Position.Z);
        Assert.Equal(0f, floating.Position.Y);
    }
}
