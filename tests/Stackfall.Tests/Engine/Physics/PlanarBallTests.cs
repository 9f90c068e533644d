using System.Numerics;
using Stackfall.Engine.Physics;
using static Stackfall.Tests.Engine.Physics.PhysicsFixture;

namespace Stackfall.Tests.Engine.Physics;

// Balls that fly flat (height and rotation locked, no sideways gravity) are swept exactly instead of stepped by Jitter.
public class PlanarBallTests
{
    private const float R = 0.15f;

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)] // control: with the thin walls switched off the check must see the ball get out
    public void Ball_at_100_units_never_tunnels_through_thin_walls_or_a_row_of_prisms(bool swayingPrisms, bool wallsOn)
    {
        const float speed = 100f;
        using var world = ZeroGravityWorld();
        // An arena of walls 0.1 thick, split in two by a row of prisms with gaps narrower than the ball.
        var walls = new[]
        {
            Box(world, new Vector3(-3.05f, 0, 0), new Vector3(0.1f, 1, 6.2f)),
            Box(world, new Vector3(3.05f, 0, 0), new Vector3(0.1f, 1, 6.2f)),
            Box(world, new Vector3(0, 0, -3.05f), new Vector3(6.2f, 1, 0.1f)),
            Box(world, new Vector3(0, 0, 3.05f), new Vector3(6.2f, 1, 0.1f)),
        };
        var prisms = new List<PhysicsBody>();
        for (int i = 0; i < 12; i++) prisms.Add(Prism(world, new Vector3(-2.75f + i * 0.5f, 0, 0), 0.3f));
        var ball = FlatBall(world, new Vector3(0.1f, 0, -1.5f), Vector3.Normalize(new Vector3(0.83f, 0, 0.41f)) * speed);
        foreach (var wall in walls) wall.ColliderEnabled = wallsOn;
        int contacts = 0;
        world.ContactBegin = (_, _) => contacts++;

        int bad = 0;
        for (int frame = 1; frame <= 60 * 60; frame++)
        {
            if (swayingPrisms)
            {
                var sway = new Vector3(0.05f * MathF.Sin(frame * 0.05f), 0, 0);
                for (int i = 0; i < prisms.Count; i++) prisms[i].MoveKinematic(new Vector3(-2.75f + i * 0.5f, 0, 0) + sway, Quaternion.Identity);
            }
            world.Step(Frame);
            var p = ball.Position;
            bool outside = MathF.Abs(p.X) > 3 - R + 1e-3f || MathF.Abs(p.Z) > 3 - R + 1e-3f;
            // Nestled between two corners a ball comes no closer than 0.26 to the row's middle.
            bool crossed = p.Z > -0.25f;
            bool inPrism = prisms.Exists(prism => DistanceToBox(p, prism.Position, new Vector3(0.3f, 1, 0.3f)) < R - 1e-3f);
            if (outside || crossed || inPrism) bad++;
            if (!wallsOn && outside) break;
        }

        if (!wallsOn)
        {
            Assert.True(bad > 0, "with the walls off the ball should get out; the check would not catch a fault");
            return;
        }
        Assert.Equal(0, bad);
        Assert.Equal(0f, ball.Position.Y);
        // Bounces off moving prisms change the speed a little; off still ones it stays exact.
        if (swayingPrisms) Assert.InRange(ball.Velocity.Length(), speed - 10f, speed + 10f);
        else Assert.Equal(speed, ball.Velocity.Length(), 3);
        Assert.True(contacts > 1000, $"only {contacts} contacts");
        Assert.Equal(1, world.LastSubsteps); // nothing left for Jitter but moving the prisms
    }

    [Theory]
    [InlineData(1f, 0.0f, 0f)]
    [InlineData(5f, 0.02f, 0f)]
    [InlineData(20f, -0.05f, 0f)]
    [InlineData(45f, 0.1f, 0f)]
    [InlineData(70f, -0.1f, 0f)]
    [InlineData(10f, 0.05f, 30f)] // the box turned about y
    [InlineData(60f, 0.12f, -25f)]
    public void Corner_bounce_leaves_in_the_exact_mirror_direction(float approachDegrees, float offset, float boxTurnDegrees)
    {
        const float speed = 15f;
        using var world = ZeroGravityWorld();
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, boxTurnDegrees * MathF.PI / 180f);
        var box = Box(world, Vector3.Zero, Vector3.One);
        box.Orientation = turn;
        var corner = Vector3.Transform(new Vector3(0.5f, 0, 0.5f), turn);
        var outward = Vector3.Normalize(corner);
        // Approach the corner from outside, aimed at it from the given angle off the corner's diagonal.
        float a = approachDegrees * MathF.PI / 180f;
        var direction = -Vector3.Transform(outward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
        var side = new Vector3(-direction.Z, 0, direction.X);
        var start = corner + side * offset - direction * 3f;
        var ball = FlatBall(world, start, direction * speed);

        // The reference: march the centre along its line, bisect to the first point within R of the box, reflect there.
        float DistanceToBox(Vector3 p)
        {
            var local = Vector3.Transform(p, Quaternion.Conjugate(turn));
            return PhysicsFixture.DistanceToBox(local, Vector3.Zero, Vector3.One);
        }
        float lo = 0f, hi = 0f;
        for (float t = 0; t < 6f; t += 1e-3f)
        {
            if (DistanceToBox(start + direction * t) < R)
            {
                hi = t;
                break;
            }
            lo = t;
        }
        Assert.True(hi > 0, "the ball must hit the box");
        for (int i = 0; i < 60; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (DistanceToBox(start + direction * mid) < R) hi = mid;
            else lo = mid;
        }
        var touch = start + direction * lo;
        var local = Vector3.Transform(touch, Quaternion.Conjugate(turn));
        var nearest = Vector3.Transform(Vector3.Clamp(local, new Vector3(-0.5f), new Vector3(0.5f)), turn);
        var n = Vector3.Normalize(touch - nearest);
        var expected = direction - 2 * Vector3.Dot(direction, n) * n;

        Run(world, 30);
        float error = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(ball.Velocity), expected), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(error < 0.5f, $"left {error:F2} degrees off the mirror direction");
        Assert.Equal(speed, ball.Velocity.Length(), 3);
    }

    [Fact]
    public void Round_obstacles_bounce_about_the_line_of_centres()
    {
        using var world = ZeroGravityWorld();
        var post = world.CreateBody("post", BodyMotion.Static);
        post.SetCylinder(2f, 0.5f);
        var star = world.CreateBody("star", BodyMotion.Static);
        star.SetSphere(0.5f);
        star.Position = new Vector3(0, 0.2f, 4f); // cut 0.2 below its centre: the ball meets it at sqrt(0.65^2 - 0.2^2)
        var toPost = FlatBall(world, new Vector3(-3, 0, 0.3f), new Vector3(10, 0, 0));
        var toStar = FlatBall(world, new Vector3(-3, 0, 4.3f), new Vector3(10, 0, 0));

        Run(world, 60);

        Vector3 Mirror(float reach, float z)
        {
            var n = new Vector3(-MathF.Sqrt(reach * reach - z * z), 0, z) / reach;
            return Vector3.UnitX - 2 * Vector3.Dot(Vector3.UnitX, n) * n;
        }
        Assert.True(Vector3.Distance(Mirror(0.65f, 0.3f) * 10, toPost.Velocity) < 1e-3f, $"post: {toPost.Velocity}");
        float reach = MathF.Sqrt(0.65f * 0.65f - 0.2f * 0.2f);
        Assert.True(Vector3.Distance(Mirror(reach, 0.3f) * 10, toStar.Velocity) < 1e-3f, $"star: {toStar.Velocity}");
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0.7071f)] // turned 45 degrees about x: cut through the diagonal, half-depth sqrt(1/2)
    [InlineData(0f, 0f, 1f, 0.5f)]    // about z: the faces the ball meets stay upright
    [InlineData(1f, 0f, 0f, 0.2571f, 0.45f)] // about x, cut 0.45 up: nearer the top edge the cut is thinner
    public void Tilted_box_is_cut_at_the_ball_height(float ax, float ay, float az, float halfDepth, float height = 0f)
    {
        using var world = ZeroGravityWorld();
        var box = Box(world, Vector3.Zero, Vector3.One);
        box.Orientation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(ax, ay, az)), MathF.PI / 4);
        var ball = FlatBall(world, new Vector3(0.1f, height, 3), new Vector3(0, 0, -6));
        Run(world, 60);

        // One second: 6 units down to the turning point and back up from it.
        float turnedAt = (ball.Position.Z + 3f - 6f) / 2f;
        Assert.Equal(halfDepth + R, turnedAt, 3);
        Assert.Equal(6f, ball.Velocity.Z, 3);
    }

    [Fact]
    public void Kinematic_prism_pushes_a_resting_ball_cleanly_and_reports_one_contact()
    {
        using var world = ZeroGravityWorld();
        var pusher = Prism(world, Vector3.Zero, 1f);
        pusher.Restitution = 0f;
        var ball = FlatBall(world, new Vector3(0.5f + R + 0.05f, 0, 0.1f), Vector3.Zero);
        ball.Restitution = 0f;
        var contacts = new List<(PhysicsBody, PhysicsBody)>();
        world.ContactBegin = (a, b) => contacts.Add((a, b));

        float deepest = 0f;
        for (int frame = 1; frame <= 60; frame++)
        {
            pusher.MoveKinematic(new Vector3(3f * frame * Frame, 0, 0), Quaternion.Identity);
            world.Step(Frame);
            deepest = MathF.Max(deepest, 0.5f + R - (ball.Position.X - pusher.Position.X));
        }

        Assert.Equal([(ball, pusher)], contacts);
        Assert.Equal(3f, ball.Velocity.X, 3); // carried along at the pusher's speed, no bounce
        Assert.True(deepest < 1e-3f, $"penetrated {deepest}");
        Assert.Equal(0.1f, ball.Position.Z, 4);
    }

    [Fact]
    public void Ball_squeezed_between_a_closing_prism_and_a_wall_is_pushed_out_sideways()
    {
        using var world = ZeroGravityWorld();
        Box(world, new Vector3(0, 0, 2.5f), new Vector3(6, 1, 1)); // face at z = 2
        var prism = Prism(world, new Vector3(0.1f, 0, 0), 0.9f);
        var ball = FlatBall(world, new Vector3(0, 0, 2f - R), Vector3.Zero);
        var prismSize = new Vector3(0.9f, 1, 0.9f);
        // The prism closes in at 1.2 units a second until its face is 0.1 from the wall: no room left for the ball,
        // which rattles between them (gaining speed off the moving face) until it is squeezed out past the side.
        for (float z = 0; z <= 2f - 0.1f - 0.45f; z += 0.02f)
        {
            prism.MoveKinematic(new Vector3(0.1f, 0, z), Quaternion.Identity);
            world.Step(Frame);
            var p = ball.Position;
            Assert.True(p.Z <= 2f - R + 1e-3f, $"ball pushed into the wall at {p}");
            Assert.True(DistanceToBox(p, prism.Position, prismSize) >= R - 1e-3f, $"ball inside the prism at {p}");
        }
        Assert.True(MathF.Abs(ball.Position.X - 0.1f) >= 0.45f + R - 1e-3f, $"ball left in front of the prism at {ball.Position}");
    }

    [Fact]
    public void Prism_appearing_on_a_ball_pushes_it_out_of_the_nearest_side()
    {
        using var world = ZeroGravityWorld();
        var ball = FlatBall(world, new Vector3(0.3f, 0, -0.1f), new Vector3(0, 0, 0.5f));
        var prism = Prism(world, new Vector3(0, 0, 50), 1f);
        int contacts = 0;
        world.ContactBegin = (_, _) => contacts++;
        prism.Position = Vector3.Zero; // a new row lands on the ball

        world.Step(Frame);

        Assert.Equal(0.5f + R, ball.Position.X, 3);
        Assert.Equal(1, contacts);
        Run(world, 30);
        Assert.Equal(1, contacts);
        Assert.Equal(0.5f + R, ball.Position.X, 3);
    }

    [Theory]
    [InlineData(BodyMotion.Static)]
    [InlineData(BodyMotion.Kinematic)]
    public void ContactBegin_fires_once_per_bounce_with_the_right_pair(BodyMotion rightMotion)
    {
        using var world = ZeroGravityWorld();
        var left = Box(world, new Vector3(-3, 0, 0), new Vector3(0.1f, 4, 4), name: "left");
        var right = Prism(world, new Vector3(3.5f, 0, 0), 2f, rightMotion, "right");
        var ball = FlatBall(world, Vector3.Zero, new Vector3(12, 0, 0.1f));
        var contacts = new List<(PhysicsBody, PhysicsBody)>();
        world.ContactBegin = (a, b) => contacts.Add((a, b));
        var expected = new List<PhysicsBody>();
        float lastVx = ball.Velocity.X;

        for (int frame = 1; frame <= 300; frame++)
        {
            // A kinematic target keeps it where it is, so it is moved every frame like a block on the board.
            if (rightMotion == BodyMotion.Kinematic) right.MoveKinematic(new Vector3(3.5f, 0, 0), Quaternion.Identity);
            world.Step(Frame);
            float vx = ball.Velocity.X;
            if (MathF.Sign(vx) != MathF.Sign(lastVx)) expected.Add(vx < 0 ? right : left);
            lastVx = vx;
        }

        Assert.True(expected.Count >= 10, $"only {expected.Count} bounces");
        Assert.Equal(expected.Select(o => (ball, o)), contacts);
    }

    // The planar solver takes a body only when asked, and only while it is a flat-flying sphere.
    [Theory]
    [InlineData(BodySolver.Planar, AxisLock.PositionY | AxisLock.Rotation, true)]
    [InlineData(BodySolver.Jitter, AxisLock.PositionY | AxisLock.Rotation, false)]
    [InlineData(BodySolver.Planar, AxisLock.PositionY, false)]
    [InlineData(BodySolver.Planar, AxisLock.None, false)]
    public void Planar_solving_follows_the_solver_asked_for_and_its_rule(BodySolver solver, AxisLock locks, bool planar)
    {
        using var world = ZeroGravityWorld();
        var ball = Ball(world, Vector3.Zero, new Vector3(2, 0, 0));
        ball.UseGravity = false;
        ball.Locks = locks;
        ball.Solver = solver;
        Assert.Equal(planar, ball.IsPlanar);
    }

    [Fact]
    public void Ball_leaves_the_plane_when_its_locks_are_cleared_and_falls_through_jitter()
    {
        using var world = new PhysicsWorld(); // gravity on: the locked height holds the ball up
        var ball = FlatBall(world, new Vector3(0, 1, 0), new Vector3(2, 0, 0));
        ball.UseGravity = true;
        Run(world, 30);
        Assert.Equal(1f, ball.Position.Y);
        Assert.Equal(1f, ball.Position.X, 4);
        Assert.Equal(1, world.LastSubsteps);

        ball.Locks = AxisLock.None;
        Run(world, 30);
        Assert.Equal(2f, ball.Position.X, 2);
        Assert.Equal(1f - 0.5f * 9.81f * 0.25f, ball.Position.Y, 1);
        Assert.True(ball.Velocity.Y < -4.5f, $"falling at {ball.Velocity.Y}");
        Assert.True(world.LastSubsteps >= 2, "Jitter steps it now");

        // Locked again: flat at the height it has reached, keeping its sideways speed.
        ball.Locks = AxisLock.PositionY | AxisLock.Rotation;
        float height = ball.Position.Y;
        Assert.Equal(new Vector3(2, 0, 0), ball.Velocity);
        Run(world, 30);
        Assert.Equal(height, ball.Position.Y);
        Assert.Equal(3f, ball.Position.X, 2);
    }

    [Fact]
    public void Ball_flies_through_a_dynamic_jitter_body_touching_it_once_without_pushing_it()
    {
        using var world = new PhysicsWorld();
        var floor = Box(world, new Vector3(0, -0.55f, 0), new Vector3(10, 0.1f, 10));
        floor.Layer = 3;
        var star = world.CreateBody("star", BodyMotion.Dynamic);
        star.SetSphere(0.25f);
        star.Position = new Vector3(2, -0.25f, 0); // resting on the floor, its middle below the ball's height
        var ball = FlatBall(world, Vector3.Zero, new Vector3(8, 0, 0));
        ball.Layer = 2;
        world.Layers.IgnoreCollision(2, 3);
        var contacts = new List<(PhysicsBody, PhysicsBody)>();
        world.ContactBegin = (a, b) => { if (a == ball || b == ball) contacts.Add((a, b)); };

        Run(world, 40);

        // Dynamic bodies are pickups and debris here: touched once, not bounced off.
        Assert.Equal([(ball, star)], contacts);
        Assert.Equal(8f, ball.Velocity.X, 3);
        Assert.Equal(2f, star.Position.X, 3);
        Assert.Equal(0f, ball.Position.Y);
    }

    [Fact]
    public void Layers_collider_switches_and_ray_casts_work_on_planar_balls()
    {
        using var world = ZeroGravityWorld();
        var wall = Box(world, new Vector3(3, 0, 0), new Vector3(0.2f, 2, 2));
        var ball = FlatBall(world, Vector3.Zero, new Vector3(6, 0, 0));
        ball.Layer = 5;

        // Rays see the ball on its layer, not past the mask, not when off, not from inside it.
        Assert.True(world.Raycast(new Vector3(-2, 0, 0.05f), Vector3.UnitX, 10, PhysicsLayers.AllLayers, out var hit));
        Assert.Same(ball, hit.Body);
        Assert.Equal(2f - MathF.Sqrt(R * R - 0.05f * 0.05f), hit.Distance, 4);
        Assert.True(world.Raycast(new Vector3(-2, 0, 0), Vector3.UnitX, 10, PhysicsLayers.MaskOf(0), out hit));
        Assert.Same(wall, hit.Body);
        Assert.False(world.Raycast(new Vector3(-2, 0, 0), Vector3.UnitX, 1.5f, PhysicsLayers.MaskOf(5), out _));
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitX, 10, PhysicsLayers.AllLayers, out hit));
        Assert.Same(wall, hit.Body);
        ball.ColliderEnabled = false;
        Assert.False(world.Raycast(new Vector3(-2, 0, 0), Vector3.UnitX, 10, PhysicsLayers.MaskOf(5), out _));

        // Off, it passes the wall; on and with the pair ignored, too; not ignored, it bounces back.
        Run(world, 60);
        Assert.True(ball.Position.X > 3.2f, $"ball at {ball.Position.X}");
        ball.ColliderEnabled = true;
        ball.Velocity = new Vector3(-6, 0, 0);
        world.Layers.IgnoreCollision(5, 0);
        Run(world, 60);
        Assert.True(ball.Position.X < 2.8f, $"ignored wall stopped the ball at {ball.Position.X}");
        world.Layers.IgnoreCollision(5, 0, false);
        ball.Velocity = new Vector3(6, 0, 0);
        Run(world, 30);
        Assert.InRange(ball.Position.X, 2f, 2.9f - R + 1e-3f);
        Assert.True(ball.Velocity.X < 0);

        // Teleport, set velocity, impulse, remove.
        ball.Position = new Vector3(-1, 0, 0.5f);
        ball.Velocity = new Vector3(0, 3, 1); // the locked height drops y
        Assert.Equal(new Vector3(0, 0, 1), ball.Velocity);
        ball.ApplyImpulse(new Vector3(1, 0, 0));
        Assert.Equal(new Vector3(1, 0, 1), ball.Velocity);
        world.Step(Frame);
        Assert.Equal(new Vector3(-1 + Frame, 0, 0.5f + Frame), ball.Position);
        world.RemoveBody(ball);
        Assert.False(world.Raycast(new Vector3(-3, 0, 0.5f), Vector3.UnitX, 10, PhysicsLayers.MaskOf(5), out _));
        world.Step(Frame);
        Assert.Equal(new Vector3(-1 + Frame, 0, 0.5f + Frame), ball.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Balls_on_colliding_layers_exchange_their_speeds_head_on_and_ignoring_layers_pass(bool ignore)
    {
        using var world = ZeroGravityWorld();
        var a = FlatBall(world, new Vector3(-1, 0, 0), new Vector3(5, 0, 0), name: "a");
        var b = FlatBall(world, new Vector3(1, 0, 0), new Vector3(-3, 0, 0), name: "b");
        a.Layer = b.Layer = 4;
        if (ignore) world.Layers.IgnoreCollision(4, 4);
        int contacts = 0;
        world.ContactBegin = (_, _) => contacts++;

        Run(world, 30);

        Assert.Equal(ignore ? 0 : 1, contacts);
        Assert.Equal(ignore ? 5f : -3f, a.Velocity.X, 3);
        Assert.Equal(ignore ? -3f : 5f, b.Velocity.X, 3);
        Assert.True(ignore ? a.Position.X > b.Position.X : b.Position.X - a.Position.X >= 2 * R - 1e-3f);
    }
}
