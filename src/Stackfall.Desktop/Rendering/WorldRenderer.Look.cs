using System.Numerics;
using Raylib_cs;
using Stackfall.Engine;
using Stackfall.Game;
using EColor = Stackfall.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Stackfall.Desktop.Rendering;

/// <summary>
/// The world around the board, drawn by the renderer alone (the game's scene knows nothing of it): a backdrop with
/// depth, the gate at the board's far end that balls leave through, the board's columns, soft shadows under balls and
/// cannons, the balls' shine and the glow.
/// </summary>
public sealed partial class WorldRenderer
{
    // Where the gate stands now (engine z): beyond the first rows on the main screen, sliding back beyond the row new
    // rows drop in at when play starts. Balls fade out from its front to just inside its dark back, and the board is not
    // drawn past that back, so the game taking a ball back to the middle of the board happens out of sight.
    private float _gateZ = FarGate.PlayZ, _gateClock;
    private SceneObject? _boardObject;
    private GameManager? _game;
    private Scene? _gateScene;

    private float FadeStart => FarGate.Front(_gateZ);

    private float FadeEnd => FarGate.Back(_gateZ) - 0.05f;

    private const int BackdropColumns = 12, BackdropRows = 20, BackdropShapes = 6;

    private struct Blob
    {
        public Vector3 Centre;
        public float Radius;
        public float Alpha;
    }

    private struct GlowQuad
    {
        public Matrix4x4 World;
        public RColor Color;
    }

    private Batch _lines = null!, _gateUnlit = null!;
    private readonly StreamBatch _backdrop = new();
    private Texture2D _glowBall, _softBar;
    private readonly ImpostorShader _impostorShader = new();
    private Blob[] _blobs = new Blob[64];
    private int _blobCount;
    private GlowQuad[] _glowQuads = new GlowQuad[8];
    private int _glowQuadCount;
    private MeshRenderer? _frame;
    private RColor _top, _bottom;
    // This frame's shapes on the backdrop: centre (in the view's -1..1 across and up), radius, and how much of the
    // frame colour (or of the lighter top colour) they add.
    private readonly Vector4[] _shapes = new Vector4[BackdropShapes];
    private Vector3 _shapeWarm, _shapeCool;

    /// <summary>High draws soft shadows and glow; Low leaves them out.</summary>
    public RenderQuality Quality { get; set; } = RenderQuality.High;

    private bool High => Quality == RenderQuality.High;

    // At High a ball is drawn with its glow around it, on a billboard this much wider than the ball.
    private const float GlowBallScale = 1.4f;

    private float BallScale => High ? GlowBallScale : 1f;

    private Texture2D BallTexture => High ? _glowBall : _ball;

    private void InitLook()
    {
        _lines = Add(Meshes.Quad());
        _gateUnlit = Add(Meshes.Box());
        _glowBall = Textures.GlossyBall(64, LitShader.LightDirection, 1f / GlowBallScale);
        _softBar = Textures.SoftBar(32);
    }

    private void BeginLook()
    {
        _blobCount = 0;
        _glowQuadCount = 0;
        PlaceGate();
    }

    // The gate follows the game: it stands where its state says, sliding there on the game's clock (a new scene or
    // level puts it there at once).
    private void PlaceGate()
    {
        float now = _anims.Time;
        if (_gateScene != _scene || _boardObject == null || _boardObject.IsDestroyed || _game == null || _game.Owner.IsDestroyed)
        {
            _gateScene = _scene;
            _boardObject = _scene.Find("Board");
            _game = StackfallGame.Match(_scene);
            _gateZ = FarGate.ZFor(_game);
            _gateClock = now;
            return;
        }
        float target = FarGate.ZFor(_game), step = FarGate.SlideSpeed * Math.Clamp(now - _gateClock, 0f, 0.1f);
        _gateClock = now;
        _gateZ = _gateZ < target ? MathF.Min(target, _gateZ + step) : MathF.Max(target, _gateZ - step);
    }

    // A part of the board (its top, its under part, its rims) ends at the doorway's back; false when it lies wholly
    // beyond it. Only upright boxes along the board are cut; anything else is left as it is.
    private bool CutAtGate(SceneObject o, ref Matrix4x4 m)
    {
        if (o.Parent != _boardObject || _boardObject == null) return true;
        if (MathF.Abs(m.M31) > 1e-4f || MathF.Abs(m.M32) > 1e-4f || MathF.Abs(m.M13) > 1e-4f || MathF.Abs(m.M23) > 1e-4f) return true;
        float half = m.M33 * 0.5f, near = m.M43 - half, far = m.M43 + half, back = FarGate.Back(_gateZ);
        if (far <= back) return true;
        if (near >= back) return false;
        m.M33 = back - near;
        m.M43 = (back + near) * 0.5f;
        return true;
    }

