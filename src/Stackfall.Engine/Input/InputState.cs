using System.Numerics;

namespace Stackfall.Engine;

/// <summary>The platform the game runs on.</summary>
public enum Platform { Linux, Windows, MacOS, Android, IOS }

/// <summary>Phase of a touch this frame.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen, in pixels from the top-left corner.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>The keys the game and its screens answer to; the host maps its keyboard onto them.</summary>
public enum Key
{
    Escape,
    Enter,
    Space,
    P,
    Left,
    Right,
    Up,
    Down,
    A,
    D,
    W,
    S,
    Shift,
    Tab,
}

/// <summary>The buttons of a gamepad, named by their place on an ordinary pad (A is the bottom face button).</summary>
public enum PadButton
{
    A,
    B,
    X,
    Y,
    Start,
    Back,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    LeftShoulder,
    RightShoulder,
}

/// <summary>Pointer, touch, key and gamepad state of the current frame, set by the host (or a test) before the tick.</summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.Tab + 1;
    private const int PadButtonCount = (int)PadButton.RightShoulder + 1;
    private readonly bool[] _pad = new bool[PadButtonCount];
    private readonly bool[] _padLastFrame = new bool[PadButtonCount];
    private Vector2 _leftStick;
    private readonly Touch[] _touches = new Touch[10];
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _keysLastFrame = new bool[KeyCount];
    private bool _buttonHeldLastFrame;
    // Presses and releases the host saw during this tick, however short: a click inside one tick is a press then a release.
    private bool _buttonPressEvent, _buttonReleaseEvent;
    private readonly bool[] _keyPressEvents = new bool[KeyCount];
    private readonly bool[] _padPressEvents = new bool[PadButtonCount];

    public Platform Platform { get; set; } = Platform.Linux;

    /// <summary>True on phone platforms, where aiming reads touches.</summary>
    public bool IsMobile => Platform is Platform.Android or Platform.IOS;

    /// <summary>Mouse position in pixels from the window's top-left corner.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Primary mouse button held this frame.</summary>
    public bool MouseButtonHeld { get; set; }

    /// <summary>Pressed this frame: held now and not last frame, or a press reported during it.</summary>
    public bool MouseButtonPressed => (MouseButtonHeld && !_buttonHeldLastFrame) || _buttonPressEvent;

    /// <summary>Released this frame: up now and held last frame, or a release reported during it.</summary>
    public bool MouseButtonReleased => (!MouseButtonHeld && _buttonHeldLastFrame) || _buttonReleaseEvent;

    /// <summary>Held at the end of the last frame (a press and release both this frame were a release, then a press).</summary>
    public bool MouseButtonHeldLastFrame => _buttonHeldLastFrame;

    /// <summary>Press reported by the host during this frame (cleared after the frame).</summary>
    public bool MouseButtonPressEvent => _buttonPressEvent;

    /// <summary>Release reported by the host during this frame (cleared after the frame).</summary>
    public bool MouseButtonReleaseEvent => _buttonReleaseEvent;

    /// <summary>The host saw the primary button go down (true) or up (false) during this frame; the held state is set apart.</summary>
    public void ReportMouseButton(bool down)
    {
        if (down) _buttonPressEvent = true;
        else _buttonReleaseEvent = true;
    }

    /// <summary>True from a press that began on a UI control until its release: such a press never aims.</summary>
    public bool PressCapturedByUi { get; internal set; }

    public int TouchCount { get; private set; }

    public Touch GetTouch(int index) =>
        index >= 0 && index < TouchCount ? _touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Sets this frame's touches (the host of a phone, or a test).</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        TouchCount = Math.Min(touches.Length, _touches.Length);
        touches[..TouchCount].CopyTo(_touches);
    }

    public void ClearTouches() => TouchCount = 0;

    /// <summary>Sets whether a key is held this frame.</summary>
    public void SetKey(Key key, bool held) => _keys[(int)key] = held;

    /// <summary>Held this frame.</summary>
    public bool KeyHeld(Key key) => _keys[(int)key];

    /// <summary>Pressed this frame: held now and not last frame, or a press reported during it.</summary>
    public bool KeyPressed(Key key) => (_keys[(int)key] && !_keysLastFrame[(int)key]) || _keyPressEvents[(int)key];

    /// <summary>The host saw this key go down during this frame, however briefly.</summary>
    public void ReportKeyPress(Key key) => _keyPressEvents[(int)key] = true;

    /// <summary>Whether a press of this key was reported during this frame.</summary>
    public bool KeyPressEvent(Key key) => _keyPressEvents[(int)key];

    /// <summary>Sets whether a gamepad button is held this frame.</summary>
    public void SetPadButton(PadButton button, bool held) => _pad[(int)button] = held;

    /// <summary>Held this frame.</summary>
    public bool PadHeld(PadButton button) => _pad[(int)button];

    /// <summary>Pressed this frame: held now and not last frame, or a press reported during it.</summary>
    public bool PadPressed(PadButton button) => (_pad[(int)button] && !_padLastFrame[(int)button]) || _padPressEvents[(int)button];

    /// <summary>The host saw this pad button go down during this frame, however briefly.</summary>
    public void ReportPadPress(PadButton button) => _padPressEvents[(int)button] = true;

    /// <summary>Whether a press of this pad button was reported during this frame.</summary>
    public bool PadPressEvent(PadButton button) => _padPressEvents[(int)button];

    /// <summary>The gamepad's left stick: x to the right, y upwards, each from -1 to 1 (0 with no pad).</summary>
    public Vector2 LeftStick
    {
        get => _leftStick;
        set => _leftStick = Vector2.Clamp(value, -Vector2.One, Vector2.One);
    }

    internal void EndFrame()
    {
        _buttonHeldLastFrame = MouseButtonHeld;
        Array.Copy(_keys, _keysLastFrame, KeyCount);
        Array.Copy(_pad, _padLastFrame, PadButtonCount);
        _buttonPressEvent = _buttonReleaseEvent = false;
        Array.Clear(_keyPressEvents);
        Array.Clear(_padPressEvents);
    }
}
