using System.Numerics;

namespace Stackfall.Engine;

/// <summary>An object of the scene: name, active flag, layer, parent and children, transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private int _layer;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    internal Rigidbody? Body;
    // The object's first collider, which physics checks every frame; components are only ever added.
    internal Collider? FirstCollider;
    internal int CreationIndex;
    // The local pose at the start of the tick that last changed it, for drawing between ticks.
    private Vector3 _prevPosition;
    private Quaternion _prevRotation = Quaternion.Identity;
    private Vector3 _prevScale = Vector3.One;
    private long _prevTick = -1, _snapTick = -1;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        // Born this tick: drawn where it is, never swept in from the origin.
        _snapTick = scene.PoseTick;
    }

    public Scene Scene { get; }
    public string Name { get; set; }

    /// <summary>True once the object has been destroyed (at the end of the frame of its Destroy).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between Destroy and the end of the frame; the object still reads as present.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True when the reference is non-null and the object has not been destroyed.</summary>
    public static bool Exists(SceneObject? obj) => obj != null && !obj.IsDestroyed;

    // ---- activity ----

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its parents are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o._parent)
                if (!o._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool active)
    {
        // Shown again (a pooled object put to use): drawn where it is now, not swept from where it was hidden.
        if (active && !_activeSelf) _snapTick = Scene.PoseTick;
        _activeSelf = active;
    }

    /// <summary>Physics layer number 0-31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            _layer = value;
            if (Body != null) Body.SyncLayer();
        }
    }

    // ---- hierarchy ----

    public SceneObject? Parent => _parent;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>The first direct child with this name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>Moves the object under a new parent (null: the scene root), keeping its world pose or its local values.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p != null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("an object cannot be its own ancestor");
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        if (_parent != null) _parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else Scene.AddRoot(this);
        if (keepWorldPosition)
        {
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            Position = worldPos;
        }
        // Local values under another parent mean another place: no blend across the move.
        _snapTick = Scene.PoseTick;
    }

    private static float SafeDiv(float a, float b) => b == 0f ? a : a / b;

    // ---- transform ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { Remember(); _localPosition = value; OnMoved(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { Remember(); _localRotation = Quaternion.Normalize(value); OnMoved(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { Remember(); _localScale = value; }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            if (_parent == null) return _localPosition;
            return _parent.TransformPoint(_localPosition);
        }
        set
        {
            Remember();
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            OnMoved();
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Concatenate(_localRotation, _parent.Rotation);
        set
        {
            var v = Quaternion.Normalize(value);
            Remember();
            _localRotation = _parent == null ? v : Quaternion.Normalize(Quaternion.Concatenate(v, Quaternion.Inverse(_parent.Rotation)));
            OnMoved();
        }
    }

    /// <summary>World rotation as Euler angles in degrees (z, then x, then y).</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    /// <summary>The product of the local scales up the parent chain.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>Local point of this object to world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return _parent == null ? p : _parent.TransformPoint(p);
    }

    /// <summary>World point to this object's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = _parent == null ? world : _parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(SafeDiv(p.X, _localScale.X), SafeDiv(p.Y, _localScale.Y), SafeDiv(p.Z, _localScale.Z));
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Turns the object about a world point and axis by an angle in degrees.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = DetMath.FromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        var pos = Position;
        Position = point + Vector3.Transform(pos - point, q);
        Rotation = Quaternion.Concatenate(Rotation, q);
    }

    // A dynamic body follows its transform only when the game moves it.
    private void OnMoved()
    {
        if (Body != null) Body.OnTransformSet();
        if (_children.Count > 0) NotifyChildrenMoved();
    }

    private void NotifyChildrenMoved()
    {
        foreach (var c in _children)
        {
            if (c.Body != null) c.Body.OnTransformSet();
            if (c._children.Count > 0) c.NotifyChildrenMoved();
        }
    }

    // Written back by physics without notifying the body again.
    internal void SetWorldPoseFromPhysics(Vector3 position, Quaternion rotation)
    {
        Remember();
        if (_parent == null)
        {
            _localPosition = position;
            _localRotation = rotation;
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Concatenate(rotation, Quaternion.Inverse(_parent.Rotation)));
        }
    }

    // ---- the pose to draw ----

    // The first change in a tick keeps the pose the tick began with.
    private void Remember()
    {
        long tick = Scene.PoseTick;
        if (_prevTick == tick) return;
        _prevTick = tick;
        _prevPosition = _localPosition;
        _prevRotation = _localRotation;
        _prevScale = _localScale;
    }

    // Changed in the last tick (and not born or re-parented in it), and drawn between that tick and the one before.
    private bool Blending => _prevTick == Scene.PoseTick && _snapTick != Scene.PoseTick && Scene.RenderAlpha < 1f;

    /// <summary>The local position to draw: between the last two ticks at the scene's render blend (view only).</summary>
    public Vector3 RenderLocalPosition => Blending ? DetMath.Lerp(_prevPosition, _localPosition, Scene.RenderAlpha) : _localPosition;

    /// <summary>The local rotation to draw, blended like <see cref="RenderLocalPosition"/> (a tick turns little: a normalised blend the shorter way).</summary>
#pragma warning disable RS0030 // drawn only: the blend never reaches the game
    public Quaternion RenderLocalRotation => Blending ? Quaternion.Lerp(_prevRotation, _localRotation, Scene.RenderAlpha) : _localRotation;
#pragma warning restore RS0030

    /// <summary>The local scale to draw, blended like <see cref="RenderLocalPosition"/>.</summary>
    public Vector3 RenderLocalScale => Blending ? DetMath.Lerp(_prevScale, _localScale, Scene.RenderAlpha) : _localScale;

    /// <summary>The world position to draw (see <see cref="RenderLocalPosition"/>).</summary>
    public Vector3 RenderPosition => _parent == null ? RenderLocalPosition : _parent.RenderTransformPoint(RenderLocalPosition);

    /// <summary>The world rotation to draw.</summary>
    public Quaternion RenderRotation =>
        _parent == null ? RenderLocalRotation : Quaternion.Concatenate(RenderLocalRotation, _parent.RenderRotation);

    private Vector3 RenderTransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * RenderLocalScale, RenderLocalRotation) + RenderLocalPosition;
        return _parent == null ? p : _parent.RenderTransformPoint(p);
    }

    // ---- components ----

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        _components.Add(component);
        if (component is Collider collider) FirstCollider ??= collider;
        component.Attach(this);
        if (component is Behaviour b) Scene.RegisterBehaviour(b);
        return component;
    }

    /// <summary>The first component of this type, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>The first component of this type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            var found = c.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    internal void DetachFromParentForDestroy()
    {
        if (_parent != null) _parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        _parent = null;
    }

    internal List<SceneObject> ChildList => _children;
    internal List<Component> ComponentList => _components;

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