    // How much of a ball (or its trail) shows at this engine z: all of it on the board, none inside the gate.
    private float GateFade(float engineZ) =>
        engineZ <= FadeStart ? 1f : Math.Clamp(1f - (engineZ - FadeStart) / (FadeEnd - FadeStart), 0f, 1f);

    // A ball that falls away off the near end fades as it drops, so a tall window, which shows much of the space below
    // the board, does not watch it tumble through the backdrop for the second it takes to go.
    private const float FallFadeStart = -0.3f, FallFadeLength = 1.5f;

    private static float FallFade(float raylibY) =>
        raylibY >= FallFadeStart ? 1f : Math.Clamp(1f - (FallFadeStart - raylibY) / FallFadeLength, 0f, 1f);

    private EColor Faded(EColor c, Vector3 raylibPoint)
    {
        float k = GateFade(-raylibPoint.Z) * FallFade(raylibPoint.Y);
        return k >= 1f ? c : c.WithAlpha(c.A * k);
    }

    // The theme's frame colour (the board's rim), which the gate and the backdrop's shapes take.
    private EColor FrameColour()
    {
        if (_frame == null || _frame.Owner.IsDestroyed || _frame.Owner.Scene != _scene)
            _frame = _scene.Find("FrameLeft")?.GetComponent<MeshRenderer>();
        return _frame?.Color ?? new EColor(0.95f, 0.78f, 0.3f);
    }

    // A part of the world that is not in the scene, placed in engine space like a scene object.
    private void AddPart(Batch batch, Vector3 position, Vector3 size, EColor color, bool unlit)
    {
        var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(position);
        var rm = Space.ToRaylib(m);
        var r = Matrix4x4.Transpose(rm);
        r.M41 = color.R;
        r.M42 = color.G;
        r.M43 = color.B;
        r.M44 = Math.Clamp(color.A, 0f, 1f) + (unlit ? 2f : 0f);
        batch.Add(r, color.A < 0.995f, Vector3.DistanceSquared(rm.Translation, _camPos));
    }

    /// <summary>The gate at the far end and the lines between the board's columns, both ending where the board does.</summary>
    private void AddWorldParts()
    {
        var frame = FrameColour();
        float front = FarGate.Front(_gateZ), back = FarGate.Back(_gateZ);
        float len = front - SceneLayout.BoardNearEdge, midZ = (front + SceneLayout.BoardNearEdge) * 0.5f;
        for (int i = 1; i < 10; i++)
            AddPart(_lines, new Vector3(-5f + i, 0.006f, midZ), new Vector3(0.045f, 1f, len), new EColor(1f, 1f, 1f, 0.07f), unlit: true);

        // Two posts on the side rims and a beam across, low enough to stand below the heads-up labels: the doorway the
        // rows come in by and the balls leave through.
        var post = new Vector3(FarGate.PostWidth, FarGate.BeamBottom - FarGate.RimTop, FarGate.Depth);
        float postY = (FarGate.BeamBottom + FarGate.RimTop) * 0.5f;
        AddPart(BoxBatch(Matrix4x4.CreateScale(post)), new Vector3(-FarGate.PostX, postY, _gateZ), post, frame, unlit: false);
        AddPart(BoxBatch(Matrix4x4.CreateScale(post)), new Vector3(FarGate.PostX, postY, _gateZ), post, frame, unlit: false);
        var beam = new Vector3(2f * FarGate.PostX + FarGate.PostWidth, FarGate.BeamTop - FarGate.BeamBottom, FarGate.Depth);
        AddPart(BoxBatch(Matrix4x4.CreateScale(beam)), new Vector3(0f, (FarGate.BeamTop + FarGate.BeamBottom) * 0.5f, _gateZ), beam, frame, unlit: false);
        // The dark inside of the doorway, a little above the beam's underside (seen from above, no higher part of it
        // shows below the beam), and a line of light on the sill where the board enters it.
        var inside = Lerp(_bottom, new RColor(0, 0, 0, 255), 0.6f);
        float insideTop = FarGate.BeamBottom + 0.05f;
        AddPart(_gateUnlit, new Vector3(0f, insideTop * 0.5f, back), new Vector3(2f * FarGate.PostX, insideTop, 0.06f), inside, unlit: true);
        var sill = Brighter(frame, 0.35f).WithAlpha(0.7f);
        AddPart(_quad, new Vector3(0f, 0.008f, front), new Vector3(10f, 1f, 0.1f), sill, unlit: true);
        NoteGlowQuad(Space.ToRaylib(Matrix4x4.CreateScale(10f, 1f, 0.1f) * Matrix4x4.CreateTranslation(0f, 0.008f, front)), sill);
    }

