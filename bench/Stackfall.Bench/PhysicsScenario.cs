/*
 * Times the physics engine with no game logic on top. The constructor builds one world from static
 * walls, a 10 by 17 grid of kinematic prisms, the requested balls and, if asked for, some stars on
 * a floor. Step then advances it by one frame: ball speeds first, prism moves on even frames, and
 * the world step last, so that the step sees both. Measure owns a whole run: it builds a scenario,
 * warms it up, times each Step and disposes the world at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Stackfall.Engine.Physics;

namespace Stackfall.Bench;

/// <summary>Physics alone on a full board: 170 kinematic prisms creeping towards the player, walls, and flat-flying balls.</summary>
internal sealed class PhysicsScenario : IDisposable
{
    private const int Columns = 10, Rows = 17, BallLayer = 10, BlockLayer = 12, FloorLayer = 13, StarLayer = 15, Stars = 6;
    private const float BallRadius = 0.15f, BallY = 0.2f, Speed = 10.2f, Frame = 1f / 60f;

    private readonly PhysicsWorld _world;
    private readonly PhysicsBody[] _prisms;
    /// <summary>
    /// Shares its index with _prisms. Step works out the next position from this copy and does not
    /// read it back from the body.
    /// </summary>
    private readonly Vector3[] _prismPositions;
    private readonly List<PhysicsBody> _balls = new();
    /// <summary>
    /// The fixed seed gives runs with the same ball count the same starting places and directions,
    /// which keeps their timings comparable.
    /// </summary>
    private readonly Random _rng = new(3);
    private int _frame;

    public PhysicsScenario(int balls, bool multiThreaded, bool stars = false, float prismSize = 0.9f)
    {
        var layers = new PhysicsLayers();
        // Pairs not listed here still collide: balls against prisms and stars, and stars against
        // the floor.
        layers.IgnoreCollision(BallLayer, BallLayer);
        layers.IgnoreCollision(BlockLayer, BlockLayer);
        layers.IgnoreCollision(BallLayer, FloorLayer);
        layers.IgnoreCollision(BlockLayer, FloorLayer);
        layers.IgnoreCollision(BlockLayer, StarLayer);
        _world = new PhysicsWorld(layers) { MultiThreaded = multiThreaded };

        // Walls at x = +-5, the far end and the ball-return line at the near end.
        Wall(new Vector3(-5.5f, 0.5f, 5), new Vector3(1, 1, 26));
        // The box is 1 wide around x = 5.5, so its inner face is at 5. In the same way the end
        // walls face inwards at z = 17 and z = -7.
        Wall(new Vector3(5.5f, 0.5f, 5), new Vector3(1, 1, 26));
        Wall(new Vector3(0, 0.5f, 17.5f), new Vector3(12, 1, 1));
        Wall(new Vector3(0, 0.5f, -7.5f), new Vector3(12, 1, 1));

        // A few released stars resting on the floor under the board: slow dynamic bodies that Jitter still steps.
        if (stars) AddStars();

        float h = prismSize / 2;
        Vector2[] square = [new(-h, -h), new(h, -h), new(h, h), new(-h, h)];
        _prisms = new PhysicsBody[Columns * Rows];
        _prismPositions = new Vector3[_prisms.Length];
        for (int row = 0; row < Rows; row++)
        for (int col = 0; col < Columns; col++)
        {
            int i = row * Columns + col;
            var prism = _world.CreateBody(null, BodyMotion.Kinematic);
            prism.SetConvexPrism(square, 0.45f, new Vector3(0, 0.225f, 0));
            prism.Layer = BlockLayer;
            // Cells are one unit apart, with x from -4.5 to 4.5 and z from 0.5 to 16.5. Row 2,
            // column 3 has index 23 and starts at (-1.5, 0, 2.5).
            _prismPositions[i] = new Vector3(-4.5f + col, 0, 0.5f + row);
            prism.Position = _prismPositions[i];
            _prisms[i] = prism;
        }
        for (int i = 0; i < balls; i++) AddBall();
        _world.ContactBegin = (_, _) => Contacts++;
    }

    public int Contacts { get; private set; }

    public PhysicsWorld World => _world;

    public void Step()
    {
        _frame++;
        // The game restores every ball's speed each frame.
        foreach (var ball in _balls)
        {
            var v = ball.Velocity;
            float length = v.Length();
            // A ball at 5.1 is doubled to 10.2 and keeps its direction. One that has all but
            // stopped has no usable direction, and dividing by its length would blow up, so it is
            // left alone.
            if (length > 1e-4f) ball.Velocity = v * (Speed / length);
        }
        // The board creeps 0.02 towards the player every other frame; a row leaving the near end comes back at the far end.
        if (_frame % 2 == 0)
        {
            for (int i = 0; i < _prisms.Length; i++)
            {
                var p = _prismPositions[i] - new Vector3(0, 0, 0.02f);
                bool wrap = p.Z < -0.5f;
                // Adding the full 17 rows keeps the one-unit spacing: a prism at about -0.52
                // reappears at 16.48, one unit behind the row ahead of it.
                if (wrap) p.Z += Rows;
                _prismPositions[i] = p;
                // The jump to the far end is set as a position, not passed on as a kinematic move
                // of 17 units.
                if (wrap) _prisms[i].Position = p;
                else _prisms[i].MoveKinematic(p, Quaternion.Identity);
            }
        }
        _world.Step(Frame);
    }

    /// <summary>Milliseconds per frame after a warm-up, and bytes allocated per measured frame on this thread.</summary>
    public static (double[] Ms, double BytesPerFrame) Measure(int balls, bool multiThreaded, int warmup, int frames, bool stars = false, float prismSize = 0.9f,
        float maxStep = 0f)
    {
        using var scene = new PhysicsScenario(balls, multiThreaded, stars, prismSize);
        // Zero or less keeps the world's own MaxStep.
        if (maxStep > 0) scene.World.MaxStep = maxStep;
        for (int i = 0; i < warmup; i++) scene.Step();
        var ms = new double[frames];
        // Read after the result array is created, so that array is not counted in the bytes per
        // frame.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            scene.Step();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        return (ms, allocated / (double)frames);
    }

    public void Dispose() => _world.Dispose();

    private void Wall(Vector3 position, Vector3 size)
    {
        var wall = _world.CreateBody(null, BodyMotion.Static);
        wall.SetBox(size);
        wall.Restitution = 1f;
        wall.Position = position;
    }

    private void AddStars()
    {
        var floor = _world.CreateBody(null, BodyMotion.Static);
        floor.SetBox(new Vector3(10, 0.1f, 24));
        floor.Layer = FloorLayer;
        floor.Position = new Vector3(0, -0.1f, 5);
        for (int i = 0; i < Stars; i++)
        {
            var star = _world.CreateBody(null, BodyMotion.Dynamic);
            star.SetSphere(0.25f);
            star.Layer = StarLayer;
            star.Mass = 0.2f;
            // The floor's top is at y = -0.05, and a star of radius 0.25 centred at 0.2 just
            // touches it. The six stand at x = -3.75 to 3.75, 1.5 apart.
            star.Position = new Vector3(-3.75f + 1.5f * i, 0.2f, -3.25f);
        }
    }

    private void AddBall()
    {
        var ball = _world.CreateBody(null, BodyMotion.Dynamic);
        ball.SetSphere(BallRadius);
        ball.Layer = BallLayer;
        ball.Restitution = 1f;
        ball.UseGravity = false;
        ball.Locks = AxisLock.PositionY | AxisLock.Rotation;
        ball.Solver = BodySolver.Planar;
        // x stays within 4.5 of the middle and z between -6.8 and -0.8, so a ball of radius 0.15
        // starts clear of the walls and in front of the first row.
        ball.Position = new Vector3((float)(_rng.NextDouble() * 9 - 4.5), BallY, (float)(_rng.NextDouble() * 6 - 6.8));
        // The angle is measured from +z and lies within 60 degrees either side, so each ball sets
        // off towards the prisms. At 30 degrees the velocity is about (5.1, 0, 8.8).
        float a = (float)((_rng.NextDouble() * 120 - 60) * Math.PI / 180);
        ball.Velocity = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * Speed;
        _balls.Add(ball);
    }
}
