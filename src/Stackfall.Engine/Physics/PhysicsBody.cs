using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stackfall.Engine.Physics;

/// <summary>A rigid body with at most one collider; wraps a Jitter body and never touches scene objects.</summary>
public sealed class PhysicsBody
{
    private readonly RigidBody _rb;
    private BodyMotion _motion;
    private int _layer;
    private float _mass = 1f;
    private bool _useGravity = true;
    private AxisLock _locks;
    private BodySolver _solver;
    private float _restitution;
    private bool _colliderEnabled = true;
    private CollisionShape? _shape;

    // Pose kept after removal so a removed body still reads sensibly.
    private Vector3 _removedPosition;
    private Quaternion _removedOrientation = Quaternion.Identity;

    internal PhysicsBody(PhysicsWorld world, Jitter2.World jitter, object? owner, BodyMotion motion, int id)
    {
        World = world;
        Owner = owner;
        Id = id;
        _rb = jitter.CreateRigidBody();
        _rb.Tag = this;
        _rb.Friction = 0f;
        _rb.Damping = (0f, 0f);
        _rb.Restitution = 0f;
        _rb.AffectedByGravity = true;
        _motion = motion;
        _rb.MotionType = ToJitter(motion);
        _rb.BeginCollide += OnBeginCollide;
    }

    /// <summary>Whatever the creator attached (the scene graph puts its object here).</summary>
    public object? Owner { get; }

    /// <summary>The world the body was created in.</summary>
    public PhysicsWorld World { get; }

    /// <summary>True once the body has left its world.</summary>
    public bool IsRemoved { get; private set; }

    internal int Id { get; }
    internal RigidBody Rigid => _rb;
    internal CollisionShape? Shape => _shape;
    internal bool CollidesNow => _colliderEnabled && _shape != null;
    internal int LayerFast => _layer;

    // Kinematic target for the coming Step.
    internal bool HasTarget;
    internal bool InMovingList;
    internal Vector3 TargetPosition;
    internal Quaternion TargetOrientation;
    internal bool OverlapDirty;

    // A flat-flying ball is out of Jitter (its rigid body is static and shapeless) and moved by the
    // PlanarSolver, which keeps its pose and velocity here, and the bodies it touches.
    internal bool IsPlanar;
    internal Vector3 PlanarPosition;
    internal Vector3 PlanarVelocity;
    internal PhysicsBody?[] Touches = [];
    internal int[] TouchStamps = [];
    internal int TouchCount;

    // Set by the world and the solver for the step being taken.
    internal Vector3 SweepVelocity;
    internal int SweepStamp = -1;
    internal int ObstacleIndex;
    internal int ObstacleStamp = -1;

    /// <summary>Static, kinematic or dynamic; may change at any time.</summary>
    public BodyMotion Motion
    {
        get => _motion;
        set
        {
            if (value == _motion) return;
            var old = _motion;
            _motion = value;
            if (IsRemoved) return;
            if (IsPlanar) LeavePlanar();
            _rb.MotionType = ToJitter(value);
            World.OnJitterMotionChanged(this);
            if (value == BodyMotion.Kinematic)
            {
                // A body taken over by the game stops; Jitter keeps the velocity of a kinematic body (and clears a static one's).
                _rb.Velocity = JVector.Zero;
                _rb.AngularVelocity = JVector.Zero;
            }
            if (value != BodyMotion.Kinematic) HasTarget = false;
            ApplyAllowedMotion();
            if (value != BodyMotion.Static) _rb.SetActivationState(true);
            World.OnMotionChanged(this, old);
            RefreshPlanar();
        }
    }

