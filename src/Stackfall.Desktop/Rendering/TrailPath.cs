using System.Numerics;

namespace Stackfall.Desktop.Rendering;

/// <summary>The points of a ball's ribbon worth drawing: a ribbon is mostly straight, and every triangle costs.</summary>
public static class TrailPath
{
    /// <summary>How far a dropped point may lie from the straight segment that replaces it.</summary>
    public const float Tolerance = 0.01f;

    /// <summary>
    /// Writes into <paramref name="keep"/> the indices of the points to draw, in order, and returns their number: the first
    /// and last points and each corner. A run of points that stays within <see cref="Tolerance"/> of the straight line
    /// between its ends becomes one segment (width and colour change linearly along it either way). Needs at least two
    /// points and room in keep for all of them.
    /// </summary>
    public static int Simplify(ReadOnlySpan<Vector3> points, Span<int> keep)
    {
        int n = points.Length;
        int kept = 0;
        keep[kept++] = 0;
        int anchor = 0;
        for (int j = 2; j < n; j++)
        {
            var a = points[anchor];
            var ab = points[j] - a;
            float ab2 = MathF.Max(ab.LengthSquared(), 1e-12f);
            bool straight = true;
            for (int k = anchor + 1; k < j && straight; k++)
            {
                // Distance to the segment, not to its line: a ball bouncing straight back retraces its line.
                var ap = points[k] - a;
                var off = ap - ab * Math.Clamp(Vector3.Dot(ap, ab) / ab2, 0f, 1f);
                straight = off.LengthSquared() <= Tolerance * Tolerance;
            }
            if (straight) continue;
            anchor = j - 1;
            keep[kept++] = anchor;
        }
        keep[kept++] = n - 1;
        return kept;
    }
}
