/*
 * Runs a walled board of balls bouncing among swaying, turning prisms, with the balls either
 * stepped by Jitter or swept by the planar solver, and checks repeatability, allocations and that
 * no ball escapes. These tests build a Board and call its Frame method, which restores the ball
 * speeds, moves the prisms and steps the world. The board counts ContactBegin calls, so a test can
 * show that its scene was busy enough to mean something. Board does not dispose its world; the
 * test that builds it must. The corner test stands apart and compares one bounce with a reflection
 * found by marching.
 */
using System.Diagnostics;
using System.Numerics;
using Stackfall.Engine.Physics;
using Xunit.Abstractions;
using static Stackfall.Tests.Engine.Physics.PhysicsFixture;

namespace Stackfall.Tests.Engine.Physics;

// Whole-scene properties: a walled board with balls and moving kinematic prisms.
public class PhysicsSceneTests(ITestOutputHelper output)
{
    private static readonly Vector2[] Hexagon = MakeHexagon();

    // A board 10 wide with walls all round, rows of hexagonal prisms swaying and turning as the game moves
    // its blocks, and balls that keep their own speed (the game sets it every frame).
    private sealed class Board
    {
        public const int BallLayer = 8;
        public readonly PhysicsWorld World = ZeroGravityWorld();
        public readonly List<PhysicsBody> Balls = new();
        public readonly List<PhysicsBody> Prisms = new();
        /// <summary>
        /// Parallel to the public lists: _homes[i] belongs to Prisms[i] and _speeds[i] to Balls[i],
        /// so entries must be added together and in the same order.
        /// </summary>
        private readonly List<Vector3> _homes = new();
        private readonly List<float> _speeds = new();
        public readonly float Depth;
        public int Contacts;
        private int _frame;

        // Planar: the balls fly flat as in the game (rotation locked too) and are swept exactly; otherwise Jitter steps them.
        public Board(int seed, int balls, int rows, int columns, bool ballsCollide, bool planar, float nudge = 0f)
        {
            // The seed fixes the scene only together with the order of the draws below; an added
            // or moved draw changes every ball after it.
            var rng = new Random(seed);
            // The inner wall faces lie at x = -5 and 5, z = -10 and z = Depth - 10. With 3 rows
            // Depth is 15, so the board ends at z = 5, two units behind the last row at z = 3.
            Depth = rows + 12f;
            Box(World, new Vector3(-5.5f, 0, Depth / 2 - 10), new Vector3(1, 2, Depth + 2));
            Box(World, new Vector3(5.5f, 0, Depth / 2 - 10), new Vector3(1, 2, Depth + 2));
            Box(World, new Vector3(0, 0, -10.5f), new Vector3(12, 2, 1));
            Box(World, new Vector3(0, 0, Depth - 9.5f), new Vector3(12, 2, 1));
            float spacing = 10f / columns;
            for (int row = 0; row < rows; row++)
            for (int col = 0; col < columns; col++)
            {
                var prism = World.CreateBody($"prism {row},{col}", BodyMotion.Kinematic);
                // Scaling the unit hexagon by 0.3 puts its corners 0.3 from the centre and its
                // flat sides about 0.26 from it.
                prism.SetConvexPrism(Hexagon, 1f, scale: new Vector3(0.3f, 1, 0.3f));
                prism.Restitution = 1f;
                var home = new Vector3(-5 + spacing * (col + 0.5f) + (row % 2) * 0.2f, 0, 1 + row);
                prism.Position = home;
                Prisms.Add(prism);
                _homes.Add(home);
            }
            for (int i = 0; i < balls; i++)
            {
                float angle = (float)(rng.NextDouble() * Math.PI * 2);
                // The nudge is added after the draw and to the first ball only, so the other balls
                // start exactly as they would without it.
                float speed = 12f + (float)rng.NextDouble() * 5f + (i == 0 ? nudge : 0f);
                // Balls start with z between -9.6 and -0.6 and x within 4.6 of the middle, clear
                // of the walls and of the first prism row at z = 1.
                var position = new Vector3(-4.6f + (float)rng.NextDouble() * 9.2f, 0, -9.6f + (float)rng.NextDouble() * 9f);
                var ball = Ball(World, position, new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * speed);
                ball.Locks = planar ? AxisLock.PositionY | AxisLock.Rotation : AxisLock.PositionY;
                if (planar) ball.Solver = BodySolver.Planar;
                ball.Layer = BallLayer;
                Balls.Add(ball);
                _speeds.Add(speed);
            }
            if (!ballsCollide) World.Layers.IgnoreCollision(BallLayer, BallLayer);
            World.ContactBegin = (_, _) => Contacts++;
        }

