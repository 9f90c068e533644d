namespace Stackfall.Engine;

/// <summary>What a timed sequence waits for: one frame, or a number of seconds of scaled time.</summary>
public readonly struct Wait
{
    private Wait(float seconds, bool frame) { Seconds = seconds; IsFrame = frame; }

    public float Seconds { get; }
    public bool IsFrame { get; }

    /// <summary>Resume in the next frame.</summary>
    public static Wait Frame => new(0f, true);

    /// <summary>Resume in the first frame at which at least this much scaled time has passed.</summary>
    public static Wait ForSeconds(float seconds) => new(seconds, false);
}
