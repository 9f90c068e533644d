using System.Numerics;
using Raylib_cs;

namespace Stackfall.Desktop.Rendering;

/// <summary>
/// Unlit triangles rebuilt every frame (the balls' ribbons) and sent as one indexed draw for the lighting shader,
/// instead of four immediate-mode vertices per quad through raylib's batch. Holds at most 65535 vertices a frame;
/// beyond that further geometry is dropped.
/// </summary>
public sealed unsafe class StreamBatch : IDisposable
{
    private const int MaxVertices = 65535;

    private LitVertex[] _vertices = new LitVertex[1024];
    private ushort[] _indices = new ushort[1536];
    private int _vertexCount, _indexCount;
    private uint _vao, _vbo, _ebo;
    private int _vboCapacity, _eboCapacity;

    public void Begin()
    {
        _vertexCount = 0;
        _indexCount = 0;
    }

    /// <summary>Adds a vertex and returns its index, or -1 when the batch is full.</summary>
    public int Vertex(Vector3 position, uint color)
    {
        if (_vertexCount == MaxVertices) return -1;
        if (_vertexCount == _vertices.Length) Array.Resize(ref _vertices, Math.Min(MaxVertices, _vertices.Length * 2));
        _vertices[_vertexCount] = new LitVertex { Position = position, Color = color };
        return _vertexCount++;
    }

    /// <summary>Two triangles over the corners a-b-c-d, in order around the quad.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        if (_indexCount + 6 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        var ix = _indices;
        ix[_indexCount] = (ushort)a; ix[_indexCount + 1] = (ushort)b; ix[_indexCount + 2] = (ushort)c;
        ix[_indexCount + 3] = (ushort)a; ix[_indexCount + 4] = (ushort)c; ix[_indexCount + 5] = (ushort)d;
        _indexCount += 6;
    }

    /// <summary>Uploads and draws what was added, with the lighting shader bound.</summary>
    public void Draw()
    {
        if (_indexCount == 0) return;
        if (_vao == 0 || _vboCapacity < _vertexCount || _eboCapacity < _indexCount) Recreate();
        fixed (LitVertex* v = _vertices) Rlgl.UpdateVertexBuffer(_vbo, v, _vertexCount * LitVertex.Stride, 0);
        Rlgl.EnableVertexArray(_vao);
        fixed (ushort* ix = _indices) Rlgl.UpdateVertexBufferElements(_ebo, ix, _indexCount * sizeof(ushort), 0);
        Rlgl.DrawVertexArrayElements(0, _indexCount, null);
        Rlgl.DisableVertexArray();
    }

    private void Recreate()
    {
        Release();
        _vboCapacity = _vertices.Length;
        _eboCapacity = _indices.Length;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, _vboCapacity * LitVertex.Stride, true);
        LitVertex.SetAttributes();
        _ebo = Rlgl.LoadVertexBufferElement(null, _eboCapacity * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

    private void Release()
    {
        if (_vao == 0) return;
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
        _vao = 0;
    }

    public void Dispose() => Release();
}
