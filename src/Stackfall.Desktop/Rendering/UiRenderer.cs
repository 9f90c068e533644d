using System.Numerics;
using Raylib_cs;
using Stackfall.Engine;
using EColor = Stackfall.Engine.Color;
using Image = Stackfall.Engine.Image;
using RColor = Raylib_cs.Color;

namespace Stackfall.Desktop.Rendering;

/// <summary>Draws the canvases (1080 x 1920, centre origin, y up) scaled to the window, bottom canvas first, each in hierarchy order.</summary>
public sealed class UiRenderer
{
    /// <summary>
    /// Counts transforms, not hierarchy levels: one object can push three (pose, press, punch).
    /// Past the limit Push ignores the transform and drawing goes on without it.
    /// </summary>
    private const int MaxDepth = 32;

    // Animation and press transforms of the ancestors being drawn, innermost last.
    private struct Xform
    {
        /// <summary>
        /// In screen pixels at the layout position, before ancestor transforms. Scaling happens
        /// about this point, and Offset, also in pixels, is added afterwards unscaled.
        /// </summary>
        public Vector2 Pivot;
        public float Scale;
        public Vector2 Offset;
        public float Alpha;
    }

    private readonly TextRenderer _text;
    private readonly TextWrap _wrap;
    private readonly Animations _anims;
    /// <summary>
    /// Only entries below _depth are live; those above are leftovers that the next Push overwrites.
    /// </summary>
    private readonly Xform[] _stack = new Xform[MaxDepth];
    private int _depth;
    private Scene _scene = null!;
    /// <summary>
    /// Screen pixels per canvas unit, refreshed at the start of Draw and applied to sizes, font
    /// sizes and animation offsets.
    /// </summary>
    private float _k;

    public UiRenderer(TextRenderer text, Animations anims)
    {
        _text = text;
        _wrap = new TextWrap(text);
        _anims = anims;
    }

