using Raylib_cs;

namespace Stackfall.Desktop.Hosting;

/// <summary>The window's icon, drawn in code: three rounded blocks stacked and slightly staggered.</summary>
public static class WindowIcon
{
    public static Image Make(int size = 64)
    {
        var img = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
        float u = size / 64f;
        Block(ref img, 10 * u, 42 * u, 44 * u, 17 * u, new Color(224, 71, 76, 255));
        Block(ref img, 6 * u, 24 * u, 44 * u, 17 * u, new Color(242, 201, 76, 255));
        Block(ref img, 14 * u, 6 * u, 44 * u, 17 * u, new Color(47, 128, 237, 255));
        return img;
    }

    private static void Block(ref Image img, float x, float y, float w, float h, Color c)
    {
        int r = (int)(h * 0.3f);
        var dark = new Color((byte)(c.R * 0.7f), (byte)(c.G * 0.7f), (byte)(c.B * 0.7f), (byte)255);
        var light = new Color((byte)(c.R + (255 - c.R) * 0.35f), (byte)(c.G + (255 - c.G) * 0.35f), (byte)(c.B + (255 - c.B) * 0.35f), (byte)255);
        Rounded(ref img, (int)x, (int)y + 2, (int)w, (int)h, r, dark);
        Rounded(ref img, (int)x, (int)y, (int)w, (int)h - 2, r, c);
        Raylib.ImageDrawRectangle(ref img, (int)x + r, (int)y + 2, (int)w - 2 * r, (int)(h * 0.22f), light);
    }

    private static void Rounded(ref Image img, int x, int y, int w, int h, int r, Color c)
    {
        Raylib.ImageDrawRectangle(ref img, x + r, y, w - 2 * r, h, c);
        Raylib.ImageDrawRectangle(ref img, x, y + r, w, h - 2 * r, c);
        Raylib.ImageDrawCircle(ref img, x + r, y + r, r, c);
        Raylib.ImageDrawCircle(ref img, x + w - r - 1, y + r, r, c);
        Raylib.ImageDrawCircle(ref img, x + r, y + h - r - 1, r, c);
        Raylib.ImageDrawCircle(ref img, x + w - r - 1, y + h - r - 1, r, c);
    }
}
