using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Desktop.Rendering;

/// <summary>The shapes the renderer draws, built once in Raylib space with unit sizes (the instance matrix scales them).</summary>
public static class Meshes
{
    private static readonly Vector3 Up = Vector3.UnitY;

    // Outlines with this many corners or more are round: drawn with smooth sides, and with at most RoundSides corners.
    private const int SmoothCorners = 12, RoundSides = 16;

    // Light baked into a block: its foot is darker where the board or the block below shuts the light out, and the
    // rim of its top catches the light.
    private const float FootShade = 0.5f, RimShade = 1.22f;

    /// <summary>
    /// A unit cube centred on the origin. The top face can be split into a grid (along x, along z), so that lighting worked
    /// out per vertex still shows the shine moving across a big board part.
    /// </summary>
    public static MeshData Box(int divisionsX = 1, int divisionsZ = 1)
    {
        var b = new MeshBuilder();
        for (int axis = 0; axis < 3; axis++)
        for (int sign = -1; sign <= 1; sign += 2)
        {
            var n = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * sign;
            var u = axis == 1 ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            // On the top face u is x and v is z.
            bool top = axis == 1 && sign > 0;
            int ku = top ? Math.Max(1, divisionsX) : 1, kv = top ? Math.Max(1, divisionsZ) : 1;
            int first = b.VertexCount;
            for (int j = 0; j <= kv; j++)
            for (int i = 0; i <= ku; i++)
                b.AddVertex(c + u * (i / (float)ku - 0.5f) + v * (j / (float)kv - 0.5f), n);
            for (int j = 0; j < kv; j++)
            for (int i = 0; i < ku; i++)
            {
                int a = first + j * (ku + 1) + i;
                b.Triangle(a, a + 1, a + ku + 2, n);
                b.Triangle(a, a + ku + 2, a + ku + 1, n);
            }
        }
        return b.Build();
    }

