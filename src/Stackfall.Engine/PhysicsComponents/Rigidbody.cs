using System.Numerics;
using Stackfall.Engine.Physics;

namespace Stackfall.Engine;

/// <summary>A rigid body on a scene object; its collider is the object's <see cref="Collider"/>.</summary>
public sealed class Rigidbody : Component
{
    private BodyMotion _motion = BodyMotion.Dynamic;
    private float _mass = 1f;
    private bool _useGravity = true;
    private AxisLock _constraints;
    private float _restitution;
    private BodySolver _solver;
    private Vector3 _pendingImpulse;
    private bool _teleport;
    internal PhysicsBody? Body;
    internal bool AutoCreated;

    // While its object is inactive the body touches nothing and a dynamic one is held still, keeping its velocity.
    internal bool Suspended;
    private Vector3 _heldVelocity, _heldAngularVelocity;

    /// <summary>Kinematic bodies follow their transform; dynamic ones are moved by physics.</summary>
    public bool IsKinematic
    {
        get => _motion == BodyMotion.Kinematic;
        set => Motion = value ? BodyMotion.Kinematic : BodyMotion.Dynamic;
    }

    public BodyMotion Motion
    {
        get => _motion;
        set
        {
            if (_motion == value) return;
            _motion = value;
            if (Body == null) return;
            if (Suspended)
            {
                Body.Motion = value == BodyMotion.Kinematic ? value : BodyMotion.Static;
                _heldVelocity = _heldAngularVelocity = Vector3.Zero;
                return;
            }
            Body.Motion = value;
            Scene.OnBodyMotionChanged(this);
        }
    }

    public float Mass
    {
        get => _mass;
        set { _mass = value; if (Body != null) Body.Mass = value; }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) Body.UseGravity = value; }
    }

    /// <summary>Frozen axes of position and rotation.</summary>
    public AxisLock Constraints
    {
        get => _constraints;
        set { _constraints = value; if (Body != null) Body.Locks = value; }
    }

    /// <summary>Which solver moves the body while it is dynamic (see <see cref="BodySolver"/> for the planar rule).</summary>
    public BodySolver Solver
    {
        get => _solver;
        set { _solver = value; if (Body != null) Body.Solver = value; }
    }

    public float Restitution
    {
        get => _restitution;
        set { _restitution = value; if (Body != null) Body.Restitution = value; }
    }

    public Vector3 Velocity
    {
        get => HeldStill ? _heldVelocity : Body?.Velocity ?? Vector3.Zero;
        set
        {
            if (HeldStill) _heldVelocity = WithoutLockedAxes(value);
            else if (Body != null) Body.Velocity = value;
        }
    }

    public Vector3 AngularVelocity
    {
        get => HeldStill ? _heldAngularVelocity : Body?.AngularVelocity ?? Vector3.Zero;
        set
        {
            if (HeldStill) _heldAngularVelocity = (_constraints & AxisLock.Rotation) != 0 ? Vector3.Zero : value;
            else if (Body != null) Body.AngularVelocity = value;
        }
    }

    /// <summary>An instantaneous impulse: velocity changes by impulse / mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (HeldStill) _heldVelocity += WithoutLockedAxes(impulse / _mass);
        else if (Body != null) Body.ApplyImpulse(impulse);
        else _pendingImpulse += impulse;
    }

    private bool HeldStill => Suspended && _motion == BodyMotion.Dynamic && Body != null;

    private Vector3 WithoutLockedAxes(Vector3 v)
    {
        if ((_constraints & AxisLock.PositionX) != 0) v.X = 0;
        if ((_constraints & AxisLock.PositionY) != 0) v.Y = 0;
        if ((_constraints & AxisLock.PositionZ) != 0) v.Z = 0;
        return v;
    }

    // Called before each physics step and ray cast when the object's activity differs from the body's.
    internal void SetSuspended(bool suspended)
    {
        var b = Body!;
        if (suspended)
        {
            if (_motion == BodyMotion.Dynamic)
            {
                _heldVelocity = b.Velocity;
                _heldAngularVelocity = b.AngularVelocity;
                b.Motion = BodyMotion.Static;
            }
            Suspended = true;
        }
        else
        {
            Suspended = false;
            if (_motion == BodyMotion.Dynamic)
            {
                b.Motion = BodyMotion.Dynamic;
                b.Position = Owner.Position;
                b.Orientation = Owner.Rotation;
                b.Velocity = _heldVelocity;
                b.AngularVelocity = _heldAngularVelocity;
                _heldVelocity = _heldAngularVelocity = Vector3.Zero;
            }
            else _teleport = true;
        }
        Owner.GetComponent<Collider>()?.ApplyEnabled();
    }

    protected override void OnAttached()
    {
        Owner.Body = this;
        Scene.Physics.Attach(this);
    }

    internal override void OnRemoved() => Scene.Physics.Detach(this);

    internal void SyncLayer()
    {
        if (Body != null) Body.Layer = Owner.Layer;
    }

    internal void OnTransformSet()
    {
        // A dynamic body moved by the game jumps at once, also between the world steps of a frame.
        if (_motion == BodyMotion.Dynamic && Body != null && !Suspended)
        {
            Body.Position = Owner.Position;
            Body.Orientation = Owner.Rotation;
            return;
        }
        _teleport = true;
    }

    internal void Bind(PhysicsBody body)
    {
        Body = body;
        body.Motion = _motion;
        body.Mass = _mass;
        body.UseGravity = _useGravity;
        body.Locks = _constraints;
        body.Solver = _solver;
        body.Restitution = _restitution;
        body.Layer = Owner.Layer;
        body.Position = Owner.Position;
        body.Orientation = Owner.Rotation;
        if (_pendingImpulse != Vector3.Zero)
        {
            body.ApplyImpulse(_pendingImpulse);
            _pendingImpulse = Vector3.Zero;
        }
        _teleport = false;
    }

    // Before a physics step: non-dynamic bodies take their transform's pose; a dynamic one moved by the game is teleported.
    internal void PushPose()
    {
        var b = Body!;
        if (_motion == BodyMotion.Dynamic)
        {
            // Held still as a static body; it takes its transform's pose when shown again.
            if (Suspended) _teleport = false;
        }
        else if (_motion == BodyMotion.Kinematic)
        {
            if (_teleport) b.MoveKinematic(Owner.Position, Owner.Rotation);
        }
        else if (_teleport)
        {
            b.Position = Owner.Position;
            b.Orientation = Owner.Rotation;
        }
        _teleport = false;
    }

    // After a physics step: a dynamic body writes its pose back.
    internal void PullPose()
    {
        if (_motion != BodyMotion.Dynamic || Suspended) return;
        var b = Body!;
        Owner.SetWorldPoseFromPhysics(b.Position, b.Orientation);
    }
}
