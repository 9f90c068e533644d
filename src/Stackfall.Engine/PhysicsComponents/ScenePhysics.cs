using System.Numerics;
using Stackfall.Engine.Physics;

namespace Stackfall.Engine;

/// <summary>The scene's side of physics: binds bodies and colliders of scene objects to the physics world.</summary>
public sealed class ScenePhysics : IDisposable
{
    private static readonly object StepGate = new();
    private readonly Scene _scene;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Rigidbody> _pendingBodies = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly Action<PhysicsBody, PhysicsBody> _onContact;
    private PhysicsWorld _world;

    internal ScenePhysics(Scene scene)
    {
        _scene = scene;
        _world = new PhysicsWorld(Layers);
        _onContact = DeliverContact;
        _world.ContactBegin = _onContact;
    }

    /// <summary>Layer names and the table of ignored layer pairs; kept across scene reloads.</summary>
    public PhysicsLayers Layers { get; } = new();

    /// <summary>The physics world of the current scene load.</summary>
    public PhysicsWorld World => _world;

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Whether world steps may use worker threads (results are identical either way).</summary>
    public bool MultiThreaded
    {
        get => _world.MultiThreaded;
        set => _world.MultiThreaded = value;
    }

    /// <summary>Bodies currently in the world (bound ones).</summary>
    public int BodyCount => _bodies.Count;

    internal void Attach(Rigidbody rb) => _pendingBodies.Add(rb);

    internal void Detach(Rigidbody rb)
    {
        _pendingBodies.Remove(rb);
        if (rb.Body != null)
        {
            _world.RemoveBody(rb.Body);
            rb.Body = null;
            _bodies.Remove(rb);
        }
    }

    internal void AttachCollider(Collider c) => _pendingColliders.Add(c);

    internal void DetachCollider(Collider c)
    {
        _pendingColliders.Remove(c);
        if (c.Rigid?.Body != null) c.Rigid.Body.ColliderEnabled = false;
        c.Rigid = null;
    }

    /// <summary>Creates physics bodies for objects built since the last step.</summary>
    public void BindPending()
    {
        if (_pendingColliders.Count > 0)
        {
            for (int i = 0; i < _pendingColliders.Count; i++)
            {
                var c = _pendingColliders[i];
                if (c.Owner.IsDestroyed) continue;
                // A collider without a rigid body is a static body that follows its transform.
                if (c.Owner.Body == null)
                    c.Owner.AddComponent(new Rigidbody { AutoCreated = true }).Motion = BodyMotion.Static;
                c.Rigid = c.Owner.Body;
            }
        }
        for (int i = 0; i < _pendingBodies.Count; i++)
        {
            var rb = _pendingBodies[i];
            if (rb.Owner.IsDestroyed || rb.Body != null) continue;
            var body = _world.CreateBody(rb.Owner, rb.Motion);
            rb.Bind(body);
            body.ColliderEnabled = false;
            _bodies.Add(rb);
        }
        _pendingBodies.Clear();
        for (int i = 0; i < _pendingColliders.Count; i++)
        {
            var c = _pendingColliders[i];
            if (c.Owner.IsDestroyed || c.Rigid?.Body == null) continue;
            c.Rebuild();
        }
        _pendingColliders.Clear();
    }

    internal void OnBodyMotionChanged(Rigidbody rb)
    {
        if (rb.Body != null) rb.OnTransformSet();
    }

    // Bodies of inactive objects touch nothing and are not hit by rays, as if they were not there.
    private void SyncActivity()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            bool active = rb.Owner.ActiveInHierarchy;
            if (active == rb.Suspended) rb.SetSuspended(!active);
        }
    }

    internal void Step(float dt)
    {
        BindPending();
        SyncActivity();
        if (dt <= 0f) return;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            rb.PushPose();
            rb.Owner.FirstCollider?.RebuildIfScaled();
        }
        // Jitter's worker pool is one per process and unsafe when two worlds step at once (parallel tests, tools).
        lock (StepGate) _world.Step(dt);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].PullPose();
    }

    private void DeliverContact(PhysicsBody a, PhysicsBody b)
    {
        if (a.Owner is not SceneObject oa || b.Owner is not SceneObject ob) return;
        if (oa.IsDestroyed || ob.IsDestroyed) return;
        Notify(oa, ob);
        if (!ob.IsDestroyed && !oa.IsDestroyed) Notify(ob, oa);
    }

    private static void Notify(SceneObject self, SceneObject other)
    {
        var comps = self.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { Dead: false } beh && beh.Enabled) beh.OnContact(other);
    }

    /// <summary>Nearest hit of a ray against enabled colliders on the layers of the mask.</summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out SceneRaycastHit hit)
    {
        BindPending();
        SyncActivity();
        if (_world.Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, out var h) && h.Body.Owner is SceneObject obj)
        {
            hit = new SceneRaycastHit(obj, h.Point, h.Normal, h.Distance);
            return true;
        }
        hit = default;
        return false;
    }

    internal void Reset()
    {
        _bodies.Clear();
        _pendingBodies.Clear();
        _pendingColliders.Clear();
        var gravity = _world.Gravity;
        bool multi = _world.MultiThreaded;
        _world.Dispose();
        _world = new PhysicsWorld(Layers) { Gravity = gravity, ContactBegin = _onContact, MultiThreaded = multi };
    }

    public void Dispose() => _world.Dispose();
}

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction);

/// <summary>What a scene ray cast hit.</summary>
public readonly record struct SceneRaycastHit(SceneObject Object, Vector3 Point, Vector3 Normal, float Distance);
