/*
 * Draws a three-block icon into a raylib image in memory and can save it as a PNG or a macOS icon
 * file. Export picks the format from the path's ending and gets its bytes from Png, which has Make
 * draw the image, encodes it and releases it. Each size is drawn afresh from shapes rather than
 * resized from one bitmap.
 */
using System.Buffers.Binary;
using Raylib_cs;

namespace Stackfall.Desktop.Hosting;

/// <summary>The window's icon, drawn in code: three rounded blocks stacked and slightly staggered.</summary>
public static class WindowIcon
{
    // The PNG sizes of a macOS icon file, each with its type code.
    private static readonly (string Type, int Size)[] AppleSizes =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

    /// <summary>
    /// Writes the icon for the release packages: a 256-pixel PNG (the Linux desktop entry's), or for a name ending in
    /// .icns the macOS icon file with PNGs from 16 to 1024 pixels. Drawing needs no window.
    /// </summary>
    public static void Export(string path)
    {
        // Made absolute first, so a bare file name also yields a folder to create.
        path = Path.GetFullPath(path);
        if (Path.GetDirectoryName(path) is string dir) Directory.CreateDirectory(dir);
        if (path.EndsWith(".icns", StringComparison.OrdinalIgnoreCase))
        {
            using var file = File.Create(path);
            // All PNGs are encoded before the first header is written, because that header carries
            // the length of the whole file.
            var entries = AppleSizes.Select(e => (e.Type, Png: Png(e.Size))).ToList();
            Span<byte> head = stackalloc byte[8];
            WriteHeader(file, head, "icns", 8 + entries.Sum(e => 8 + e.Png.Length));
            foreach (var (type, png) in entries)
            {
                WriteHeader(file, head, type, 8 + png.Length);
                file.Write(png);
            }
        }
        else
        {
            File.WriteAllBytes(path, Png(256));
        }
    }

    /// <summary>
    /// The length counts these 8 header bytes too, hence the 8 added by the callers; type needs at
    /// least four characters.
    /// </summary>
    private static void WriteHeader(Stream file, Span<byte> head, string type, int length)
    {
        for (int i = 0; i < 4; i++) head[i] = (byte)type[i];
        BinaryPrimitives.WriteInt32BigEndian(head[4..], length);
        file.Write(head);
    }

    private static unsafe byte[] Png(int size)
    {
        var img = Make(size);
        try
        {
            int length = 0;
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            byte* data = Raylib.ExportImageToMemory(img, type, &length);
            if (data == null || length <= 0) throw new IOException($"the icon could not be encoded at {size} pixels");
            // Copied into a managed array because raylib's own buffer is freed on the next line.
            var png = new ReadOnlySpan<byte>(data, length).ToArray();
            Raylib.MemFree(data);
            return png;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// The caller owns the returned image and must unload it, as Png does.
    /// </summary>
    public static Image Make(int size = 64)
    {
        var img = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
        float u = size / 64f;
        // Drawn from the bottom up: at size 64 the middle block's dark edge reaches row 42, the
        // top row of this one, and must land over it.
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
        // Set 2 pixels lower than the face, which is 2 shorter, so a dark strip of 4 rows shows
        // below it at any size.
        Rounded(ref img, (int)x, (int)y + 2, (int)w, (int)h, r, dark);
        Rounded(ref img, (int)x, (int)y, (int)w, (int)h - 2, r, c);
        Raylib.ImageDrawRectangle(ref img, (int)x + r, (int)y + 2, (int)w - 2 * r, (int)(h * 0.22f), light);
    }

    private static void Rounded(ref Image img, int x, int y, int w, int h, int r, Color c)
    {
        // Two crossed rectangles leave the r-by-r corners empty for the circles to round off.
        Raylib.ImageDrawRectangle(ref img, x + r, y, w - 2 * r, h, c);
        Raylib.ImageDrawRectangle(ref img, x, y + r, w, h - 2 * r, c);
        Raylib.ImageDrawCircle(ref img, x + r, y + r, r, c);
        // The extra 1 keeps the circle's far edge on the last column, x + w - 1.
        Raylib.ImageDrawCircle(ref img, x + w - r - 1, y + r, r, c);
        Raylib.ImageDrawCircle(ref img, x + r, y + h - r - 1, r, c);
        Raylib.ImageDrawCircle(ref img, x + w - r - 1, y + h - r - 1, r, c);
    }
}
