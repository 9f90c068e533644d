/*
 * Holds one frame of the game's input as a value and packs a run of such frames into bytes as
 * differences. Capture fills a TickInput from the live InputState and ApplyTo writes it back; both
 * leave the step, screen, visibility and host actions to their caller. TickCodec compares each
 * frame with the one kept in _last, so frames must be decoded in the order they were encoded, from
 * the same Reset, with a separate codec for each run. Encode and Decode must also visit the fields
 * in the same order, since only the leading flags tell which ones follow.
 */
using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Game.Replays;

/// <summary>What the host did to the game between two frames, apart from input (a bot's direct answers, a pause on a stall).</summary>
[Flags]
public enum HostActions : ushort
{
    None = 0,
    /// <summary>The rate prompt was closed without an answer.</summary>
    RateDismissed = 1,
    /// <summary>The rate prompt was answered with <see cref="TickInput.RatedStars"/>.</summary>
    Rated = 2,
    /// <summary>The video screen was closed.</summary>
    VideoClosed = 4,
    /// <summary>The video closes itself after its reward from now on (<see cref="TickInput.VideoAutoClose"/>).</summary>
    VideoAutoCloseChanged = 8,
    /// <summary>The host paused the game (a stall, a hidden window).</summary>
    Paused = 16,
    /// <summary>The host resumed the game.</summary>
    Resumed = 32,
    /// <summary>The host showed a notice (<see cref="TickInput.Notice"/> for <see cref="TickInput.NoticeSeconds"/>).</summary>
    Notice = 64,
}

/// <summary>Everything the game read in one frame: the pointer, keys, pad, touches, the screen, visibility, the step.</summary>
public struct TickInput
{
    public float Dt;
    public Vector2 Pointer;
    public bool ButtonHeld;
    /// <summary>
    /// Kept apart from ButtonHeld because a press and release inside one frame leave the button up
    /// at both ends; from the held state alone that tap would be lost.
    /// </summary>
    public bool ButtonPressEvent;
    public bool ButtonReleaseEvent;
    /// <summary>Bit n: <see cref="Key"/> n held.</summary>
    public uint KeysHeld;
    /// <summary>Bit n: a press of <see cref="Key"/> n was reported during the frame.</summary>
    public uint KeyPressEvents;
    /// <summary>Bit n: <see cref="PadButton"/> n held.</summary>
    public uint PadHeld;
    public uint PadPressEvents;
    public Vector2 Stick;
    public Vector2 Screen;
    /// <summary>The game is shown (not minimised or out of focus).</summary>
    public bool Shown;
    /// <summary>
    /// Null when nothing touches the screen. Capture may refill this same array for the next frame,
    /// so code that keeps a frame's touches for later needs its own copy.
    /// </summary>
    public Touch[]? Touches;
    public HostActions Actions;
    /// <summary>
    /// Means something only while Actions has Rated; otherwise Decode leaves the value of an
    /// earlier frame here. VideoAutoClose and NoticeSeconds depend on their own flags in the same
    /// way.
    /// </summary>
    public byte RatedStars;
    public bool VideoAutoClose;
    public string? Notice;
    public float NoticeSeconds;

    /// <summary>Reads the frame's input as the scene will see it.</summary>
    public static void Capture(InputState input, ref TickInput t)
    {
        t.Pointer = input.MousePosition;
        t.ButtonHeld = input.MouseButtonHeld;
        t.ButtonPressEvent = input.MouseButtonPressEvent;
        t.ButtonReleaseEvent = input.MouseButtonReleaseEvent;
        // One bit per key: key 3 sets 1u << 3 = 8. The mask has 32 bits and C# takes the shift
        // count modulo 32, so a key numbered 32 would land on key 0's bit. A key added after Tab
        // is not recorded unless the loops here and in ApplyTo and the widths in Decode follow.
        uint held = 0, pressed = 0;
        for (int k = 0; k <= (int)Key.Tab; k++)
        {
            if (input.KeyHeld((Key)k)) held |= 1u << k;
            if (input.KeyPressEvent((Key)k)) pressed |= 1u << k;
        }
        t.KeysHeld = held;
        t.KeyPressEvents = pressed;
        held = pressed = 0;
        for (int b = 0; b <= (int)PadButton.RightShoulder; b++)
        {
            if (input.PadHeld((PadButton)b)) held |= 1u << b;
            if (input.PadPressEvent((PadButton)b)) pressed |= 1u << b;
        }
        t.PadHeld = held;
        t.PadPressEvents = pressed;
        t.Stick = input.LeftStick;
        if (input.TouchCount == 0) t.Touches = null;
        else
        {
            // Only phones report touches: a desktop session never gets here.
            var touches = t.Touches != null && t.Touches.Length == input.TouchCount ? t.Touches : new Touch[input.TouchCount];
            for (int i = 0; i < touches.Length; i++) touches[i] = input.GetTouch(i);
            t.Touches = touches;
        }
    }

