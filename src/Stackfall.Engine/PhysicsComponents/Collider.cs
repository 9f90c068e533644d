using System.Numerics;

namespace Stackfall.Engine;

/// <summary>The collision shape of a scene object; switchable at run time.</summary>
public abstract class Collider : Component
{
    private bool _colliderEnabled = true;
    private Vector3 _builtScale = new(float.NaN);
    internal Rigidbody? Rigid;

    /// <summary>A disabled collider lets everything pass.</summary>
    public bool ColliderEnabled
    {
        get => _colliderEnabled;
        set
        {
            if (_colliderEnabled == value) return;
            _colliderEnabled = value;
            ApplyEnabled();
        }
    }

    // The body collides while the collider is on and its object is active.
    internal void ApplyEnabled()
    {
        var rb = Rigid;
        if (rb?.Body != null) rb.Body.ColliderEnabled = _colliderEnabled && !rb.Suspended;
    }

    protected override void OnAttached() => Scene.Physics.AttachCollider(this);

    internal override void OnRemoved() => Scene.Physics.DetachCollider(this);

    internal void Rebuild()
    {
        var body = Rigid?.Body;
        if (body == null) return;
        var scale = Owner.LossyScale;
        _builtScale = scale;
        Apply(body, scale);
        ApplyEnabled();
    }

    internal void RebuildIfScaled()
    {
        var s = Owner.LossyScale;
        if (s != _builtScale) Rebuild();
    }

    /// <summary>Sets the shape on the physics body for the object's current scale.</summary>
    internal abstract void Apply(Physics.PhysicsBody body, Vector3 scale);

    /// <summary>Call after changing the shape's parameters.</summary>
    protected void ShapeChanged()
    {
        if (Rigid?.Body != null) Rebuild();
    }
}

/// <summary>A sphere around the object's position (plus an offset).</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public Vector3 Center { get; set; }

    internal override void Apply(Physics.PhysicsBody body, Vector3 scale) =>
        body.SetSphere(_radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))), Center * scale);
}

/// <summary>A box of full size <see cref="Size"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }
    public Vector3 Center { get; set; }

    internal override void Apply(Physics.PhysicsBody body, Vector3 scale) =>
        body.SetBox(Vector3.Abs(_size * scale), Center * scale);
}

/// <summary>A convex prism: a polygon in the x-z plane extruded along y, the same geometry the renderer draws.</summary>
public sealed class PrismCollider : Collider
{
    private PrismGeometry? _geometry;
    public PrismGeometry? Geometry { get => _geometry; set { _geometry = value; ShapeChanged(); } }

    internal override void Apply(Physics.PhysicsBody body, Vector3 scale)
    {
        var g = _geometry ?? throw new InvalidOperationException($"prism collider on '{Owner.Name}' has no geometry");
        body.SetConvexPrism(g.Outline, g.Height, new Vector3(0f, g.Height * 0.5f, 0f) * scale + g.Offset * scale, scale);
    }
}

/// <summary>A cylinder standing along y.</summary>
public sealed class CylinderCollider : Collider
{
    private float _height = 1f, _radius = 0.5f;
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public Vector3 Center { get; set; }

    internal override void Apply(Physics.PhysicsBody body, Vector3 scale) =>
        body.SetCylinder(_height * scale.Y, _radius * MathF.Max(scale.X, scale.Z), Center * scale);
}
