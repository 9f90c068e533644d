using System.Numerics;
using Raylib_cs;
using Stackfall.Engine;
using EColor = Stackfall.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Stackfall.Desktop.Rendering;

/// <summary>
/// Draws the scene's feedback effects (<see cref="FeedbackEffects"/>): sparks, break bursts (flash, ring, shards) and
/// glints as billboards in two batched passes, glowing ones added to the light, then the floating numbers with the
/// stack labels' font. The pools are fixed, so a frame costs the same however many balls are hitting.
/// </summary>
public sealed class EffectsRenderer : IDisposable
{
    private const int ShardsPerBurst = 10;

    // Effects sit a little towards the camera, so a spark at a block's side is not cut by the block.
    private const float Lift = 0.6f;

    // World height of a floating number, a little above a stack number's 0.4.
    private const float NumberHeight = 0.55f;

    private readonly Texture2D _ring, _twinkle;
    private readonly Texture2D _soft;
    private Vector3 _camPos, _right, _up;

    public EffectsRenderer(Texture2D softDot)
    {
        _soft = softDot;
        _ring = Textures.Ring(64);
        _twinkle = Textures.Twinkle(64);
    }

    /// <summary>The world effects; call inside the 3D pass with the view's position and axes (Raylib space).</summary>
    public void Draw3D(FeedbackEffects fx, Vector3 camPos, Vector3 camRight, Vector3 camUp)
    {
        _camPos = camPos;
        _right = camRight;
        _up = camUp;

        // Light over everything: a camera-facing ring at a block's foot would otherwise be cut by the board.
        Rlgl.DisableDepthTest();
        // Shards take the block's own colour, so they blend normally; the rest is light and adds up.
        Rlgl.SetTexture(_soft.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var b in fx.Bursts)
        {
            float t = fx.Age(b.Start);
            if (t < 0f || t >= FeedbackEffects.BurstLife) continue;
            Shards(b, t);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();

        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(_soft.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var s in fx.Sparks)
        {
            float t = fx.Age(s.Start);
            if (t < 0f || t >= FeedbackEffects.SparkLife) continue;
            float u = t / FeedbackEffects.SparkLife;
            float k = 1f - u;
            var c = Towards(s.Position);
            Billboard(c, 0.34f * (1f - 0.5f * u), Rgb(s.Color, 0.9f * k));
            Billboard(c, 0.14f * k + 0.04f, Rgb(EColor.White, k));
        }
        foreach (ref readonly var b in fx.Bursts)
        {
            float t = fx.Age(b.Start);
            if (t < 0f || t >= 0.18f) continue;
            float u = t / 0.18f;
            Billboard(Towards(b.Position), 0.5f + 1.1f * u, Rgb(Light(b.Color), (1f - u) * 0.85f));
        }
        Rlgl.End();
        Rlgl.SetTexture(_ring.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var b in fx.Bursts)
        {
            float t = fx.Age(b.Start);
            if (t < 0f || t >= FeedbackEffects.BurstLife) continue;
            float u = t / FeedbackEffects.BurstLife;
            float ease = 1f - (1f - u) * (1f - u);
            Billboard(Towards(b.Position), 0.35f + 1.25f * ease, Rgb(Light(b.Color), (1f - u) * 0.9f));
        }
        Rlgl.End();
        Rlgl.SetTexture(_twinkle.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var g in fx.Glints)
        {
            float t = fx.Age(g.Start);
            if (t < 0f || t >= FeedbackEffects.GlintLife) continue;
            Twinkles(g, t / FeedbackEffects.GlintLife);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthTest();
    }

    /// <summary>The floating numbers, over the 3D view; the view's shake moves them with the board.</summary>
    public void DrawNumbers(FeedbackEffects fx, Camera cam, Vector2 screenSize, Vector3 shake, LabelRenderer text)
    {
        float tan = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        var fwd = cam.RenderForward;
        var camPos = cam.RenderPosition;
        bool any = false;
        foreach (ref readonly var n in fx.Numbers)
        {
            float t = fx.Age(n.Start);
            if (t < 0f || t >= FeedbackEffects.NumberLife) continue;
            var at = n.Position - shake;
            if (!cam.RenderWorldToScreenPoint(at, out var screen)) continue;
            float depth = Vector3.Dot(at - camPos, fwd);
            if (depth <= 0.01f) continue;
            if (!any)
            {
                text.Begin();
                any = true;
            }
            float u = t / FeedbackEffects.NumberLife;
            float pxPerUnit = screenSize.Y / (2f * depth * tan);
            // Pops in, rises and fades in its last third.
            float pop = u < 0.12f ? 0.7f + 2.5f * u : 1f;
            float rise = (1f - (1f - u) * (1f - u)) * 0.6f * pxPerUnit;
            float alpha = u < 0.66f ? 1f : 1f - (u - 0.66f) / 0.34f;
            var c = UiRenderer.ToRaylib(n.Color, alpha);
            text.Add(n.Text, screen - new Vector2(0f, rise), NumberHeight * pop * pxPerUnit, 0f, c, depth);
        }
        if (any) text.End();
    }

    // Ten shards from the break, thrown out and up, falling back under gravity and shrinking.
    private void Shards(in WorldEffect b, float t)
    {
        float u = t / FeedbackEffects.BurstLife;
        float alpha = 1f - u * u;
        var col = Rgb(b.Color, alpha);
        uint h = b.Seed;
        for (int i = 0; i < ShardsPerBurst; i++)
        {
            h = h * 747796405u + 2891336453u;
            float a = (i + ((h >> 16) & 0xFF) / 255f) * (MathF.PI * 2f / ShardsPerBurst);
            float speed = 2.6f + 2.2f * ((h >> 8) & 0xFF) / 255f;
            float up = 2.5f + 2f * (h & 0xFF) / 255f;
            // Raylib space: the board is x-z, y up.
            var p = Space.ToRaylib(b.Position) + new Vector3(MathF.Cos(a) * speed * t, up * t - 7f * t * t, MathF.Sin(a) * speed * t);
            Billboard(p, 0.11f * (1f - 0.5f * u), col);
        }
    }

    // A four-pointed twinkle that swells and turns, with two smaller ones beside it.
    private void Twinkles(in WorldEffect g, float u)
    {
        float swell = MathF.Sin(MathF.PI * u);
        var c = Towards(g.Position);
        var col = Rgb(g.Color, swell);
        Billboard(c, 0.55f * swell + 0.05f, col, u * 1.6f);
        uint h = g.Seed;
        for (int i = 0; i < 2; i++)
        {
            h = h * 747796405u + 2891336453u;
            float a = (h & 0xFFFF) / 65535f * MathF.PI * 2f;
            float late = Math.Clamp((u - 0.15f * (i + 1)) / 0.7f, 0f, 1f);
            float s = MathF.Sin(MathF.PI * late);
            var off = (_right * MathF.Cos(a) + _up * MathF.Sin(a)) * (0.45f + 0.2f * i);
            Billboard(c + off, 0.28f * s, Rgb(g.Color, s), -late * 2f);
        }
    }

    private Vector3 Towards(Vector3 enginePos)
    {
        var p = Space.ToRaylib(enginePos);
        var d = _camPos - p;
        float len = d.Length();
        return len > 1e-4f ? p + d / len * Lift : p;
    }

    private void Billboard(Vector3 c, float half, RColor rc, float turn = 0f)
    {
        if (rc.A == 0 || half <= 0f) return;
        var r = _right;
        var u = _up;
        if (turn != 0f)
        {
            float cs = MathF.Cos(turn), sn = MathF.Sin(turn);
            (r, u) = (r * cs + u * sn, u * cs - r * sn);
        }
        r *= half;
        u *= half;
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(c.X - r.X + u.X, c.Y - r.Y + u.Y, c.Z - r.Z + u.Z);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(c.X - r.X - u.X, c.Y - r.Y - u.Y, c.Z - r.Z - u.Z);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(c.X + r.X - u.X, c.Y + r.Y - u.Y, c.Z + r.Z - u.Z);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(c.X + r.X + u.X, c.Y + r.Y + u.Y, c.Z + r.Z + u.Z);
    }

    private static EColor Light(EColor c) => new(c.R + (1f - c.R) * 0.45f, c.G + (1f - c.G) * 0.45f, c.B + (1f - c.B) * 0.45f, 1f);

    private static RColor Rgb(EColor c, float alpha) => UiRenderer.ToRaylib(c.WithAlpha(1f), Math.Clamp(alpha, 0f, 1f));

    public void Dispose()
    {
        Raylib.UnloadTexture(_ring);
        Raylib.UnloadTexture(_twinkle);
    }
}