    /// <summary>A sphere of diameter 1 with smooth normals.</summary>
    public static MeshData Sphere(int rings, int slices)
    {
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= slices; s++)
            {
                float theta = 2f * MathF.PI * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.AddVertex(n * 0.5f, n);
            }
        }
        int row = slices + 1;
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < slices; s++)
        {
            int a = r * row + s, c = a + row;
            var facing = Vector3.Normalize(new Vector3(
                MathF.Sin(MathF.PI * (r + 0.5f) / rings) * MathF.Cos(2f * MathF.PI * (s + 0.5f) / slices),
                MathF.Cos(MathF.PI * (r + 0.5f) / rings),
                MathF.Sin(MathF.PI * (r + 0.5f) / rings) * MathF.Sin(2f * MathF.PI * (s + 0.5f) / slices)));
            if (r != 0) b.Triangle(a, c, a + 1, facing);
            if (r != rings - 1) b.Triangle(a + 1, c, c + 1, facing);
        }
        return b.Build();
    }

    /// <summary>A cylinder of diameter 1 and height 1 centred on the origin, along y.</summary>
    public static MeshData Cylinder(int slices) => Revolve(slices, 0.5f, 0.5f);

    /// <summary>A cone of base diameter 1 and height 1 centred on the origin, tip up.</summary>
    public static MeshData Cone(int slices) => Revolve(slices, 0.5f, 0.001f);

    private static MeshData Revolve(int slices, float bottomRadius, float topRadius)
    {
        var b = new MeshBuilder();
        float slope = (bottomRadius - topRadius); // height 1
        for (int s = 0; s < slices; s++)
        {
            float a0 = 2f * MathF.PI * s / slices, a1 = 2f * MathF.PI * (s + 1) / slices;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var n0 = Vector3.Normalize(d0 + Up * slope);
            var n1 = Vector3.Normalize(d1 + Up * slope);
            int i0 = b.AddVertex(d0 * bottomRadius - Up * 0.5f, n0), i1 = b.AddVertex(d1 * bottomRadius - Up * 0.5f, n1);
            int j0 = b.AddVertex(d0 * topRadius + Up * 0.5f, n0), j1 = b.AddVertex(d1 * topRadius + Up * 0.5f, n1);
            var mid = Vector3.Normalize(d0 + d1);
            b.Triangle(i0, i1, j1, mid);
            b.Triangle(i0, j1, j0, mid);
            b.FlatTriangle(-Up * 0.5f, d0 * bottomRadius - Up * 0.5f, d1 * bottomRadius - Up * 0.5f, -Up);
            if (topRadius > 0.01f) b.FlatTriangle(Up * 0.5f, d0 * topRadius + Up * 0.5f, d1 * topRadius + Up * 0.5f, Up);
        }
        return b.Build();
    }

    /// <summary>A unit square in the x-z plane facing up.</summary>
    public static MeshData Quad()
    {
        var b = new MeshBuilder();
        b.FlatQuad(new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), new(-0.5f, 0f, 0.5f), Up);
        return b.Build();
    }

    /// <summary>A faceted five-point star: diameter 1 across its points, 1 high, lying in the x-z plane.</summary>
    public static MeshData Star()
    {
        var b = new MeshBuilder();
        var rim = new Vector3[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI * 0.5f + MathF.PI * i / 5f;
            float r = i % 2 == 0 ? 0.5f : 0.22f;
            rim[i] = new Vector3(r * MathF.Cos(a), 0f, -r * MathF.Sin(a));
        }
        var top = new Vector3(0f, 0.5f, 0f);
        for (int i = 0; i < 10; i++)
        {
            var p = rim[i];
            var q = rim[(i + 1) % 10];
            var nt = Vector3.Cross(q - p, top - p);
            if (nt.Y < 0) nt = -nt;
            b.FlatTriangle(top, p, q, nt);
            var nb = new Vector3(nt.X, -nt.Y, nt.Z);
            b.FlatTriangle(-top, p, q, nb);
        }
        return b.Build();
    }

    /// <summary>
    /// A block shape: the outline extruded to its height, with the top edges bevelled. Unit scale, standing on y = 0.
    /// The plain variant (for a block with another resting on it, whose top shows only through the gap) has straight
    /// sides and a flat top. Shaded, the light is baked in (a darker foot, a bright rim); unshaded, crisp outlines share
    /// their corners (a third of the vertices), for the low drawing quality.
    /// </summary>
    public static MeshData Prism(PrismGeometry g, bool plain = false, bool shaded = true)
    {
        int n = g.Outline.Length;
        var p = new Vector2[n];
        var centre = Vector2.Zero;
        for (int i = 0; i < n; i++)
        {
            var r = Space.ToRaylib(new Vector3(g.Outline[i].X, 0f, g.Outline[i].Y));
            p[i] = new Vector2(r.X, r.Z);
            centre += p[i];
        }
        centre /= n;
        // A round outline is redrawn with fewer corners: its smooth shading hides them, and every vertex costs.
        if (n > RoundSides)
        {
            float radius = 0f;
            for (int i = 0; i < n; i++) radius += Vector2.Distance(p[i], centre);
            radius /= n;
            var d0 = p[0] - centre;
            float a0 = MathF.Atan2(d0.Y, d0.X);
            // Same winding as the outline given.
            var d1 = p[1] - centre;
            float turn = d0.X * d1.Y - d0.Y * d1.X >= 0f ? 1f : -1f;
            n = RoundSides;
            p = new Vector2[n];
            for (int i = 0; i < n; i++)
            {
                float a = a0 + turn * 2f * MathF.PI * i / n;
                p[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }

        // Outward normal of each edge i (from corner i to i + 1).
        var en = new Vector2[n];
        float inradius = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var d = Vector2.Normalize(p[(i + 1) % n] - p[i]);
            var nn = new Vector2(d.Y, -d.X);
            if (Vector2.Dot(nn, p[i] - centre) < 0f) nn = -nn;
            en[i] = nn;
            inradius = MathF.Min(inradius, Vector2.Dot(p[i] - centre, nn));
        }
        float h = g.Height;
        // At least a tenth of a cell, so the edges catch the light even seen from straight above.
        float bevel = plain ? 0f : MathF.Min(MathF.Max(g.Bevel, 0.1f), MathF.Min(h * 0.4f, inradius * 0.4f));
        var inset = new Vector2[n];
        for (int i = 0; i < n; i++) inset[i] = Inset(p[i], en[(i - 1 + n) % n], en[i], bevel);

        var b = new MeshBuilder();
        float hs = h - bevel;
        // Unshaded, crisp outlines share one ring of corners per height and are shaded flat: each face takes the colour of the
        // corner it starts from, which carries the face's normal. A plain block's sides reach up to its top ring.
        if (n < SmoothCorners && !shaded)
        {
            int bottom = b.VertexCount;
            for (int i = 0; i < n; i++) b.AddVertex(At(p[i], 0f), V3(en[i]));
            int mid = b.VertexCount;
            if (!plain)
                for (int i = 0; i < n; i++) b.AddVertex(At(p[i], hs), Vector3.Normalize(V3(en[i]) + Vector3.UnitY));
            int top = b.VertexCount;
            for (int i = 0; i < n; i++) b.AddVertex(At(inset[i], h), Vector3.UnitY);
            int upper = plain ? top : mid;
            for (int i = 0; i < n; i++)
            {
                int k = (i + 1) % n;
                var side = V3(en[i]);
                b.Triangle(bottom + k, upper + k, bottom + i, side);
                b.Triangle(upper + k, upper + i, bottom + i, side);
                if (plain) continue;
                var slope = Vector3.Normalize(side + Vector3.UnitY);
                b.Triangle(mid + k, top + k, mid + i, slope);
                b.Triangle(top + k, top + i, mid + i, slope);
            }
            for (int i = 1; i < n - 1; i++) b.Triangle(top, top + i, top + i + 1, Vector3.UnitY);
            return b.Build(flat: true);
        }

        // Crisp outlines: every face has its own corners, so the foot's darkening and the rim's light blend across it.
        if (n < SmoothCorners)
        {
            float upperH = plain ? h : hs;
            for (int i = 0; i < n; i++)
            {
                int k = (i + 1) % n;
                var side = V3(en[i]);
                int a = b.AddVertex(At(p[i], 0f), side, FootShade), c = b.AddVertex(At(p[k], 0f), side, FootShade);
                int d = b.AddVertex(At(p[k], upperH), side), e = b.AddVertex(At(p[i], upperH), side);
                b.Triangle(a, c, d, side);
                b.Triangle(a, d, e, side);
                if (plain) continue;
                var slope = Vector3.Normalize(side + Vector3.UnitY);
                int f = b.AddVertex(At(p[i], hs), slope), q = b.AddVertex(At(p[k], hs), slope);
                int j = b.AddVertex(At(inset[k], h), slope, RimShade), l = b.AddVertex(At(inset[i], h), slope, RimShade);
                b.Triangle(f, q, j, slope);
                b.Triangle(f, j, l, slope);
            }
            int top = b.VertexCount;
            for (int i = 0; i < n; i++) b.AddVertex(At(inset[i], h), Vector3.UnitY);
            for (int i = 1; i < n - 1; i++) b.Triangle(top, top + i, top + i + 1, Vector3.UnitY);
            return b.Build();
        }

        // Round outlines (the circle) get smooth sides whose rings share vertices.
        int ring = b.VertexCount;
        for (int i = 0; i < n; i++)
        {
            var vn = V3(Vector2.Normalize(en[(i - 1 + n) % n] + en[i]));
            b.AddVertex(At(p[i], 0f), vn, shaded ? FootShade : 1f);
            b.AddVertex(At(p[i], hs), vn);
            if (plain) continue;
            var bn = Vector3.Normalize(vn + Vector3.UnitY);
            b.AddVertex(At(p[i], hs), bn);
            b.AddVertex(At(inset[i], h), bn, shaded ? RimShade : 1f);
        }
        int stride = plain ? 2 : 4;
        for (int i = 0; i < n; i++)
        {
            int a = ring + i * stride, k = ring + (i + 1) % n * stride;
            var side = new Vector3(en[i].X, 0f, en[i].Y);
            b.Triangle(a, k, k + 1, side);
            b.Triangle(a, k + 1, a + 1, side);
            if (plain) continue;
            var slope = Vector3.Normalize(side + Vector3.UnitY);
            b.Triangle(a + 2, k + 2, k + 3, slope);
            b.Triangle(a + 2, k + 3, a + 3, slope);
        }
        int first = b.VertexCount;
        for (int i = 0; i < n; i++) b.AddVertex(At(inset[i], h), Vector3.UnitY);
        for (int i = 1; i < n - 1; i++) b.Triangle(first, first + i, first + i + 1, Vector3.UnitY);
        return b.Build();

        static Vector3 At(Vector2 xz, float y) => new(xz.X, y, xz.Y);
        static Vector3 V3(Vector2 v) => new(v.X, 0f, v.Y);
    }

    /// <summary>
    /// A block shape's shadow on the board: its outline as a flat polygon at y = 0 facing up, shrunk by
    /// <paramref name="soft"/> about its middle, with a rim out to the outline grown by as much whose outer edge has shade
    /// 0 (drawn unlit, a shade fades the alpha), so one draw gives a shadow with a soft edge.
    /// </summary>
    public static MeshData Footprint(PrismGeometry g, float soft = 0f)
    {
        var b = new MeshBuilder();
        int n = g.Outline.Length;
        var centre = Vector2.Zero;
        foreach (var o in g.Outline) centre += o;
        centre /= n;
        for (int i = 0; i < n; i++) b.AddVertex(At(centre + (g.Outline[i] - centre) * (1f - soft)), Vector3.UnitY);
        for (int i = 1; i < n - 1; i++) b.Triangle(0, i, i + 1, Vector3.UnitY);
        if (soft <= 0f) return b.Build(flat: true);
        int outer = b.VertexCount;
        for (int i = 0; i < n; i++) b.AddVertex(At(centre + (g.Outline[i] - centre) * (1f + soft)), Vector3.UnitY, 0f);
        for (int i = 0; i < n; i++)
        {
            int k = (i + 1) % n;
            b.Triangle(i, k, outer + k, Vector3.UnitY);
            b.Triangle(i, outer + k, outer + i, Vector3.UnitY);
        }
        return b.Build(shadesFade: true);

        static Vector3 At(Vector2 xz) => Space.ToRaylib(new Vector3(xz.X, 0f, xz.Y));
    }

    // The corner where the two neighbouring edges, each moved inwards by d, meet.
    private static Vector2 Inset(Vector2 corner, Vector2 nPrev, Vector2 nNext, float d)
    {
        float c1 = Vector2.Dot(corner, nPrev) - d, c2 = Vector2.Dot(corner, nNext) - d;
        float det = nPrev.X * nNext.Y - nPrev.Y * nNext.X;
        if (MathF.Abs(det) < 1e-4f) return corner - nNext * d;
        return new Vector2((c1 * nNext.Y - nPrev.Y * c2) / det, (nPrev.X * c2 - c1 * nNext.X) / det);
    }
}
