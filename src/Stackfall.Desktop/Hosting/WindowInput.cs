using System.Numerics;
using Raylib_cs;
using Stackfall.Engine;

namespace Stackfall.Desktop.Hosting;

/// <summary>
/// The window's mouse, keys and first pad, read once per drawn frame as the events of that frame: raylib's key queue
/// keeps every key pressed however briefly, and on X11 the window system's button events keep a click whose press and
/// release both fall between two frames. The first tick of a frame gets the frame's presses and releases; further
/// ticks of the same frame see only what is held; a frame that runs no tick keeps its events for the next tick.
/// </summary>
public sealed class WindowInput : IDisposable
{
    private const int KeyCount = (int)Key.Tab + 1, PadCount = (int)PadButton.RightShoulder + 1;

    private static readonly (KeyboardKey Raylib, Key Game)[] KeyMap =
    {
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.P, Key.P), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D),
        (KeyboardKey.W, Key.W), (KeyboardKey.S, Key.S), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
    };

    private static readonly (GamepadButton Raylib, PadButton Game)[] PadMap =
    {
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.LeftFaceUp, PadButton.DPadUp), (GamepadButton.LeftFaceDown, PadButton.DPadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DPadLeft), (GamepadButton.LeftFaceRight, PadButton.DPadRight),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
    };

    private readonly X11ButtonEvents? _x11;
    private readonly List<bool> _changes = new(16);
    private readonly List<int> _queued = new(16);
    private readonly bool[] _keyDown = new bool[KeyCount], _keyPressed = new bool[KeyCount];
    private readonly bool[] _padDown = new bool[PadCount], _padPressed = new bool[PadCount];
    private Vector2 _mouse, _stick;
    private bool _held, _heldBefore, _pressEvent, _releaseEvent;

    private bool _fullscreenKey;

    /// <summary>Whether F11 went down by the last <see cref="Poll"/>, even for a tap shorter than a frame, which raylib's
    /// once-a-frame key state misses (the key queue keeps it).</summary>
    public bool TakeFullscreenKey()
    {
        bool pressed = _fullscreenKey;
        _fullscreenKey = false;
        return pressed;
    }

    public WindowInput(GameLog? log = null) => _x11 = X11ButtonEvents.TryOpen(log);

    /// <summary>Whether the pointer reaches the game (a bot drives it itself).</summary>
    public bool ReadsPointer { get; set; } = true;

    /// <summary>Whether the window system's own button events are read (X11), beside raylib's once-a-frame state.</summary>
    public bool ReadsButtonEvents => _x11 != null;

    /// <summary>Every key that went down this frame, in order (raylib's key codes), whether the game uses it or not.</summary>
    public IReadOnlyList<int> KeysThisFrame => _queued;

    /// <summary>Reads the frame's input; call once per drawn frame, after raylib has polled (at the frame's start).</summary>
    public void Poll()
    {
        // Presses stay pending until a tick takes them: at a high refresh rate many pictures run no tick.
        Array.Clear(_keyDown);
        foreach (var (rk, key) in KeyMap)
        {
            if (Raylib.IsKeyDown(rk)) _keyDown[(int)key] = true;
            if (Raylib.IsKeyPressed(rk)) _keyPressed[(int)key] = true;
        }
        // The queue holds every key that went down this frame, even one already let go again.
        _queued.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k == (int)KeyboardKey.F11) _fullscreenKey = true;
            _queued.Add(k);
            foreach (var (rk, key) in KeyMap)
                if ((int)rk == k) _keyPressed[(int)key] = true;
        }

        bool ready = Raylib.IsGamepadAvailable(0);
        foreach (var (rb, button) in PadMap)
        {
            _padDown[(int)button] = ready && Raylib.IsGamepadButtonDown(0, rb);
            _padPressed[(int)button] |= ready && Raylib.IsGamepadButtonPressed(0, rb);
        }
        // Raylib's stick y points down, the engine's up.
        _stick = ready
            ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;

        _mouse = Raylib.GetMousePosition();
        _heldBefore = _held;
        _held = Raylib.IsMouseButtonDown(MouseButton.Left);
        ReadButtonEvents();
    }

    // The window system's changes since the last frame, in order, made consistent with raylib's state: one that came
    // after raylib's own poll shows in raylib's state next frame, so it waits for that.
    private void ReadButtonEvents()
    {
        if (_x11 == null) return;
        _changes.Clear();
        _x11.Drain(_changes);
        if (_changes.Count == 0) return;
        // Clicks elsewhere on the screen are not the game's.
        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (!Raylib.IsWindowFocused() || _mouse.X < 0 || _mouse.Y < 0 || _mouse.X >= size.X || _mouse.Y >= size.Y) return;
        bool down = _heldBefore;
        int presses = 0, releases = 0;
        bool lastWasPress = false;
        foreach (bool change in _changes)
        {
            if (change == down) continue;
            down = change;
            if (change) presses++;
            else releases++;
            lastWasPress = change;
        }
        if (down != _held)
        {
            if (lastWasPress) presses--;
            else releases--;
        }
        _pressEvent |= presses > 0;
        _releaseEvent |= releases > 0;
    }

    /// <summary>Sets one tick's input: the first tick of a frame gets its presses and releases, later ticks what is held.</summary>
    public void ApplyTo(InputState input, bool firstTickOfFrame)
    {
        for (int i = 0; i < KeyCount; i++)
        {
            // A key pressed and let go within the frame counts as held for its first tick, so arrows move the focus.
            input.SetKey((Key)i, _keyDown[i] || (firstTickOfFrame && _keyPressed[i]));
            if (firstTickOfFrame && _keyPressed[i]) input.ReportKeyPress((Key)i);
        }
        for (int i = 0; i < PadCount; i++)
        {
            input.SetPadButton((PadButton)i, _padDown[i] || (firstTickOfFrame && _padPressed[i]));
            if (firstTickOfFrame && _padPressed[i]) input.ReportPadPress((PadButton)i);
        }
        input.LeftStick = _stick;
        if (ReadsPointer)
        {
            input.MousePosition = _mouse;
            input.MouseButtonHeld = _held;
            if (firstTickOfFrame && _pressEvent) input.ReportMouseButton(true);
            if (firstTickOfFrame && _releaseEvent) input.ReportMouseButton(false);
        }
        if (!firstTickOfFrame) return;
        Array.Clear(_keyPressed);
        Array.Clear(_padPressed);
        _pressEvent = _releaseEvent = false;
    }

    public void Dispose() => _x11?.Dispose();
}
