using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Stackfall.Desktop.Rendering;

/// <summary>
/// The 3D labels (stack numbers): one bold atlas with mipmaps whose glyphs carry their own dark outline and drop shadow,
/// so each label is one textured quad per character and a board full of numbers is one draw call, drawn far to near.
/// </summary>
public sealed unsafe class LabelRenderer : IDisposable
{
    private const int MaxBytes = 63;

    private struct Item
    {
        public Vector2 TopLeft;
        public float Px;
        public Color Color;
        public float WindowDepth;
        public int Start, Length;
    }

    private Font _font;
    private Item[] _items = new Item[64];
    private float[] _depths = new float[64];
    private byte[] _bytes = new byte[64 * 8];
    private int _count, _used;

    /// <summary>Uploads an atlas made by <see cref="LabelAtlas.Build"/>; takes over its glyph tables.</summary>
    public LabelRenderer(LabelAtlas atlas)
    {
        _font = new Font
        {
            BaseSize = LabelAtlas.Size, GlyphCount = atlas.GlyphCount, GlyphPadding = LabelAtlas.Padding, Recs = atlas.Recs, Glyphs = atlas.Glyphs,
            Texture = Textures.Upload(atlas.Pixels, atlas.Width, atlas.Height, atlas.Levels),
        };
    }

    public void Begin()
    {
        _count = 0;
        _used = 0;
    }

    /// <summary>
    /// Queues a label centred on a point, fitted into a width when one is given; depth orders the drawing, far first, and
    /// <paramref name="windowDepth"/> (0 to 1, as the depth buffer holds it; 0 is over everything) is what the 3D view's
    /// depth is tested against.
    /// </summary>
    public void Add(string text, Vector2 centre, float px, float maxWidth, Color color, float depth, float windowDepth = 0f)
    {
        if (text.Length == 0 || px < 4f) return;
        var chars = text.AsSpan();
        while (Encoding.UTF8.GetByteCount(chars) > MaxBytes) chars = chars[..(chars.Length / 2)];
        int need = Encoding.UTF8.GetByteCount(chars) + 1;
        if (_used + need > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _used + need));
        int n = Encoding.UTF8.GetBytes(chars, _bytes.AsSpan(_used));
        _bytes[_used + n] = 0;

        Vector2 size;
        fixed (byte* b = &_bytes[_used]) size = Raylib.MeasureTextEx(_font, (sbyte*)b, px, 0f);
        if (maxWidth > 0f && size.X > maxWidth)
        {
            px *= maxWidth / size.X;
            size *= maxWidth / size.X;
            if (px < 4f) return;
        }
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _depths, _depths.Length * 2);
        }
        // Negated so the ascending sort puts the farthest first.
        _depths[_count] = -depth;
        _items[_count++] = new Item
        {
            TopLeft = new Vector2(MathF.Round(centre.X - size.X * 0.5f), MathF.Round(centre.Y - size.Y * 0.5f)),
            Px = px,
            Color = color,
            WindowDepth = Math.Clamp(windowDepth, 0f, 1f),
            Start = _used,
            Length = n,
        };
        _used += need;
    }

    /// <summary>
    /// Draws the queued labels, far to near, so a nearer number is never hidden by a farther one's outline; each glyph
    /// quad lies at its label's depth and is tested against what the 3D view left in the depth buffer.
    /// </summary>
    public void End()
    {
        if (_count == 0) return;
        if (_count > 1) Array.Sort(_depths, _items, 0, _count);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < _count; i++) Quads(ref _items[i]);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    // One textured quad per character, laid out as raylib lays out text; the screen's orthographic view maps a vertex
    // z of -d to depth d.
    private void Quads(ref Item it)
    {
        float scale = it.Px / _font.BaseSize;
        float pad = _font.GlyphPadding;
        float tw = _font.Texture.Width, th = _font.Texture.Height;
        float z = -it.WindowDepth;
        float x = it.TopLeft.X;
        Rlgl.Color4ub(it.Color.R, it.Color.G, it.Color.B, it.Color.A);
        for (int k = 0; k < it.Length; k++)
        {
            int index = _bytes[it.Start + k] - 32;
            if (index < 0 || index >= _font.GlyphCount) index = '?' - 32;
            var rec = _font.Recs[index];
            var glyph = _font.Glyphs[index];
            if (glyph.Value != ' ')
            {
                float sx = rec.X - pad, sy = rec.Y - pad, sw = rec.Width + 2f * pad, sh = rec.Height + 2f * pad;
                float dx = x + (glyph.OffsetX - pad) * scale, dy = it.TopLeft.Y + (glyph.OffsetY - pad) * scale;
                float dw = sw * scale, dh = sh * scale;
                Rlgl.TexCoord2f(sx / tw, sy / th); Rlgl.Vertex3f(dx, dy, z);
                Rlgl.TexCoord2f(sx / tw, (sy + sh) / th); Rlgl.Vertex3f(dx, dy + dh, z);
                Rlgl.TexCoord2f((sx + sw) / tw, (sy + sh) / th); Rlgl.Vertex3f(dx + dw, dy + dh, z);
                Rlgl.TexCoord2f((sx + sw) / tw, sy / th); Rlgl.Vertex3f(dx + dw, dy, z);
            }
            x += (glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width) * scale;
        }
    }

    public void Dispose()
    {
        Raylib.UnloadFont(_font);
    }
}

