namespace Stackfall.Engine;

/// <summary>Frame time: scaled delta, time scale, frame count.</summary>
public sealed class GameTime
{
    /// <summary>Longest frame the game simulates at once; a longer hitch is clipped.</summary>
    public const float MaxDelta = 0.1f;

    /// <summary>Seconds of scaled time this frame: min(dt, 0.1) x time scale.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of real time this frame, clipped like <see cref="DeltaTime"/> but not scaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>1 is normal speed, 0 stops physics and every seconds-wait.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since the engine started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames ticked so far; the frame being ticked has this number.</summary>
    public long FrameCount { get; private set; }

    // Frames whose time has advanced; a frame wait begun before a frame's time step resumes in that frame.
    internal long FramesBegun { get; private set; }

    internal void Advance(float dt)
    {
        if (dt < 0f || float.IsNaN(dt)) dt = 0f;
        UnscaledDeltaTime = MathF.Min(dt, MaxDelta);
        DeltaTime = UnscaledDeltaTime * TimeScale;
        Time += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
        FramesBegun++;
    }

    internal void EndFrame() => FrameCount++;
}
