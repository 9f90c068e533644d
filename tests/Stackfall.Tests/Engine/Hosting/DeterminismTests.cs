/*
 * Plays one crowded physics scene for 600 frames and reduces the final body positions to a single
 * hash, so that two runs can be compared exactly. Layout builds the scene and a driver that keeps
 * disturbing it, drawing its random values from the scene's own generator. RunAndHash steps a
 * fresh host each time, optionally preparing render poses between ticks, and the tests compare the
 * hashes it returns.
 */
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Engine.Physics;
using Stackfall.Tests.Engine.SceneGraph;

namespace Stackfall.Tests.Engine.Hosting;

public sealed class DeterminismTests
{
    // 50 balls launched at random among moving kinematic boxes inside four walls; more launches on random frames.
    private static void Layout(Scene s)
    {
        foreach (var (name, x, z, sx, sz) in new[]
        {
            ("Left", -6f, 0f, 0.5f, 20f), ("Right", 6f, 0f, 0.5f, 20f), ("Top", 0f, 10f, 12f, 0.5f), ("Bottom", 0f, -10f, 12f, 0.5f),
        })
            Build.Box(s, name, new Vector3(x, 0, z), new Vector3(sx, 2, sz));

        var boxes = new List<SceneObject>();
        for (int i = 0; i < 12; i++)
        {
            // Integer division makes three rows of four: box 5 has column 1 and row 1, so it
            // starts at x -1.5, z -2.
            var p = new Vector3(-4.5f + 3 * (i % 4), 0, -6 + 4 * (i / 4));
            boxes.Add(Build.Box(s, $"Box{i}", p, new Vector3(1, 1, 1), BodyMotion.Kinematic));
        }

        var balls = new List<Rigidbody>();
        for (int i = 0; i < 50; i++)
        {
            var ball = Build.Ball(s, $"Ball{i}", new Vector3(s.Random.Range(-5f, 5f), 0, s.Random.Range(-9f, -7.5f)), radius: 0.2f);
            var rb = ball.GetComponent<Rigidbody>()!;
            rb.Constraints = AxisLock.PositionY;
            balls.Add(rb);
        }

        // Draws here come from the same seeded sequence as the balls' start positions, so adding,
        // removing or reordering a draw changes every later one.
        s.CreateObject("Driver").AddComponent(new Probe()).WhenUpdated = p =>
        {
            long f = p.Scene.Time.FrameCount;
            // The board's blocks sway and step down now and then.
            for (int i = 0; i < boxes.Count; i++)
                boxes[i].Position += new Vector3(MathF.Sin((f + i * 7) * 0.05f) * 0.03f, 0, f % 120 == 0 ? -0.5f : 0f);
            // Frame 1 short-circuits the random test, so no number is drawn for it there.
            if (f == 1 || p.Scene.Random.Range(0, 30) == 0)
            {
                var rb = balls[p.Scene.Random.Range(0, balls.Count)];
                float angle = p.Scene.Random.Range(-1.2f, 1.2f);
                rb.Velocity = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * 12f;
            }
            if (f == 1)
                foreach (var b in balls)
                {
                    // Angle 0 points along +z, and at 1.2 radians the cosine is still about 0.36,
                    // so each ball heads away from the bottom wall.
                    float angle = p.Scene.Random.Range(-1.2f, 1.2f);
                    b.Velocity = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * p.Scene.Random.Range(8f, 14f);
                }
        };
    }

    /// <summary>
    /// A null drawnAt skips rendering altogether, while 0 still renders, at the start of the
    /// interval.
    /// </summary>
    private static ulong RunAndHash(int seed, float? drawnAt = null)
    {
        using var host = BareHost.Create(new GameHostOptions { Seed = seed }, _ => { }, Layout);
        for (int f = 0; f < 600; f++)
        {
            host.Step();
            if (drawnAt is not float alpha) continue;
            // What a window does between ticks: pictures between the last two, reading every pose to draw.
            host.Scene.PrepareRender(alpha);
            foreach (var o in host.Scene.AllObjects()) _ = (o.RenderPosition, o.RenderRotation, o.RenderLocalScale);
        }
        // The hash takes the raw bits of each coordinate in body order, so the smallest rounding
        // difference or a changed order of bodies gives another value.
        ulong hash = 14695981039346656037UL;
        foreach (var body in host.Scene.Physics.World.Bodies)
        {
            var p = body.Position;
            foreach (float v in new[] { p.X, p.Y, p.Z })
                hash = (hash ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL;
        }
        // The balls must actually have travelled for the hash to mean something.
        Assert.True(host.Scene.Find("Ball0")!.Position.Z > -7.5f || host.Scene.Find("Ball1")!.Position.Z > -7.5f);
        return hash;
    }

    [Fact]
    public void The_same_seed_and_inputs_give_the_same_body_positions_after_600_frames()
    {
        ulong first = RunAndHash(seed: 7);
        ulong second = RunAndHash(seed: 7);
        ulong other = RunAndHash(seed: 8);

        // The second check guards the first: a hash that ignored the simulation would also be
        // equal for equal seeds.
        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.37f)]
    public void Drawing_between_ticks_never_changes_what_the_ticks_do(float alpha) =>
        Assert.Equal(RunAndHash(seed: 7), RunAndHash(seed: 7, drawnAt: alpha));
}
