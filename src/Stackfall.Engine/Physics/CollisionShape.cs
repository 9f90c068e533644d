using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Stackfall.Engine.Physics;

internal enum CollisionShapeKind
{
    Sphere,
    Box,
    Cylinder,
    Prism,
}

// One Jitter shape plus roughly half its thinnest extent: a body moving less than half of that per world
// step cannot skip through anything, which is what the world's step count is chosen from. The local
// geometry is kept as well: flat-flying balls collide with the shape's cut at their height (PlanarSolver).
internal sealed class CollisionShape
{
    // Tilted cylinders are cut as prisms of this many sides.
    private const int CylinderSides = 16;

    private CollisionShape(CollisionShapeKind kind, RigidBodyShape shape, float innerRadius, Vector3 center, float radius = 0f,
        float halfHeight = 0f, Vector2[]? outline = null)
    {
        Kind = kind;
        JitterShape = shape;
        InnerRadius = innerRadius;
        Center = center;
        Radius = radius;
        HalfHeight = halfHeight;
        Outline = outline ?? [];
        if (kind == CollisionShapeKind.Sphere)
        {
            SphereRadius = radius;
            SphereCenter = center;
        }
    }

    public CollisionShapeKind Kind { get; }
    public RigidBodyShape JitterShape { get; }
    public float InnerRadius { get; }

    // Non-zero for spheres, whose contacts get exact normals (see SphereContactFilter).
    public float SphereRadius { get; }
    public Vector3 SphereCenter { get; }

    // Local centre (for prisms only its y: the outline carries x and z), sphere or cylinder radius, half the
    // extent along local y, and the counter-clockwise outline in local x-z of a box, prism or cylinder.
    public Vector3 Center { get; }
    public float Radius { get; }
    public float HalfHeight { get; }
    public Vector2[] Outline { get; }

    public static CollisionShape Sphere(float radius, Vector3 center)
    {
        Positive(radius, nameof(radius));
        return new CollisionShape(CollisionShapeKind.Sphere, Offset(new SphereShape(radius), center), radius, center, radius);
    }

    public static CollisionShape Box(Vector3 fullSize, Vector3 center)
    {
        Positive(fullSize.X, nameof(fullSize));
        Positive(fullSize.Y, nameof(fullSize));
        Positive(fullSize.Z, nameof(fullSize));
        var shape = new BoxShape(fullSize.X, fullSize.Y, fullSize.Z);
        float hx = fullSize.X * 0.5f, hz = fullSize.Z * 0.5f;
        Vector2[] outline = [new(center.X - hx, center.Z - hz), new(center.X + hx, center.Z - hz), new(center.X + hx, center.Z + hz), new(center.X - hx, center.Z + hz)];
        return new CollisionShape(CollisionShapeKind.Box, Offset(shape, center), MathF.Min(fullSize.X, MathF.Min(fullSize.Y, fullSize.Z)) * 0.5f,
            center, halfHeight: fullSize.Y * 0.5f, outline: outline);
    }

    public static CollisionShape Cylinder(float height, float radius, Vector3 center)
    {
        Positive(height, nameof(height));
        Positive(radius, nameof(radius));
        var outline = new Vector2[CylinderSides];
        // Circumscribed, so the cut of a tilted cylinder never lets a ball closer than the round one would.
        float corner = radius / DetMath.Cos(MathF.PI / CylinderSides);
        for (int i = 0; i < CylinderSides; i++)
        {
            float a = i * 2f * MathF.PI / CylinderSides;
            outline[i] = new Vector2(center.X + corner * DetMath.Cos(a), center.Z + corner * DetMath.Sin(a));
        }
        return new CollisionShape(CollisionShapeKind.Cylinder, Offset(new CylinderShape(height, radius), center), MathF.Min(radius, height * 0.5f),
            center, radius, height * 0.5f, outline);
    }

    public static CollisionShape ConvexPrism(ReadOnlySpan<Vector2> polygonXZ, float height, Vector3 center, Vector3 scale)
    {
        if (polygonXZ.Length < 3) throw new ArgumentException("A prism needs at least three corners.", nameof(polygonXZ));
        Positive(height, nameof(height));
        if (scale == Vector3.Zero) scale = Vector3.One;
        if (scale.X == 0 || scale.Y == 0 || scale.Z == 0) throw new ArgumentException("Scale must not be zero on one axis only.", nameof(scale));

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
            if (len <= 0) continue;
            float dist = MathF.Abs(edge.X * (centroid.Y - a.Y) - edge.Y * (centroid.X - a.X)) / len;
            inner = MathF.Min(inner, dist);
        }
        // Jitter collides with the hull of the points, so the outline is the hull too: counter-clockwise in x-z
        // whatever the caller's winding or a mirroring scale.
        var outline = ConvexHull(scaled);
        if (outline.Length < 3) throw new ArgumentException("A prism's corners must not all lie on one line.", nameof(polygonXZ));
        for (int i = 0; i < outline.Length; i++) outline[i] += new Vector2(center.X, center.Z);
        return new CollisionShape(CollisionShapeKind.Prism, new PointCloudShape(points), inner, new Vector3(0f, center.Y, 0f),
            halfHeight: MathF.Abs(half), outline: outline);
    }

    // Andrew's monotone chain; collinear points are dropped.
    private static Vector2[] ConvexHull(Vector2[] points)
    {
        var sorted = (Vector2[])points.Clone();
        Array.Sort(sorted, static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new Vector2[sorted.Length * 2];
        int k = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            int start = k;
            for (int n = 0; n < sorted.Length; n++)
            {
                var p = sorted[pass == 0 ? n : sorted.Length - 1 - n];
                while (k >= start + 2 && Cross(hull[k - 2], hull[k - 1], p) <= 0) k--;
                hull[k++] = p;
            }
            k--; // the last point of each chain starts the other
        }
        return hull[..Math.Max(k, 0)];
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    private static RigidBodyShape Offset(RigidBodyShape shape, Vector3 center) =>
        center == Vector3.Zero ? shape : new TransformedShape(shape, new JVector(center.X, center.Y, center.Z));

    private static void Positive(float value, string name)
    {
        if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(name, value, "Must be a positive size.");
    }
}
