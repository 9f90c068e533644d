using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>
/// The block shapes. A tile's origin is its cell's corner (x, z): the cell spans x..x+1 and z-1..z,
/// so its centre is (x + 0.5, z - 0.5). Blocks stand 0.45 high and rest 0.5 apart.
/// </summary>
public static class Shapes
{
    public const float BlockHeight = 0.45f;
    private const float M = 0.05f; // gap between neighbouring blocks

    public static readonly PrismGeometry Square = Box("Square", M, 1f - M, -1f + M, -M);
    public static readonly PrismGeometry Circle = Regular("Circle", 20, 0.45f, 0f);
    public static readonly PrismGeometry Octagon = Regular("Octagon", 8, 0.47f, 22.5f);
    public static readonly PrismGeometry Hexagon = Regular("Hexagon", 6, 0.49f, 0f);
    public static readonly PrismGeometry TriangleTR = Poly("TriangleTR", new(M, -M), new(1 - M, -M), new(1 - M, -1 + M));
    public static readonly PrismGeometry TriangleTL = Poly("TriangleTL", new(M, -M), new(1 - M, -M), new(M, -1 + M));
    public static readonly PrismGeometry TriangleBR = Poly("TriangleBR", new(1 - M, -M), new(1 - M, -1 + M), new(M, -1 + M));
    public static readonly PrismGeometry TriangleBL = Poly("TriangleBL", new(M, -M), new(1 - M, -1 + M), new(M, -1 + M));
    public static readonly PrismGeometry RectangleH = Box("RectangleH", M, 2f - M, -1f + M, -M);
    public static readonly PrismGeometry RectangleV = Box("RectangleV", M, 1f - M, -1f + M, 1f - M);

    /// <summary>The template name of each shape, as the row generator asks for it.</summary>
    public static readonly (string Template, PrismGeometry Shape)[] Tiles =
    {
        ("Prefabs/Square", Square), ("Prefabs/Circle", Circle), ("Prefabs/Octagon", Octagon), ("Prefabs/Hexagon", Hexagon),
        ("Prefabs/TriangleTR", TriangleTR), ("Prefabs/TriangleTL", TriangleTL), ("Prefabs/TriangleBR", TriangleBR),
        ("Prefabs/TriangleBL", TriangleBL), ("Prefabs/RectangleH", RectangleH), ("Prefabs/RectangleV", RectangleV),
    };

    private static PrismGeometry Box(string name, float x0, float x1, float z0, float z1) =>
        Poly(name, new(x0, z0), new(x1, z0), new(x1, z1), new(x0, z1));

    private static PrismGeometry Regular(string name, int sides, float radius, float startDeg)
    {
        var pts = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = (startDeg + 360f * i / sides) * MathUtil.Deg2Rad;
            pts[i] = new Vector2(0.5f + radius * DetMath.Cos(a), -0.5f + radius * DetMath.Sin(a));
        }
        return new PrismGeometry(name, pts, BlockHeight, 0.06f);
    }

    // Corners are put counter-clockwise (seen from above, x right and z up) whatever order they come in.
    private static PrismGeometry Poly(string name, params Vector2[] pts)
    {
        float area = 0f;
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (area < 0f) Array.Reverse(pts);
        return new PrismGeometry(name, pts, BlockHeight, 0.06f);
    }
}
