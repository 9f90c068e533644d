using Stackfall.Desktop.Rendering;

namespace Stackfall.Desktop.Hosting;

/// <summary>
/// The first start's choice of drawing quality: a second of frames drawn at High (after a few to settle) is timed to
/// the end of the drawing, and a machine that needs more than <see cref="SlowMs"/> for the median frame draws at Low.
/// </summary>
public sealed class QualityProbe
{
    // Past the first frames, which pay for compiling shaders and the runtime's first optimisations.
    private const int SkipFrames = 30, TimedFrames = 60;

    /// <summary>Most of a 60 Hz frame: what is left must cover the update and the swap.</summary>
    public const double SlowMs = 11.0;

    private readonly double[] _times = new double[TimedFrames];
    private int _frame;

    /// <summary>Whether the next frame is to be timed (drawn to the end before it is swapped).</summary>
    public bool Timing => _frame >= SkipFrames && _frame < SkipFrames + TimedFrames;

    /// <summary>After each frame: how long its drawing took (0 when it was not timed); the choice once made, else null.</summary>
    public RenderQuality? Record(double drawMs)
    {
        if (Timing) _times[_frame - SkipFrames] = drawMs;
        _frame++;
        if (_frame != SkipFrames + TimedFrames) return null;
        return Decide(_times);
    }

    /// <summary>Low when the median of the timed frames is over <see cref="SlowMs"/>.</summary>
    public static RenderQuality Decide(double[] drawMs)
    {
        var sorted = (double[])drawMs.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2] > SlowMs ? RenderQuality.Low : RenderQuality.High;
    }
}
