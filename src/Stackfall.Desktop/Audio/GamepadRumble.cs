using Raylib_cs;
using Stackfall.Engine;

namespace Stackfall.Desktop.Audio;

/// <summary>
/// The first gamepad's motors through raylib, while one is connected. The desktop build of raylib 5.5 (on GLFW) reports
/// vibration as unavailable and does nothing; a build on a backend that has it rumbles through the same call.
/// </summary>
public sealed class GamepadRumble : IRumble
{
    private const int Pad = 0;

    public void Rumble(float low, float high, float seconds)
    {
        if (!Raylib.IsGamepadAvailable(Pad)) return;
        Raylib.SetGamepadVibration(Pad, Math.Clamp(low, 0f, 1f), Math.Clamp(high, 0f, 1f), MathF.Max(0f, seconds));
    }
}