    private static EColor Lerp(RColor a, RColor b, float t) =>
        new((a.R + (b.R - a.R) * t) / 255f, (a.G + (b.G - a.G) * t) / 255f, (a.B + (b.B - a.B) * t) / 255f);

    private static EColor Brighter(EColor c, float k) => new(c.R + (1f - c.R) * k, c.G + (1f - c.G) * k, c.B + (1f - c.B) * k, c.A);

    private void NoteGlowQuad(in Matrix4x4 raylibWorld, EColor color)
    {
        if (_glowQuadCount == _glowQuads.Length) return;
        _glowQuads[_glowQuadCount++] = new GlowQuad { World = raylibWorld, Color = ToRaylib(color) };
    }

    // The top of the ledge under the cannons, before the board's near edge (the board's under part).
    private const float LedgeTop = -0.1f;

    // A cannon's blob: on the board, or on the ledge before it; nowhere off the sides or past the ledge.
    private void AddGroundBlob(Vector3 raylibCentre, float radius, float alpha)
    {
        float z = -raylibCentre.Z;
        if (MathF.Abs(raylibCentre.X) > 5.2f || z < SceneLayout.BoardNearEdge - 1.6f || z > FadeStart) return;
        // Cast from the top of the cannon, not its base, so the blob reaches out from under it.
        float ground = z < SceneLayout.BoardNearEdge ? LedgeTop : 0f;
        AddBlob(raylibCentre with { Y = ground + radius * 0.8f }, radius, alpha, ground);
    }

    // A soft round shadow on the ground (the board's top unless told) under a ball or a cannon, moved away from the
    // light by its height.
    private void AddBlob(Vector3 raylibCentre, float radius, float alpha, float ground = 0f)
    {
        if (!High) return;
        if (_blobCount == _blobs.Length) Array.Resize(ref _blobs, _blobs.Length * 2);
        var l = LitShader.LightDirection;
        float hgt = MathF.Max(0f, raylibCentre.Y - ground);
        var at = new Vector3(raylibCentre.X - l.X / l.Y * hgt, ground + 0.014f, raylibCentre.Z - l.Z / l.Y * hgt);
        _blobs[_blobCount++] = new Blob { Centre = at, Radius = radius, Alpha = alpha };
    }

    private bool OnBoard(Vector3 raylib) =>
        raylib.X > -5f && raylib.X < 5f && -raylib.Z > SceneLayout.BoardNearEdge && -raylib.Z < FadeStart && raylib.Y < 2f;

