namespace Stackfall.Desktop.Hosting;

/// <summary>
/// The window's pace: the game advances in ticks of exactly 1/60 s whatever the display draws at. Each drawn frame adds
/// the real time since the last one; as many whole ticks as that owes are run (at most <see cref="MaxTicksPerFrame"/>:
/// a machine that cannot keep up plays slower rather than spiralling), and the rest says where between the last two
/// ticks the picture is drawn. A gap longer than <see cref="GapSeconds"/> (a stall, a drag of the window, a suspend, a
/// minimised loop) is no time the player had: it is dropped, and reported so the host can pause the game.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Seconds of game time per tick: the rate the game's timings are written for.</summary>
    public const float TickSeconds = 1f / 60f;

    public const int MaxTicksPerFrame = 5;

    /// <summary>
    /// Real time between two frames beyond which the loop counts as interrupted; on a machine whose frames are slow
    /// anyway, four of its usual frames.
    /// </summary>
    public const double GapSeconds = 0.25;

    // Frame times this close to a whole number of ticks are taken as exactly that (a 60 Hz display's frames wobble by
    // a fraction of a millisecond; without this some frames would run no tick and the next two).
    private const double Snap = 0.0004;
    private const double Tick = 1.0 / 60.0;

    private double _debt, _carry;
    // The usual time between frames, following the recent ones (a single long one counts as one second at most).
    private double _usual = Tick;
    private bool _started;

    /// <summary>Ticks the current frame runs.</summary>
    public int Ticks { get; private set; }

    /// <summary>Where between the last two ticks the current frame is drawn, 0 to 1 (see Scene.RenderAlpha).</summary>
    public float Alpha { get; private set; } = 1f;

    /// <summary>True when the time before the current frame was a gap (see <see cref="GapSeconds"/>).</summary>
    public bool Gap { get; private set; }

    /// <summary>
    /// Takes the real seconds since the previous frame, of which <paramref name="tickSeconds"/> went on the previous
    /// frame's own ticks (a slow tick, such as a level's reload, is the game's own work, not a gap); the first frame runs
    /// one tick whatever it says.
    /// </summary>
    public void Advance(double realSeconds, double tickSeconds = 0)
    {
        if (!(realSeconds >= 0)) realSeconds = 0;
        double away = realSeconds - Math.Max(0, tickSeconds);
        Gap = _started && away > Math.Max(GapSeconds, 4 * _usual);
        if (_started) _usual += 0.2 * (Math.Min(away, 1.0) - _usual);
        if (!_started || Gap)
        {
            _started = true;
            _debt = Tick;
            _carry = 0;
        }
        else
        {
            double whole = Math.Round(realSeconds / Tick);
            if (whole >= 1 && Math.Abs(realSeconds - whole * Tick) < Snap)
            {
                // What the snap moved is kept and paid back once it adds up, so the pace stays exact over time (a 59 Hz
                // display still gets 60 ticks a second).
                _carry += realSeconds - whole * Tick;
                realSeconds = whole * Tick;
                if (Math.Abs(_carry) >= Snap)
                {
                    realSeconds += _carry;
                    _carry = 0;
                }
            }
            _debt += realSeconds;
        }
        int ticks = 0;
        // A hair's tolerance so that a debt of exactly one tick in floating point still runs it.
        while (_debt >= Tick - 1e-9 && ticks < MaxTicksPerFrame)
        {
            _debt -= Tick;
            ticks++;
        }
        // Behind by more than the cap allows: the rest of the debt is dropped, keeping only where in a tick we are.
        if (_debt >= Tick) _debt %= Tick;
        if (_debt < 0) _debt = 0;
        Ticks = ticks;
        Alpha = (float)Math.Clamp(_debt / Tick, 0, 1);
    }
}
