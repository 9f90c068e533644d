using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Stackfall.Desktop.Rendering;

/// <summary>Text in the bundled DejaVu Sans: atlases rasterised at a ladder of sizes (made on first use), so text stays crisp.</summary>
public sealed class TextRenderer : IDisposable
{
    private static readonly int[] Sizes = [12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 200];
    private const int MaxBytes = 511;

    private readonly byte[] _regularData;
    private readonly byte[] _boldData;
    private readonly Font[] _fonts = new Font[Sizes.Length * 2];
    private readonly bool[] _loaded = new bool[Sizes.Length * 2];
    private readonly int[] _codepoints;

    public TextRenderer(string fontDir)
    {
        _regularData = File.ReadAllBytes(Path.Combine(fontDir, "DejaVuSans.ttf"));
        _boldData = File.ReadAllBytes(Path.Combine(fontDir, "DejaVuSans-Bold.ttf"));
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) cps.Add(c);
        cps.AddRange([0x2022, 0x2026, 0x2013, 0x2014, 0x2605, 0x2713, 0x2715, 0x25B6, 0x2764]);
        _codepoints = cps.ToArray();
    }

    /// <summary>Width and height of a text at a pixel size.</summary>
    public unsafe Vector2 Measure(string text, float px, bool bold = true)
    {
        if (text.Length == 0 || px <= 0.5f) return Vector2.Zero;
        var font = FontFor(px, bold);
        byte* buf = stackalloc byte[MaxBytes + 1];
        ToUtf8(text, buf);
        return Raylib.MeasureTextEx(font, (sbyte*)buf, px, Spacing(px));
    }

    /// <summary>Draws a text with its top-left corner at a point.</summary>
    public unsafe void Draw(string text, Vector2 topLeft, float px, Color color, bool bold = true)
    {
        if (text.Length == 0 || px <= 0.5f || color.A == 0) return;
        var font = FontFor(px, bold);
        byte* buf = stackalloc byte[MaxBytes + 1];
        ToUtf8(text, buf);
        Raylib.DrawTextEx(font, (sbyte*)buf, Snap(topLeft), px, Spacing(px), color);
    }

    /// <summary>Draws a text centred on a point, with a dark outline and a drop shadow so it reads over anything.</summary>
    public unsafe void DrawOutlined(string text, Vector2 centre, float px, Color color, Color outline, float outlineWidth, bool bold = true)
    {
        if (text.Length == 0 || px <= 0.5f || color.A == 0) return;
        var font = FontFor(px, bold);
        byte* buf = stackalloc byte[MaxBytes + 1];
        ToUtf8(text, buf);
        float spacing = Spacing(px);
        var size = Raylib.MeasureTextEx(font, (sbyte*)buf, px, spacing);
        var p = Snap(centre - size * 0.5f);
        float w = outlineWidth;
        if (w > 0f && outline.A > 0)
        {
            Raylib.DrawTextEx(font, (sbyte*)buf, p + new Vector2(0f, w * 1.6f), px, spacing, outline);
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                Raylib.DrawTextEx(font, (sbyte*)buf, p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * w, px, spacing, outline);
            }
        }
        Raylib.DrawTextEx(font, (sbyte*)buf, p, px, spacing, color);
    }

    /// <summary>Draws a text centred on a point with a soft shadow below it, and a dark rim around it when asked.</summary>
    public unsafe void DrawShadowed(string text, Vector2 centre, float px, Color color, Color shadow, TextAlignment align = TextAlignment.Center, float boxWidth = 0f, bool bold = true, bool fit = false, Color rim = default)
    {
        if (text.Length == 0 || px <= 0.5f || color.A == 0) return;
        var font = FontFor(px, bold);
        byte* buf = stackalloc byte[MaxBytes + 1];
        ToUtf8(text, buf);
        float spacing = Spacing(px);
        var size = Raylib.MeasureTextEx(font, (sbyte*)buf, px, spacing);
        if (fit && boxWidth > 0f && size.X > boxWidth)
        {
            px *= boxWidth / size.X;
            if (px <= 0.5f) return;
            font = FontFor(px, bold);
            spacing = Spacing(px);
            size = Raylib.MeasureTextEx(font, (sbyte*)buf, px, spacing);
        }
        float x = align switch
        {
            TextAlignment.Left => centre.X - boxWidth * 0.5f,
            TextAlignment.Right => centre.X + boxWidth * 0.5f - size.X,
            _ => centre.X - size.X * 0.5f,
        };
        var p = Snap(new Vector2(x, centre.Y - size.Y * 0.5f));
        if (shadow.A > 0) Raylib.DrawTextEx(font, (sbyte*)buf, p + new Vector2(0f, MathF.Max(1f, px * 0.06f)), px, spacing, shadow);
        if (rim.A > 0)
        {
            float w = MathF.Max(1f, px * RimWidth);
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                Raylib.DrawTextEx(font, (sbyte*)buf, p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * w, px, spacing, rim);
            }
        }
        Raylib.DrawTextEx(font, (sbyte*)buf, p, px, spacing, color);
    }

    // A title's rim, as a share of its size: wide enough to part gold letters from the gold frame behind them.
    private const float RimWidth = 0.04f;

    private static float Spacing(float px) => px * 0.01f;

    private static Vector2 Snap(Vector2 p) => new(MathF.Round(p.X), MathF.Round(p.Y));

    private static unsafe void ToUtf8(string text, byte* buf)
    {
        var span = new Span<byte>(buf, MaxBytes);
        var chars = text.AsSpan();
        // Very long texts are cut (at a character boundary) rather than refused.
        while (Encoding.UTF8.GetByteCount(chars) > MaxBytes) chars = chars[..(chars.Length / 2)];
        int n = Encoding.UTF8.GetBytes(chars, span);
        buf[n] = 0;
    }

    // The smallest atlas at least as big as the wanted size, so glyphs are only ever scaled down a little.
    private Font FontFor(float px, bool bold)
    {
        int bucket = Sizes.Length - 1;
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= px * 0.97f) { bucket = i; break; }
        }
        int slot = bucket * 2 + (bold ? 1 : 0);
        if (!_loaded[slot])
        {
            var font = Raylib.LoadFontFromMemory(".ttf", bold ? _boldData : _regularData, Sizes[bucket], _codepoints, _codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _fonts[slot] = font;
            _loaded[slot] = true;
        }
        return _fonts[slot];
    }

    public void Dispose()
    {
        for (int i = 0; i < _fonts.Length; i++)
            if (_loaded[i]) Raylib.UnloadFont(_fonts[i]);
    }
}

/// <summary>Horizontal placement of text in its box.</summary>
public enum TextAlignment { Left, Center, Right }
