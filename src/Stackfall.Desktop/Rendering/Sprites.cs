/*
 * Draws small vector icons with immediate raylib calls, so it must run while a frame or render
 * target is open for drawing. Draw fits the icon into a square and passes the name to Glyph, once
 * in faint black for the shadow at larger sizes and once in the real tint. Glyph picks the colours
 * and calls one or two shape methods, which place their parts as fractions of the side length
 * around the centre, with y growing downwards. Later shapes cover earlier ones, so the order of
 * calls inside an icon matters. Nothing is kept between calls.
 */
using System.Numerics;
using Raylib_cs;

namespace Stackfall.Desktop.Rendering;

/// <summary>The game's named icons, drawn with 2D shapes in a box (centre and size in pixels). A white tint keeps an icon's own colours.</summary>
public static class Sprites
{
    /// <summary>
    /// Translucent by design of its alpha of 200; Hand scales that further with Alpha so the edge
    /// fades together with the icon.
    /// </summary>
    private static readonly Color Outline = new(22, 24, 34, 200);

    /// <summary>
    /// Returns false when Glyph does not know the name, so a caller can tell that nothing was
    /// drawn. The rotation is in degrees and reaches only the star and the gear.
    /// </summary>
    public static bool Draw(string name, Vector2 c, float w, float h, Color tint, float rotationDeg = 0f)
    {
        // The shorter side rules, so an 80x40 box gives a 40 pixel icon centred on c and the shape
        // is not stretched.
        float s = MathF.Min(w, h);
        // Too small or fully transparent counts as handled: the result is true without the name
        // being looked up.
        if (s < 2f || tint.A == 0) return true;
        // Every icon stands on the same soft drop shadow, so filled, outlined and coloured ones read as one set.
        if (s >= 12f && name != "ring" && !Glyph(name, c + new Vector2(0f, s * 0.05f), s, new Color((byte)0, (byte)0, (byte)0, (byte)(tint.A * 0.3f)), rotationDeg))
            return false;
        // At s = 100 and full alpha the shadow lies 5 pixels lower with alpha 76, and this second
        // pass paints over it. Below 12 pixels this is the only pass.
        return Glyph(name, c, s, tint, rotationDeg);
    }

