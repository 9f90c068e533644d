using System.Runtime.InteropServices;

namespace Stackfall.Desktop.Rendering;

/// <summary>
/// OpenGL calls raylib does not expose, looked up in the system's GL library (each does nothing, or falls back,
/// where it cannot be found). A software renderer only starts rasterising what it was given when flushed, so flushing
/// after a big pass lets its threads work while this thread prepares the next; clearing only the depth buffer saves
/// writing every pixel twice when the sky is drawn behind everything anyway.
/// </summary>
public static unsafe class Gl
{
    private const uint DepthBufferBit = 0x100;

    private static readonly delegate* unmanaged<void> FlushFn, FinishFn;
    private static readonly delegate* unmanaged<uint, void> ClearFn;

    static Gl()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var flush)) FlushFn = (delegate* unmanaged<void>)flush;
            if (NativeLibrary.TryGetExport(lib, "glClear", out var clear)) ClearFn = (delegate* unmanaged<uint, void>)clear;
            if (NativeLibrary.TryGetExport(lib, "glFinish", out var finish)) FinishFn = (delegate* unmanaged<void>)finish;
            if (FlushFn != null && ClearFn != null && FinishFn != null) return;
        }
    }

    /// <summary>Hands what was drawn so far to the renderer without waiting for it.</summary>
    public static void Flush()
    {
        if (FlushFn != null) FlushFn();
    }

    /// <summary>Waits until everything drawn so far is on the framebuffer (to time drawing; never in a normal frame).</summary>
    public static void Finish()
    {
        if (FinishFn != null) FinishFn();
    }

    /// <summary>Clears the depth buffer only; false (and nothing done) when the call is not available.</summary>
    public static bool ClearDepth()
    {
        if (ClearFn == null) return false;
        ClearFn(DepthBufferBit);
        return true;
    }
}