    public void Draw(Scene scene)
    {
        _scene = scene;
        _k = scene.Ui.Scale;
        var canvases = scene.Ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var root = canvases[i].Owner;
            // The root needs the full hierarchy check; below it Walk can test ActiveSelf alone,
            // because it never descends through an inactive object.
            if (root.IsDestroyed || !root.ActiveInHierarchy) continue;
            _depth = 0;
            Walk(root);
        }
        // Ages the wrapped-line cache by one frame, so Draw is expected once per frame.
        _wrap.EndFrame();
    }

    private void Walk(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        int depthBefore = _depth;

        var pose = _anims.Evaluate(o);
        var comps = o.Components;
        UiElement? first = null;
        for (int i = 0; i < comps.Count && first == null; i++)
            if (comps[i] is UiElement e) first = e;
        Vector2 centre = first != null ? _scene.Ui.CanvasToScreen(first.RenderCanvasPosition) : _scene.Ui.CanvasToScreen(UiAnchor.RenderCanvasPositionOf(o));
        if (pose.Scale != 1f || pose.Alpha != 1f || pose.Offset != Vector2.Zero)
        {
            // Clip offsets in canvas units: a swipe travels 200, a bounce rises 18.
            var off = new Vector2(pose.Offset.X * 200f, -pose.Offset.Y * 18f) * _k;
            Push(centre, pose.Scale, off, pose.Alpha);
        }
        if (first is Button { IsPressed: true, Interactable: true }) Push(centre, 0.94f, Vector2.Zero, 1f);
        float punch = PunchScale(comps);
        if (punch != 1f) Push(centre, punch, Vector2.Zero, 1f);

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiElement { Enabled: true } e) continue;
            switch (e)
            {
                case Image img: DrawImage(img, pose.RotationDeg); break;
                case Button b: DrawButton(b); break;
                case Slider s: DrawSlider(s); break;
                case Label l: DrawLabel(l); break;
            }
        }

        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i]);
        _depth = depthBefore;
    }

    // A counter's or a button's pulse (view only).
    private static float PunchScale(IReadOnlyList<Component> comps)
    {
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Punch { Enabled: true } p) return p.Scale.X;
        return 1f;
    }

    private void Push(Vector2 pivot, float scale, Vector2 offset, float alpha)
    {
        if (_depth >= MaxDepth) return;
        _stack[_depth++] = new Xform { Pivot = pivot, Scale = scale, Offset = offset, Alpha = alpha };
    }

    // Screen centre, size and alpha of an element after the transforms of its ancestors.
    private void Place(UiElement e, out Vector2 centre, out Vector2 size, out float alpha)
    {
        centre = _scene.Ui.CanvasToScreen(e.RenderCanvasPosition);
        size = e.ScaledSize * _k;
        alpha = 1f;
        for (int i = _depth - 1; i >= 0; i--)
        {
            ref var x = ref _stack[i];
            centre = x.Pivot + (centre - x.Pivot) * x.Scale + x.Offset;
            size *= x.Scale;
            alpha *= x.Alpha;
        }
    }

    /// <summary>
    /// For font sizes, which Place does not scale.
    /// </summary>
    private float ScaleOfStack()
    {
        float s = 1f;
        for (int i = 0; i < _depth; i++) s *= _stack[i].Scale;
        return s;
    }

    /// <summary>
    /// The first matching style wins: ring, sprite, vertical gradient, rotated rectangle, rounded
    /// panel. A sprite that Sprites.Draw reports as not drawn falls through to the rectangles.
    /// </summary>
    private void DrawImage(Image img, float rotation)
    {
        Place(img, out var c, out var size, out float alpha);
        var col = ToRaylib(img.Color, alpha);
        if (col.A == 0) return;
        rotation += img.Rotation;
        if (img.Sprite == "ring")
        {
            float r = MathF.Min(size.X, size.Y) * 0.5f;
            // Starts at the top and sweeps clockwise, since screen y points down: a fill of 0.25
            // runs from -90 to 0 degrees, top to right.
            Raylib.DrawRing(c, r * 0.833f, r, -90f, -90f + 360f * Math.Clamp(img.Fill, 0f, 1f), 48, col);
            return;
        }
        if (img.Sprite != null && Sprites.Draw(img.Sprite, c, size.X, size.Y, col, rotation)) return;
        if (img.BottomColor is { } bottom)
        {
            var b = ToRaylib(bottom, alpha);
            // Whole pixels that still cover the box: centre 50 and width 20.4 span 39.8 to 60.2,
            // drawn from 39 with width 22. Without the extra pixel it would stop at 60.
            Raylib.DrawRectangleGradientV((int)MathF.Floor(c.X - size.X * 0.5f), (int)MathF.Floor(c.Y - size.Y * 0.5f),
                (int)MathF.Ceiling(size.X) + 1, (int)MathF.Ceiling(size.Y) + 1, col, b);
            return;
        }
        if (rotation != 0f)
        {
            // The origin of half the size makes the rectangle's position its centre, and it turns
            // about that point.
            Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, size.X, size.Y), size * 0.5f, rotation, col);
            return;
        }
        Panel(c, size, img.Roundness, col);
    }

    private void DrawButton(Button b)
    {
        Place(b, out var c, out var size, out float alpha);
        var face = b.Color;
        if (!b.Interactable) { face = Desaturate(face); alpha *= 0.7f; }
        else if (b.IsHovered && !b.IsPressed) face = Brighten(face, 0.12f);
        var col = ToRaylib(face, alpha);
        // A fully transparent face skips only the body; the focus ring and icon below are still
        // considered.
        if (col.A > 0)
        {
            float radius = Math.Clamp(b.Roundness, 0f, 0.5f) * MathF.Min(size.X, size.Y);
            float drop = MathF.Max(2f, size.Y * 0.06f);
            var shadow = ToRaylib(new EColor(face.R * 0.45f, face.G * 0.45f, face.B * 0.5f, face.A * 0.9f), alpha);
            RoundedRect(c + new Vector2(0f, drop), size, radius, shadow);
            RoundedRect(c, size, radius, col);
            // A soft gloss band over the upper half.
            var glossSize = new Vector2(size.X - drop * 2f, size.Y * 0.42f);
            // Scaled by the face's alpha so the gloss fades with the button: 26 at full opacity,
            // 13 at 128.
            var gloss = new RColor((byte)255, (byte)255, (byte)255, (byte)(26 * col.A / 255));
            RoundedRect(new Vector2(c.X, c.Y - size.Y * 0.27f + drop * 0.3f), glossSize, MathF.Max(0f, radius - drop), gloss);
        }
        if (b.IsFocused && b.Interactable) FocusRing(c, size, b.Roundness, alpha);
        if (b.Sprite != null)
        {
            float icon = MathF.Min(size.X, size.Y) * 0.62f;
            // Beside a label the icon moves to the button's left end, so the two never overlap.
            var at = HasLabelChild(b.Owner) ? new Vector2(c.X - size.X * 0.5f + size.Y * 0.6f, c.Y) : c;
            Sprites.Draw(b.Sprite, at, icon, icon, ToRaylib(EColor.White, alpha));
        }
    }

    // A bright ring just outside the button and a soft halo beyond it, pulsing gently on the game's unpaused clock (still
    // pulsing in a pause, and the same picture for the same tick) so it reads as the one live control whatever the
    // button's colour; an invisible button (a text link) gets the ring alone.
    private void FocusRing(Vector2 c, Vector2 size, float roundness, float alpha)
    {
        float pulse = 0.8f + 0.2f * MathF.Sin((float)_scene.Time.RenderUnscaledTime * 5f);
        float line = MathF.Max(2f, 9f * _k);
        float shorter = MathF.Min(size.X, size.Y);
        for (int i = 0; i < 2; i++)
        {
            // The halo kept close: controls stand a few rings apart, and it should not reach the next one.
            float grow = i == 0 ? line * 2.6f : line * 1.4f;
            var ringSize = size + new Vector2(grow * 2f, grow * 2f);
            var rect = new Rectangle(c.X - ringSize.X * 0.5f, c.Y - ringSize.Y * 0.5f, ringSize.X, ringSize.Y);
            float radius = Math.Clamp(roundness, 0f, 0.5f) * shorter + grow;
            float r = Math.Clamp(2f * radius / MathF.Min(ringSize.X, ringSize.Y), 0f, 1f);
            var col = i == 0
                ? new RColor((byte)255, (byte)214, (byte)80, (byte)(90 * pulse * alpha))
                : new RColor((byte)255, (byte)246, (byte)214, (byte)(255 * pulse * alpha));
            Raylib.DrawRectangleRoundedLinesEx(rect, r, 16, i == 0 ? line * 1.6f : line, col);
        }
    }

    /// <summary>
    /// Looks at direct children only; a label deeper down does not move the icon.
    /// </summary>
    private static bool HasLabelChild(SceneObject o)
    {
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf && children[i].GetComponent<Label>() != null) return true;
        return false;
    }

    private void DrawSlider(Slider s)
    {
        Place(s, out var c, out var size, out float alpha);
        float r = size.Y * 0.5f;
        RoundedRect(c, size, r, ToRaylib(s.BackColor, alpha));
        float f = Math.Clamp(s.Fraction, 0f, 1f);
        if (f <= 0f) return;
        // Never narrower than the height, so a small fill keeps round ends: 5% of a 200 x 20 bar
        // is 10, raised to 20.
        float w = MathF.Max(size.Y, size.X * f);
        var fillCentre = new Vector2(c.X - size.X * 0.5f + w * 0.5f, c.Y);
        RoundedRect(fillCentre, new Vector2(w, size.Y), r, ToRaylib(s.FillColor, alpha));
        RoundedRect(new Vector2(fillCentre.X, c.Y - size.Y * 0.18f), new Vector2(MathF.Max(0f, w - size.Y * 0.5f), size.Y * 0.28f), size.Y * 0.14f,
            new RColor((byte)255, (byte)255, (byte)255, (byte)(60 * alpha)));
    }

    // Panel titles, the game's name and the score: the texts this size and up get a rim.
    private const float TitleFontSize = 76f;

    private void DrawLabel(Label l)
    {
        string text = l.DisplayText ?? l.Text;
        if (text.Length == 0) return;
        Place(l, out var c, out var size, out float alpha);
        // The object's own scale too (a control shrunk to fit beside the board), not only its animations'.
        float px = l.FontSize * l.Owner.LossyScale.Y * _k * ScaleOfStack();
        var col = ToRaylib(l.Color, alpha);
        var shadow = l.Shadow ? new RColor((byte)0, (byte)0, (byte)0, (byte)(110 * col.A / 255)) : new RColor(0, 0, 0, 0);
        // Titles stand over the board and its frame at wide shapes: a dark rim keeps them apart from whatever is behind.
        var rim = l.Shadow && l.FontSize >= TitleFontSize ? new RColor((byte)14, (byte)12, (byte)30, (byte)(190 * col.A / 255)) : default;
        var align = l.Align switch { TextAlign.Left => TextAlignment.Left, TextAlign.Right => TextAlignment.Right, _ => TextAlignment.Center };
        if (!l.Wrap)
        {
            _text.DrawShadowed(text, c, px, col, shadow, align, size.X, l.Bold, l.ShrinkToFit, rim);
            return;
        }
        var lines = _wrap.Layout(l, text, px, size.X, size.Y, l.Bold, out float fit, out float step);
        float y = c.Y - step * (lines.Count - 1) * 0.5f;
        for (int i = 0; i < lines.Count; i++, y += step)
            _text.DrawShadowed(lines[i], new Vector2(c.X, y), fit, col, shadow, align, size.X, l.Bold, true, rim);
    }

    private static void Panel(Vector2 c, Vector2 size, float roundness, RColor col)
    {
        float radius = Math.Clamp(roundness, 0f, 0.5f) * MathF.Min(size.X, size.Y);
        RoundedRect(c, size, radius, col);
    }

    /// <summary>A rectangle centred on a point with corners of the given radius in pixels.</summary>
    public static void RoundedRect(Vector2 c, Vector2 size, float radius, RColor col)
    {
        // Rejecting empty sizes here also keeps the division by the shorter side below from
        // meeting zero.
        if (col.A == 0 || size.X <= 0f || size.Y <= 0f) return;
        var rect = new Rectangle(c.X - size.X * 0.5f, c.Y - size.Y * 0.5f, size.X, size.Y);
        float shorter = MathF.Min(size.X, size.Y);
        if (radius < 0.5f) { Raylib.DrawRectangleRec(rect, col); return; }
        // Raylib takes roundness as a fraction of half the shorter side, so the pixel radius is
        // converted; 1 gives fully round ends.
        float roundness = Math.Clamp(2f * radius / shorter, 0f, 1f);
        int segments = Math.Clamp((int)(radius / 3f), 4, 16);
        Raylib.DrawRectangleRounded(rect, roundness, segments, col);
    }

    /// <summary>
    /// Clamps before the byte cast, so a channel outside 0 to 1 saturates instead of wrapping.
    /// </summary>
    public static RColor ToRaylib(EColor c, float alpha = 1f) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * alpha * 255f), 0, 255));

    /// <summary>
    /// Moves each channel the fraction k of its way to white: 0.5 with k = 0.12 becomes 0.56.
    /// </summary>
    private static EColor Brighten(EColor c, float k) => new(c.R + (1f - c.R) * k, c.G + (1f - c.G) * k, c.B + (1f - c.B) * k, c.A);

    private static EColor Desaturate(EColor c)
    {
        // Weighted brightness, then averaged with the colour to go halfway to grey: pure red
        // becomes (0.65, 0.15, 0.15).
        float g = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
        return new EColor((c.R + g) * 0.5f, (c.G + g) * 0.5f, (c.B + g) * 0.5f, c.A);
    }
}
