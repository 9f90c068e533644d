using System.Numerics;
using Raylib_cs;
using Stackfall.Engine;
using EColor = Stackfall.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Stackfall.Desktop.Rendering;

/// <summary>
/// Draws the 3D scene the engine holds: meshes as one instanced draw per shape, trails as camera-facing ribbons,
/// particles as soft billboards, and 3D labels projected to the screen. Walks the scene without allocating.
/// </summary>
public sealed class WorldRenderer : IDisposable
{
    // Smaller spheres (balls, aim dots) use the low-poly mesh: hundreds of them must stay cheap.
    private const float LowPolyDiameter = 0.45f;

    private sealed class Batch(Mesh mesh)
    {
        public readonly Mesh Mesh = mesh;
        public Matrix4x4[] Opaque = new Matrix4x4[64];
        public int OpaqueCount;
        public Matrix4x4[] Clear = new Matrix4x4[16];
        public int ClearCount;

        public void Add(in Matrix4x4 m, bool transparent)
        {
            if (transparent)
            {
                if (ClearCount == Clear.Length) Array.Resize(ref Clear, Clear.Length * 2);
                Clear[ClearCount++] = m;
            }
            else
            {
                if (OpaqueCount == Opaque.Length) Array.Resize(ref Opaque, Opaque.Length * 2);
                Opaque[OpaqueCount++] = m;
            }
        }
    }

    private struct LabelItem
    {
        public Text3D Label;
        public Vector3 Position;
        public float Scale;
    }

    private readonly LitShader _shader;
    private readonly TextRenderer _text;
    private readonly Animations _anims;
    private readonly Batch _box, _sphere, _sphereLow, _cylinder, _cone, _quad, _star;
    private readonly Dictionary<PrismGeometry, Batch> _prisms = new(ReferenceEqualityComparer.Instance);
    private readonly List<Batch> _all = new();
    private readonly Texture2D _dot;
    private LabelItem[] _labels = new LabelItem[64];
    private int _labelCount;
    private ParticleSystem[] _particles = new ParticleSystem[32];
    private int _particleCount;
    private Scene _scene = null!;
    private Vector3 _camPos, _camRight, _camUp;

    public WorldRenderer(TextRenderer text, Animations anims)
    {
        _text = text;
        _anims = anims;
        _shader = new LitShader();
        _box = Add(Meshes.Box());
        _sphere = Add(Meshes.Sphere(12, 18));
        _sphereLow = Add(Meshes.Sphere(5, 8));
        _cylinder = Add(Meshes.Cylinder(24));
        _cone = Add(Meshes.Cone(20));
        _quad = Add(Meshes.Quad());
        _star = Add(Meshes.Star());
        _dot = SoftDot();
    }

    /// <summary>Instances drawn in the last frame (for the benchmark's notes).</summary>
    public int LastInstanceCount { get; private set; }

    private Batch Add(Mesh m)
    {
        var b = new Batch(m);
        _all.Add(b);
        return b;
    }

    private Batch PrismBatch(PrismGeometry g)
    {
        if (!_prisms.TryGetValue(g, out var b))
        {
            b = Add(Meshes.Prism(g));
            _prisms.Add(g, b);
        }
        return b;
    }

    /// <summary>Draws the scene through its main camera (call between BeginDrawing and EndDrawing).</summary>
    public void Draw(Scene scene)
    {
        var cam = scene.MainCamera;
        if (cam == null || cam.Owner.IsDestroyed) return;
        _scene = scene;
        foreach (var b in _all) { b.OpaqueCount = 0; b.ClearCount = 0; }
        _labelCount = 0;
        _particleCount = 0;

        var roots = scene.Roots;
        var canvas = scene.Ui.Canvas;
        for (int i = 0; i < roots.Count; i++)
            if (!ReferenceEquals(roots[i], canvas)) Walk(roots[i], Matrix4x4.Identity);

        _camPos = Space.ToRaylib(cam.Position);
        var forward = Space.ToRaylib(cam.Forward);
        _camUp = Space.ToRaylib(cam.Up);
        _camRight = Vector3.Normalize(Vector3.Cross(forward, _camUp));
        var camera = new Camera3D
        {
            Position = _camPos,
            Target = _camPos + forward,
            Up = _camUp,
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };

        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        Raylib.BeginMode3D(camera);
        _shader.SetViewPosition(_camPos);
        int instances = 0;
        foreach (var b in _all)
        {
            if (b.OpaqueCount == 0) continue;
            Raylib.DrawMeshInstanced(b.Mesh, _shader.Material, b.Opaque, b.OpaqueCount);
            instances += b.OpaqueCount;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var b in _all)
        {
            if (b.ClearCount == 0) continue;
            Raylib.DrawMeshInstanced(b.Mesh, _shader.Material, b.Clear, b.ClearCount);
            instances += b.ClearCount;
        }
        Rlgl.DisableBackfaceCulling();
        DrawTrails();
        DrawParticles();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        LastInstanceCount = instances;

        DrawLabels(cam);
    }

