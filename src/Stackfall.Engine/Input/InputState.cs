using System.Numerics;

namespace Stackfall.Engine;

/// <summary>The platform the game runs on.</summary>
public enum Platform { Linux, Windows, MacOS, Android, IOS }

/// <summary>Phase of a touch this frame.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen, in pixels from the top-left corner.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>Pointer and touch state of the current frame, set by the host (or a test) before the tick.</summary>
public sealed class InputState
{
    private readonly Touch[] _touches = new Touch[10];
    private bool _buttonHeldLastFrame;

    public Platform Platform { get; set; } = Platform.Linux;

    /// <summary>True on phone platforms, where aiming reads touches.</summary>
    public bool IsMobile => Platform is Platform.Android or Platform.IOS;

    /// <summary>Mouse position in pixels from the window's top-left corner.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Primary mouse button held this frame.</summary>
    public bool MouseButtonHeld { get; set; }

    /// <summary>Pressed this frame (held now, not last frame).</summary>
    public bool MouseButtonPressed => MouseButtonHeld && !_buttonHeldLastFrame;

    /// <summary>Released this frame.</summary>
    public bool MouseButtonReleased => !MouseButtonHeld && _buttonHeldLastFrame;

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

    internal void EndFrame() => _buttonHeldLastFrame = MouseButtonHeld;
}