/// <summary>
/// The labels' atlas made on the CPU: one bold face at one size, glyphs with their outline and drop shadow painted in,
/// and the mipmaps. Nothing here touches the GPU, so it is made on a worker while the window opens.
/// </summary>
public sealed unsafe class LabelAtlas
{
    public const int Size = 56, Padding = 8;
    private const int OutlineRadius = 4;
    // The drop shadow sits this far below the outline, in atlas pixels (7% of the size).
    private const int ShadowDrop = 4;

    private LabelAtlas(GlyphInfo* glyphs, Rectangle* recs, int glyphCount, byte[] pixels, int width, int height, int levels)
    {
        Glyphs = glyphs;
        Recs = recs;
        GlyphCount = glyphCount;
        Pixels = pixels;
        Width = width;
        Height = height;
        Levels = levels;
    }

    public GlyphInfo* Glyphs { get; }
    public Rectangle* Recs { get; }
    public int GlyphCount { get; }
    /// <summary>RGBA8 with its mipmap chain.</summary>
    public byte[] Pixels { get; }
    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }

    /// <summary>Rasterises the printable ASCII glyphs of a font file; the outline and its drop shadow are drawn in this colour.</summary>
    public static LabelAtlas Build(string boldFontPath, Color outline)
    {
        var data = File.ReadAllBytes(boldFontPath);
        var codepoints = new int[95];
        for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, Size, cp, codepoints.Length, FontType.Default);
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, Size, Padding, 0);
        Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedR8G8B8A8);
        var combined = Compose(atlas, outline);
        var chain = Mipmaps.Chain(combined, atlas.Width, atlas.Height, out int levels);
        var made = new LabelAtlas(glyphs, recs, codepoints.Length, chain, atlas.Width, atlas.Height, levels);
        Raylib.UnloadImage(atlas);
        return made;
    }

    // White glyphs over their outline (the alpha spread by a disc of the radius, with a soft rim) over a drop shadow
    // (the outline moved down at half its opacity), painted once here so that each character is a single quad. A label's
    // colour tints the whole glyph; the outline is dark enough to stay dark under any tint.
    private static byte[] Compose(Image src, Color outline)
    {
        int w = src.Width, h = src.Height;
        var fill = new float[w * h];
        var px = (byte*)src.Data;
        for (int i = 0; i < w * h; i++) fill[i] = px[i * 4 + 3] / 255f;
        var grown = new float[w * h];
        int side = 2 * OutlineRadius + 1;
        var weight = new float[side * side];
        for (int dy = -OutlineRadius; dy <= OutlineRadius; dy++)
        for (int dx = -OutlineRadius; dx <= OutlineRadius; dx++)
            weight[(dy + OutlineRadius) * side + dx + OutlineRadius] = Math.Clamp(OutlineRadius + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
        // Each covered pixel spreads over the disc around it: the same maxima as gathering at every pixel (the disc is
        // symmetric), for the covered pixels only, a small part of the atlas.
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float a = fill[y * w + x];
            if (a <= 0f) continue;
            for (int dy = Math.Max(-OutlineRadius, -y); dy <= Math.Min(OutlineRadius, h - 1 - y); dy++)
            {
                int row = (y + dy) * w;
                int wrow = (dy + OutlineRadius) * side + OutlineRadius;
                for (int dx = Math.Max(-OutlineRadius, -x); dx <= Math.Min(OutlineRadius, w - 1 - x); dx++)
                {
                    float v = a * weight[wrow + dx];
                    ref float g = ref grown[row + x + dx];
                    if (v > g) g = v;
                }
            }
        }

        var outPx = new byte[w * h * 4];
        float outlineA = outline.A / 255f, shadowA = outlineA * 0.5f;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = y * w + x;
            float shadow = y >= ShadowDrop ? grown[i - ShadowDrop * w] * shadowA : 0f;
            float o = grown[i] * outlineA;
            float dark = o + shadow * (1f - o);
            float f = fill[i];
            float a = f + dark * (1f - f);
            if (a <= 0f)
            {
                outPx[i * 4] = outline.R;
                outPx[i * 4 + 1] = outline.G;
                outPx[i * 4 + 2] = outline.B;
                continue;
            }
            // Straight alpha: the colour is the mix of white fill and dark outline by their shares of the coverage.
            float white = f / a;
            outPx[i * 4] = (byte)MathF.Round(255f * white + outline.R * (1f - white));
            outPx[i * 4 + 1] = (byte)MathF.Round(255f * white + outline.G * (1f - white));
            outPx[i * 4 + 2] = (byte)MathF.Round(255f * white + outline.B * (1f - white));
            outPx[i * 4 + 3] = (byte)MathF.Round(255f * a);
        }
        return outPx;
    }
}
