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
    private readonly StaticOverlaps _overlaps = new();
    private readonly SphereContactFilter _sphereFilter = new();
    // Sized for a busy frame so steady play never grows them.
    private List<ContactPair> _pending = new(256);
    private List<ContactPair> _delivering = new(256);
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _rayMask;
    private int _nextId;
    private int _layersVersion;
    private bool _inStep;
    private float _maxStep = 1f / 240f;
    private int _maxSubsteps = 64;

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
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    /// <summary>Layer names and the ignore table.</summary>
    public PhysicsLayers Layers { get; }

    /// <summary>Gravity acceleration, default (0, -9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => PhysicsBody.ToNumerics(_world.Gravity);
        set => _world.Gravity = PhysicsBody.ToJitter(value);
    }

    /// <summary>Longest world step in seconds (default 1/240).</summary>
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

    /// <summary>Whether world steps use Jitter's worker threads (default true; results are the same either way).</summary>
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

    /// <summary>World steps taken by the last Step.</summary>
    public int LastSubsteps { get; private set; }

    /// <summary>True while a Step runs, including its ContactBegin calls.</summary>
    public bool IsStepping => _inStep;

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
            foreach (var body in _bodies) body.Rigid.ClearContactCache();
            _overlaps.MarkEveryoneDirty(_bodies);
        }

        int steps = StepsFor(dt);
        float h = dt / steps;
        LastSubsteps = steps;
        _inStep = true;
        try
        {
            for (int i = 0; i < steps; i++)
            {
                DriveKinematic(h * (steps - i));
                _sphereFilter.StepTime = h;
                _world.Step(h, MultiThreaded);
                if (i == steps - 1) SettleKinematic();
                _overlaps.Update(_world.DynamicTree, _kinematic, h, _pending);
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
        var dir = direction / length;
        _rayMask = layerMask;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(PhysicsBody.ToJitter(origin), PhysicsBody.ToJitter(dir), _rayPre, _rayPost,
                out var proxy, out var normal, out float lambda)
            : _world.DynamicTree.RayCast(PhysicsBody.ToJitter(origin), PhysicsBody.ToJitter(dir), maxDistance, _rayPre, _rayPost,
                out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape shape || shape.RigidBody.Tag is not PhysicsBody body) return false;
        hit = new RaycastHit(body, origin + dir * lambda, PhysicsBody.ToNumerics(normal), lambda);
        return true;
    }

    /// <summary>Frees the Jitter world; bodies read as removed afterwards.</summary>
    public void Dispose()
    {
        if (_world.IsDisposed) return;
        foreach (var body in _bodies) body.MarkRemoved();
        _bodies.Clear();
        _kinematic.Clear();
        _moving.Clear();
        _world.Dispose();
    }

    internal void QueueJitterContact(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is PhysicsBody a && arbiter.Body2.Tag is PhysicsBody b) _pending.Add(new ContactPair(a, b));
    }

    internal void MarkOverlapDirty(PhysicsBody body) => _overlaps.MarkDirty(body);

    internal void OnKinematicTarget(PhysicsBody body)
    {
        if (body.InMovingList) return;
        body.InMovingList = true;
        _moving.Add(body);
    }

    internal void OnMotionChanged(PhysicsBody body, BodyMotion old)
    {
        if (old == BodyMotion.Kinematic) _kinematic.Remove(body);
        if (body.Motion == BodyMotion.Kinematic) _kinematic.Add(body);
        _overlaps.OnMotion(body, old);
    }

    private int StepsFor(float dt)
    {
        // The small tolerance keeps 1/60 over 1/240 at four steps despite rounding.
        int steps = Math.Max(1, (int)MathF.Ceiling(dt / _maxStep - 1e-4f));

        // Fast bodies need shorter steps: each must move less than half its thickness per step.
        float worst = 0f;
        foreach (var body in _bodies)
        {
            if (body.Motion != BodyMotion.Dynamic || !body.CollidesNow) continue;
            float speed = body.Rigid.Velocity.Length();
            worst = MathF.Max(worst, speed / body.Collider!.InnerRadius);
        }
        if (worst > 0)
        {
            float needed = MathF.Floor(worst * dt / 0.5f) + 1f;
            if (needed > steps) steps = needed >= _maxSubsteps ? _maxSubsteps : (int)needed;
        }
        return Math.Min(steps, _maxSubsteps);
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

    private void SettleKinematic()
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
        }
        _moving.Clear();
    }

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
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return axis * (angle / (sinHalf * time));
    }

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape && shape.RigidBody.Tag is PhysicsBody body
        && body.CollidesNow && (_rayMask & (1 << body.LayerFast)) != 0;

    // Jitter reports a ray starting inside a shape as a hit at distance 0 with no normal.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Normal != JVector.Zero;
}