        public void Frame()
        {
            _frame++;
            for (int i = 0; i < Balls.Count; i++)
            {
                var v = Balls[i].Velocity;
                // Bounces off moving prisms change a ball's speed, so it is scaled back to its
                // own. A ball almost at rest has no usable direction, and normalizing zero would
                // give NaN.
                if (v.LengthSquared() > 1e-6f) Balls[i].Velocity = Vector3.Normalize(v) * _speeds[i];
            }
            // Poses come from the home position and the frame number, not from the last pose, so
            // no error builds up. The targets must be set before the step that moves the prisms to
            // them.
            var sway = new Vector3(0.2f * MathF.Sin(_frame * 0.03f), 0, 0);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _frame * 0.01f);
            for (int i = 0; i < Prisms.Count; i++) Prisms[i].MoveKinematic(_homes[i] + sway, turn);
            World.Step(PhysicsFixture.Frame);
        }

        // Balls whose centre is inside a prism's inner circle or within half a radius of a wall's face.
        public int CountEscaped()
        {
            int escaped = 0;
            foreach (var ball in Balls)
            {
                var p = ball.Position;
                bool outside = MathF.Abs(p.X) > 5 - 0.075f || p.Z < -10 + 0.075f || p.Z > Depth - 10 - 0.075f;
                bool inPrism = Prisms.Exists(prism =>
                {
                    var d = prism.Position - p;
                    // 0.2 is less than the 0.26 to a flat side, so this holds however the prism is
                    // turned and does not count a shallow overlap.
                    return d.X * d.X + d.Z * d.Z < 0.2f * 0.2f;
                });
                if (outside || inPrism) escaped++;
            }
            return escaped;
        }