    /// <summary>Sets the scene's input to this frame's, as the recorded host did.</summary>
    public readonly void ApplyTo(InputState input)
    {
        input.MousePosition = Pointer;
        input.MouseButtonHeld = ButtonHeld;
        // The press goes first, so a frame holding both events is replayed as a tap, not as a
        // release followed by a press.
        if (ButtonPressEvent) input.ReportMouseButton(true);
        if (ButtonReleaseEvent) input.ReportMouseButton(false);
        for (int k = 0; k <= (int)Key.Tab; k++)
        {
            input.SetKey((Key)k, (KeysHeld & (1u << k)) != 0);
            if ((KeyPressEvents & (1u << k)) != 0) input.ReportKeyPress((Key)k);
        }
        for (int b = 0; b <= (int)PadButton.RightShoulder; b++)
        {
            input.SetPadButton((PadButton)b, (PadHeld & (1u << b)) != 0);
            if ((PadPressEvents & (1u << b)) != 0) input.ReportPadPress((PadButton)b);
        }
        input.LeftStick = Stick;
        if (Touches == null) input.ClearTouches();
        else input.SetTouches(Touches);
    }
}

// Each frame as the fields that changed since the frame before: a frame where nothing changed is one byte.
internal struct TickCodec
{
    private const int PointerBit = 1, HeldBit = 2, PressBit = 4, ReleaseBit = 8, KeysBit = 16, KeyPressBit = 32, PadBit = 64,
        PadPressBit = 128, StickBit = 256, ScreenBit = 512, ShownBit = 1024, DtBit = 2048, TouchBit = 4096, ActionBit = 8192;
    /// <summary>
    /// The sum of the fourteen flags, 1 + 2 + ... + 8192. A new flag must be added here too, or
    /// Decode rejects the frames that use it.
    /// </summary>
    private const int KnownBits = 16383;

    /// <summary>
    /// The frame before, the base of every difference. The codec is a mutable struct: a copy, or a
    /// call through a readonly field, would advance its own state and leave this one behind.
    /// </summary>
    private TickInput _last;
    /// <summary>
    /// False until one frame has passed; until then _last is only zeros and not a real frame.
    /// </summary>
    private bool _any;

    /// <summary>
    /// Starts a new run: the next frame carries its full starting state again. Writer and reader
    /// must reset at the same frame, or their bases differ.
    /// </summary>
    public void Reset()
    {
        _last = default;
        _any = false;
    }

