using Raylib_cs;

namespace Stackfall.Desktop.Hosting;

/// <summary>The window's picture written to a file (--screenshot): the framebuffer as drawn, before the swap.</summary>
public static class Screenshots
{
    /// <summary>Writes the frame drawn so far to <paramref name="file"/>; false (with the reason on stderr) when it could not.</summary>
    public static bool Capture(string file, TextWriter stdout, TextWriter stderr)
    {
        if (!FolderReady(file, stderr, out string path)) return false;
        Rlgl.DrawRenderBatchActive();
        var img = ReadFramebuffer();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (ok) stdout.WriteLine($"screenshot={path}");
        else stderr.WriteLine($"Stackfall: could not write the screenshot {path}");
        return ok;
    }

    // The framebuffer as it is: raylib's own screen capture multiplies the window by the display's scale, which on a
    // scaled display reads past the framebuffer's edge.
    private static unsafe Raylib_cs.Image ReadFramebuffer()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        return new Raylib_cs.Image
        {
            Data = Rlgl.ReadScreenPixels(w, h),
            Width = w,
            Height = h,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }

    /// <summary>Makes the screenshot's folder; a file in its way (or no permission) gets the same message as a failed write.</summary>
    public static bool FolderReady(string file, TextWriter stderr, out string path)
    {
        path = Path.GetFullPath(file);
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (dir != null) Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            stderr.WriteLine($"Stackfall: could not write the screenshot {path} ({e.Message})");
            return false;
        }
    }
}
