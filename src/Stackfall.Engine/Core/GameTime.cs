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

    /// <summary>1 is normal speed, 0 stops physics and every seconds-wait (the game's own, e.g. while it is hidden).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>
    /// The host's pause, apart from the game's own <see cref="TimeScale"/>: while set, scaled time stands still whatever
    /// the game sets its scale to, and frame waits do not resume either: nothing the game runs moves.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>The scale that applies now: 0 while paused, else <see cref="TimeScale"/>.</summary>
    public float EffectiveScale => Paused ? 0f : TimeScale;

    /// <summary>What a frame of <paramref name="dt"/> real seconds is in scaled time, clipped like a tick's.</summary>
    public float Scaled(float dt) => dt > 0f ? MathF.Min(dt, MaxDelta) * EffectiveScale : 0f;

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since the engine started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Scaled seconds to draw at: between the last two ticks' <see cref="Time"/> at the scene's render blend.</summary>
    public double RenderTime { get; private set; }

    /// <summary>Unscaled seconds to draw at, blended like <see cref="RenderTime"/>.</summary>
    public double RenderUnscaledTime { get; private set; }

    /// <summary>Frames ticked so far; the frame being ticked has this number.</summary>
    public long FrameCount { get; private set; }

    // Frames whose time has advanced, the host's pause not counted: a frame wait begun before a frame's time step resumes
    // in that frame, and none resumes while paused. The game's own scale of 0 still counts, as its frame waits run on.
    internal long FramesBegun { get; private set; }

    internal void Advance(float dt)
    {
        if (dt < 0f || float.IsNaN(dt)) dt = 0f;
        UnscaledDeltaTime = MathF.Min(dt, MaxDelta);
        DeltaTime = UnscaledDeltaTime * EffectiveScale;
        Time += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
        RenderTime = Time;
        RenderUnscaledTime = UnscaledTime;
        if (!Paused) FramesBegun++;
    }

    internal void PrepareRender(float alpha)
    {
        RenderTime = Time - (1f - alpha) * DeltaTime;
        RenderUnscaledTime = UnscaledTime - (1f - alpha) * UnscaledDeltaTime;
    }

    internal void EndFrame() => FrameCount++;
}
