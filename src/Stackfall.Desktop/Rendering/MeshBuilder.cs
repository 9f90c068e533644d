using System.Numerics;

namespace Stackfall.Desktop.Rendering;

/// <summary>Collects triangles in Raylib space, each turned to face its intended normal.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<ushort> _indices = new();
    private readonly List<float> _shades = new();
    private bool _shaded;

    public int VertexCount => _positions.Count;

    /// <param name="shade">Brightness baked into the vertex: below 1 where light is shut out (a block's foot, where it
    /// meets the board or the block below), above 1 where an edge catches the light.</param>
    public int AddVertex(Vector3 position, Vector3 normal, float shade = 1f)
    {
        _positions.Add(position);
        _normals.Add(Vector3.Normalize(normal));
        _shades.Add(shade);
        _shaded |= shade != 1f;
        return _positions.Count - 1;
    }

    /// <summary>
    /// A triangle of existing vertices, wound counter-clockwise as seen from the side <paramref name="facing"/> points to.
    /// <paramref name="c"/> stays last: a flat-shaded triangle takes the colour of its last vertex.
    /// </summary>
    public void Triangle(int a, int b, int c, Vector3 facing)
    {
        var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (Vector3.Dot(n, facing) < 0f) (a, b) = (b, a);
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }

    /// <summary>A flat triangle with its own vertices.</summary>
    public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        int i = AddVertex(a, normal), j = AddVertex(b, normal), k = AddVertex(c, normal);
        Triangle(i, j, k, normal);
    }

    /// <summary>A flat quad a-b-c-d (in order around its edge) with its own vertices.</summary>
    public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        int i = AddVertex(a, normal), j = AddVertex(b, normal), k = AddVertex(c, normal), l = AddVertex(d, normal);
        Triangle(i, j, k, normal);
        Triangle(i, k, l, normal);
    }

    /// <summary>
    /// The collected triangles as a mesh kept in memory (the renderer bakes instances of it into its own buffers);
    /// flat when each triangle is to be shaded in the colour of its last vertex.
    /// </summary>
    /// <param name="shadesFade">The shades fade the alpha instead of the colour (a shadow's soft rim).</param>
    public MeshData Build(bool flat = false, bool shadesFade = false)
    {
        if (_positions.Count > ushort.MaxValue) throw new InvalidOperationException("mesh too large for 16-bit indices");
        return new MeshData(_positions.ToArray(), _normals.ToArray(), _indices.ToArray(), flat, _shaded ? _shades.ToArray() : null)
        {
            ShadesFade = shadesFade,
        };
    }
}

/// <summary>
/// A mesh in Raylib space with unit size: positions, unit normals and triangle indices; a flat one is shaded per
/// triangle in the colour of its last vertex. Shades, when given, scale each vertex's colour (baked light and shadow).
/// </summary>
public sealed class MeshData(Vector3[] positions, Vector3[] normals, ushort[] indices, bool flat = false, float[]? shades = null)
{
    public readonly float[]? Shades = shades;

    /// <summary>Whether the shades fade the alpha (drawn unlit) rather than darken or lighten the colour.</summary>
    public bool ShadesFade { get; init; }

    /// <summary>The few distinct shades, and for each vertex which of them it has (so baking picks, not multiplies).</summary>
    private readonly (float[] Levels, byte[]? Index) _table = Table(shades);

    public float[] ShadeLevels => _table.Levels;
    public byte[]? ShadeIndex => _table.Index;

    private static (float[], byte[]?) Table(float[]? shades)
    {
        if (shades == null) return ([], null);
        var levels = new List<float>();
        var index = new byte[shades.Length];
        for (int i = 0; i < shades.Length; i++)
        {
            int k = levels.IndexOf(shades[i]);
            if (k < 0)
            {
                if (levels.Count == byte.MaxValue) throw new InvalidOperationException("too many distinct shades in one mesh");
                k = levels.Count;
                levels.Add(shades[i]);
            }
            index[i] = (byte)k;
        }
        return (levels.ToArray(), index);
    }
    public readonly Vector3[] Positions = positions;
    public readonly Vector3[] Normals = normals;
    public readonly ushort[] Indices = indices;
    public readonly bool Flat = flat;

    public int VertexCount => Positions.Length;
}
