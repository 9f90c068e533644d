using System.Numerics;
using Raylib_cs;

namespace Stackfall.Desktop.Rendering;

/// <summary>Collects triangles in Raylib space (each turned to face its intended normal) and uploads them as a mesh.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<ushort> _indices = new();

    public int VertexCount => _positions.Count;

    public int AddVertex(Vector3 position, Vector3 normal)
    {
        _positions.Add(position);
        _normals.Add(Vector3.Normalize(normal));
        return _positions.Count - 1;
    }

    /// <summary>A triangle of existing vertices, wound counter-clockwise as seen from the side <paramref name="facing"/> points to.</summary>
    public void Triangle(int a, int b, int c, Vector3 facing)
    {
        var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (Vector3.Dot(n, facing) < 0f) (b, c) = (c, b);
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

    /// <summary>Copies the data into raylib-owned memory and uploads it.</summary>
    public unsafe Mesh Upload()
    {
        if (_positions.Count > ushort.MaxValue) throw new InvalidOperationException("mesh too large for 16-bit indices");
        var mesh = new Mesh
        {
            VertexCount = _positions.Count,
            TriangleCount = _indices.Count / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(_positions.Count * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(_normals.Count * 3 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(_indices.Count * sizeof(ushort))),
        };
        for (int i = 0; i < _positions.Count; i++)
        {
            mesh.Vertices[i * 3] = _positions[i].X;
            mesh.Vertices[i * 3 + 1] = _positions[i].Y;
            mesh.Vertices[i * 3 + 2] = _positions[i].Z;
            mesh.Normals[i * 3] = _normals[i].X;
            mesh.Normals[i * 3 + 1] = _normals[i].Y;
            mesh.Normals[i * 3 + 2] = _normals[i].Z;
        }
        for (int i = 0; i < _indices.Count; i++) mesh.Indices[i] = _indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
