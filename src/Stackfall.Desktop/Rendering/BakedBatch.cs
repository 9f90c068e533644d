using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stackfall.Desktop.Rendering;

/// <summary>
/// All instances of one mesh, moved into world space on the CPU and kept on the GPU until any of them changes.
/// Software OpenGL restarts its vertex pipeline for every instance of an instanced draw, which on a board of small
/// blocks costs more than the vertices themselves; one plain indexed draw of baked vertices avoids that, and an
/// unchanged board uploads nothing at all.
/// </summary>
public sealed unsafe class BakedBatch : IDisposable
{
    // Indices are 16-bit: instances are split over chunks of at most this many vertices.
    private const int MaxChunkVertices = 65535;

    private sealed class Chunk
    {
        public uint Vao, Vbo, Ebo;
        public int Capacity, Count;
    }

    private static readonly int Stride = LitVertex.Stride;

    private readonly MeshData _mesh;
    private readonly int _maxPerChunk;
    private readonly List<Chunk> _chunks = new();
    private Matrix4x4[] _baked = new Matrix4x4[16];
    private int _bakedCount = -1;
    // Shared by all batches (drawing is single-threaded), so only the biggest chunk sets its size.
    private static LitVertex[] s_scratch = [];
    private readonly Vector3[] _worldNormals;
    private Vector3 _normalBasis0, _normalBasis1, _normalBasis2;
    private bool _normalsValid;

    public BakedBatch(MeshData mesh)
    {
        _mesh = mesh;
        _worldNormals = new Vector3[mesh.VertexCount];
        _maxPerChunk = Math.Max(1, MaxChunkVertices / Math.Max(1, mesh.VertexCount));
    }

    /// <summary>
    /// Brings the GPU copy up to date with the instances: transposed Raylib matrices (basis in the columns, position in
    /// M14, M24, M34) carrying the colour in their bottom row, alpha above 1.5 meaning unlit.
    /// </summary>
    public void Update(ReadOnlySpan<Matrix4x4> instances)
    {
        int n = instances.Length;
        if (n == _bakedCount && MemoryMarshal.AsBytes(instances).SequenceEqual(MemoryMarshal.AsBytes(_baked.AsSpan(0, n)))) return;
        if (_baked.Length < n) _baked = new Matrix4x4[Math.Max(n, _baked.Length * 2)];
        instances.CopyTo(_baked);
        _bakedCount = n;

        EnsureCapacity(n);
        int vpi = _mesh.VertexCount;
        int first = 0;
        foreach (var c in _chunks)
        {
            c.Count = Math.Min(c.Capacity, n - first);
            if (c.Count <= 0) { c.Count = 0; continue; }
            int verts = c.Count * vpi;
            if (s_scratch.Length < verts) s_scratch = new LitVertex[Math.Max(verts, s_scratch.Length * 2)];
            for (int i = 0; i < c.Count; i++) Bake(instances[first + i], s_scratch.AsSpan(i * vpi, vpi));
            fixed (LitVertex* v = s_scratch) Rlgl.UpdateVertexBuffer(c.Vbo, v, verts * Stride, 0);
            first += c.Count;
        }
    }

    private void Bake(in Matrix4x4 m, Span<LitVertex> output)
    {
        float alpha = m.M44;
        bool unlit = alpha > 1.5f;
        if (unlit) alpha -= 2f;
        uint color = Byte(m.M41) | Byte(m.M42) << 8 | Byte(m.M43) << 16 | Byte(alpha) << 24;

        var c0 = new Vector3(m.M11, m.M21, m.M31);
        var c1 = new Vector3(m.M12, m.M22, m.M32);
        var c2 = new Vector3(m.M13, m.M23, m.M33);
        var t = new Vector3(m.M14, m.M24, m.M34);
        // Instances of a shape nearly all share one rotation and scale: their normals are worked out once.
        if (!unlit && (!_normalsValid || c0 != _normalBasis0 || c1 != _normalBasis1 || c2 != _normalBasis2))
        {
            TransformNormals(c0, c1, c2);
            _normalBasis0 = c0;
            _normalBasis1 = c1;
            _normalBasis2 = c2;
            _normalsValid = true;
        }

        var positions = _mesh.Positions;
        var normals = _worldNormals;
        for (int i = 0; i < output.Length; i++)
        {
            var p = positions[i];
            ref var v = ref output[i];
            v.Position = t + c0 * p.X + c1 * p.Y + c2 * p.Z;
            v.Normal = unlit ? Vector3.Zero : normals[i];
            v.Color = color;
        }
        if (_mesh.ShadeIndex is { } index && !_mesh.ShadesFade && !unlit)
        {
            // The instance's colour at each of the mesh's few shades, then picked per vertex.
            var levels = _mesh.ShadeLevels;
            Span<uint> shaded = stackalloc uint[levels.Length];
            for (int k = 0; k < levels.Length; k++)
            {
                float f = levels[k];
                shaded[k] = Byte(m.M41 * f) | Byte(m.M42 * f) << 8 | Byte(m.M43 * f) << 16 | Byte(alpha) << 24;
            }
            for (int i = 0; i < output.Length; i++) output[i].Color = shaded[index[i]];
        }
        else if (_mesh.ShadeIndex is { } fade && _mesh.ShadesFade)
        {
            // Here a shade fades the vertex out instead (a shadow's soft rim).
            var levels = _mesh.ShadeLevels;
            Span<uint> faded = stackalloc uint[levels.Length];
            for (int k = 0; k < levels.Length; k++) faded[k] = (color & 0x00FFFFFFu) | Byte(alpha * levels[k]) << 24;
            for (int i = 0; i < output.Length; i++) output[i].Color = faded[fade[i]];
        }
    }

