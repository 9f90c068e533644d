using System.Runtime.InteropServices;

namespace Stackfall.Desktop.Hosting;

/// <summary>
/// The primary mouse button's presses and releases as the X server reports them (X Input 2 raw events), in order.
/// Raylib samples the button once a frame, so a click whose press and release both land between two samples (a quick
/// click, a touchpad tap) leaves no trace there; the window system's own events keep it. Only on X11; elsewhere null.
/// </summary>
internal sealed unsafe class X11ButtonEvents : IDisposable
{
    private const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16, AllMasterDevices = 1;
    // XEvent is a union of 24 longs; the cookie's fields and the raw event's button sit at these offsets on 64-bit.
    private const int EventSize = 192, CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly delegate* unmanaged<IntPtr, int> _pending;
    private readonly delegate* unmanaged<IntPtr, byte*, int> _nextEvent;
    private readonly delegate* unmanaged<IntPtr, byte*, int> _getData;
    private readonly delegate* unmanaged<IntPtr, byte*, void> _freeData;
    private readonly delegate* unmanaged<IntPtr, int> _close;

    private X11ButtonEvents(IntPtr display, int opcode, IntPtr x11)
    {
        _display = display;
        _opcode = opcode;
        _pending = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getData = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeData = (delegate* unmanaged<IntPtr, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>A listener on its own connection to the display, or null where there is no X11 with X Input 2.2.</summary>
    public static X11ButtonEvents? TryOpen(Engine.GameLog? log)
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8 || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi))
        {
            log?.Write("Input: no X Input library; quick clicks are read once a frame");
            return null;
        }
        try
        {
            var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var query = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var root = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var flush = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XFlush");
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var version = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var select = (delegate* unmanaged<IntPtr, IntPtr, byte*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");
            IntPtr display = open(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int opcode, firstEvent, firstError;
            int major = 2, minor = 2;
            fixed (byte* name = "XInputExtension\0"u8)
                if (query(display, name, &opcode, &firstEvent, &firstError) == 0 || version(display, &major, &minor) != 0)
                {
                    close(display);
                    log?.Write("Input: the display has no X Input 2; quick clicks are read once a frame");
                    return null;
                }
            // Raw events come for every window; the host keeps those made while its window has focus and the pointer.
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            bits[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
            byte* mask = stackalloc byte[16];
            *(int*)mask = AllMasterDevices;
            *(int*)(mask + 4) = 4;
            *(byte**)(mask + 8) = bits;
            select(display, root(display), mask, 1);
            flush(display);
            return new X11ButtonEvents(display, opcode, x11);
        }
        catch (EntryPointNotFoundException e)
        {
            log?.Write($"Input: X Input is incomplete ({e.Message}); quick clicks are read once a frame");
            return null;
        }
    }

    /// <summary>Appends the primary button's changes since the last call (true: down), oldest first.</summary>
    public void Drain(List<bool> into)
    {
        byte* ev = stackalloc byte[EventSize];
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != _opcode) continue;
            int type = *(int*)(ev + CookieEvType);
            if (type is not (RawButtonPress or RawButtonRelease) || _getData(_display, ev) == 0) continue;
            int button = *(int*)(*(byte**)(ev + CookieData) + RawDetail);
            _freeData(_display, ev);
            if (button == 1) into.Add(type == RawButtonPress);
        }
    }

    public void Dispose() => _close(_display);
}