    /// <summary>
    /// Maps a name to its shapes and reports whether it was known. Names match exactly, including
    /// case. A new icon needs a case here, and it must draw correctly with a black, faint tint too,
    /// because the shadow comes through the same path.
    /// </summary>
    private static bool Glyph(string name, Vector2 c, float s, Color tint, float rotationDeg)
    {
        switch (name)
        {
            case "gem": Gem(c, s, tint); return true;
            case "star": Star(c, s * 0.5f, s * 0.22f, Own(tint, new Color(255, 209, 64, 255)), rotationDeg); return true;
            case "hand": Hand(c, s, tint); return true;
            case "gear": Gear(c, s, tint, rotationDeg); return true;
            case "palette": Palette(c, s, tint); return true;
            case "arrow_up": ArrowUp(c, s, tint); return true;
            case "trophy": Trophy(c, s, Own(tint, new Color(255, 205, 60, 255))); return true;
            case "sound_on": Speaker(c, s, tint); Waves(c, s, tint); return true;
            // The cross spans 0.09 to 0.43 of s to the right of the centre, which keeps it clear
            // of the speaker's mouth at 0.01.
            case "sound_off": Speaker(c, s, tint); Cross(c + new Vector2(s * 0.26f, 0f), s * 0.17f, s * 0.075f, tint); return true;
            case "vibe_on": Phone(c, s, tint); Buzz(c, s, tint); return true;
            case "vibe_off": Phone(c, s, tint); Slash(c, s, tint); return true;
            case "restart": Restart(c, s, tint); return true;
            case "video": Video(c, s, tint); return true;
            case "check": Check(c, s, tint); return true;
            case "heart": Heart(c, s, Own(tint, new Color(255, 82, 102, 255))); return true;
            case "left": Chevron(c, s, tint, -1f); return true;
            case "right": Chevron(c, s, tint, 1f); return true;
            case "close": Cross(c, s * 0.34f, s * 0.12f, tint); return true;
            case "pause": Pause(c, s, tint); return true;
            case "alert": Alert(c, s, Own(tint, new Color(255, 72, 64, 255))); return true;
            case "crown": Crown(c, s, Own(tint, new Color(255, 205, 60, 255))); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Near-white counts as white: each channel must be 251 or more. Alpha is left out, so a fading
    /// white tint still selects an icon's own colours.
    /// </summary>
    private static bool IsWhite(Color c) => c.R > 250 && c.G > 250 && c.B > 250;

    /// <summary>
    /// The alpha comes from the tint in both cases and the alpha of own is ignored. The black
    /// shadow tint is not white, so it passes through and replaces the icon's colour.
    /// </summary>
    private static Color Own(Color tint, Color own) => IsWhite(tint) ? new Color(own.R, own.G, own.B, tint.A) : tint;

    /// <summary>
    /// Scales brightness and keeps alpha. With k = 0.62 the gem's (64, 214, 255) becomes (39, 132,
    /// 158); the clamp keeps a factor above 1 from wrapping round in the byte cast.
    /// </summary>
    private static Color Shade(Color c, float k) =>
        new((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);

    /// <summary>
    /// Linear blend from a at t = 0 to b at t = 1, keeping the alpha of a. There is no clamp, so t
    /// has to stay within 0 to 1. For example, 64 towards 255 at 0.55 gives 169.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), a.A);

    /// <summary>
    /// Multiplies the two alphas for parts whose colour must not follow the tint: 200 under a tint
    /// alpha of 128 gives 100. The product is computed as int, so it cannot overflow a byte before
    /// the division.
    /// </summary>
    private static Color Alpha(Color c, Color tint) => new(c.R, c.G, c.B, (byte)(c.A * tint.A / 255));

    /// <summary>
    /// DrawLineEx ends are cut square, so a disc of the line's width at each end rounds them. That
    /// also closes the corner where two strokes share an end point, which Check, Chevron and Buzz
    /// rely on.
    /// </summary>
    public static void ThickLine(Vector2 a, Vector2 b, float t, Color col)
    {
        Raylib.DrawLineEx(a, b, t, col);
        Raylib.DrawCircleV(a, t * 0.5f, col);
        Raylib.DrawCircleV(b, t * 0.5f, col);
    }

    // Triangles in any winding (raylib drops clockwise-on-screen ones otherwise).
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        // With y pointing down, a positive cross product means clockwise on screen. For a (0,0), b
        // (1,0), c (0,1) it is 1, so b and c are swapped before drawing.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f) Raylib.DrawTriangle(a, c, b, col);
        else Raylib.DrawTriangle(a, b, c, col);
    }

    /// <summary>
    /// Six facets run from light on the left to dark on the right, all derived from one base
    /// colour, so a tinted gem keeps its cut look.
    /// </summary>
    private static void Gem(Vector2 c, float s, Color tint)
    {
        var baseCol = Own(tint, new Color(64, 214, 255, 255));
        var light = Mix(baseCol, new Color((byte)255, (byte)255, (byte)255, baseCol.A), 0.55f);
        var dark = Shade(baseCol, 0.62f);
        // w is half the width, and negative values lie above the centre. At s = 100 the widest
        // line is 92 pixels across and 8 above the centre, with the point 42 below it.
        float w = s * 0.46f, top = -s * 0.3f, girdle = -s * 0.08f, bottom = s * 0.42f;
        var tl = c + new Vector2(-w * 0.55f, top); var tr = c + new Vector2(w * 0.55f, top);
        var gl = c + new Vector2(-w, girdle); var gr = c + new Vector2(w, girdle);
        var gm = c + new Vector2(0f, girdle); var tip = c + new Vector2(0f, bottom);
        var tm = c + new Vector2(0f, top);
        // crown
        Tri(tl, gl, gm, light); Tri(tl, tm, gm, Mix(light, baseCol, 0.3f));
        Tri(tm, tr, gm, baseCol); Tri(tr, gr, gm, Shade(baseCol, 0.85f));
        // pavilion
        Tri(gl, gm, tip, baseCol); Tri(gm, gr, tip, dark);
        // A highlight along the widest line, held at 1 pixel or more so that it does not vanish on
        // gems under 50 pixels.
        Raylib.DrawLineEx(gl, gr, MathF.Max(1f, s * 0.02f), new Color((byte)255, (byte)255, (byte)255, (byte)(110 * tint.A / 255)));
    }

    /// <summary>
    /// The outer and inner radii are in pixels. A positive rotation turns the star clockwise on
    /// screen.
    /// </summary>
    public static void Star(Vector2 c, float outer, float inner, Color col, float rotationDeg = 0f)
    {
        Span<Vector2> p = stackalloc Vector2[10];
        float rot = rotationDeg * MathF.PI / 180f;
        for (int i = 0; i < 10; i++)
        {
            // Points are 36 degrees apart starting straight up: i = 0 is the top tip at the outer
            // radius, i = 5 the notch at the bottom at the inner one.
            float a = -MathF.PI / 2f + rot + MathF.PI * i / 5f;
            float r = i % 2 == 0 ? outer : inner;
            p[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        var lightCol = Mix(col, new Color((byte)255, (byte)255, (byte)255, col.A), 0.35f);
        // A fan around the centre; the modulo joins the last point to the first. Alternating
        // colours give each spike a light and a dark half.
        for (int i = 0; i < 10; i++) Tri(c, p[i], p[(i + 1) % 10], i % 2 == 0 ? lightCol : col);
    }

    private static void Hand(Vector2 c, float s, Color tint)
    {
        var skin = Own(tint, new Color(255, 255, 255, 255));
        var edge = Alpha(Outline, tint);
        // One unit is a tenth of the icon's side; the other shape methods with a u measure in it
        // as well.
        float u = s / 10f;
        // Outline pass, then the fill: finger, palm and thumb of a tapping hand.
        for (int pass = 0; pass < 2; pass++)
        {
            // The first pass grows each part by 0.45 units on all sides. All edges are laid down
            // before any fill, otherwise outlines would cut across the joins of finger, palm and
            // thumb.
            float g = pass == 0 ? u * 0.45f : 0f;
            var col = pass == 0 ? edge : skin;
            Raylib.DrawRectangleRounded(new Rectangle(c.X - u * 0.9f - g, c.Y - u * 4.6f - g, u * 1.8f + 2 * g, u * 5.5f + 2 * g), 1f, 8, col);
            Raylib.DrawRectangleRounded(new Rectangle(c.X - u * 1.4f - g, c.Y - u * 0.6f - g, u * 4.6f + 2 * g, u * 4.8f + 2 * g), 0.5f, 8, col);
            Raylib.DrawRectangleRounded(new Rectangle(c.X - u * 3.3f - g, c.Y + u * 0.0f - g, u * 2.6f + 2 * g, u * 1.6f + 2 * g), 1f, 8, col);
        }
        var crease = Alpha(new Color(150, 155, 170, 255), tint);
        Raylib.DrawLineEx(c + new Vector2(u * 1.0f, -u * 0.5f), c + new Vector2(u * 1.0f, u * 1.2f), u * 0.25f, crease);
        Raylib.DrawLineEx(c + new Vector2(u * 2.1f, -u * 0.3f), c + new Vector2(u * 2.1f, u * 1.2f), u * 0.25f, crease);
        // A tap ring around the fingertip.
        Raylib.DrawRing(c + new Vector2(0f, -u * 4.0f), u * 1.5f, u * 1.85f, 200f, 340f, 16, Alpha(new Color(255, 255, 255, 150), tint));
    }

    private static void Gear(Vector2 c, float s, Color tint, float rot)
    {
        float r = s * 0.3f;
        for (int i = 0; i < 8; i++)
        {
            float a = rot + i * 45f;
            // The origin is half the bar's size, which centres the bar on c and turns it about its
            // middle. Its ends reach 0.4 of s, so they stand out past the 0.3 disc as teeth.
            Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, s * 0.17f, s * 0.8f), new Vector2(s * 0.085f, s * 0.4f), a, tint);
        }
        Raylib.DrawCircleV(c, r, tint);
        // The hub is painted dark rather than cut out, so it must come after the disc.
        Raylib.DrawCircleV(c, r * 0.45f, new Color((byte)30, (byte)33, (byte)45, tint.A));
    }

    private static void Palette(Vector2 c, float s, Color tint)
    {
        var body = Own(tint, new Color(250, 236, 210, 255));
        Raylib.DrawEllipse((int)c.X, (int)c.Y, s * 0.44f, s * 0.38f, body);
        Raylib.DrawCircleV(c + new Vector2(s * 0.18f, s * 0.16f), s * 0.08f, new Color((byte)40, (byte)42, (byte)60, tint.A));
        Span<Color> dots = [new(235, 72, 76, 255), new(255, 196, 54, 255), new(64, 176, 90, 255), new(52, 128, 235, 255)];
        Span<Vector2> at = [new(-0.22f, -0.02f), new(-0.1f, -0.2f), new(0.1f, -0.2f), new(0.24f, -0.06f)];
        // Colours and places are paired by index, so both lists need the same length as the loop.
        // The paints keep their hue under any tint and follow only its alpha.
        for (int i = 0; i < 4; i++) Raylib.DrawCircleV(c + at[i] * s, s * 0.075f, Alpha(dots[i], tint));
    }

    private static void ArrowUp(Vector2 c, float s, Color tint)
    {
        Tri(c + new Vector2(0f, -s * 0.42f), c + new Vector2(-s * 0.36f, 0f), c + new Vector2(s * 0.36f, 0f), tint);
        // The shaft starts 0.05 of s above the head's base, so the overlap hides the seam.
        Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.14f, c.Y - s * 0.05f, s * 0.28f, s * 0.45f), 0.3f, 4, tint);
    }

