using System.Numerics;
using Raylib_cs;
using Stackfall.Engine;
using Stackfall.Game;
using EColor = Stackfall.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Stackfall.Desktop.Rendering;

/// <summary>
/// Draws the 3D scene the engine holds: meshes baked per shape into buffers that are only refilled when something moved
/// (nearest first, lit per vertex), small spheres as shaded discs facing the camera, trails as ribbons in one draw,
/// particles as soft billboards, and 3D labels projected to the screen in one draw. Walks the scene without allocating.
/// </summary>
public sealed partial class WorldRenderer : IDisposable
{
    // Small spheres (balls, aim dots) are drawn as shaded discs facing the camera: hundreds of them must stay cheap.
    private const float ImpostorDiameter = 0.45f;

    // Lighting is worked out per vertex: long boxes (the board's parts) get their top split into cells of about this size.
    private const float BoxCell = 1f;
    private const int MaxBoxDivisions = 16;

    // Farther than this between two recorded points is a jump, not a flight.
    private const float MaxTrailStep = 2f;

    // World height of a 3D label per unit of its font size (a stack's size 4 label is 0.4 high, a cell is 1).
    private const float LabelWorldHeightPerSize = Text3D.WorldHeightPerSize;

    private sealed class Batch(MeshData mesh)
    {
        public readonly MeshData Mesh = mesh;
        public readonly BakedBatch OpaqueGpu = new(mesh), ClearGpu = new(mesh);
        // Big board parts, drawn before the blocks.
        public bool IsBoard;
        public Matrix4x4[] Opaque = new Matrix4x4[64];
        public float[] Keys = new float[64];
        public int OpaqueCount;
        public Matrix4x4[] Clear = new Matrix4x4[16];
        public int ClearCount;

        public void Add(in Matrix4x4 m, bool transparent, float key)
        {
            if (transparent)
            {
                if (ClearCount == Clear.Length) Array.Resize(ref Clear, Clear.Length * 2);
                Clear[ClearCount++] = m;
            }
            else
            {
                if (OpaqueCount == Opaque.Length)
                {
                    Array.Resize(ref Opaque, Opaque.Length * 2);
                    Array.Resize(ref Keys, Keys.Length * 2);
                }
                Keys[OpaqueCount] = key;
                Opaque[OpaqueCount++] = m;
            }
        }
    }

    private struct LabelItem
    {
        public Text3D Label;
        public Vector3 Position;
        public Vector3 Cell;
        public float Scale;
    }

    private struct Impostor
    {
        public Vector3 Centre;
        public float Radius;
        public RColor Color;
        public bool Unlit;
    }

    private readonly LitShader _shader;
    private readonly LabelRenderer _labelText;
    private readonly StreamBatch _ribbons = new();
    private readonly Vector3[] _trailPoints = new Vector3[TrailRenderer.Capacity];
    private readonly float[] _trailAges = new float[TrailRenderer.Capacity];
    private readonly int[] _trailKeep = new int[TrailRenderer.Capacity];
    private readonly Animations _anims;
    private readonly Dictionary<int, Batch> _boxes = new();
    private readonly Batch _box, _sphere, _cylinder, _cone, _quad, _star;
    // Shaded (High) and unshaded (Low) meshes of one shape; SplitCovered and AddMesh use the current quality's pair.
    private sealed class PrismBatch(PrismGeometry geometry, Batch solid, Batch plain, Batch shadow, Batch lowSolid, Batch lowPlain)
    {
        public readonly PrismGeometry Geometry = geometry;
        public readonly Batch Shadow = shadow;
        private readonly Batch _solid = solid, _plain = plain, _lowSolid = lowSolid, _lowPlain = lowPlain;
        public bool High = true;
        public Batch Solid => High ? _solid : _lowSolid;
        public Batch Plain => High ? _plain : _lowPlain;
    }

    private readonly Dictionary<PrismGeometry, PrismBatch> _prisms = new(ReferenceEqualityComparer.Instance);
    private readonly List<PrismBatch> _prismList = new();
    private long[] _columnKeys = new long[256];
    private int[] _columnOrder = new int[256];
    private bool[] _covered = new bool[256];
    private readonly List<Batch> _all = new();
    private readonly Texture2D _softDot, _disc, _ball;
    private LabelItem[] _labels = new LabelItem[64];
    private int _labelCount;
    private ParticleSystem[] _particles = new ParticleSystem[32];
    private int _particleCount;
    private Impostor[] _impostors = new Impostor[64];
    private int _impostorCount;
    private Scene _scene = null!;
    private Vector3 _camPos, _camRight, _camUp;
    private readonly EffectsRenderer _effects;

