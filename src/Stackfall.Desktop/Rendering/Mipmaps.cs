namespace Stackfall.Desktop.Rendering;

/// <summary>
/// Mipmap chains made on the CPU. The software GL driver makes them by drawing, and compiles a shader for that first:
/// about 80 ms of the start-up for the label atlas alone. Made here they can also be made off the main thread.
/// </summary>
public static class Mipmaps
{
    /// <summary>An RGBA8 picture followed by its box-filtered halvings down to 1x1, laid out as raylib keeps an image's mipmaps.</summary>
    public static byte[] Chain(ReadOnlySpan<byte> rgba, int width, int height, out int levels)
    {
        levels = 1;
        long total = (long)width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * 4;
        }
        var chain = new byte[total];
        rgba[..(width * height * 4)].CopyTo(chain);
        int srcAt = 0, sw = width, sh = height;
        while (sw > 1 || sh > 1)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2), dstAt = srcAt + sw * sh * 4;
            Halve(chain.AsSpan(srcAt, sw * sh * 4), sw, sh, chain.AsSpan(dstAt, dw * dh * 4), dw, dh);
            srcAt = dstAt;
            sw = dw;
            sh = dh;
        }
        return chain;
    }

    // Each target pixel is the rounded mean of the source pixels it covers (2x2, or 3 wide at an odd size's edge).
    private static void Halve(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            int y0 = y * sh / dh, y1 = Math.Max(y0 + 1, (y + 1) * sh / dh);
            for (int x = 0; x < dw; x++)
            {
                int x0 = x * sw / dw, x1 = Math.Max(x0 + 1, (x + 1) * sw / dw);
                int n = (y1 - y0) * (x1 - x0);
                for (int c = 0; c < 4; c++)
                {
                    int sum = 0;
                    for (int sy = y0; sy < y1; sy++)
                    for (int sx = x0; sx < x1; sx++)
                        sum += src[(sy * sw + sx) * 4 + c];
                    dst[(y * dw + x) * 4 + c] = (byte)((sum + n / 2) / n);
                }
            }
        }
    }
}