    private static void Trophy(Vector2 c, float s, Color col)
    {
        float u = s / 10f;
        var dark = Shade(col, 0.75f);
        // The handles are half rings, 90 to 270 degrees facing left and -90 to 90 facing right.
        // They come first so that the cup covers their inner ends.
        Raylib.DrawRing(c + new Vector2(-u * 2.6f, -u * 1.8f), u * 0.9f, u * 1.6f, 90f, 270f, 16, dark);
        Raylib.DrawRing(c + new Vector2(u * 2.6f, -u * 1.8f), u * 0.9f, u * 1.6f, -90f, 90f, 16, dark);
        Raylib.DrawRectangleRec(new Rectangle(c.X - u * 3f, c.Y - u * 3.8f, u * 6f, u * 2.2f), col);
        // The lower half disc starts at -1.6 units, exactly where the box above ends (-3.8 + 2.2),
        // and has the box's half width of 3 as radius.
        Raylib.DrawCircleSector(c + new Vector2(0f, -u * 1.6f), u * 3f, 0f, 180f, 20, col);
        Raylib.DrawRectangleRec(new Rectangle(c.X - u * 0.6f, c.Y + u * 1.2f, u * 1.2f, u * 1.6f), dark);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - u * 2.4f, c.Y + u * 2.7f, u * 4.8f, u * 1.3f), 0.4f, 6, col);
        Raylib.DrawRectangleRec(new Rectangle(c.X - u * 1.8f, c.Y - u * 3.3f, u * 0.7f, u * 2.6f), new Color((byte)255, (byte)255, (byte)255, (byte)(90 * col.A / 255)));
    }

    private static void Speaker(Vector2 c, float s, Color tint)
    {
        float u = s / 10f;
        // Shifted left to leave room for the waves or the cross that Glyph adds on the right.
        var o = c + new Vector2(-u * 1.5f, 0f);
        Raylib.DrawRectangleRounded(new Rectangle(o.X - u * 2.6f, o.Y - u * 1.4f, u * 2f, u * 2.8f), 0.3f, 4, tint);
        // The cone is a four-cornered shape split along its diagonal into two triangles. Its
        // narrow end overlaps the box by 0.4 units.
        Tri(o + new Vector2(-u * 1.0f, -u * 1.4f), o + new Vector2(u * 1.6f, -u * 3.4f), o + new Vector2(u * 1.6f, u * 3.4f), tint);
        Tri(o + new Vector2(-u * 1.0f, -u * 1.4f), o + new Vector2(u * 1.6f, u * 3.4f), o + new Vector2(-u * 1.0f, u * 1.4f), tint);
    }

    private static void Waves(Vector2 c, float s, Color tint)
    {
        float u = s / 10f;
        // Both arcs share a centre just right of the cone's mouth and open 50 degrees to either
        // side of straight right.
        var o = c + new Vector2(u * 0.8f, 0f);
        Raylib.DrawRing(o, u * 1.3f, u * 2.0f, -50f, 50f, 12, tint);
        Raylib.DrawRing(o, u * 2.8f, u * 3.5f, -50f, 50f, 16, tint);
    }

    /// <summary>
    /// r is the reach along each axis, not the stroke's length; the rounded ends add half of t.
    /// </summary>
    private static void Cross(Vector2 c, float r, float t, Color tint)
    {
        ThickLine(c + new Vector2(-r, -r), c + new Vector2(r, r), t, tint);
        ThickLine(c + new Vector2(-r, r), c + new Vector2(r, -r), t, tint);
    }

    private static void Phone(Vector2 c, float s, Color tint)
    {
        float u = s / 10f;
        // Filled like the other icons, with a dark screen.
        var r = new Rectangle(c.X - u * 2.1f, c.Y - u * 3.6f, u * 4.2f, u * 7.2f);
        Raylib.DrawRectangleRounded(r, 0.35f, 6, tint);
        var screen = new Color((byte)30, (byte)33, (byte)45, tint.A);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - u * 1.35f, c.Y - u * 2.7f, u * 2.7f, u * 4.4f), 0.2f, 4, screen);
        Raylib.DrawCircleV(c + new Vector2(0f, u * 2.6f), u * 0.45f, screen);
    }

    private static void Buzz(Vector2 c, float s, Color tint)
    {
        float u = s / 10f;
        // Visits -1 and 1 only. Multiplying by side mirrors the zigzag, which swings between 3.3
        // and 4.1 units from the centre, outside the phone's half width of 2.1.
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * u * 3.3f;
            ThickLine(c + new Vector2(x, -u * 2f), c + new Vector2(x + side * u * 0.8f, -u * 0.7f), u * 0.55f, tint);
            ThickLine(c + new Vector2(x + side * u * 0.8f, -u * 0.7f), c + new Vector2(x, u * 0.6f), u * 0.55f, tint);
            ThickLine(c + new Vector2(x, u * 0.6f), c + new Vector2(x + side * u * 0.8f, u * 1.9f), u * 0.55f, tint);
        }
    }

    private static void Slash(Vector2 c, float s, Color tint)
    {
        float u = s / 10f;
        // The red is fixed and takes only its alpha from the tint, so the stroke stands out from
        // the phone beneath it.
        ThickLine(c + new Vector2(-u * 3.6f, -u * 3.6f), c + new Vector2(u * 3.6f, u * 3.6f), u * 0.8f, new Color((byte)255, (byte)92, (byte)92, tint.A));
    }

    private static void Restart(Vector2 c, float s, Color tint)
    {
        float r = s * 0.3f, t = s * 0.11f;
        // The arc covers 280 degrees and leaves a gap from 250 to 330, just right of the top. At s
        // = 100 the band runs from 24.5 to 35.5 pixels.
        Raylib.DrawRing(c, r - t * 0.5f, r + t * 0.5f, -30f, 250f, 28, tint);
        float a = -30f * MathF.PI / 180f;
        var end = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        // Points along the circle towards falling angles, which is counter-clockwise on screen, so
        // the arrowhead looks into the gap. Changing the start angle above means changing the
        // ring's -30 with it.
        var tangent = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var normal = new Vector2(MathF.Cos(a), MathF.Sin(a));
        Tri(end + tangent * t * 1.6f, end + normal * t * 1.4f - tangent * t * 0.4f, end - normal * t * 1.4f - tangent * t * 0.4f, tint);
    }

    private static void Video(Vector2 c, float s, Color tint)
    {
        float u = s / 10f;
        Raylib.DrawRectangleRounded(new Rectangle(c.X - u * 4f, c.Y - u * 2.6f, u * 5.6f, u * 5.2f), 0.3f, 6, tint);
        // The lens widens to the right and is split into two triangles; it starts 0.3 units beyond
        // the body, leaving a narrow gap.
        Tri(c + new Vector2(u * 1.9f, -u * 0.6f), c + new Vector2(u * 4.2f, -u * 2.2f), c + new Vector2(u * 4.2f, u * 2.2f), tint);
        Tri(c + new Vector2(u * 1.9f, -u * 0.6f), c + new Vector2(u * 4.2f, u * 2.2f), c + new Vector2(u * 1.9f, u * 0.6f), tint);
        var dark = new Color((byte)30, (byte)30, (byte)45, (byte)(200 * tint.A / 255));
        Tri(c + new Vector2(-u * 2.1f, -u * 1.4f), c + new Vector2(-u * 2.1f, u * 1.4f), c + new Vector2(u * 0.2f, 0f), dark);
    }

    private static void Check(Vector2 c, float s, Color tint)
    {
        float u = s / 10f;
        ThickLine(c + new Vector2(-u * 3.2f, 0f), c + new Vector2(-u * 0.9f, u * 2.4f), u * 1.4f, tint);
        ThickLine(c + new Vector2(-u * 0.9f, u * 2.4f), c + new Vector2(u * 3.4f, -u * 2.6f), u * 1.4f, tint);
    }

    private static void Heart(Vector2 c, float s, Color col)
    {
        float u = s / 10f;
        Raylib.DrawCircleV(c + new Vector2(-u * 2.1f, -u * 1.2f), u * 2.5f, col);
        Raylib.DrawCircleV(c + new Vector2(u * 2.1f, -u * 1.2f), u * 2.5f, col);
        // The top corners at 4.45 units sit just inside the discs, which reach about 4.47 at that
        // height, so no corner sticks out of the outline.
        Tri(c + new Vector2(-u * 4.45f, -u * 0.4f), c + new Vector2(u * 4.45f, -u * 0.4f), c + new Vector2(0f, u * 4.3f), col);
        Raylib.DrawCircleV(c + new Vector2(-u * 2.6f, -u * 2.0f), u * 0.8f, new Color((byte)255, (byte)255, (byte)255, (byte)(110 * col.A / 255)));
    }

    /// <summary>
    /// dir is 1 for right and -1 for left; it mirrors x only, putting the tip at 1.6 units on that
    /// side and the tails at 1.4 on the other.
    /// </summary>
    private static void Chevron(Vector2 c, float s, Color tint, float dir)
    {
        float u = s / 10f;
        ThickLine(c + new Vector2(-dir * u * 1.4f, -u * 3f), c + new Vector2(dir * u * 1.6f, 0f), u * 1.3f, tint);
        ThickLine(c + new Vector2(dir * u * 1.6f, 0f), c + new Vector2(-dir * u * 1.4f, u * 3f), u * 1.3f, tint);
    }

    private static void Pause(Vector2 c, float s, Color tint)
    {
        float u = s / 10f;
        Raylib.DrawRectangleRounded(new Rectangle(c.X - u * 2.9f, c.Y - u * 3.2f, u * 2.1f, u * 6.4f), 0.5f, 6, tint);
        Raylib.DrawRectangleRounded(new Rectangle(c.X + u * 0.8f, c.Y - u * 3.2f, u * 2.1f, u * 6.4f), 0.5f, 6, tint);
    }

    private static void Crown(Vector2 c, float s, Color col)
    {
        float u = s / 10f;
        var dark = Shade(col, 0.78f);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - u * 3.8f, c.Y + u * 1.2f, u * 7.6f, u * 1.8f), 0.4f, 6, dark);
        // The spikes stand 0.2 units inside the band and their bases overlap each other, so no
        // background shows between them.
        Tri(c + new Vector2(-u * 3.8f, u * 1.4f), c + new Vector2(-u * 4.2f, -u * 2.8f), c + new Vector2(-u * 1.2f, u * 1.4f), col);
        Tri(c + new Vector2(-u * 2.0f, u * 1.4f), c + new Vector2(0f, -u * 3.6f), c + new Vector2(u * 2.0f, u * 1.4f), col);
        Tri(c + new Vector2(u * 1.2f, u * 1.4f), c + new Vector2(u * 4.2f, -u * 2.8f), c + new Vector2(u * 3.8f, u * 1.4f), col);
        Raylib.DrawCircleV(c + new Vector2(-u * 4.2f, -u * 2.9f), u * 0.7f, col);
        Raylib.DrawCircleV(c + new Vector2(0f, -u * 3.7f), u * 0.7f, col);
        Raylib.DrawCircleV(c + new Vector2(u * 4.2f, -u * 2.9f), u * 0.7f, col);
    }

    // What went wrong: a disc with an exclamation mark.
    private static void Alert(Vector2 c, float s, Color col)
    {
        float u = s / 10f;
        // The mark stays white whatever the disc's colour and shares its alpha, so both fade
        // together.
        var white = new Color((byte)255, (byte)255, (byte)255, col.A);
        Raylib.DrawCircleV(c, u * 4.6f, col);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - u * 0.75f, c.Y - u * 3.0f, u * 1.5f, u * 3.8f), 0.6f, 6, white);
        Raylib.DrawCircleV(c + new Vector2(0f, u * 2.1f), u * 0.9f, white);
    }
}
