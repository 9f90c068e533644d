/*
 * Checks the vertex data made for blocks and their shadows, and the thinning of the ball's trail,
 * by reading the arrays rather than a picture. The block tests take a template name from
 * BlockMeshes, find its geometry through Shape and build the mesh with Meshes.Prism or
 * Meshes.Footprint. Outlines go through Space.ToRaylib first, so that they are compared with the
 * mesh in the same axes. The trail tests hand points to TrailPath.Simplify, which writes the
 * indices it keeps into the caller's buffer and returns how many there are.
 */
using System.Numerics;
using Stackfall.Desktop.Rendering;
using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Tests.Desktop;

public sealed class RenderGeometryTests
{
    /// <summary>
    /// Lists each template twice, with plain off and on, so a new entry in Shapes.Tiles is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<string, bool> BlockMeshes()
    {
        var data = new TheoryData<string, bool>();
        foreach (var (template, _) in Shapes.Tiles)
        {
            data.Add(template, false);
            data.Add(template, true);
        }
        return data;
    }

    /// <summary>
    /// Single throws if the template is missing or listed twice, so a name must be unique in
    /// Shapes.Tiles.
    /// </summary>
    private static PrismGeometry Shape(string template) => Shapes.Tiles.Single(t => t.Template == template).Shape;