    // The inverse-transpose of rotation x scale without an inverse: each basis column divided by its squared length.
    private void TransformNormals(Vector3 c0, Vector3 c1, Vector3 c2)
    {
        var n0 = c0 / MathF.Max(c0.LengthSquared(), 1e-8f);
        var n1 = c1 / MathF.Max(c1.LengthSquared(), 1e-8f);
        var n2 = c2 / MathF.Max(c2.LengthSquared(), 1e-8f);
        var src = _mesh.Normals;
        for (int i = 0; i < src.Length; i++)
        {
            var q = src[i];
            var nn = n0 * q.X + n1 * q.Y + n2 * q.Z;
            float len = nn.Length();
            _worldNormals[i] = len > 1e-12f ? nn / len : Vector3.UnitY;
        }
    }

    private static uint Byte(float f) => (uint)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    private void EnsureCapacity(int n)
    {
        int have = 0;
        foreach (var c in _chunks) have += c.Capacity;
        while (have < n)
        {
            var last = _chunks.Count > 0 ? _chunks[^1] : null;
            if (last != null && last.Capacity < _maxPerChunk)
            {
                int grown = Math.Min(_maxPerChunk, Math.Max(last.Capacity * 2, last.Capacity + n - have));
                have += grown - last.Capacity;
                Release(last);
                Create(last, grown);
            }
            else
            {
                var c = new Chunk();
                int cap = Math.Min(_maxPerChunk, Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)(n - have))));
                Create(c, cap);
                _chunks.Add(c);
                have += cap;
            }
        }
    }

    private void Create(Chunk c, int capacity)
    {
        int vpi = _mesh.VertexCount;
        var src = _mesh.Indices;
        // Built outside the managed heap: growing a batch is rare, but it should not feed the collector.
        int count = capacity * src.Length;
        var indices = (ushort*)NativeMemory.Alloc((nuint)count, sizeof(ushort));
        for (int i = 0; i < capacity; i++)
        for (int k = 0; k < src.Length; k++)
            indices[i * src.Length + k] = (ushort)(src[k] + i * vpi);

        c.Capacity = capacity;
        c.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(c.Vao);
        c.Vbo = Rlgl.LoadVertexBuffer(null, capacity * vpi * Stride, true);
        LitVertex.SetAttributes();
        c.Ebo = Rlgl.LoadVertexBufferElement(indices, count * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        NativeMemory.Free(indices);
    }

    private static void Release(Chunk c)
    {
        Rlgl.UnloadVertexArray(c.Vao);
        Rlgl.UnloadVertexBuffer(c.Vbo);
        Rlgl.UnloadVertexBuffer(c.Ebo);
        c.Capacity = c.Count = 0;
    }

    /// <summary>Draws the baked instances with the shader already bound.</summary>
    public void Draw()
    {
        int triangles = _mesh.Indices.Length;
        foreach (var c in _chunks)
        {
            if (c.Count == 0) continue;
            Rlgl.EnableVertexArray(c.Vao);
            Rlgl.DrawVertexArrayElements(0, c.Count * triangles, null);
        }
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        foreach (var c in _chunks) Release(c);
        _chunks.Clear();
    }
}