    /// <summary>Physics layer 0..31; changing it re-filters this body's contacts.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            PhysicsLayers.Check(value);
            if (value == _layer) return;
            _layer = value;
            if (IsRemoved) return;
            _rb.ClearContactCache();
            ClearTouches();
            World.MarkOverlapDirty(this);
        }
    }

    /// <summary>Mass of a dynamic body (default 1); inertia follows from the collider.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive.");
            _mass = value;
            // A planar ball has no shape in Jitter; it gets its inertia back when it returns.
            if (!IsRemoved && !IsPlanar) _rb.SetMassInertia(value);
        }
    }

    /// <summary>Whether world gravity pulls this body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (IsRemoved) return;
            _rb.AffectedByGravity = value;
            RefreshPlanar();
        }
    }

    /// <summary>Frozen position axes and/or rotation (dynamic bodies only).</summary>
    /// <summary>The solver asked for; <see cref="BodySolver.Planar"/> applies only while its conditions hold.</summary>
    public BodySolver Solver
    {
        get => _solver;
        set
        {
            if (_solver == value) return;
            _solver = value;
            RefreshPlanar();
        }
    }

    public AxisLock Locks
    {
        get => _locks;
        set
        {
            _locks = value;
            if (IsRemoved) return;
            ApplyAllowedMotion();
            if (IsPlanar) PlanarVelocity = WithoutLockedAxes(PlanarVelocity);
            RefreshPlanar();
        }
    }

    /// <summary>Bounciness; a pair uses the larger of its two values.</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            _restitution = value;
            if (!IsRemoved) _rb.Restitution = value;
        }
    }

    /// <summary>World position of the body origin; setting it teleports.</summary>
    public Vector3 Position
    {
        get => IsRemoved ? _removedPosition : IsPlanar ? PlanarPosition : ToNumerics(_rb.Position);
        set
        {
            if (IsRemoved) return;
            if (IsPlanar)
            {
                PlanarPosition = value;
                return;
            }
            _rb.Position = ToJitter(value);
            if (_motion != BodyMotion.Dynamic) World.MarkOverlapDirty(this);
        }
    }

    /// <summary>World orientation; setting it teleports.</summary>
    public Quaternion Orientation
    {
        get => IsRemoved ? _removedOrientation : ToNumerics(_rb.Orientation);
        set
        {
            if (IsRemoved) return;
            _rb.Orientation = ToJitter(SafeNormalize(value));
            if (_motion != BodyMotion.Dynamic) World.MarkOverlapDirty(this);
        }
    }

    /// <summary>Linear velocity (locked axes stay zero on dynamic bodies; ignored on static bodies).</summary>
    public Vector3 Velocity
    {
        get => IsRemoved ? Vector3.Zero : IsPlanar ? PlanarVelocity : ToNumerics(_rb.Velocity);
        set
        {
            if (IsRemoved || _motion == BodyMotion.Static) return;
            if (IsPlanar) PlanarVelocity = WithoutLockedAxes(value);
            else _rb.Velocity = ToJitter(WithoutLockedAxes(value));
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => IsRemoved || IsPlanar ? Vector3.Zero : ToNumerics(_rb.AngularVelocity);
        set
        {
            if (IsRemoved || IsPlanar || _motion == BodyMotion.Static) return;
            if (_motion == BodyMotion.Dynamic && (_locks & AxisLock.Rotation) != 0) value = Vector3.Zero;
            _rb.AngularVelocity = ToJitter(value);
        }
    }

    /// <summary>Changes the velocity of a dynamic body by impulse / mass at once; other bodies ignore it.</summary>
    public void ApplyImpulse(Vector3 impulse)
    {
        if (IsRemoved || _motion != BodyMotion.Dynamic) return;
        Velocity += impulse / _mass;
    }

    /// <summary>Kinematic: arrive at this pose by the end of the next Step, pushing on the way. Static: teleport. Dynamic: ignored.</summary>
    public void MoveKinematic(Vector3 targetPosition, Quaternion targetOrientation)
    {
        if (IsRemoved) return;
        switch (_motion)
        {
            case BodyMotion.Static:
                Position = targetPosition;
                Orientation = targetOrientation;
                break;
            case BodyMotion.Kinematic:
                TargetPosition = targetPosition;
                TargetOrientation = SafeNormalize(targetOrientation);
                HasTarget = true;
                World.OnKinematicTarget(this);
                break;
        }
    }

    /// <summary>Replaces the collider with a sphere.</summary>
    public void SetSphere(float radius, Vector3 center = default) => Replace(CollisionShape.Sphere(radius, center));

    /// <summary>Replaces the collider with a box of the given full extents.</summary>
    public void SetBox(Vector3 fullSize, Vector3 center = default) => Replace(CollisionShape.Box(fullSize, center));

    /// <summary>Replaces the collider with a cylinder along local y.</summary>
    public void SetCylinder(float height, float radius, Vector3 center = default) => Replace(CollisionShape.Cylinder(height, radius, center));

    /// <summary>Replaces the collider with a convex polygon in the x-z plane extruded along y (scale zero means one).</summary>
    public void SetConvexPrism(ReadOnlySpan<Vector2> polygonXZ, float height, Vector3 center = default, Vector3 scale = default) =>
        Replace(CollisionShape.ConvexPrism(polygonXZ, height, center, scale));

    /// <summary>Removes the collider; the body then touches nothing.</summary>
    public void ClearCollider() => Replace(null);

    /// <summary>True when the body has a collider of any kind.</summary>
    public bool HasCollider => _shape != null;

    /// <summary>Off: the body passes through everything and rays miss it. On: it collides again.</summary>
    public bool ColliderEnabled
    {
        get => _colliderEnabled;
        set
        {
            if (value == _colliderEnabled) return;
            _colliderEnabled = value;
            if (IsRemoved) return;
            // The broad-phase filter alone would leave a stale contact blocking.
            _rb.ClearContactCache();
            ClearTouches();
            World.MarkOverlapDirty(this);
        }
    }

    /// <summary>Id, motion, layer and owner, for logs.</summary>
    public override string ToString() => $"PhysicsBody#{Id} {_motion} layer {_layer} ({Owner})";

    internal void MarkRemoved()
    {
        if (IsRemoved) return;
        _removedPosition = Position;
        _removedOrientation = ToNumerics(_rb.Orientation);
        IsPlanar = false;
        ClearTouches();
        _rb.BeginCollide -= OnBeginCollide;
        HasTarget = false;
        IsRemoved = true;
    }

    private void Replace(CollisionShape? shape)
    {
        if (IsRemoved) return;
        if (IsPlanar)
        {
            // The old shape is not in Jitter; the new one goes there only if the body stops being planar.
            _shape = shape;
            ClearTouches();
            if (!QualifiesPlanar()) LeavePlanar();
            World.MarkOverlapDirty(this);
            return;
        }
        if (_shape != null) _rb.RemoveShape(_shape.JitterShape, MassInertiaUpdateMode.Preserve);
        _shape = shape;
        if (shape != null)
        {
            _rb.AddShape(shape.JitterShape, MassInertiaUpdateMode.Preserve);
            // Inertia from the new shape, scaled to the mass the game chose.
            _rb.SetMassInertia(_mass);
        }
        World.MarkOverlapDirty(this);
        RefreshPlanar();
    }

    // Asked for, dynamic, a sphere, free to move in x and z only and not pulled sideways: such a body flies flat.
    // (Gravity straight down does nothing to a body whose height is locked, so it need not be off.)
    private bool QualifiesPlanar() =>
        !IsRemoved && _solver == BodySolver.Planar && _motion == BodyMotion.Dynamic && _shape is { Kind: CollisionShapeKind.Sphere }
        && (_locks & (AxisLock.PositionX | AxisLock.PositionY | AxisLock.PositionZ | AxisLock.Rotation)) == (AxisLock.PositionY | AxisLock.Rotation)
        && (!_useGravity || World.GravityIsVertical);

    internal void RefreshPlanar()
    {
        bool qualifies = QualifiesPlanar();
        if (qualifies && !IsPlanar) EnterPlanar();
        else if (!qualifies && IsPlanar) LeavePlanar();
    }

    private void EnterPlanar()
    {
        PlanarPosition = ToNumerics(_rb.Position);
        PlanarVelocity = WithoutLockedAxes(ToNumerics(_rb.Velocity));
        _rb.RemoveShape(_shape!.JitterShape, MassInertiaUpdateMode.Preserve);
        _rb.MotionType = MotionType.Static;
        if (Touches.Length == 0)
        {
            Touches = new PhysicsBody?[4];
            TouchStamps = new int[4];
        }
        TouchCount = 0;
        IsPlanar = true;
        World.OnPlanarChanged(this);
    }

    // Back into Jitter with the same pose and velocity, as whatever motion the body now has.
    private void LeavePlanar()
    {
        IsPlanar = false;
        ClearTouches();
        World.OnPlanarChanged(this);
        _rb.MotionType = ToJitter(_motion);
        _rb.Position = ToJitter(PlanarPosition);
        if (_shape != null) _rb.AddShape(_shape.JitterShape, MassInertiaUpdateMode.Preserve);
        _rb.SetMassInertia(_mass);
        _rb.Velocity = _motion == BodyMotion.Dynamic ? ToJitter(WithoutLockedAxes(PlanarVelocity)) : JVector.Zero;
        _rb.AngularVelocity = JVector.Zero;
        ApplyAllowedMotion();
        if (_motion != BodyMotion.Static) _rb.SetActivationState(true);
    }

    internal void ClearTouches()
    {
        Array.Clear(Touches, 0, TouchCount);
        TouchCount = 0;
    }

    private void ApplyAllowedMotion()
    {
        // Locks are a dynamic-body notion: kinematic bodies must follow their targets on every axis.
        var allowed = MotionAxes.All;
        if (_motion == BodyMotion.Dynamic)
        {
            if ((_locks & AxisLock.PositionX) != 0) allowed &= ~MotionAxes.LinearX;
            if ((_locks & AxisLock.PositionY) != 0) allowed &= ~MotionAxes.LinearY;
            if ((_locks & AxisLock.PositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
            if ((_locks & AxisLock.Rotation) != 0) allowed &= ~MotionAxes.Angular;
        }
        if (_rb.AllowedMotion != allowed) _rb.AllowedMotion = allowed;
    }

    private Vector3 WithoutLockedAxes(Vector3 v)
    {
        if (_motion != BodyMotion.Dynamic) return v;
        if ((_locks & AxisLock.PositionX) != 0) v.X = 0;
        if ((_locks & AxisLock.PositionY) != 0) v.Y = 0;
        if ((_locks & AxisLock.PositionZ) != 0) v.Z = 0;
        return v;
    }

    // Jitter raises this on both bodies of a new pair; queue it once, from the first body.
    private void OnBeginCollide(Arbiter arbiter)
    {
        if (arbiter.Body1 == _rb) World.QueueJitterContact(arbiter);
    }

    private static MotionType ToJitter(BodyMotion motion) => motion switch
    {
        BodyMotion.Static => MotionType.Static,
        BodyMotion.Kinematic => MotionType.Kinematic,
        _ => MotionType.Dynamic,
    };

    // A default (all-zero) quaternion means "no rotation" rather than NaN.
    private static Quaternion SafeNormalize(Quaternion q)
    {
        float length = q.Length();
        return length > 1e-6f && float.IsFinite(length) ? q * (1f / length) : Quaternion.Identity;
    }

    internal static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToNumerics(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToNumerics(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