    public void Encode(ByteWriter w, in TickInput t)
    {
        var p = _last;
        int f = 0;
        // The first frame writes pointer, screen, visibility and step even if they equal the zeros
        // in _last, because Decode insists on these four. Other fields may be left out, as both
        // sides start them from the same default.
        if (!_any || t.Pointer != p.Pointer) f |= PointerBit;
        if (t.ButtonHeld != p.ButtonHeld) f |= HeldBit;
        // Events last a single frame, so they are tested for being present, not for having
        // changed; Decode clears them when the flag is missing.
        if (t.ButtonPressEvent) f |= PressBit;
        if (t.ButtonReleaseEvent) f |= ReleaseBit;
        if (t.KeysHeld != p.KeysHeld) f |= KeysBit;
        if (t.KeyPressEvents != 0) f |= KeyPressBit;
        if (t.PadHeld != p.PadHeld) f |= PadBit;
        if (t.PadPressEvents != 0) f |= PadPressBit;
        if (t.Stick != p.Stick) f |= StickBit;
        if (!_any || t.Screen != p.Screen) f |= ScreenBit;
        if (t.Shown != p.Shown || !_any) f |= ShownBit;
        // Compared as bits so the step is repeated exactly: as floats, 0 and -0 are equal and that
        // change would be dropped.
        if (!_any || BitConverter.SingleToInt32Bits(t.Dt) != BitConverter.SingleToInt32Bits(p.Dt)) f |= DtBit;
        // Touches are written whole whenever present, never compared, so it does no harm that
        // _last may share an array Capture has refilled. The frame after the last touch sets the
        // flag too, with a count of 0, to tell the reader they ended.
        if (t.Touches != null || p.Touches != null) f |= TouchBit;
        if (t.Actions != HostActions.None) f |= ActionBit;
        // A frame where the pointer moved and the button went down has the flags 1 + 2 + 4 = 7.
        w.VarUInt((uint)f);
        if ((f & PointerBit) != 0)
        {
            w.Coordinate(t.Pointer.X, _any ? p.Pointer.X : 0f);
            w.Coordinate(t.Pointer.Y, _any ? p.Pointer.Y : 0f);
        }
        if ((f & KeysBit) != 0) w.VarUInt(t.KeysHeld);
        if ((f & KeyPressBit) != 0) w.VarUInt(t.KeyPressEvents);
        if ((f & PadBit) != 0) w.VarUInt(t.PadHeld);
        if ((f & PadPressBit) != 0) w.VarUInt(t.PadPressEvents);
        if ((f & StickBit) != 0)
        {
            w.Float(t.Stick.X);
            w.Float(t.Stick.Y);
        }
        if ((f & ScreenBit) != 0)
        {
            w.Float(t.Screen.X);
            w.Float(t.Screen.Y);
        }
        if ((f & ShownBit) != 0) w.Byte(t.Shown ? (byte)1 : (byte)0);
        if ((f & DtBit) != 0) w.Float(t.Dt);
        if ((f & TouchBit) != 0)
        {
            var touches = t.Touches;
            w.VarUInt((uint)(touches?.Length ?? 0));
            if (touches != null)
                foreach (var touch in touches)
                {
                    w.VarInt(touch.FingerId);
                    w.Float(touch.Position.X);
                    w.Float(touch.Position.Y);
                    w.Byte((byte)touch.Phase);
                }
        }
        if ((f & ActionBit) != 0)
        {
            w.VarUInt((uint)t.Actions);
            if ((t.Actions & HostActions.Rated) != 0) w.Byte(t.RatedStars);
            if ((t.Actions & HostActions.VideoAutoCloseChanged) != 0) w.Byte(t.VideoAutoClose ? (byte)1 : (byte)0);
            if ((t.Actions & HostActions.Notice) != 0)
            {
                w.String(t.Notice ?? "");
                w.Float(t.NoticeSeconds);
            }
        }
        _last = t;
        _any = true;
    }