    private void Walk(SceneObject o, in Matrix4x4 parent)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var world = Space.Local(o.LocalPosition, o.LocalRotation, o.LocalScale) * parent;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case MeshRenderer mr: AddMesh(o, mr, world); break;
                case Text3D t when t.Text.Length > 0: AddLabel(t, world); break;
                case ParticleSystem ps when ps.IsPlaying: AddParticles(ps); break;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], world);
    }

    private void AddMesh(SceneObject o, MeshRenderer mr, in Matrix4x4 world)
    {
        var pose = _anims.Evaluate(o);
        var color = mr.Color;
        color = color with { A = color.A * pose.Alpha };
        if (color.A <= 0.003f) return;

        var local = Matrix4x4.CreateScale(mr.Size) * Matrix4x4.CreateTranslation(mr.Offset);
        if (pose.RotationDeg != 0f) local *= Matrix4x4.CreateRotationY(pose.RotationDeg * MathF.PI / 180f);
        if (pose.Scale != 1f) local *= Matrix4x4.CreateScale(pose.Scale);
        if (pose.Offset != Vector2.Zero) local *= Matrix4x4.CreateTranslation(pose.Offset.X, pose.Offset.Y * 0.2f, 0f);
        var m = local * world;

        Batch batch;
        switch (mr.Kind)
        {
            case MeshKind.Box: batch = _box; break;
            case MeshKind.Sphere:
            {
                float diameter = new Vector3(m.M11, m.M12, m.M13).Length();
                batch = diameter < LowPolyDiameter ? _sphereLow : _sphere;
                break;
            }
            case MeshKind.Cylinder: batch = _cylinder; break;
            case MeshKind.Cone: batch = _cone; break;
            case MeshKind.Quad: batch = _quad; break;
            case MeshKind.Star: batch = _star; break;
            case MeshKind.Prism:
                if (mr.Prism == null) return;
                batch = PrismBatch(mr.Prism);
                break;
            default: return;
        }
        var r = Matrix4x4.Transpose(Space.ToRaylib(m));
        // The colour rides in the bottom row that an affine transform leaves unused.
        r.M41 = color.R;
        r.M42 = color.G;
        r.M43 = color.B;
        r.M44 = Math.Clamp(color.A, 0f, 1f) + (mr.Unlit ? 2f : 0f);
        batch.Add(r, color.A < 0.995f);

        // Blocks resting on the board drop a shadow: the shape squashed onto the board and shifted away from the light.
        if (mr.Kind == MeshKind.Prism && m.M42 > -0.1f && m.M42 < 0.25f) AddShadow(batch, m);
    }

    private static readonly Matrix4x4 ShadowFlatten = Matrix4x4.CreateScale(1f, 0f, 1f) * Matrix4x4.CreateTranslation(ShadowOffset());

    // Engine space: the light comes from -x and +z, so shadows fall to +x and -z (down and right on the screen).
    private static Vector3 ShadowOffset()
    {
        var l = LitShader.LightDirection;
        const float height = 0.5f;
        return new Vector3(-l.X / l.Y * height, 0.012f, l.Z / l.Y * height);
    }

    private static void AddShadow(Batch batch, in Matrix4x4 m)
    {
        var r = Matrix4x4.Transpose(Space.ToRaylib(m * ShadowFlatten));
        r.M41 = 0f;
        r.M42 = 0.01f;
        r.M43 = 0.04f;
        r.M44 = 0.34f + 2f;
        batch.Add(r, transparent: true);
    }

    private void AddLabel(Text3D t, in Matrix4x4 world)
    {
        if (_labelCount == _labels.Length) Array.Resize(ref _labels, _labels.Length * 2);
        _labels[_labelCount++] = new LabelItem
        {
            Label = t,
            Position = world.Translation,
            Scale = new Vector3(world.M21, world.M22, world.M23).Length(),
        };
    }

    private void AddParticles(ParticleSystem ps)
    {
        if (_particleCount == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
        _particles[_particleCount++] = ps;
    }

    private void DrawTrails()
    {
        var trails = _scene.RenderRegistry.AllTrails;
        bool any = false;
        for (int t = 0; t < trails.Count; t++)
        {
            var tr = trails[t];
            int n = tr.PointCount;
            if (n < 2 || !tr.Enabled || tr.Owner.IsDestroyed || !tr.Owner.ActiveInHierarchy) continue;
            if (!any) { Rlgl.SetTexture(Rlgl.GetTextureIdDefault()); Rlgl.Begin(DrawMode.Quads); any = true; }
            float life = MathF.Max(1e-3f, tr.Lifetime);
            var prev = Space.ToRaylib(tr.GetPoint(0, out float prevAge));
            Vector3 prevSide = default;
            for (int i = 1; i < n; i++)
            {
                var p = Space.ToRaylib(tr.GetPoint(i, out float age));
                var dir = prev - p;
                if (dir.LengthSquared() < 1e-8f) continue;
                var side = Vector3.Cross(dir, _camPos - p);
                float len = side.Length();
                if (len < 1e-6f) continue;
                side /= len;
                if (i == 1) prevSide = side;
                float u0 = Math.Clamp(prevAge / life, 0f, 1f), u1 = Math.Clamp(age / life, 0f, 1f);
                float w0 = tr.Width * 0.5f * (1f - u0), w1 = tr.Width * 0.5f * (1f - u1);
                var c0 = ToRaylib(EColor.Lerp(tr.StartColor, tr.EndColor, u0));
                var c1 = ToRaylib(EColor.Lerp(tr.StartColor, tr.EndColor, u1));
                Vertex(prev + prevSide * w0, c0);
                Vertex(prev - prevSide * w0, c0);
                Vertex(p - side * w1, c1);
                Vertex(p + side * w1, c1);
                prev = p;
                prevAge = age;
                prevSide = side;
            }
        }
        if (any) { Rlgl.End(); Rlgl.SetTexture(0); }
    }

    private void DrawParticles()
    {
        if (_particleCount == 0) return;
        Rlgl.SetTexture(_dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int s = 0; s < _particleCount; s++)
        {
            var ps = _particles[s];
            var col = ps.Color;
            for (int i = 0; i < ps.Count; i++)
            {
                if (!ps.GetParticle(i, out var pos, out float size, out float alpha)) break;
                var c = Space.ToRaylib(pos);
                var rc = ToRaylib(col.WithAlpha(col.A * alpha));
                var r = _camRight * size;
                var u = _camUp * size;
                Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
                Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(c.X - r.X + u.X, c.Y - r.Y + u.Y, c.Z - r.Z + u.Z);
                Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(c.X - r.X - u.X, c.Y - r.Y - u.Y, c.Z - r.Z - u.Z);
                Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(c.X + r.X - u.X, c.Y + r.Y - u.Y, c.Z + r.Z - u.Z);
                Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(c.X + r.X + u.X, c.Y + r.Y + u.Y, c.Z + r.Z + u.Z);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 p, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // Labels are drawn flat over the 3D view at the size their world height has on screen, with an outline.
    private void DrawLabels(Camera cam)
    {
        if (_labelCount == 0) return;
        float tan = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        float screenH = _scene.ScreenSize.Y;
        var fwd = cam.Forward;
        var camPos = cam.Position;
        for (int i = 0; i < _labelCount; i++)
        {
            ref var item = ref _labels[i];
            var t = item.Label;
            if (!cam.WorldToScreenPoint(item.Position, out var screen)) continue;
            float depth = Vector3.Dot(item.Position - camPos, fwd);
            if (depth <= 0.01f) continue;
            float pxPerUnit = screenH / (2f * depth * tan);
            float worldHeight = t.FontSize * 0.1f * item.Scale;
            float px = worldHeight * pxPerUnit;
            // Long numbers shrink to fit the label's rectangle.
            float maxWidth = t.RectSize.X * item.Scale * pxPerUnit * 0.92f;
            var measured = _text.Measure(t.Text, px);
            if (measured.X > maxWidth && measured.X > 0f) px *= maxWidth / measured.X;
            if (px < 5f) continue;
            float outline = MathF.Max(1f, px * 0.08f);
            _text.DrawOutlined(t.Text, screen, px, ToRaylib(t.Color), new RColor(12, 14, 22, 215), outline);
        }
    }

    private static RColor ToRaylib(EColor c) => UiRenderer.ToRaylib(c);

    private static Texture2D SoftDot()
    {
        const int n = 32;
        var img = Raylib.GenImageColor(n, n, new RColor(255, 255, 255, 0));
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = Math.Clamp(1.15f - d * 1.15f, 0f, 1f);
            a = a * a * (3f - 2f * a);
            Raylib.ImageDrawPixel(ref img, x, y, new RColor((byte)255, (byte)255, (byte)255, (byte)(a * 255)));
        }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_dot);
        foreach (var b in _all) Raylib.UnloadMesh(b.Mesh);
        _shader.Dispose();
    }
}