        /// <summary>
        /// Hashes the raw float bits, so even a last-digit difference shows. Body order counts as
        /// well. HashCode is seeded per process, so compare values only within one run and never
        /// store them.
        /// </summary>
        public long Hash()
        {
            var hash = new HashCode();
            foreach (var body in World.Bodies)
            {
                var p = body.Position;
                var v = body.Velocity;
                hash.Add(BitConverter.SingleToInt32Bits(p.X));
                hash.Add(BitConverter.SingleToInt32Bits(p.Y));
                hash.Add(BitConverter.SingleToInt32Bits(p.Z));
                hash.Add(BitConverter.SingleToInt32Bits(v.X));
                hash.Add(BitConverter.SingleToInt32Bits(v.Z));
            }
            return hash.ToHashCode();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Same_inputs_give_bit_identical_results(bool planar)
    {
        long Run(float nudge)
        {
            // Each call builds a fresh board, so nothing carries over from one run to the next
            // except through the seed and the nudge.
            var board = new Board(seed: 7, balls: 50, rows: 3, columns: 6, ballsCollide: true, planar, nudge);
            using var _ = board.World;
            for (int i = 0; i < 600; i++) board.Frame();
            Assert.True(board.Contacts > 100, $"only {board.Contacts} contacts: the scene is too quiet to prove anything");
            return board.Hash();
        }

        long first = Run(0f), second = Run(0f);
        Assert.Equal(first, second);
        // The hash does see a change as small as one ball's speed.
        Assert.NotEqual(first, Run(1e-3f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Steady_state_steps_allocate_nothing_per_frame(bool planar)
    {
        var board = new Board(seed: 3, balls: 40, rows: 3, columns: 6, ballsCollide: true, planar);
        using var _ = board.World;
        board.World.MultiThreaded = false; // count on this thread only
        // Warm-up: lets pools and buffers grow to their working size before the count starts.
        for (int i = 0; i < 300; i++) board.Frame();
        int contactsBefore = board.Contacts;

        // With 1200 frames the limit below is 9600 bytes, while a single 24-byte object per frame
        // would already make 28800.
        const int frames = 1200;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) board.Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(board.Contacts > contactsBefore + 100, "too few contacts during the measured frames");
        // Jitter now and then grows an internal pool (about a kilobyte over a thousand frames); anything
        // allocated per step or per frame would be at least 24 bytes a frame.
        Assert.True(allocated < frames * 8, $"{allocated} bytes over {frames} frames");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Full_board_of_300_balls_among_170_moving_prisms_never_tunnels(bool planar)
    {
        var board = new Board(seed: 11, balls: 300, rows: 17, columns: 10, ballsCollide: false, planar);
        using var _ = board.World;
        var frameTimes = new List<double>();
        int worst = 0, maxSteps = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            long start = Stopwatch.GetTimestamp();
            board.Frame();
            // The first 60 frames are left out of the timings as warm-up, but the escape check
            // still covers them.
            if (frame >= 60) frameTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            // Checked after every frame, since a ball that tunnels could be back on the board by
            // the end.
            worst = Math.Max(worst, board.CountEscaped());
            maxSteps = Math.Max(maxSteps, board.World.LastSubsteps);
        }

        // Timing is only reported (machines differ); run in Release for meaningful numbers.
        frameTimes.Sort();
        output.WriteLine($"ms per 60 Hz frame: mean {frameTimes.Average():F2}, p50 {frameTimes[frameTimes.Count / 2]:F2}, " +
                         $"p99 {frameTimes[(int)(frameTimes.Count * 0.99)]:F2}; world steps per frame up to {maxSteps}; contacts {board.Contacts}");
        Assert.Equal(0, worst);
        // Jitter: 17 units/s needs four steps, more would mean a speed leak. Planar: Jitter only moves the prisms.
        Assert.Equal(planar ? 1 : 4, maxSteps);
        Assert.True(board.Contacts > 1000);
    }

    [Theory]
    [InlineData(10f, 0.05f)]
    [InlineData(30f, -0.08f)]
    [InlineData(45f, 0.12f)]
    [InlineData(60f, -0.02f)]
    [InlineData(80f, 0.1f)]
    public void Ball_glancing_off_a_block_corner_leaves_in_the_exact_mirror_direction(float approachDegrees, float offset)
    {
        const float radius = 0.15f, speed = 15f;
        using var world = ZeroGravityWorld();
        Box(world, Vector3.Zero, Vector3.One);
        float angle = approachDegrees * MathF.PI / 180f;
        var direction = new Vector3(-MathF.Cos(angle), 0, -MathF.Sin(angle));
        var corner = new Vector3(0.5f, 0, 0.5f);
        // The start lies 3 units back along the path, shifted sideways by the offset, so the
        // ball's line misses the corner point by that much.
        var start = corner + new Vector3(-direction.Z, 0, direction.X) * offset - direction * 3f;
        var ball = Ball(world, start, direction * speed, radius);
        ball.Locks = AxisLock.PositionY | AxisLock.Rotation;
        ball.Solver = BodySolver.Planar;

        // Exact answer: march the centre until it first comes within the radius of the box, reflect there.
        var p = start;
        var expected = direction;
        for (int i = 0; i < 100_000; i++)
        {
            p += direction * 1e-4f;
            // Clamping the centre to the box gives its nearest point, so the gap is the contact
            // normal, whether a face or the corner is met first.
            var gap = p - Vector3.Clamp(p, new Vector3(-0.5f), new Vector3(0.5f));
            if (gap.Length() < radius)
            {
                var n = Vector3.Normalize(gap);
                expected = direction - 2 * Vector3.Dot(direction, n) * n;
                break;
            }
        }
        // If the march never reached the box, expected would still equal direction and the
        // comparison below would mean nothing.
        Assert.NotEqual(direction, expected);

        Run(world, 40);
        // Rounding can push the dot product just past 1, where Acos returns NaN, hence the clamp.
        float error = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(ball.Velocity), expected), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(error < 3f, $"left {error:F1} degrees off the mirror direction");
        Assert.Equal(speed, ball.Velocity.Length(), 2);
    }

    private static Vector2[] MakeHexagon()
    {
        // Corners of a unit hexagon in 60 degree steps, starting at (1, 0), then (0.5, 0.866).
        var points = new Vector2[6];
        for (int i = 0; i < 6; i++)
            points[i] = new Vector2(MathF.Cos(i * MathF.PI / 3), MathF.Sin(i * MathF.PI / 3));
        return points;
    }
}
