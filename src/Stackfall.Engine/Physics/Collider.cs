/*
 * Builds Jitter shapes for spheres, boxes, cylinders and extruded polygons, each paired with the
 * inner radius that limits how far a body may move per step. Callers go through the static
 * factories, which validate sizes first, then build the shape and measure it, and finally call the
 * private constructor. Results have get-only properties, so a different size or centre needs a new
 * instance.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Stackfall.Engine.Physics;

// One Jitter shape plus roughly half its thinnest extent: a body moving less than half of that per world
// step cannot skip through anything, which is what the world's step count is chosen from.
internal sealed class Collider
{
    private Collider(RigidBodyShape shape, float innerRadius, float sphereRadius = 0f, Vector3 sphereCenter = default)
    {
        Shape = shape;
        InnerRadius = innerRadius;
        SphereRadius = sphereRadius;
        SphereCenter = sphereCenter;
    }

    public RigidBodyShape Shape { get; }
    public float InnerRadius { get; }

    // Non-zero for spheres, whose contacts get exact normals (see SphereContactFilter).
    public float SphereRadius { get; }
    /// <summary>
    /// Stays zero for non-spheres, even when their shape is offset from the body origin.
    /// </summary>
    public Vector3 SphereCenter { get; }

    public static Collider Sphere(float radius, Vector3 center)
    {
        Positive(radius, nameof(radius));
        return new Collider(Offset(new SphereShape(radius), center), radius, radius, center);
    }

    public static Collider Box(Vector3 fullSize, Vector3 center)
    {
        Positive(fullSize.X, nameof(fullSize));
        Positive(fullSize.Y, nameof(fullSize));
        Positive(fullSize.Z, nameof(fullSize));
        var shape = new BoxShape(fullSize.X, fullSize.Y, fullSize.Z);
        // Half the thinnest side: a 2 x 0.5 x 1 box gives 0.25.
        return new Collider(Offset(shape, center), MathF.Min(fullSize.X, MathF.Min(fullSize.Y, fullSize.Z)) * 0.5f);
    }

    public static Collider Cylinder(float height, float radius, Vector3 center)
    {
        Positive(height, nameof(height));
        Positive(radius, nameof(radius));
        return new Collider(Offset(new CylinderShape(height, radius), center), MathF.Min(radius, height * 0.5f));
    }

    /// <summary>
    /// The centre is baked into the corner points, so no offset wrapper is needed. A polygon
    /// corner's Y is local z.
    /// </summary>
    public static Collider ConvexPrism(ReadOnlySpan<Vector2> polygonXZ, float height, Vector3 center, Vector3 scale)
    {
        if (polygonXZ.Length < 3) throw new ArgumentException("A prism needs at least three corners.", nameof(polygonXZ));
        Positive(height, nameof(height));
        // An omitted scale arrives as all zeros and means unscaled.
        if (scale == Vector3.Zero) scale = Vector3.One;
        if (scale.X == 0 || scale.Y == 0 || scale.Z == 0) throw new ArgumentException("Scale must not be zero on one axis only.", nameof(scale));

        // Negative when scale.Y is negative, which only swaps the bottom and top points; the inner
        // radius takes the absolute value.
        float half = height * 0.5f * scale.Y;
        var points = new JVector[polygonXZ.Length * 2];
        var scaled = new Vector2[polygonXZ.Length];
        Vector2 centroid = Vector2.Zero;
        for (int i = 0; i < polygonXZ.Length; i++)
        {
            var p = new Vector2(polygonXZ[i].X * scale.X, polygonXZ[i].Y * scale.Z);
            scaled[i] = p;
            centroid += p;
            points[2 * i] = new JVector(p.X + center.X, center.Y - half, p.Y + center.Z);
            points[2 * i + 1] = new JVector(p.X + center.X, center.Y + half, p.Y + center.Z);
        }
        centroid /= polygonXZ.Length;

        // Distance from the centroid to the nearest edge line: the polygon's share of the inner radius.
        float inner = MathF.Abs(half);
        for (int i = 0; i < scaled.Length; i++)
        {
            Vector2 a = scaled[i], b = scaled[(i + 1) % scaled.Length];
            Vector2 edge = b - a;
            float len = edge.Length();
            // A repeated corner gives a zero-length edge, and dividing by it would turn the radius
            // into NaN.
            if (len <= 0) continue;
            // Cross product over edge length is the distance to the line: for a square of side 2,
            // |2 * 1| / 2 = 1. The absolute value makes either winding work.
            float dist = MathF.Abs(edge.X * (centroid.Y - a.Y) - edge.Y * (centroid.X - a.X)) / len;
            inner = MathF.Min(inner, dist);
        }
        return new Collider(new PointCloudShape(points), inner);
    }

    private static RigidBodyShape Offset(RigidBodyShape shape, Vector3 center) =>
        center == Vector3.Zero ? shape : new TransformedShape(shape, new JVector(center.X, center.Y, center.Z));

    private static void Positive(float value, string name)
    {
        // The negated comparison also rejects NaN, which value <= 0 would let through.
        if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(name, value, "Must be a positive size.");
    }
}