    private void DrawBlobs()
    {
        if (_blobCount == 0) return;
        Rlgl.SetTexture(_softDot.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < _blobCount; i++)
        {
            ref var b = ref _blobs[i];
            var c = b.Centre;
            float r = b.Radius;
            Rlgl.Color4ub(0, 2, 10, (byte)(Math.Clamp(b.Alpha, 0f, 1f) * 255f));
            Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(c.X - r, c.Y, c.Z - r);
            Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(c.X - r, c.Y, c.Z + r);
            Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(c.X + r, c.Y, c.Z + r);
            Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(c.X + r, c.Y, c.Z - r);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Behind everything, just inside the far plane: the theme's gradient, darker towards the window's edges, with soft
    // shapes in the theme's colours drifting slowly across it, each at its own pace. The shapes are worked into the
    // colours of the backdrop's grid of corners, so they cost no pixel of their own. One indexed draw through the
    // lighting shader's unlit path: its pixels only pass a colour on, where raylib's own shader would read a texture for
    // each of them, and the backdrop fills every gap the board leaves.
    private void DrawBackdrop(Camera cam, RColor top, RColor bottom)
    {
        _top = top;
        _bottom = bottom;
        float time = _anims.Time;
        float aspectUv = _scene.ScreenSize.Y > 0f ? _scene.ScreenSize.X / _scene.ScreenSize.Y : 1f;
        var frame = FrameColour();
        _shapeWarm = new Vector3(frame.R, frame.G, frame.B) * 255f;
        _shapeCool = new Vector3(top.R, top.G, top.B) * 1.6f + new Vector3(20f);
        for (int i = 0; i < BackdropShapes; i++)
        {
            // Fixed places spread over the view, each drifting on slow loops of its own.
            float phase = i * 2.39996f;
            float u = MathF.Sin(phase * 1.7f) * 0.8f + 0.2f * MathF.Sin(time * (0.05f + 0.013f * i) + phase);
            float v = MathF.Cos(phase * 1.3f) * 0.8f + 0.16f * MathF.Cos(time * (0.04f + 0.011f * i) + phase * 0.7f);
            _shapes[i] = new Vector4(u, v, (0.3f + 0.1f * (i % 3)) / MathF.Max(0.4f, aspectUv), i % 2 == 0 ? 0.16f : -0.2f);
        }
        float d = cam.FarClip * 0.9f;
        float aspect = _scene.ScreenSize.Y > 0f ? _scene.ScreenSize.X / _scene.ScreenSize.Y : 1f;
        // A little larger than the view so no edge row is missed.
        const float Grow = 1.05f;
        float halfH = d * MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f) * Grow;
        float halfW = halfH * aspect;
        var centre = _camPos + Vector3.Normalize(Vector3.Cross(_camUp, _camRight)) * d;
        _backdrop.Begin();
        for (int j = 0; j <= BackdropRows; j++)
        for (int i = 0; i <= BackdropColumns; i++)
            BackdropVertex(centre, halfW, halfH, -1f + 2f * i / BackdropColumns, 1f - 2f * j / BackdropRows);
        const int Stride = BackdropColumns + 1;
        for (int j = 0; j < BackdropRows; j++)
        for (int i = 0; i < BackdropColumns; i++)
        {
            int a = j * Stride + i;
            _backdrop.Quad(a, a + Stride, a + Stride + 1, a + 1);
        }
        _backdrop.Draw();
    }

    private void BackdropVertex(Vector3 centre, float halfW, float halfH, float u, float v)
    {
        // The gradient from top to bottom, and a vignette: the corners sink to about half.
        float t = 0.5f - 0.5f * v * 1.05f;
        float vignette = 1f - 0.3f * (u * u * 0.8f + v * v) - 0.15f * u * u * v * v;
        var rgb = new Vector3(_top.R + (_bottom.R - _top.R) * t, _top.G + (_bottom.G - _top.G) * t, _top.B + (_bottom.B - _top.B) * t);
        for (int i = 0; i < BackdropShapes; i++)
        {
            var sh = _shapes[i];
            float du = (u - sh.X) / sh.Z, dv = (v - sh.Y) / (sh.Z * 1.1f);
            float k = 1f - (du * du + dv * dv);
            if (k <= 0f) continue;
            k = k * k * MathF.Abs(sh.W);
            rgb = Vector3.Lerp(rgb, sh.W > 0f ? _shapeWarm : _shapeCool, k);
        }
        rgb *= vignette;
        var c = new RColor((byte)Math.Clamp(rgb.X, 0f, 255f), (byte)Math.Clamp(rgb.Y, 0f, 255f), (byte)Math.Clamp(rgb.Z, 0f, 255f), (byte)255);
        _backdrop.Vertex(centre + _camRight * (halfW * u) + _camUp * (halfH * v), LitVertex.Pack(c));
    }

    // The danger strip and the gate's sill glow: a soft band of their light, wider than they are, added over them.
    private void DrawGlowQuads()
    {
        if (!High || _glowQuadCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(_softBar.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < _glowQuadCount; i++)
        {
            ref var q = ref _glowQuads[i];
            Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, (byte)(q.Color.A * 0.8f));
            Rlgl.TexCoord2f(0f, 0f); GlowCorner(q.World, -0.5f, -1.4f);
            Rlgl.TexCoord2f(0f, 1f); GlowCorner(q.World, -0.5f, 1.4f);
            Rlgl.TexCoord2f(1f, 1f); GlowCorner(q.World, 0.5f, 1.4f);
            Rlgl.TexCoord2f(1f, 0f); GlowCorner(q.World, 0.5f, -1.4f);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.SetTexture(0);
    }

    private void DisposeLook()
    {
        Raylib.UnloadTexture(_glowBall);
        Raylib.UnloadTexture(_softBar);
        _impostorShader.Dispose();
        _backdrop.Dispose();
    }

    private static void GlowCorner(in Matrix4x4 world, float x, float z)
    {
        var p = Vector3.Transform(new Vector3(x, 0f, z), world);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