    // The view's shake this frame, in engine space: added to the camera only here, where it is drawn.
    private Vector3 _shake;

    /// <summary>The stack numbers' outline and drop shadow.</summary>
    public static readonly RColor LabelOutline = new(12, 14, 22, 225);

    /// <summary>Needs the label atlas made by <see cref="LabelAtlas.Build"/> with <see cref="LabelOutline"/>.</summary>
    public WorldRenderer(LabelAtlas labels, Animations anims)
    {
        _anims = anims;
        _labelText = new LabelRenderer(labels);
        _shader = new LitShader();
        _box = Add(Meshes.Box());
        _boxes.Add(BoxKey(1, 1), _box);
        _sphere = Add(Meshes.Sphere(12, 18));
        _cylinder = Add(Meshes.Cylinder(24));
        _cone = Add(Meshes.Cone(20));
        _quad = Add(Meshes.Quad());
        _star = Add(Meshes.Star());
        _softDot = Textures.SoftDot(32);
        _disc = Textures.Disc(48);
        _ball = Textures.GlossyBall(64, LitShader.LightDirection, 1f);
        _effects = new EffectsRenderer(_softDot);
        InitLook();
    }

    /// <summary>Instances drawn in the last frame (for the benchmark's notes).</summary>
    public int LastInstanceCount { get; private set; }

    private static int BoxKey(int x, int z) => x * 1000 + z;

    private Batch BoxBatch(in Matrix4x4 m)
    {
        int x = Divisions(new Vector3(m.M11, m.M12, m.M13).Length()), z = Divisions(new Vector3(m.M31, m.M32, m.M33).Length());
        if (x == 1 && z == 1) return _box;
        int key = BoxKey(x, z);
        if (!_boxes.TryGetValue(key, out var b))
        {
            b = Add(Meshes.Box(x, z));
            b.IsBoard = true;
            _boxes.Add(key, b);
        }
        return b;

        static int Divisions(float extent) => Math.Clamp((int)MathF.Ceiling(extent / BoxCell - 0.01f), 1, MaxBoxDivisions);
    }

    private Batch Add(MeshData m)
    {
        var b = new Batch(m);
        _all.Add(b);
        return b;
    }

    private PrismBatch PrismBatches(PrismGeometry g)
    {
        if (!_prisms.TryGetValue(g, out var b))
        {
            b = new PrismBatch(g, Add(Meshes.Prism(g)), Add(Meshes.Prism(g, plain: true)), Add(Meshes.Footprint(g, soft: 0.12f)),
                Add(Meshes.Prism(g, shaded: false)), Add(Meshes.Prism(g, plain: true, shaded: false)));
            _prisms.Add(g, b);
            _prismList.Add(b);
        }
        return b;
    }

    // A block with another of the same shape resting right on it (a stack) shows only its sides: it is drawn plain.
    private void SplitCovered(PrismBatch p)
    {
        var solid = p.Solid;
        int n = solid.OpaqueCount;
        if (n < 2) return;
        if (_columnKeys.Length < n)
        {
            _columnKeys = new long[n * 2];
            _columnOrder = new int[n * 2];
            _covered = new bool[n * 2];
        }
        const long Bias = 1L << 20;
        for (int i = 0; i < n; i++)
        {
            ref var r = ref solid.Opaque[i];
            long qx = (long)MathF.Round(r.M14 * 64f) + Bias, qz = (long)MathF.Round(r.M34 * 64f) + Bias;
            long qy = Math.Clamp((long)MathF.Round(r.M24 * 64f) + Bias, 0L, (1L << 21) - 1);
            _columnKeys[i] = (qx << 42) | (qz << 21) | qy;
            _columnOrder[i] = i;
            _covered[i] = false;
        }
        Array.Sort(_columnKeys, _columnOrder, 0, n);
        int any = 0;
        for (int k = 0; k + 1 < n; k++)
        {
            if (_columnKeys[k] >> 21 != _columnKeys[k + 1] >> 21) continue;
            int lower = _columnOrder[k], upper = _columnOrder[k + 1];
            if (!Covers(solid.Opaque[lower], solid.Opaque[upper], p.Geometry.Height)) continue;
            _covered[lower] = true;
            any++;
        }
        if (any == 0) return;
        int write = 0;
        for (int i = 0; i < n; i++)
        {
            if (_covered[i])
            {
                p.Plain.Add(solid.Opaque[i], false, solid.Keys[i]);
                continue;
            }
            solid.Opaque[write] = solid.Opaque[i];
            solid.Keys[write] = solid.Keys[i];
            write++;
        }
        solid.OpaqueCount = write;
    }