    public TickInput Decode(ref ByteReader r)
    {
        ulong f = r.VarUInt();
        // The test is done in 64 bits, so stray high bits are caught as well. An unknown flag
        // means data of unknown length, after which nothing could be read in step.
        if ((f & ~(ulong)KnownBits) != 0) throw r.Damaged("a frame has unknown fields");
        if (!_any && (f & (PointerBit | ScreenBit | ShownBit | DtBit)) != (PointerBit | ScreenBit | ShownBit | DtBit))
            throw r.Damaged("the first frame lacks its starting state");
        // Starts from the previous frame, so fields without a flag keep their value; what belongs
        // to one frame only is then cleared.
        var t = _last;
        t.Actions = HostActions.None;
        t.Notice = null;
        t.ButtonPressEvent = (f & PressBit) != 0;
        t.ButtonReleaseEvent = (f & ReleaseBit) != 0;
        t.KeyPressEvents = 0;
        t.PadPressEvents = 0;
        if ((f & PointerBit) != 0)
        {
            t.Pointer.X = r.Coordinate(_any ? _last.Pointer.X : 0f);
            t.Pointer.Y = r.Coordinate(_any ? _last.Pointer.Y : 0f);
        }
        // The flag alone says the state flipped and no byte follows it; the first frame flips from
        // false.
        if ((f & HeldBit) != 0) t.ButtonHeld = !t.ButtonHeld;
        if ((f & KeysBit) != 0) t.KeysHeld = Mask(ref r, (int)Key.Tab + 1);
        if ((f & KeyPressBit) != 0) t.KeyPressEvents = Mask(ref r, (int)Key.Tab + 1);
        if ((f & PadBit) != 0) t.PadHeld = Mask(ref r, (int)PadButton.RightShoulder + 1);
        if ((f & PadPressBit) != 0) t.PadPressEvents = Mask(ref r, (int)PadButton.RightShoulder + 1);
        if ((f & StickBit) != 0) t.Stick = new Vector2(r.Float(), r.Float());
        if ((f & ScreenBit) != 0)
        {
            t.Screen = new Vector2(r.Float(), r.Float());
            // Written as a negated range so that NaN, which fails every comparison, is refused
            // too. The step and the notice's time are tested the same way.
            if (!(t.Screen.X >= 1 && t.Screen.X <= 65536 && t.Screen.Y >= 1 && t.Screen.Y <= 65536)) throw r.Damaged("a screen size is out of range");
        }
        if ((f & ShownBit) != 0)
        {
            byte b = r.Byte();
            if (b > 1) throw r.Damaged("a visibility is malformed");
            t.Shown = b == 1;
        }
        if ((f & DtBit) != 0)
        {
            t.Dt = r.Float();
            if (!(t.Dt >= 0 && t.Dt <= 1)) throw r.Damaged("a frame time is out of range");
        }
        if ((f & TouchBit) != 0)
        {
            ulong n = r.VarUInt();
            // Checked before the array is made, so a damaged count cannot ask for a huge
            // allocation.
            if (n > 10) throw r.Damaged("too many touches");
            if (n == 0) t.Touches = null;
            else
            {
                var touches = new Touch[n];
                for (int i = 0; i < touches.Length; i++)
                {
                    int id = r.Int(int.MinValue, int.MaxValue, "a finger");
                    var pos = new Vector2(r.Float(), r.Float());
                    byte phase = r.Byte();
                    if (phase > (byte)TouchPhase.Canceled) throw r.Damaged("a touch phase is unknown");
                    touches[i] = new Touch(id, pos, (TouchPhase)phase);
                }
                t.Touches = touches;
            }
        }
        if ((f & ActionBit) != 0)
        {
            ulong a = r.VarUInt();
            // 127 is all seven HostActions flags together. Zero is refused because Encode leaves
            // the flag out when there is no action.
            if (a == 0 || a > 127) throw r.Damaged("a host action is unknown");
            t.Actions = (HostActions)a;
            if ((t.Actions & HostActions.Rated) != 0)
            {
                t.RatedStars = r.Byte();
                if (t.RatedStars is < 1 or > 5) throw r.Damaged("a rating is out of range");
            }
            if ((t.Actions & HostActions.VideoAutoCloseChanged) != 0) t.VideoAutoClose = r.Byte() == 1;
            if ((t.Actions & HostActions.Notice) != 0)
            {
                t.Notice = r.String(4096);
                t.NoticeSeconds = r.Float();
                if (!(t.NoticeSeconds >= 0 && t.NoticeSeconds <= 3600)) throw r.Damaged("a notice's time is out of range");
            }
        }
        // Stored only once the whole frame has passed its checks; a frame that throws leaves the
        // codec at the one before.
        _last = t;
        _any = true;
        return t;
    }

    private static uint Mask(ref ByteReader r, int bits)
    {
        ulong v = r.VarUInt();
        // Any bit at or above the width is refused: with 4 bits, 15 >> 4 is 0 and passes, 16 >> 4
        // is 1 and throws. Widths up to 32 keep the cast below lossless.
        if (v >> bits != 0) throw r.Damaged("a button mask is out of range");
        return (uint)v;
    }
}
