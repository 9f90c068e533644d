/*
 * Holds a colour as four floats, and makes one from HTML hex text by unpacking the digits of a
 * single parsed number, or from other colours by changing alpha or blending.
 */
using System.Globalization;

namespace Stackfall.Engine;

/// <summary>An RGBA colour with float components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f, 1f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA"; false (and white) when the text is not such a colour.</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = White;
        if (string.IsNullOrEmpty(text) || text[0] != '#') return false;
        var hex = text.AsSpan(1);
        if (hex.Length == 3)
        {
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
            // Multiplying by 17 doubles the hex digit, as the short form means: 8 becomes 136
            // (0x88) and F becomes 255.
            float C(uint n) => (n * 17) / 255f;
            color = new Color(C((v >> 8) & 0xF), C((v >> 4) & 0xF), C(v & 0xF), 1f);
            return true;
        }
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgba)) return false;
        // Appends an opaque alpha byte, so six and eight digits share the unpacking below.
        if (hex.Length == 6) rgba = (rgba << 8) | 0xFF;
        color = new Color(((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
        return true;
    }

    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>
    /// t is not clamped: 0 gives a, 1 gives b, and values outside that range go past them.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
