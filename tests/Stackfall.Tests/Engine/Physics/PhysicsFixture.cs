/*
 * Builds the small scenes that the physics tests start from: a world without gravity, bodies
 * created in it, and a loop that steps it 1/60 second at a time. The body builders set restitution
 * to 1, so a test that wants no bounce must lower it afterwards. Run calls its callback after each
 * step, so the callback sees the state that step produced.
 */
using System.Numerics;
using Stackfall.Engine.Physics;

namespace Stackfall.Tests.Engine.Physics;

// Small scene builders shared by the physics tests.
internal static class PhysicsFixture
{
    public const float Frame = 1f / 60f;

    public static PhysicsWorld ZeroGravityWorld() => new() { Gravity = Vector3.Zero };

    public static PhysicsBody Ball(PhysicsWorld world, Vector3 position, Vector3 velocity, float radius = 0.15f, string name = "ball")
    {
        var ball = world.CreateBody(name, BodyMotion.Dynamic);
        ball.SetSphere(radius);
        ball.Restitution = 1f;
        ball.Position = position;
        ball.Velocity = velocity;
        return ball;
    }

    // A ball as the game flies it: height and rotation locked, no gravity, so the planar solver moves it.
    public static PhysicsBody FlatBall(PhysicsWorld world, Vector3 position, Vector3 velocity, float radius = 0.15f, string name = "ball")
    {
        var ball = Ball(world, position, velocity, radius, name);
        ball.UseGravity = false;
        // Both locks are needed: with PositionY alone the ball does not count as planar, even when
        // that solver is asked for.
        ball.Locks = AxisLock.PositionY | AxisLock.Rotation;
        ball.Solver = BodySolver.Planar;
        return ball;
    }

    public static PhysicsBody Prism(PhysicsWorld world, Vector3 position, float size, BodyMotion motion = BodyMotion.Kinematic, string name = "prism")
    {
        var prism = world.CreateBody(name, motion);
        float h = size / 2;
        prism.SetConvexPrism([new Vector2(-h, -h), new Vector2(h, -h), new Vector2(h, h), new Vector2(-h, h)], 1f);
        prism.Restitution = 1f;
        prism.Position = position;
        return prism;
    }

    public static PhysicsBody Box(PhysicsWorld world, Vector3 position, Vector3 size, BodyMotion motion = BodyMotion.Static, string name = "box")
    {
        var box = world.CreateBody(name, motion);
        box.SetBox(size);
        box.Restitution = 1f;
        box.Position = position;
        return box;
    }

    public static void Run(PhysicsWorld world, int frames, Action? perFrame = null)
    {
        for (int i = 0; i < frames; i++)
        {
            world.Step(Frame);
            perFrame?.Invoke();
        }
    }

    // Distance from a point to an axis-aligned box (zero inside).
    public static float DistanceToBox(Vector3 p, Vector3 center, Vector3 size)
    {
        // Overshoot past each face, clamped at zero. For a unit box at the origin, (0.65, 0, 0.1)
        // gives (0.15, 0, 0), so 0.15. Depth inside the box is not reported.
        var d = Vector3.Max(Vector3.Abs(p - center) - size * 0.5f, Vector3.Zero);
        return d.Length();
    }
}
