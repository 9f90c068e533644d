using System.Numerics;
using Raylib_cs;

namespace Stackfall.Desktop.Rendering;

/// <summary>Small textures made in code for billboards, and the upload of mipmapped pictures.</summary>
public static class Textures
{
    /// <summary>A soft round blob (particles).</summary>
    public static Texture2D SoftDot(int n) => Make(n, (d, _, _) =>
    {
        float a = Math.Clamp(1.15f - d * 1.15f, 0f, 1f);
        return (1f, a * a * (3f - 2f * a));
    });

    /// <summary>A crisp disc with a smooth edge (unlit dots).</summary>
    public static Texture2D Disc(int n) => Make(n, (d, _, _) => (1f, Math.Clamp((1f - d) * n * 0.5f, 0f, 1f)));

    /// <summary>A thin soft ring (the shock of a break).</summary>
    public static Texture2D Ring(int n) => Make(n, (d, _, _) =>
    {
        float a = Math.Clamp(1f - MathF.Abs(d - 0.8f) / 0.14f, 0f, 1f);
        return (1f, a * a * (3f - 2f * a));
    });

    /// <summary>A four-pointed twinkle with a soft core (sparkle of stars and rewards).</summary>
    public static Texture2D Twinkle(int n) => Make(n, (d, x, y) =>
    {
        float core = Math.Clamp(1f - d / 0.32f, 0f, 1f);
        float rays = MathF.Max(Ray(x, y), Ray(y, x));
        return (1f, MathF.Min(1f, core * core + rays));

        static float Ray(float along, float across)
        {
            float w = 0.09f * (1f - MathF.Abs(along));
            return w <= 0f ? 0f : Math.Clamp(1f - MathF.Abs(across) / w, 0f, 1f) * (1f - MathF.Abs(along));
        }
    });

    /// <summary>
    /// A glossy sphere lit by the scene's light as seen from the camera, for <see cref="ImpostorShader"/>: red is how lit
    /// the surface is (the ball's colour is multiplied by it), green the white shine added on top, alpha its cover. The
    /// ball fills the middle <paramref name="ballPart"/> of the picture; below 1, the rest is its glow, a soft halo of
    /// its colour fading out to the edge (the picture is then drawn that much wider than the ball).
    /// </summary>
    public static Texture2D GlossyBall(int n, Vector3 light, float ballPart)
    {
        // The board is seen from above: in the disc, x is right, y is up the screen and z points at the viewer.
        var l = Vector3.Normalize(new Vector3(light.X, -light.Z, light.Y));
        var h = Vector3.Normalize(l + Vector3.UnitZ);
        float edge = n * ballPart * 0.5f;
        var rgba = new byte[n * n * 4];
        for (int py = 0; py < n; py++)
        for (int px = 0; px < n; px++)
        {
            float x = (px + 0.5f) / n * 2f - 1f, y = 1f - (py + 0.5f) / n * 2f;
            float d = MathF.Sqrt(x * x + y * y), b = d / ballPart;
            float halo = ballPart >= 1f ? 0f : Math.Clamp(1f - (d - ballPart * 0.8f) / (1f - ballPart * 0.8f), 0f, 1f);
            float haloAlpha = halo * halo * 0.55f;
            float lit = 1f, shine = 0f, cover = 0f;
            if (b < 1f)
            {
                var nrm = new Vector3(x / ballPart, y / ballPart, MathF.Sqrt(MathF.Max(0f, 1f - b * b)));
                float diff = MathF.Max(0f, Vector3.Dot(nrm, l));
                float s = MathF.Max(0f, Vector3.Dot(nrm, h));
                lit = MathF.Min(1f, 0.45f + 0.62f * diff + MathF.Pow(s, 28f) * 0.2f);
                shine = MathF.Pow(s, 60f) * 0.85f;
                // The disc's own edge, smooth over about a texel, over the halo.
                cover = Math.Clamp((1f - b) * edge, 0f, 1f);
            }
            int i = (py * n + px) * 4;
            rgba[i] = (byte)(Math.Clamp(lit * cover + (1f - cover), 0f, 1f) * 255f);
            rgba[i + 1] = (byte)(Math.Clamp(shine * cover, 0f, 1f) * 255f);
            rgba[i + 2] = 0;
            rgba[i + 3] = (byte)(Math.Clamp(cover + (1f - cover) * haloAlpha, 0f, 1f) * 255f);
        }
        return Upload(Mipmaps.Chain(rgba, n, n, out int levels), n, n, levels);
    }

    /// <summary>A band soft across (its v) and even along (u): the glow of a strip.</summary>
    public static Texture2D SoftBar(int n) => Make(n, (_, _, y) =>
    {
        float a = Math.Clamp(1f - MathF.Abs(y), 0f, 1f);
        return (1f, a * a * (3f - 2f * a));
    });

    // Fills a square image from a function of (distance from centre 0..1, x, y with y up) giving brightness and alpha.
    private static Texture2D Make(int n, Func<float, float, float, (float Value, float Alpha)> f)
    {
        var rgba = new byte[n * n * 4];
        for (int py = 0; py < n; py++)
        for (int px = 0; px < n; px++)
        {
            float x = (px + 0.5f) / n * 2f - 1f, y = 1f - (py + 0.5f) / n * 2f;
            var (v, a) = f(MathF.Sqrt(x * x + y * y), x, y);
            byte b = (byte)(Math.Clamp(v, 0f, 1f) * 255f);
            int i = (py * n + px) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = b;
            rgba[i + 3] = (byte)(Math.Clamp(a, 0f, 1f) * 255f);
        }
        return Upload(Mipmaps.Chain(rgba, n, n, out int levels), n, n, levels);
    }

    /// <summary>Uploads a chain from <see cref="Mipmaps.Chain"/> as a texture filtered across its levels.</summary>
    public static unsafe Texture2D Upload(byte[] chain, int width, int height, int levels)
    {
        fixed (byte* data = chain)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            return texture;
        }
    }
}
