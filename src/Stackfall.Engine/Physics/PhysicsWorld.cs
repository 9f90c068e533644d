using System.Collections.ObjectModel;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stackfall.Engine.Physics;

/// <summary>A physics world over Jitter2: bodies, layered filtering, ray casts and contact-begin reports.</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly ReadOnlyCollection<PhysicsBody> _bodiesView;
    private readonly List<PhysicsBody> _kinematic = new();
    private readonly List<PhysicsBody> _moving = new();
    private readonly List<PhysicsBody> _planar = new(256);
    private readonly PlanarSolver _planarSolver = new();
    private readonly StaticOverlaps _overlaps = new();
    private readonly SphereContactFilter _sphereFilter = new();
    // Sized for a busy frame so steady play never grows them.
    private List<ContactPair> _pending = new(256);
    private readonly List<ContactPair> _threadedContacts = new(64);
    private bool _threadedStep;
    private List<ContactPair> _delivering = new(256);
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _rayMask;
    private int _nextId;
    private int _layersVersion;
    private bool _inStep;
    private float _maxStep = 1f / 120f;
    private int _maxSubsteps = 64;
    private int _stepStamp;
    // Below this many dynamic Jitter bodies (a few stars, released blocks) its threads cost more than they save.
    private const int ThreadedFrom = 32;
    private int _jitterDynamic;
    // Dynamic bodies Jitter would move this frame (all but the flat-flying balls).
    private readonly List<PhysicsBody> _coasting = new(64);
    // Set when bodies moved without a Jitter step, so the tree's boxes lag behind until refreshed.
    private bool _treeStale;
    private float _frameDt;
    // Layers of the flat-flying balls this frame: bodies that ignore all of them need not look at each ball.
    private uint _planarLayers;
    // How far apart two shapes may be when Jitter already makes a contact of them, and then some.
    private const float ContactReach = 0.05f;

    /// <summary>Creates an empty world; layers may be shared between worlds.</summary>
    public PhysicsWorld(PhysicsLayers? layers = null)
    {
        Layers = layers ?? new PhysicsLayers();
        _layersVersion = Layers.Version;
        _bodiesView = _bodies.AsReadOnly();
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            // Sleeping would freeze slow game objects.
            AllowDeactivation = false,
            SubstepCount = 1,
            Gravity = new JVector(0f, -9.81f, 0f),
            BroadPhaseFilter = new LayerFilter(Layers),
            NarrowPhaseFilter = _sphereFilter,
        };
        // Jitter makes contacts only where a dynamic body takes part; other pairs would only be tracked and skipped.
        _world.DynamicTree.Filter = MayTouch;
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    /// <summary>Layer names and the ignore table.</summary>
    public PhysicsLayers Layers { get; }

    /// <summary>Gravity acceleration, default (0, -9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => PhysicsBody.ToNumerics(_world.Gravity);
        set
        {
            _world.Gravity = PhysicsBody.ToJitter(value);
            bool vertical = value.X == 0 && value.Z == 0;
            if (vertical == GravityIsVertical) return;
            GravityIsVertical = vertical;
            // Sideways gravity would pull flat-flying balls off their paths: they go back to Jitter (and return).
            foreach (var body in _bodies) body.RefreshPlanar();
        }
    }

    /// <summary>Longest Jitter world step in seconds (default 1/120; faster bodies get shorter ones); flat-flying balls are swept exactly instead.</summary>
    public float MaxStep
    {
        get => _maxStep;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Must be positive.");
            _maxStep = value;
        }
    }

    /// <summary>Most world steps one Step may take, however fast the bodies (default 64).</summary>
    public int MaxSubsteps
    {
        get => _maxSubsteps;
        set => _maxSubsteps = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "At least one.");
    }

    /// <summary>Whether Jitter may use its worker threads, which it does only with enough dynamic bodies to gain (default true; results are the same either way).</summary>
    public bool MultiThreaded { get; set; } = true;

    /// <summary>Give sphere contacts the normal of their first touch, so corner bounces come out right (default true).</summary>
    public bool ExactSphereContacts
    {
        get => _world.NarrowPhaseFilter != null;
        set => _world.NarrowPhaseFilter = value ? _sphereFilter : null;
    }

    /// <summary>Called once per new contact pair, after the world step that made it, on the stepping thread.</summary>
    public Action<PhysicsBody, PhysicsBody>? ContactBegin { get; set; }

    /// <summary>Every body in the world, in creation order.</summary>
    public IReadOnlyList<PhysicsBody> Bodies => _bodiesView;

    /// <summary>World steps the last Step was divided into (taken by Jitter, or by the world itself when nothing could collide).</summary>
    public int LastSubsteps { get; private set; }

    // Jitter world steps actually taken by the last Step: 0 when it had nothing to collide.
    internal int LastJitterSteps { get; private set; }

    internal bool GravityIsVertical { get; private set; } = true;

    /// <summary>True while a Step runs, including its ContactBegin calls.</summary>
    public bool IsStepping => _inStep;

    /// <summary>
    /// Runs a small throwaway world in which each kind of collider meets the others: blocks falling onto a floor and
    /// onto each other, spheres dropping onto a moving block and onto a cylinder, a flat ball bouncing between blocks. The
    /// first contacts of a process otherwise cost tens of milliseconds, once, while the runtime compiles the physics'
    /// code; a host calls this before its first frame so that cost does not land in play. Returns the time it took.
    /// </summary>
    public static TimeSpan WarmUp()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        // Layers as a game has them, one pair ignoring each other (the ball and the lower floor).
        var layers = new PhysicsLayers();
        layers.IgnoreCollision(1, 2);
        using (var world = new PhysicsWorld(layers))
        {
            world.ContactBegin = static (_, _) => { };
            ReadOnlySpan<Vector2> square = [new(-0.45f, -0.45f), new(0.45f, -0.45f), new(0.45f, 0.45f), new(-0.45f, 0.45f)];
            var floor = world.CreateBody(null, BodyMotion.Static);
            floor.SetBox(new Vector3(12f, 1f, 12f), new Vector3(0f, -0.5f, 0f));
            var wall = world.CreateBody(null, BodyMotion.Static);
            wall.SetBox(new Vector3(1f, 2f, 12f));
            wall.Position = new Vector3(-4f, 0.5f, 0f);
            var moving = world.CreateBody(null, BodyMotion.Kinematic);
            moving.SetConvexPrism(square, 0.45f);
            moving.Position = new Vector3(2f, 0f, 0f);
            for (int i = 0; i < 3; i++)
            {
                var block = world.CreateBody(null, BodyMotion.Dynamic);
                block.SetConvexPrism(square, 0.45f);
                block.Position = new Vector3(-2f + i * 0.1f, 0.6f + i * 0.6f, 0f);
            }
            var crate = world.CreateBody(null, BodyMotion.Dynamic);
            crate.SetBox(new Vector3(0.5f, 0.5f, 0.5f));
            crate.Position = new Vector3(-2f, 2.5f, 0.1f);
            var post = world.CreateBody(null, BodyMotion.Static);
            post.SetCylinder(0.5f, 0.3f);
            post.Position = new Vector3(2f, 0.25f, 2f);
            var star = world.CreateBody(null, BodyMotion.Dynamic);
            star.SetSphere(0.2f);
            star.Locks = AxisLock.PositionX;
            star.Position = new Vector3(2f, 1.5f, 1.9f);
            var rider = world.CreateBody(null, BodyMotion.Dynamic);
            rider.SetSphere(0.2f);
            rider.Locks = AxisLock.PositionX;
            rider.Position = new Vector3(2f, 0.8f, 0f);
            var ball = world.CreateBody(null, BodyMotion.Dynamic);
            ball.SetSphere(0.15f);
            ball.UseGravity = false;
            ball.Locks = AxisLock.PositionY | AxisLock.Rotation;
            ball.Solver = BodySolver.Planar;
            ball.Position = new Vector3(0f, 0.2f, 0f);
            ball.Velocity = new Vector3(-12f, 0f, 3f);
            ball.Layer = 1;
            var ignored = world.CreateBody(null, BodyMotion.Static);
            ignored.SetBox(new Vector3(12f, 0.2f, 12f));
            ignored.Position = new Vector3(0f, -0.1f, 0f);
            ignored.Layer = 2;
            for (int f = 0; f < 40; f++)
            {
                moving.MoveKinematic(new Vector3(2f, 0f, -0.02f * f), Quaternion.Identity);
                world.Step(1f / 60f);
                if (f == 20) ball.Locks = AxisLock.None;
                world.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, PhysicsLayers.MaskOf(0, 1), out _);
            }
        }
        return System.Diagnostics.Stopwatch.GetElapsedTime(start);
    }

    /// <summary>Adds a body without a collider.</summary>
    public PhysicsBody CreateBody(object? owner, BodyMotion motion)
    {
        ObjectDisposedException.ThrowIf(_world.IsDisposed, this);
        var body = new PhysicsBody(this, _world, owner, motion, _nextId++);
        _bodies.Add(body);
        if (motion == BodyMotion.Kinematic) _kinematic.Add(body);
        _overlaps.OnMotion(body, null);
        return body;
    }

    /// <summary>Takes a body out of the world; later calls do nothing.</summary>
    public void RemoveBody(PhysicsBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (body.IsRemoved || body.World != this) return;
        if (body.IsPlanar) _planar.Remove(body);
        body.MarkRemoved();
        _world.Remove(body.Rigid);
        _bodies.Remove(body);
        if (body.Motion == BodyMotion.Kinematic) _kinematic.Remove(body);
        if (body.InMovingList)
        {
            _moving.Remove(body);
            body.InMovingList = false;
        }
        _overlaps.Forget(body);
    }

    /// <summary>Advances the simulation by dt in equal world steps, short enough that nothing tunnels; dt of 0 does nothing.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0) || float.IsInfinity(dt)) return;
        ObjectDisposedException.ThrowIf(_world.IsDisposed, this);
        if (_inStep) throw new InvalidOperationException("Step cannot be called from inside a contact callback.");

        if (Layers.Version != _layersVersion)
        {
            // Contacts made under the old ignore table must not keep blocking.
            _layersVersion = Layers.Version;
            foreach (var body in _bodies)
            {
                body.Rigid.ClearContactCache();
                body.ClearTouches();
            }
            _overlaps.MarkEveryoneDirty(_bodies);
        }

        _frameDt = dt;
        int steps = StepsFor(dt, out bool coast);
        float h = dt / steps;
        LastSubsteps = steps;
        LastJitterSteps = coast ? 0 : steps;
        int stamp = ++_stepStamp;
        _inStep = true;
        try
        {
            // Flat-flying balls see kinematic bodies move from their present pose to their target over the whole step.
            foreach (var body in _moving)
            {
                if (body.IsRemoved || !body.HasTarget || body.Motion != BodyMotion.Kinematic) continue;
                body.SweepVelocity = (body.TargetPosition - PhysicsBody.ToNumerics(body.Rigid.Position)) / dt;
                body.SweepStamp = stamp;
            }
            if (coast)
            {
                // Nothing Jitter could collide this frame: its step would only move bodies, which is cheaper done here.
                for (int i = 0; i < steps; i++) Coast(h);
                SettleKinematic(refreshBoxes: true);
                _overlaps.Update(this, _kinematic, dt, _pending);
                Deliver();
            }
            else
            {
                // Jitter pairs bodies from its tree: it must see where everything went while it was not stepped.
                RefreshTree();
                for (int i = 0; i < steps; i++)
                {
                    DriveKinematic(h * (steps - i));
                    _sphereFilter.StepTime = h;
                    StepJitter(h, MultiThreaded && _jitterDynamic >= ThreadedFrom);
                    if (i == steps - 1) SettleKinematic(refreshBoxes: false);
                    _overlaps.Update(this, _kinematic, h, _pending);
                    Deliver();
                }
            }
            // Then the balls, against everything else where it ended up.
            if (_planar.Count > 0)
            {
                _planarSolver.Solve(Layers, _bodies, _planar, dt, stamp, _pending);
                Deliver();
            }
        }
        finally
        {
            _inStep = false;
        }
    }

    /// <summary>Nearest hit along the ray on an enabled collider whose layer is in layerMask; rays starting inside a collider ignore it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 0) || !(maxDistance > 0) || _world.IsDisposed) return false;
        RefreshTree();
        var dir = direction / length;
        _rayMask = layerMask;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(PhysicsBody.ToJitter(origin), PhysicsBody.ToJitter(dir), _rayPre, _rayPost,
                out var proxy, out var normal, out float lambda)
            : _world.DynamicTree.RayCast(PhysicsBody.ToJitter(origin), PhysicsBody.ToJitter(dir), maxDistance, _rayPre, _rayPost,
                out proxy, out normal, out lambda);
        if (found && proxy is RigidBodyShape shape && shape.RigidBody.Tag is PhysicsBody body)
            hit = new RaycastHit(body, origin + dir * lambda, PhysicsBody.ToNumerics(normal), lambda);
        else found = false;
        // Flat-flying balls are not in Jitter's tree.
        if (PlanarSolver.Raycast(_planar, origin, dir, found ? lambda : maxDistance, layerMask, out var ballHit))
        {
            hit = ballHit;
            found = true;
        }
        return found;
    }

    /// <summary>Frees the Jitter world; bodies read as removed afterwards.</summary>
    public void Dispose()
    {
        if (_world.IsDisposed) return;
        foreach (var body in _bodies) body.MarkRemoved();
        _bodies.Clear();
        _kinematic.Clear();
        _moving.Clear();
        _planar.Clear();
        _world.Dispose();
    }

    internal void QueueJitterContact(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is not PhysicsBody a || arbiter.Body2.Tag is not PhysicsBody b) return;
        if (!_threadedStep) _pending.Add(new ContactPair(a, b));
        else lock (_threadedContacts) _threadedContacts.Add(new ContactPair(a, b));
    }

    // A threaded step makes its contacts on Jitter's worker threads, in whatever order they run: gathered under a lock
    // and put in the bodies' order, they reach the game the same way every time (which block reached the line first).
    private void StepJitter(float dt, bool threaded)
    {
        _threadedStep = threaded;
        try
        {
            _world.Step(dt, threaded);
        }
        finally
        {
            _threadedStep = false;
        }
        if (_threadedContacts.Count == 0) return;
        _threadedContacts.Sort(ContactOrder.Instance);
        _pending.AddRange(_threadedContacts);
        _threadedContacts.Clear();
    }

    private sealed class ContactOrder : IComparer<ContactPair>
    {
        public static readonly ContactOrder Instance = new();

        // Either body may be Jitter's first of the pair, so the pair is ordered by its lower id, then its higher.
        public int Compare(ContactPair x, ContactPair y)
        {
            int c = Math.Min(x.A.Id, x.B.Id).CompareTo(Math.Min(y.A.Id, y.B.Id));
            return c != 0 ? c : Math.Max(x.A.Id, x.B.Id).CompareTo(Math.Max(y.A.Id, y.B.Id));
        }
    }

    internal void MarkOverlapDirty(PhysicsBody body) => _overlaps.MarkDirty(body);

    internal void OnKinematicTarget(PhysicsBody body)
    {
        if (body.InMovingList) return;
        body.InMovingList = true;
        _moving.Add(body);
    }

    internal void OnPlanarChanged(PhysicsBody body)
    {
        if (body.IsPlanar) _planar.Add(body);
        else _planar.Remove(body);
    }

    internal void OnMotionChanged(PhysicsBody body, BodyMotion old)
    {
        if (old == BodyMotion.Kinematic) _kinematic.Remove(body);
        if (body.Motion == BodyMotion.Kinematic) _kinematic.Add(body);
        _overlaps.OnMotion(body, old);
    }

    private int StepsFor(float dt, out bool coast)
    {
        // The small tolerance keeps 1/60 over 1/120 at two steps despite rounding.
        int steps = Math.Max(1, (int)MathF.Ceiling(dt / _maxStep - 1e-4f));

        _coasting.Clear();
        coast = true;
        foreach (var body in _bodies)
        {
            if (body.Motion != BodyMotion.Dynamic || body.IsPlanar) continue;
            _coasting.Add(body);
            if (body.Rigid.Data.EnableGyroscopicForces) coast = false;
        }
        // Kinematic bodies always move to their targets; one pushed by a bare velocity is Jitter's to move.
        if (coast && AnyKinematicDrifting()) coast = false;
        if (_coasting.Count == 0)
        {
            _jitterDynamic = 0;
            return 1;
        }

        RefreshTree();
        _planarLayers = 0;
        foreach (var ball in _planar)
            if (ball.CollidesNow) _planarLayers |= 1u << ball.LayerFast;
        float others = coast ? FastestOtherTravel(dt) : 0f;

        // Fast bodies need shorter steps: each must move less than half its thickness per step. Flat-flying
        // balls are swept exactly and do not count; with no other dynamic body, one step moves the kinematic ones.
        float worst = 0f;
        int dynamic = 0;
        float limit = 0.5f * steps / dt; // speed / inner radius that the base steps already handle
        float fall = GravityReach(dt);
        foreach (var body in _coasting)
        {
            if (!body.CollidesNow) continue;
            dynamic++;
            float speed = body.Rigid.Velocity.Length();
            bool clear = false;
            // A body with nothing it could meet this frame, even if everything else comes its way, can be moved
            // without Jitter (a ball falling away below the board, a star far from its floor).
            if (coast)
            {
                clear = body.Rigid.Contacts.Count == 0 && ClearThisFrame(body, dt, others);
                if (!clear) coast = false;
            }
            float need = speed / body.Shape!.InnerRadius;
            // A fast body with nothing it could meet along this frame's path cannot tunnel through anything,
            // so it needs no shorter steps.
            if (need > worst && need > limit && (clear || NothingAlongPath(body, speed * dt))) continue;
            worst = MathF.Max(worst, need);
        }
        _jitterDynamic = dynamic;
        if (dynamic == 0) return 1;
        if (worst > 0)
        {
            float needed = MathF.Floor(worst * dt / 0.5f) + 1f;
            if (needed > steps) steps = needed >= _maxSubsteps ? _maxSubsteps : (int)needed;
        }
        return Math.Min(steps, _maxSubsteps);
    }

    private readonly List<IDynamicTreeProxy> _pathHits = new();

    private bool NothingAlongPath(PhysicsBody body, float distance)
    {
        RefreshTree();
        var box = body.Shape!.JitterShape.WorldBoundingBox;
        var grow = new JVector(distance, distance, distance);
        var swept = new JBoundingBox(box.Min - grow, box.Max + grow);
        _pathHits.Clear();
        _world.DynamicTree.Query(_pathHits, swept);
        bool nothing = true;
        foreach (var proxy in _pathHits)
        {
            if (proxy is not RigidBodyShape shape || shape.RigidBody.Tag is not PhysicsBody other || other == body) continue;
            if (!other.CollidesNow || Layers.IgnoredFast(body.LayerFast, other.LayerFast)) continue;
            nothing = false;
            break;
        }
        _pathHits.Clear();
        if (!nothing) return false;
        // Flat-flying balls live outside Jitter's tree.
        if (IgnoresEveryBall(body)) return true;
        foreach (var ball in _planar)
        {
            if (ball == body || !ball.CollidesNow || Layers.IgnoredFast(body.LayerFast, ball.LayerFast)) continue;
            var c = PhysicsBody.ToJitter(ball.Position);
            float r = ball.Shape!.Radius + ball.PlanarVelocity.Length() * _frameDt;
            if (c.X + r >= swept.Min.X && c.X - r <= swept.Max.X && c.Y + r >= swept.Min.Y && c.Y - r <= swept.Max.Y &&
                c.Z + r >= swept.Min.Z && c.Z - r <= swept.Max.Z)
                return false;
        }
        return true;
    }

    // Whether nothing the body collides with can come within contact distance of it this frame: its own path
    // (gravity included) against every other body's reach, with the tree's boxes current.
    private bool ClearThisFrame(PhysicsBody body, float dt, float others)
    {
        var box = body.Shape!.JitterShape.WorldBoundingBox;
        var path = body.Rigid.Velocity * dt;
        var pad = new JVector(GravityReach(dt) + SpinReach(body, dt) + ContactReach);
        var swept = new JBoundingBox(JVector.Min(box.Min, box.Min + path) - pad, JVector.Max(box.Max, box.Max + path) + pad);
        var grow = new JVector(others);
        _pathHits.Clear();
        _world.DynamicTree.Query(_pathHits, new JBoundingBox(swept.Min - grow, swept.Max + grow));
        bool clear = true;
        foreach (var proxy in _pathHits)
        {
            if (proxy is not RigidBodyShape shape || shape.RigidBody.Tag is not PhysicsBody other || other == body) continue;
            if (!other.CollidesNow || Layers.IgnoredFast(body.LayerFast, other.LayerFast)) continue;
            var reach = new JVector(TravelOf(other, dt));
            var near = shape.WorldBoundingBox;
            if (JBoundingBox.Disjoint(swept, new JBoundingBox(near.Min - reach, near.Max + reach))) continue;
            clear = false;
            break;
        }
        _pathHits.Clear();
        if (!clear) return false;
        if (IgnoresEveryBall(body)) return true;
        foreach (var ball in _planar)
        {
            if (!ball.CollidesNow || Layers.IgnoredFast(body.LayerFast, ball.LayerFast)) continue;
            var c = PhysicsBody.ToJitter(ball.PlanarPosition);
            var r = new JVector(ball.Shape!.Radius + ball.PlanarVelocity.Length() * dt);
            if (!JBoundingBox.Disjoint(swept, new JBoundingBox(c - r, c + r))) return false;
        }
        return true;
    }

    private bool IgnoresEveryBall(PhysicsBody body) => (Layers.IgnoredMask(body.LayerFast) & _planarLayers) == _planarLayers;

    // How far the body's shape can get from where it is by the end of this frame.
    private float TravelOf(PhysicsBody body, float dt)
    {
        ref var data = ref body.Rigid.Data;
        if (body.Motion == BodyMotion.Static || body.Shape == null) return 0f;
        if (body.Motion == BodyMotion.Kinematic && body.HasTarget)
        {
            float travel = (body.TargetPosition - PhysicsBody.ToNumerics(data.Position)).Length();
            float dot = MathF.Abs(Quaternion.Dot(PhysicsBody.ToNumerics(data.Orientation), body.TargetOrientation));
            if (dot >= 1f) return travel;
            var box = body.Shape.JitterShape.WorldBoundingBox;
            return travel + 2f * DetMath.Acos(dot) * (box.Max - box.Min).Length() * 0.5f;
        }
        return data.Velocity.Length() * dt + SpinReach(body, dt) + (body.Motion == BodyMotion.Dynamic ? GravityReach(dt) : 0f);
    }

    // How far a turning shape's surface can move this frame; a sphere about its centre turns in place.
    private static float SpinReach(PhysicsBody body, float dt)
    {
        var shape = body.Shape;
        if (shape == null || (shape.Kind == CollisionShapeKind.Sphere && shape.Center == Vector3.Zero)) return 0f;
        var box = shape.JitterShape.WorldBoundingBox;
        return body.Rigid.Data.AngularVelocity.Length() * dt * (box.Max - box.Min).Length() * 0.5f;
    }

    private void DriveKinematic(float remaining)
    {
        for (int i = _moving.Count - 1; i >= 0; i--)
        {
            var body = _moving[i];
            if (body.IsRemoved || !body.HasTarget || body.Motion != BodyMotion.Kinematic)
            {
                body.InMovingList = false;
                _moving.RemoveAt(i);
                continue;
            }
            var rb = body.Rigid;
            var position = PhysicsBody.ToNumerics(rb.Position);
            rb.Velocity = PhysicsBody.ToJitter((body.TargetPosition - position) / remaining);
            rb.AngularVelocity = PhysicsBody.ToJitter(AngularVelocityTowards(PhysicsBody.ToNumerics(rb.Orientation), body.TargetOrientation, remaining));
            _overlaps.MarkDirty(body);
        }
    }

    private void SettleKinematic(bool refreshBoxes)
    {
        foreach (var body in _moving)
        {
            body.InMovingList = false;
            if (body.IsRemoved || !body.HasTarget || body.Motion != BodyMotion.Kinematic) continue;
            // The body is already there up to rounding. Writing the raw data keeps its contacts: the Position
            // setter would discard them, costing time and reporting every pushed ball as a new contact each frame.
            ref var data = ref body.Rigid.Data;
            data.Position = PhysicsBody.ToJitter(body.TargetPosition);
            data.Orientation = PhysicsBody.ToJitter(body.TargetOrientation);
            data.Velocity = JVector.Zero;
            data.AngularVelocity = JVector.Zero;
            body.HasTarget = false;
            _overlaps.MarkDirty(body);
            // Without a Jitter step its box stays where it was: overlap tests and the tree need the new one.
            if (refreshBoxes) RefreshBox(body);
        }
        _moving.Clear();
    }

    // Jitter's own integration of a body that touches nothing, for one step of h: damping is off, there are no
    // forces or torques, and the only rotation lock is all-or-nothing.
    private void Coast(float h)
    {
        var gravity = _world.Gravity;
        foreach (var body in _coasting)
        {
            var rb = body.Rigid;
            ref var data = ref rb.Data;
            data.Velocity += data.DeltaVelocity;
            data.Position += data.Velocity * h;
            var allowed = rb.AllowedMotion;
            data.Velocity = Restrict(data.Velocity, allowed);
            data.DeltaVelocity = rb.AffectedByGravity ? Restrict(gravity, allowed) * h : JVector.Zero;
            if ((allowed & MotionAxes.Angular) == 0) data.AngularVelocity = JVector.Zero;
            if (data.AngularVelocity == JVector.Zero) continue;
            data.Orientation = JQuaternion.Normalize(MathHelper.RotationQuaternion(data.AngularVelocity, h) * data.Orientation);
            var turn = JMatrix.CreateFromQuaternion(data.Orientation);
            JSymmetricMatrix.Transform(rb.InverseInertia, turn, out data.InverseInertiaWorld);
        }
        foreach (var body in _coasting) RefreshBox(body);
    }

    private static JVector Restrict(JVector v, MotionAxes allowed)
    {
        if ((allowed & MotionAxes.LinearX) == 0) v.X = 0f;
        if ((allowed & MotionAxes.LinearY) == 0) v.Y = 0f;
        if ((allowed & MotionAxes.LinearZ) == 0) v.Z = 0f;
        return v;
    }

    private void RefreshBox(PhysicsBody body)
    {
        if (body.IsPlanar || body.Shape == null) return;
        body.Shape.JitterShape.UpdateWorldBoundingBox();
        _treeStale = true;
    }

    // Jitter's tree is refreshed only when something asks it (a ray, a query, a Jitter step) after frames it was not stepped.
    internal DynamicTree Tree
    {
        get
        {
            RefreshTree();
            return _world.DynamicTree;
        }
    }

    private void RefreshTree()
    {
        if (!_treeStale) return;
        _treeStale = false;
        _world.DynamicTree.Update(false, _maxStep);
    }

    private bool AnyKinematicDrifting()
    {
        foreach (var body in _kinematic)
        {
            if (body.HasTarget) continue;
            ref var data = ref body.Rigid.Data;
            if (data.Velocity != JVector.Zero || data.AngularVelocity != JVector.Zero) return true;
        }
        return false;
    }

    // The farthest any kinematic or free dynamic body can get this frame: the first cut of what a body counted as
    // clear must be clear of.
    private float FastestOtherTravel(float dt)
    {
        float most = 0f;
        foreach (var body in _moving)
            if (!body.IsRemoved && body.HasTarget && body.Motion == BodyMotion.Kinematic && body.CollidesNow)
                most = MathF.Max(most, TravelOf(body, dt));
        foreach (var body in _coasting)
            if (body.CollidesNow) most = MathF.Max(most, TravelOf(body, dt));
        return most;
    }

    private float GravityReach(float dt) => _world.Gravity.Length() * dt * dt;

    private void Deliver()
    {
        if (_pending.Count == 0) return;
        (_pending, _delivering) = (_delivering, _pending);
        try
        {
            var callback = ContactBegin;
            if (callback == null) return;
            foreach (var pair in _delivering)
            {
                // An earlier callback may have removed one of them.
                if (pair.A.IsRemoved || pair.B.IsRemoved) continue;
                callback(pair.A, pair.B);
            }
        }
        finally
        {
            _delivering.Clear();
        }
    }

    // World-space angular velocity that turns from into to over the given time.
    private static Vector3 AngularVelocityTowards(Quaternion from, Quaternion to, float time)
    {
        var delta = to * Quaternion.Conjugate(from);
        if (delta.W < 0) delta = -delta;
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sinHalf = axis.Length();
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * DetMath.Atan2(sinHalf, delta.W);
        return axis * (angle / (sinHalf * time));
    }

    private static bool MayTouch(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ra = sa.RigidBody;
        var rb = sb.RigidBody;
        return ra != rb && (ra.Data.MotionType == MotionType.Dynamic || rb.Data.MotionType == MotionType.Dynamic);
    }

    // The tree pairs a body by its motion when it enters or moves: one that became dynamic is paired anew at once.
    internal void OnJitterMotionChanged(PhysicsBody body)
    {
        if (body.IsPlanar || body.Shape == null) return;
        _world.DynamicTree.Update(body.Shape.JitterShape);
    }

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape && shape.RigidBody.Tag is PhysicsBody body
        && body.CollidesNow && (_rayMask & (1 << body.LayerFast)) != 0;

    // Jitter reports a ray starting inside a shape as a hit at distance 0 with no normal.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Normal != JVector.Zero;
}