    // Every block is convex: each triangle must face away from the block's middle, in the winding the renderer culls by,
    // and its shading normal must agree with the face (for a flat mesh the last corner's normal is the whole face's).
    [Theory]
    [MemberData(nameof(BlockMeshes))]
    public void Block_faces_point_outwards_and_carry_their_own_shading(string template, bool plain)
    {
        var g = Shape(template);
        var mesh = Meshes.Prism(g, plain);
        // The mean of the vertices lies inside a convex block even when corners are repeated,
        // which makes it a sound point to judge outwards from.
        var mid = Vector3.Zero;
        foreach (var p in mesh.Positions) mid += p;
        mid /= mesh.VertexCount;

        Assert.Equal(0, mesh.Indices.Length % 3);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var b = mesh.Positions[mesh.Indices[t + 1]];
            var c = mesh.Positions[mesh.Indices[t + 2]];
            // Corners running counter-clockwise as seen from outside give a cross product pointing
            // out: (0,0,0), (0,0,1), (1,0,0) gives (0,1,0), straight up.
            var cross = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no usable direction, and normalizing a zero
            // vector would give NaN.
            if (cross.Length() < 1e-7f) continue;
            var face = Vector3.Normalize(cross);
            var centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, centroid - mid) > 0f, $"{template}: triangle {t / 3} faces inwards");
            if (mesh.Flat)
            {
                var shading = mesh.Normals[mesh.Indices[t + 2]];
                // A dot product of 0.98 allows about 11 degrees between the face and its shading
                // normal.
                Assert.True(Vector3.Dot(face, shading) > 0.98f, $"{template}: triangle {t / 3} is shaded as if it faced {shading}, not {face}");
            }
            else
            {
                // Smooth shading bends the normals away from the flat face, so each corner may
                // differ by up to 60 degrees (a dot product of 0.5).
                for (int k = 0; k < 3; k++)
                    Assert.True(Vector3.Dot(face, mesh.Normals[mesh.Indices[t + k]]) > 0.5f, $"{template}: triangle {t / 3} has a corner shaded away from it");
            }
        }
    }

    // The drawn block matches its collider: the same footprint (the round one within a hair) and height, standing on 0.
    [Theory]
    [MemberData(nameof(BlockMeshes))]
    public void Block_mesh_fills_the_shape_of_its_collider(string template, bool plain)
    {
        var g = Shape(template);
        var mesh = Meshes.Prism(g, plain);
        float minY = mesh.Positions.Min(p => p.Y), maxY = mesh.Positions.Max(p => p.Y);
        Assert.Equal(0f, minY, 1e-5f);
        Assert.Equal(g.Height, maxY, 1e-5f);

        var outline = g.Outline.Select(o => Space.ToRaylib(new Vector3(o.X, 0f, o.Y))).ToArray();
        var bottom = mesh.Positions.Where(p => p.Y < 1e-5f).ToArray();
        // The foot may be up to 2% narrower than the outline but practically never wider: for an
        // outline 1 wide, 0.98 passes and 1.01 fails.
        Assert.InRange(Extent(bottom, v => v.X) / Extent(outline, v => v.X), 0.98f, 1.0001f);
        Assert.InRange(Extent(bottom, v => v.Z) / Extent(outline, v => v.Z), 0.98f, 1.0001f);
        // Equal sizes would not reveal a mesh shifted sideways, so the centres are compared too.
        Assert.Equal(outline.Average(v => v.X), bottom.Average(v => v.X), 0.02f);
        Assert.Equal(outline.Average(v => v.Z), bottom.Average(v => v.Z), 0.02f);
    }

    // The light baked into a block: every corner on the board (or on the block below) is darker than any corner of its
    // top face, a bevelled block's top rim brighter; the low quality's meshes carry none, and crisp ones share their corners.
    [Theory]
    [MemberData(nameof(BlockMeshes))]
    public void A_shaded_block_is_dark_at_its_foot_and_bright_at_its_rim_and_an_unshaded_one_has_neither(string template, bool plain)
    {
        var g = Shape(template);
        var mesh = Meshes.Prism(g, plain);
        Assert.NotNull(mesh.Shades);
        // A vertex's shade is found in two steps: ShadeIndex gives its place in ShadeLevels, which
        // holds the brightness.
        float Shade(int i) => mesh.ShadeLevels[mesh.ShadeIndex![i]];
        var foot = Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.Positions[i].Y < 1e-5f).ToArray();
        // Top face and rim share the same height and are told apart by their normals: straight up
        // belongs to the face, tilted to the rim.
        var top = Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.Positions[i].Y > g.Height - 1e-5f && mesh.Normals[i].Y > 0.999f).ToArray();
        // Assert.All passes on an empty set, so both sets must first be shown to hold something.
        Assert.NotEmpty(foot);
        Assert.NotEmpty(top);
        Assert.All(foot, i => Assert.True(Shade(i) < 0.7f, $"{template}: a foot corner is not darkened"));
        Assert.All(top, i => Assert.Equal(1f, Shade(i)));
        var rim = Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.Positions[i].Y > g.Height - 1e-5f && mesh.Normals[i].Y < 0.999f).ToArray();
        // Above 1 means brighter than the top face, which is exactly 1. This is asked only of the
        // meshes that are not plain.
        if (!plain) Assert.All(rim, i => Assert.True(Shade(i) > 1.1f, $"{template}: a rim corner does not catch the light"));

        var low = Meshes.Prism(g, plain, shaded: false);
        // Two forms count as unshaded: no shades at all, or shades that are all 1 and so change
        // nothing.
        Assert.True(low.Shades == null || low.Shades.All(k => k == 1f), $"{template}: the unshaded mesh has baked light");
        // Crisp outlines go flat and share corners; the round one keeps its smooth sides either way.
        Assert.True(low.Flat ? low.VertexCount < mesh.VertexCount : low.VertexCount == mesh.VertexCount, $"{template}: the unshaded mesh is not the lighter one");
    }

    // A block's shadow in one draw: a core inside the outline at full strength and a rim out past it fading to nothing,
    // so its edge is soft on the board.
    [Theory]
    [MemberData(nameof(BlockMeshes))]
    public void A_blocks_shadow_is_strong_inside_its_outline_and_fades_out_past_it(string template, bool _)
    {
        var g = Shape(template);
        var shadow = Meshes.Footprint(g, soft: 0.12f);
        Assert.True(shadow.ShadesFade);
        var outline = g.Outline.Select(o => Space.ToRaylib(new Vector3(o.X, 0f, o.Y))).ToArray();
        float outlineWidth = Extent(outline, v => v.X);
        // Core and rim are picked by shades of exactly 1 and 0. Equal counts then mean one faded
        // vertex for each full one.
        var core = Enumerable.Range(0, shadow.VertexCount).Where(i => shadow.ShadeLevels[shadow.ShadeIndex![i]] == 1f).Select(i => shadow.Positions[i]).ToArray();
        var rim = Enumerable.Range(0, shadow.VertexCount).Where(i => shadow.ShadeLevels[shadow.ShadeIndex![i]] == 0f).Select(i => shadow.Positions[i]).ToArray();
        Assert.Equal(core.Length, rim.Length);
        // The core must be narrower than the outline and the rim wider, so that the fade crosses
        // the block's edge instead of starting at it.
        Assert.True(Extent(core, v => v.X) < outlineWidth && Extent(rim, v => v.X) > outlineWidth, $"{template}: the soft edge does not straddle the outline");
        Assert.All(shadow.Positions, p => Assert.Equal(0f, p.Y));
    }

    /// <summary>
    /// The width of the points along one axis. An empty array throws, so a mesh without a foot
    /// fails the test here.
    /// </summary>
    private static float Extent(Vector3[] points, Func<Vector3, float> axis) => points.Max(axis) - points.Min(axis);

    /// <summary>
    /// Each row holds a name, the path and the indices that must survive. In the bounce, 4 and 5
    /// both stay because the step between them has a direction of its own. In the straight return
    /// all points share one line, yet 5 is its far end at z = 1.5 and must stay.
    /// </summary>
    public static TheoryData<string, Vector3[], int[]> Trails() => new()
    {
        { "two points", [new(0, 0, 0), new(1, 0, 0)], [0, 1] },
        { "a straight flight", Line(new(0, 0, 0), new(0.2f, 0, 0.1f), 20), [0, 19] },
        {
            "a bounce off a wall keeps its corner",
            [.. Line(new(0, 0, 0), new(0.3f, 0, 0.2f), 5), .. Line(new(1.5f, 0, 1.2f), new(-0.3f, 0, 0.2f), 5)],
            [0, 4, 5, 9]
        },
        {
            "a ball coming straight back keeps the point where it turned",
            [.. Line(new(0, 0, 0), new(0, 0, 0.3f), 6), .. Line(new(0, 0, 1.2f), new(0, 0, -0.3f), 4)],
            [0, 5, 9]
        },
        { "wobble within a hair is one segment", [new(0, 0, 0), new(1, 0, 0.004f), new(2, 0, -0.004f), new(3, 0, 0)], [0, 3] },
    };

    /// <summary>
    /// The start counts as the first point, so 20 points have indices 0 to 19 and end at from +
    /// step * 19.
    /// </summary>
    private static Vector3[] Line(Vector3 from, Vector3 step, int count) =>
        Enumerable.Range(0, count).Select(i => from + step * i).ToArray();

    [Theory]
    [MemberData(nameof(Trails))]
    public void Trail_keeps_its_ends_and_corners_and_drops_straight_runs(string name, Vector3[] points, int[] expected)
    {
        // Sized for the worst case, in which each point is kept. Only the first kept entries carry
        // a result.
        var keep = new int[points.Length];
        int kept = TrailPath.Simplify(points, keep);
        Assert.True(expected.SequenceEqual(keep.Take(kept)), $"{name}: kept {string.Join(",", keep.Take(kept))}");
    }

    // Whatever the path, every dropped point lies on the drawn segment that replaces it.
    [Fact]
    public void Trail_never_drops_a_point_that_the_drawn_ribbon_would_miss()
    {
        // The fixed seed gives the same 200 paths on each run, so a failure can be repeated from
        // its run number.
        var rnd = new Random(7);
        var keep = new int[TrailRenderer.Capacity];
        for (int run = 0; run < 200; run++)
        {
            var points = new Vector3[TrailRenderer.Capacity];
            var p = Vector3.Zero;
            var v = new Vector3(0.15f, 0f, 0.1f);
            for (int i = 0; i < points.Length; i++)
            {
                if (rnd.NextDouble() < 0.15) v = new Vector3(-v.X, 0f, v.Z); // a wall
                if (rnd.NextDouble() < 0.05) v = new Vector3(v.X, 0f, -v.Z); // a block
                // The jitter is at most 0.002 each way per axis, small beside a step of about
                // 0.18, so straight runs are nearly but not perfectly straight.
                p += v + new Vector3((float)rnd.NextDouble() - 0.5f, 0f, (float)rnd.NextDouble() - 0.5f) * 0.004f;
                points[i] = p;
            }
            int kept = TrailPath.Simplify(points, keep);
            Assert.Equal(0, keep[0]);
            Assert.Equal(points.Length - 1, keep[kept - 1]);
            // Walks the pairs of neighbouring kept points and measures what was dropped between
            // them; a pair with adjacent indices has nothing to check. The extra 1% on the
            // tolerance leaves room for float rounding.
            for (int s = 1; s < kept; s++)
            {
                var a = points[keep[s - 1]];
                var b = points[keep[s]];
                for (int i = keep[s - 1] + 1; i < keep[s]; i++)
                    Assert.True(DistanceToSegment(points[i], a, b) <= TrailPath.Tolerance * 1.01f, $"run {run}: point {i} is off its segment");
            }
        }
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        // Clamping t measures to the segment, not to the endless line: from (0,0,0) to (0,0,1), a
        // point at z = 1.5 is 0.5 away instead of 0. That exposes a lost turning point. The two
        // ends must differ, or t becomes NaN.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }
}