    // Instance matrices here are transposed Raylib ones: the basis in M11..M33 (columns), the position in M14, M24, M34.
    private static bool Covers(in Matrix4x4 lower, in Matrix4x4 upper, float height)
    {
        if (MathF.Abs(lower.M12) > 1e-4f || MathF.Abs(lower.M32) > 1e-4f) return false; // not upright
        if (!Near(lower.M11, upper.M11) || !Near(lower.M12, upper.M12) || !Near(lower.M13, upper.M13)
            || !Near(lower.M21, upper.M21) || !Near(lower.M22, upper.M22) || !Near(lower.M23, upper.M23)
            || !Near(lower.M31, upper.M31) || !Near(lower.M32, upper.M32) || !Near(lower.M33, upper.M33)) return false;
        if (MathF.Abs(upper.M14 - lower.M14) > 1e-3f || MathF.Abs(upper.M34 - lower.M34) > 1e-3f) return false;
        float top = height * lower.M22;
        float gap = upper.M24 - lower.M24 - top;
        return gap >= -0.02f * top && gap <= 0.15f;
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) <= 1e-4f;

    /// <summary>
    /// The world over a gradient of the camera's background, or the gradient alone without a camera: either covers every
    /// pixel of a target of the given size, so only depth needs clearing.
    /// </summary>
    public void DrawOverBackground(Scene scene, int width, int height)
    {
        var bg = scene.MainCamera?.Background ?? new Engine.Color(0.08f, 0.09f, 0.12f);
        var top = UiRenderer.ToRaylib(new Engine.Color(bg.R * 1.5f + 0.03f, bg.G * 1.5f + 0.03f, bg.B * 1.5f + 0.05f));
        var bottom = UiRenderer.ToRaylib(new Engine.Color(bg.R * 0.6f, bg.G * 0.6f, bg.B * 0.6f));
        if (!Gl.ClearDepth()) Raylib.ClearBackground(bottom);
        if (!Draw(scene, top, bottom)) Raylib.DrawRectangleGradientV(0, 0, width, height, top, bottom);
    }

