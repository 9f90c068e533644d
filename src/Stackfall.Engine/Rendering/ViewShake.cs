using System.Numerics;
using Stackfall.Engine.Services;

namespace Stackfall.Engine;

/// <summary>A gamepad's motors, where the platform lets the host reach them.</summary>
public interface IRumble
{
    /// <summary>Runs the low- and high-frequency motors (0 to 1) for a number of seconds.</summary>
    void Rumble(float low, float high, float seconds);
}

/// <summary>
/// What haptic feedback feels like on the desktop: a short, small shake of the view and, where a gamepad can be reached,
/// its rumble. The shake is an offset the host adds to the camera only while drawing: the camera's transform, the aim,
/// the physics and the record never see it. Nothing at all while haptics are switched off.
/// </summary>
public sealed class ViewShake
{
    /// <summary>Offset in world units at full trauma (about 13 pixels on the board at 540x960).</summary>
    public const float MaxOffset = 0.3f;

    // Trauma falls by this much per second: a break's kick is gone in a fifth of a second.
    private const float DecayPerSecond = 2.5f;

    // Kicks in quick succession tire the eye: each one adds fatigue, which shrinks the next and fades over two seconds.
    private const float FatiguePerKick = 0.12f, FatigueDecayPerSecond = 0.5f, MaxFatigue = 0.85f;

    private readonly IHaptics _haptics;
    private float _trauma, _fatigue;
    private double _time;

    public ViewShake(IHaptics haptics) => _haptics = haptics ?? throw new ArgumentNullException(nameof(haptics));

    /// <summary>The gamepad's motors, or null where none can be reached.</summary>
    public IRumble? Rumble { get; set; }

    /// <summary>0 (still) to 1 (the strongest shake); always 0 while haptics are off.</summary>
    public float Trauma => _haptics.Enabled ? _trauma : 0f;

    /// <summary>The view's offset now, in world units along the camera's right and up; zero while haptics are off.</summary>
    public Vector2 Offset
    {
        get
        {
            float t = Trauma;
            if (t <= 0f) return Vector2.Zero;
            // Squared, so small kicks stay small; two incommensurate waves per axis read as a shake, not a wobble.
            float k = t * t * MaxOffset;
            double s = _time * 2 * Math.PI;
            // The view's own offset, never read by the game: the C library's sines are fine here.
#pragma warning disable RS0030
            float x = (float)(0.6 * Math.Sin(s * 17.3) + 0.4 * Math.Sin(s * 29.1 + 1.3));
            float y = (float)(0.6 * Math.Sin(s * 19.7 + 2.1) + 0.4 * Math.Sin(s * 31.7 + 0.4));
#pragma warning restore RS0030
            return new Vector2(x * k, y * k);
        }
    }

    /// <summary>Starts a shake for a haptic (and the rumble, if any); ignored while haptics are off.</summary>
    public void Kick(HapticKind kind)
    {
        if (!_haptics.Enabled) return;
        var (add, cap, low, high, seconds) = kind switch
        {
            HapticKind.Selection => (0.3f, 0.3f, 0f, 0.25f, 0.04f),
            HapticKind.LightImpact => (0.45f, 0.5f, 0.35f, 0.2f, 0.07f),
            HapticKind.Success => (0.8f, 0.8f, 0.7f, 0.5f, 0.3f),
            _ => (0f, 0f, 0f, 0f, 0f),
        };
        if (add <= 0f) return;
        float k = 1f - _fatigue;
        _trauma = MathF.Max(_trauma, MathF.Min(cap, _trauma + add * k));
        _fatigue = MathF.Min(MaxFatigue, _fatigue + FatiguePerKick);
        Rumble?.Rumble(low * k, high * k, seconds);
    }

    /// <summary>Lets the shake die down; call once per frame with the real frame time.</summary>
    public void Advance(float unscaledDt)
    {
        if (!(unscaledDt > 0f)) return;
        _time += unscaledDt;
        if (!_haptics.Enabled)
        {
            _trauma = 0f;
            _fatigue = 0f;
            return;
        }
        _trauma = MathF.Max(0f, _trauma - DecayPerSecond * unscaledDt);
        _fatigue = MathF.Max(0f, _fatigue - FatigueDecayPerSecond * unscaledDt);
    }
}
