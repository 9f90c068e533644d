using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Stackfall.Desktop.Rendering;

/// <summary>
/// The 3D labels (stack numbers): one bold atlas with mipmaps and a matching atlas of the glyphs grown by a few
/// pixels for the outline. All outlines go first, then all fills, so a board full of numbers costs two draw calls.
/// </summary>
public sealed unsafe class LabelRenderer : IDisposable
{
    private const int AtlasSize = 56, Padding = 8, OutlineRadius = 4, MaxBytes = 63;

    private struct Item
    {
        public Vector2 TopLeft;
        public float Px;
        public Color Color;
        public int Start, Length;
    }

    private Font _fill;
    private Font _outline;
    private Item[] _items = new Item[64];
    private byte[] _bytes = new byte[64 * 8];
    private int _count, _used;

    public LabelRenderer(string boldFontPath)
    {
        var data = File.ReadAllBytes(boldFontPath);
        var codepoints = new int[95];
        for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, AtlasSize, cp, codepoints.Length, FontType.Default);
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, Padding, 0);
        Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedR8G8B8A8);
        var grown = Grow(atlas, OutlineRadius);

        _fill = new Font { BaseSize = AtlasSize, GlyphCount = codepoints.Length, GlyphPadding = Padding, Recs = recs, Glyphs = glyphs, Texture = Upload(atlas) };
        _outline = _fill with { Texture = Upload(grown) };
        Raylib.UnloadImage(atlas);
        Raylib.UnloadImage(grown);
    }

    private static Texture2D Upload(Image img)
    {
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    // White glyphs whose alpha is spread by a disc of the radius, with a soft rim.
    private static Image Grow(Image src, int radius)
    {
        int w = src.Width, h = src.Height;
        var inA = new byte[w * h];
        var px = (byte*)src.Data;
        for (int i = 0; i < w * h; i++) inA[i] = px[i * 4 + 3];
        var img = Raylib.GenImageColor(w, h, new Color(255, 255, 255, 0));
        var outPx = (byte*)img.Data;
        int side = 2 * radius + 1;
        var weight = new float[side * side];
        for (int dy = -radius; dy <= radius; dy++)
        for (int dx = -radius; dx <= radius; dx++)
            weight[(dy + radius) * side + dx + radius] = Math.Clamp(radius + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float best = 0f;
            for (int dy = Math.Max(-radius, -y); dy <= Math.Min(radius, h - 1 - y); dy++)
            {
                int row = (y + dy) * w;
                int wrow = (dy + radius) * side + radius;
                for (int dx = Math.Max(-radius, -x); dx <= Math.Min(radius, w - 1 - x); dx++)
                {
                    byte a = inA[row + x + dx];
                    if (a == 0) continue;
                    best = MathF.Max(best, a * weight[wrow + dx]);
                }
            }
            outPx[(y * w + x) * 4 + 3] = (byte)best;
        }
        return img;
    }

    public void Begin()
    {
        _count = 0;
        _used = 0;
    }

    /// <summary>Queues a label centred on a point, fitted into a width when one is given.</summary>
    public void Add(string text, Vector2 centre, float px, float maxWidth, Color color)
    {
        if (text.Length == 0 || px < 4f) return;
        var chars = text.AsSpan();
        while (Encoding.UTF8.GetByteCount(chars) > MaxBytes) chars = chars[..(chars.Length / 2)];
        int need = Encoding.UTF8.GetByteCount(chars) + 1;
        if (_used + need > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _used + need));
        int n = Encoding.UTF8.GetBytes(chars, _bytes.AsSpan(_used));
        _bytes[_used + n] = 0;

        Vector2 size;
        fixed (byte* b = &_bytes[_used]) size = Raylib.MeasureTextEx(_fill, (sbyte*)b, px, 0f);
        if (maxWidth > 0f && size.X > maxWidth)
        {
            px *= maxWidth / size.X;
            size *= maxWidth / size.X;
            if (px < 4f) return;
        }
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = new Item
        {
            TopLeft = new Vector2(MathF.Round(centre.X - size.X * 0.5f), MathF.Round(centre.Y - size.Y * 0.5f)),
            Px = px,
            Color = color,
            Start = _used,
            Length = n,
        };
        _used += need;
    }

    /// <summary>Draws the queued labels: a drop shadow and outline for each, then the fills.</summary>
    public void End(Color outline)
    {
        if (_count == 0) return;
        fixed (byte* all = _bytes)
        {
            var shadow = new Color(outline.R, outline.G, outline.B, (byte)(outline.A / 2));
            for (int i = 0; i < _count; i++)
            {
                ref var it = ref _items[i];
                var p = it.TopLeft;
                float drop = MathF.Max(1f, it.Px * 0.07f);
                Raylib.DrawTextEx(_outline, (sbyte*)(all + it.Start), p + new Vector2(0f, drop), it.Px, 0f, Fade(shadow, it.Color.A));
                Raylib.DrawTextEx(_outline, (sbyte*)(all + it.Start), p, it.Px, 0f, Fade(outline, it.Color.A));
            }
            for (int i = 0; i < _count; i++)
            {
                ref var it = ref _items[i];
                Raylib.DrawTextEx(_fill, (sbyte*)(all + it.Start), it.TopLeft, it.Px, 0f, it.Color);
            }
        }
    }

    private static Color Fade(Color c, byte alpha) => new(c.R, c.G, c.B, (byte)(c.A * alpha / 255));

    public void Dispose()
    {
        Raylib.UnloadTexture(_outline.Texture);
        Raylib.UnloadFont(_fill);
    }
}