    /// <summary>
    /// Draws the scene through its main camera over a vertical gradient from top to bottom (call between BeginDrawing
    /// and EndDrawing, after clearing); false when there is no camera and nothing was drawn.
    /// </summary>
    public bool Draw(Scene scene, RColor top, RColor bottom)
    {
        var cam = scene.MainCamera;
        if (cam == null || cam.Owner.IsDestroyed) return false;
        _scene = scene;
        foreach (var b in _all) { b.OpaqueCount = 0; b.ClearCount = 0; }
        _labelCount = 0;
        _particleCount = 0;
        _impostorCount = 0;
        _top = top;
        _bottom = bottom;
        BeginLook();

        var shake = scene.TryGet<ViewShake>()?.Offset ?? Vector2.Zero;
        _shake = Vector3.Transform(new Vector3(shake.X, shake.Y, 0f), cam.RenderRotation);
        _camPos = Space.ToRaylib(cam.RenderPosition + _shake);
        var forward = Space.ToRaylib(cam.RenderForward);
        _camUp = Space.ToRaylib(cam.RenderUp);
        _camRight = Vector3.Normalize(Vector3.Cross(forward, _camUp));

        // Every canvas is the UI's to draw.
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].GetComponent<Canvas>() == null) Walk(roots[i], Matrix4x4.Identity);
        AddWorldParts();
        foreach (var p in _prismList) SplitCovered(p);
        // Nearest first, so hidden fragments fail the depth test early.
        foreach (var b in _all)
            if (b.OpaqueCount > 1) Array.Sort(b.Keys, b.Opaque, 0, b.OpaqueCount);

        var camera = new Camera3D
        {
            Position = _camPos,
            Target = _camPos + forward,
            Up = _camUp,
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        int instances = 0;
        foreach (var b in _all)
        {
            b.OpaqueGpu.Update(b.Opaque.AsSpan(0, b.OpaqueCount));
            b.ClearGpu.Update(b.Clear.AsSpan(0, b.ClearCount));
            instances += b.OpaqueCount + b.ClearCount;
        }
        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        Raylib.BeginMode3D(camera);
        Rlgl.DisableColorBlend();
        // The board first, then the sky where it leaves gaps: their few big triangles keep the rasteriser's threads busy
        // while this thread sets up the blocks' many small ones (a software renderer starts only when flushed).
        DrawGroup(clear: false, flat: false, board: true, blocks: false);
        DrawBackdrop(cam, top, bottom);
        LitShader.End();
        Gl.Flush();
        DrawGroup(clear: false, flat: true, board: false, blocks: true);
        DrawGroup(clear: false, flat: false, board: false, blocks: true);
        LitShader.End();
        Gl.Flush();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        DrawGroup(clear: true, flat: true, board: true, blocks: true);
        DrawGroup(clear: true, flat: false, board: true, blocks: true);
        LitShader.End();
        Rlgl.DisableBackfaceCulling();
        DrawBlobs();
        DrawGlowQuads();
        DrawTrails();
        // The see-through parts, the shadows and the ribbons are most of the blended pixels: handed over now, they are
        // filled while this thread sets up the balls, the effects, the labels and the UI, not after the swap is asked for.
        Gl.Flush();
        DrawImpostors();
        DrawParticles();
        Rlgl.DrawRenderBatchActive();
        _effects.Draw3D(scene.Effects, _camPos, _camRight, _camUp);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        LastInstanceCount = instances + _impostorCount;

        DrawLabels(cam);
        _effects.DrawNumbers(scene.Effects, cam, scene.ScreenSize, _shake, _labelText);
        return true;
    }

    // The opaque or see-through instances of the batches chosen (flat-shaded meshes or the others; board parts, the rest,
    // or both) with the matching program bound.
    private void DrawGroup(bool clear, bool flat, bool board, bool blocks)
    {
        _shader.Begin(_camPos, flat);
        foreach (var b in _all)
        {
            if (b.Mesh.Flat != flat || (b.IsBoard ? !board : !blocks)) continue;
            if (clear ? b.ClearCount > 0 : b.OpaqueCount > 0) (clear ? b.ClearGpu : b.OpaqueGpu).Draw();
        }
    }

    private void Walk(SceneObject o, in Matrix4x4 parent)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var world = Space.Local(o.RenderLocalPosition, o.RenderLocalRotation, o.RenderLocalScale) * parent;
        var comps = o.Components;
        if (Punched(comps, out var punch)) world = punch * world;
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

    // A hit's squash (or any punch) in the object's own space, about its pivot; its transform stays as it is.
    private static bool Punched(IReadOnlyList<Component> comps, out Matrix4x4 m)
    {
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Punch { Enabled: true } p) continue;
            var s = p.Scale;
            if (s == Vector3.One) break;
            m = Matrix4x4.CreateTranslation(-p.Pivot) * Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(p.Pivot);
            return true;
        }
        m = Matrix4x4.Identity;
        return false;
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
        if (mr.ViewOffset != Vector3.Zero) m.Translation += mr.ViewOffset;
        if (mr.Kind == MeshKind.Box && !CutAtGate(o, ref m)) return;

        Batch batch;
        PrismBatch? prism = null;
        switch (mr.Kind)
        {
            case MeshKind.Box: batch = BoxBatch(m); break;
            case MeshKind.Sphere:
            {
                float diameter = new Vector3(m.M11, m.M12, m.M13).Length();
                if (diameter < ImpostorDiameter)
                {
                    AddImpostor(Space.ToRaylib(m.Translation), diameter * 0.5f, color, mr.Unlit);
                    return;
                }
                batch = _sphere;
                break;
            }
            case MeshKind.Cylinder: batch = _cylinder; break;
            case MeshKind.Cone: batch = _cone; break;
            case MeshKind.Quad: batch = _quad; break;
            case MeshKind.Star: batch = _star; break;
            case MeshKind.Prism:
            {
                if (mr.Prism == null) return;
                prism = PrismBatches(mr.Prism);
                prism.High = High;
                batch = prism.Solid;
                break;
            }
            default: return;
        }
        var rm = Space.ToRaylib(m);
        float key = Vector3.DistanceSquared(rm.Translation, _camPos);
        var r = Matrix4x4.Transpose(rm);
        // The colour rides in the bottom row that an affine transform leaves unused.
        r.M41 = color.R;
        r.M42 = color.G;
        r.M43 = color.B;
        r.M44 = Math.Clamp(color.A, 0f, 1f) + (mr.Unlit ? 2f : 0f);
        batch.Add(r, color.A < 0.995f, key);
        if (mr.Kind == MeshKind.Quad && mr.Unlit) NoteGlowQuad(rm, color);

        // Blocks resting on the board drop a shadow: the shape squashed onto the board and shifted away from the light.
        if (!High) return;
        if (prism != null && m.M42 > -0.1f && m.M42 < 0.25f) AddShadow(prism, m);
        // The cannons' upright bases, on the board or on the ledge before it: a soft blob under each.
        else if (mr.Kind == MeshKind.Cylinder && color.A > 0.5f && m.M42 < 0.6f && MathF.Abs(m.M22) > 0.9f * new Vector3(m.M21, m.M22, m.M23).Length())
            AddGroundBlob(rm.Translation, 1.1f * MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M31, m.M32, m.M33).Length()), 0.5f);
    }

    private static readonly Matrix4x4 ShadowFlatten = Matrix4x4.CreateScale(1f, 0f, 1f) * Matrix4x4.CreateTranslation(ShadowOffset());

    // Engine space: the light comes from -x and +z, so shadows fall to +x and -z (down and right on the screen).
    private static Vector3 ShadowOffset()
    {
        var l = LitShader.LightDirection;
        const float height = 0.5f;
        return new Vector3(-l.X / l.Y * height, 0.012f, l.Z / l.Y * height);
    }

    // Soft: the shadow mesh fades out over a rim from a little inside the outline to a little outside it.
    private static void AddShadow(PrismBatch p, in Matrix4x4 m) => ShadowLayer(p.Shadow, m, 0.36f);

    private static void ShadowLayer(Batch batch, in Matrix4x4 m, float alpha)
    {
        var r = Matrix4x4.Transpose(Space.ToRaylib(m * ShadowFlatten));
        r.M41 = 0f;
        r.M42 = 0.01f;
        r.M43 = 0.04f;
        r.M44 = alpha + 2f;
        batch.Add(r, transparent: true, 0f);
    }

    private void AddImpostor(Vector3 centre, float radius, EColor color, bool unlit)
    {
        // Through the gate at the far end, or falling away off the near end: fading out, and gone.
        color = Faded(color, centre);
        if (color.A <= 0.003f) return;
        if (!unlit && OnBoard(centre)) AddBlob(centre, radius * 1.25f, 0.4f * color.A);
        if (_impostorCount == _impostors.Length) Array.Resize(ref _impostors, _impostors.Length * 2);
        _impostors[_impostorCount++] = new Impostor { Centre = centre, Radius = radius, Color = ToRaylib(color), Unlit = unlit };
    }

    private void AddLabel(Text3D t, in Matrix4x4 world)
    {
        if (_labelCount == _labels.Length) Array.Resize(ref _labels, _labels.Length * 2);
        // A stack's number belongs to its cell: the cell's centre lies half a unit in from the stack's corner.
        var stack = t.Owner.Parent;
        var cell = stack != null ? stack.RenderPosition + new Vector3(0.5f, 0f, -0.5f) : world.Translation;
        _labels[_labelCount++] = new LabelItem
        {
            Label = t,
            // Moved against the view's shake, so the numbers shake with the board they stand on.
            Position = world.Translation + t.ViewOffset - _shake,
            Cell = cell - _shake,
            Scale = new Vector3(world.M21, world.M22, world.M23).Length(),
        };
    }

    private void AddParticles(ParticleSystem ps)
    {
        if (_particleCount == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
        _particles[_particleCount++] = ps;
    }

    // Each ribbon is one strip through the trail's points with the straight runs merged (a ball's ribbon is mostly
    // straight, and every triangle costs), a pair of vertices per kept point shared by the segments either side of it.
    private void DrawTrails()
    {
        var trails = _scene.RenderRegistry.AllTrails;
        _ribbons.Begin();
        for (int t = 0; t < trails.Count; t++)
        {
            var tr = trails[t];
            if (tr.PointCount < 2 || !tr.Enabled || tr.Owner.IsDestroyed || !tr.Owner.ActiveInHierarchy) continue;
            int n = GatherTrail(tr);
            if (n < 2) continue;
            int kept = TrailPath.Simplify(_trailPoints.AsSpan(0, n), _trailKeep);
            float life = MathF.Max(1e-3f, tr.Lifetime);
            int prevLeft = -1, prevRight = -1;
            for (int k = 1; k < kept; k++)
            {
                int i0 = _trailKeep[k - 1], i1 = _trailKeep[k];
                var prev = _trailPoints[i0];
                var p = _trailPoints[i1];
                var side = Vector3.Cross(prev - p, _camPos - p);
                float len = side.Length();
                if (len < 1e-6f) continue;
                side /= len;
                if (prevLeft < 0)
                {
                    float u0 = Math.Clamp(_trailAges[i0] / life, 0f, 1f), w0 = tr.Width * 0.5f * (1f - u0);
                    uint c0 = LitVertex.Pack(ToRaylib(Faded(EColor.Lerp(tr.StartColor, tr.EndColor, u0), prev)));
                    prevLeft = _ribbons.Vertex(prev + side * w0, c0);
                    prevRight = _ribbons.Vertex(prev - side * w0, c0);
                }
                float u1 = Math.Clamp(_trailAges[i1] / life, 0f, 1f), w1 = tr.Width * 0.5f * (1f - u1);
                uint c1 = LitVertex.Pack(ToRaylib(Faded(EColor.Lerp(tr.StartColor, tr.EndColor, u1), p)));
                int left = _ribbons.Vertex(p + side * w1, c1), right = _ribbons.Vertex(p - side * w1, c1);
                if (prevRight < 0 || right < 0) break;
                _ribbons.Quad(prevLeft, prevRight, right, left);
                prevLeft = left;
                prevRight = right;
            }
        }
        // At High the ribbons are light, added to what is under them: they glow where they cross each other, the blocks
        // and the bright parts of the board, for no pixel more than they cover. (A second, wider ribbon of glow cost
        // about a sixth of a busy frame at 540x960.) Changing the blend mode flushes raylib's batch, which unbinds every
        // program, so the ribbons' is bound after it.
        if (High) Raylib.BeginBlendMode(BlendMode.Additive);
        _shader.Begin(_camPos);
        _ribbons.Draw();
        if (High) Raylib.EndBlendMode();
        LitShader.End();
    }

    // The trail's points newest first in Raylib space, without repeats, up to a jump no ball makes in a frame (a ball
    // reset to the cannon), where the ribbon ends.
    private int GatherTrail(TrailRenderer tr)
    {
        int n = Math.Min(tr.PointCount, TrailRenderer.Capacity);
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            var p = Space.ToRaylib(tr.GetPoint(i, out float age));
            if (count > 0)
            {
                float d2 = Vector3.DistanceSquared(p, _trailPoints[count - 1]);
                if (d2 < 1e-8f) continue;
                if (d2 > MaxTrailStep * MaxTrailStep) break;
            }
            _trailPoints[count] = p;
            _trailAges[count] = age;
            count++;
        }
        return count;
    }

    private void DrawImpostors()
    {
        if (_impostorCount == 0) return;
        for (int pass = 0; pass < 2; pass++)
        {
            bool unlitPass = pass == 1;
            // The lit ones are glossy balls, shaded and shone by their own program.
            if (!unlitPass) Raylib.BeginShaderMode(_impostorShader.Shader);
            Rlgl.SetTexture(unlitPass ? _disc.Id : BallTexture.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < _impostorCount; i++)
            {
                ref var im = ref _impostors[i];
                if (im.Unlit != unlitPass) continue;
                Billboard(im.Centre, unlitPass ? im.Radius : im.Radius * BallScale, im.Color);
            }
            Rlgl.End();
            if (!unlitPass) Raylib.EndShaderMode();
        }
        Rlgl.SetTexture(0);
    }

    private void DrawParticles()
    {
        if (_particleCount == 0) return;
        Rlgl.SetTexture(_softDot.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int s = 0; s < _particleCount; s++)
        {
            var ps = _particles[s];
            var col = ps.Color;
            for (int i = 0; i < ps.Count; i++)
            {
                if (!ps.GetParticle(i, out var pos, out float size, out float alpha)) break;
                Billboard(Space.ToRaylib(pos), size, ToRaylib(col.WithAlpha(col.A * alpha)));
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Billboard(Vector3 c, float half, RColor rc)
    {
        var r = _camRight * half;
        var u = _camUp * half;
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(c.X - r.X + u.X, c.Y - r.Y + u.Y, c.Z - r.Z + u.Z);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(c.X - r.X - u.X, c.Y - r.Y - u.Y, c.Z - r.Z - u.Z);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(c.X + r.X - u.X, c.Y + r.Y - u.Y, c.Z + r.Z - u.Z);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(c.X + r.X + u.X, c.Y + r.Y + u.Y, c.Z + r.Z + u.Z);
    }

    private static void Vertex(Vector3 p, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // Labels are drawn flat over the 3D view at the size their world height has on screen, outlined so they read over
    // anything. Each is depth-tested at the near edge of its own stack's top, so a nearer block hides it while its own
    // stack never does, and it keeps inside its cell as the screen shows it, so neighbouring numbers never meet.
    private void DrawLabels(Camera cam)
    {
        if (_labelCount == 0) return;
        float tan = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        float screenH = _scene.ScreenSize.Y;
        var fwd = cam.RenderForward;
        var camPos = cam.RenderPosition;
        float near = cam.NearClip, far = cam.FarClip;
        _labelText.Begin();
        for (int i = 0; i < _labelCount; i++)
        {
            ref var item = ref _labels[i];
            var t = item.Label;
            var p = item.Position;
            if (!cam.RenderWorldToScreenPoint(p, out var screen)) continue;
            float depth = Vector3.Dot(p - camPos, fwd);
            if (depth <= 0.01f) continue;
            float pxPerUnit = screenH / (2f * depth * tan);
            float px = t.FontSize * LabelWorldHeightPerSize * item.Scale * pxPerUnit;
            float maxWidth = t.RectSize.X * item.Scale * pxPerUnit * 0.82f;
            float windowDepth;
            if (t.KeepInView)
            {
                // Below the heads-up labels and inside the window's sides, over everything.
                screen = ViewFraming.KeepInView(screen, new Vector2(maxWidth * 0.5f, px * 0.6f), _scene);
                windowDepth = 0f;
            }
            else
            {
                // The room its cell gives it on the screen, at the label's height: sideways and from front to back.
                var c = item.Cell;
                if (cam.RenderWorldToScreenPoint(new Vector3(c.X - 0.5f, p.Y, p.Z), out var left) &&
                    cam.RenderWorldToScreenPoint(new Vector3(c.X + 0.5f, p.Y, p.Z), out var right))
                    maxWidth = MathF.Min(maxWidth, 2f * MathF.Min(screen.X - left.X, right.X - screen.X) * 0.9f);
                if (cam.RenderWorldToScreenPoint(new Vector3(p.X, p.Y, c.Z - 0.5f), out var front) &&
                    cam.RenderWorldToScreenPoint(new Vector3(p.X, p.Y, c.Z + 0.5f), out var back))
                    px = MathF.Min(px, 2f * MathF.Min(front.Y - screen.Y, screen.Y - back.Y) * 0.95f);
                if (maxWidth <= 1f || px <= 1f) continue;
                // Tested at the near edge of its own stack's top, a little nearer still.
                float edge = Vector3.Dot(new Vector3(p.X, p.Y, c.Z - 0.5f) - camPos, fwd) - 0.05f;
                windowDepth = edge <= near ? 0f : far * (edge - near) / (edge * (far - near));
            }
            _labelText.Add(t.Text, screen, px, maxWidth, ToRaylib(t.Color), depth, windowDepth);
        }
        _labelText.End();
    }

    private static RColor ToRaylib(EColor c) => UiRenderer.ToRaylib(c);

    public void Dispose()
    {
        Raylib.UnloadTexture(_softDot);
        Raylib.UnloadTexture(_disc);
        Raylib.UnloadTexture(_ball);
        _effects.Dispose();
        DisposeLook();
        foreach (var b in _all)
        {
            b.OpaqueGpu.Dispose();
            b.ClearGpu.Dispose();
        }
        _ribbons.Dispose();
        _shader.Dispose();
        _labelText.Dispose();
    }
}
