using System.Globalization;
using System.Numerics;

namespace Stackfall.Engine;

/// <summary>The kinds of short world effects the host draws.</summary>
public enum EffectKind
{
    /// <summary>A small bright flash where a ball touched a block.</summary>
    Spark,

    /// <summary>A break: a flash, a ring and shards in the block's colour.</summary>
    Burst,

    /// <summary>A twinkle of light (a star landing, a reward).</summary>
    Glint,
}

/// <summary>One live effect: where, in what colour, since when (scaled scene time).</summary>
public struct WorldEffect
{
    public Vector3 Position;
    public Color Color;
    public double Start;
    public EffectKind Kind;

    /// <summary>Varies each effect's look (shard directions, twinkle phase).</summary>
    public uint Seed;
}

/// <summary>A number floating up from where it was earned ("+3").</summary>
public struct FloatingNumber
{
    public Vector3 Position;
    public int Amount;
    public string Text;
    public Color Color;
    public double Start;
    internal object? Key;
}

/// <summary>
/// Short view-only feedback the game asks for and the host draws: sparks at contacts, bursts at breaks, glints, and
/// floating numbers. Fixed pools, so a board under 300 balls stays legible and costs the same every frame: each kind has
/// a cap (the oldest gives way), sparks a cap per frame too, and a number for the same key (a stack) shortly after the
/// last adds up instead of piling up. Nothing here touches the scene's objects or its physics.
/// </summary>
public sealed class FeedbackEffects
{
    public const int MaxSparks = 64, MaxBursts = 24, MaxGlints = 48, MaxNumbers = 24;

    /// <summary>Sparks started in one frame at most; more hits in a frame are already a blur.</summary>
    public const int MaxSparksPerFrame = 12;

    public const float SparkLife = 0.16f, BurstLife = 0.5f, GlintLife = 0.6f, NumberLife = 0.75f;

    // A number for the same key within this time of its start adds to it.
    private const float MergeWindow = 0.3f;

    private static readonly string[] PlusTexts = new string[4096];

    private readonly GameTime _time;
    private readonly WorldEffect[] _sparks = new WorldEffect[MaxSparks];
    private readonly WorldEffect[] _bursts = new WorldEffect[MaxBursts];
    private readonly WorldEffect[] _glints = new WorldEffect[MaxGlints];
    private readonly FloatingNumber[] _numbers = new FloatingNumber[MaxNumbers];
    private int _nextSpark, _nextBurst, _nextGlint, _nextNumber;
    private long _sparkFrame = -1;
    private int _sparksThisFrame;
    private uint _seed = 0x9E3779B9u;

    public FeedbackEffects(GameTime time)
    {
        _time = time ?? throw new ArgumentNullException(nameof(time));
        Clear();
    }

    /// <summary>Scaled scene time now, the clock of every effect.</summary>
    public double Now => _time.Time;

    /// <summary>The spark pool; an entry is live while <see cref="Age"/> is below its life.</summary>
    public ReadOnlySpan<WorldEffect> Sparks => _sparks;

    public ReadOnlySpan<WorldEffect> Bursts => _bursts;
    public ReadOnlySpan<WorldEffect> Glints => _glints;
    public ReadOnlySpan<FloatingNumber> Numbers => _numbers;

    /// <summary>Seconds since an effect began, at the time the view is drawn (negative or beyond its life: not live).</summary>
    public float Age(double start) => (float)(_time.RenderTime - start);

    /// <summary>Live effects of a kind (for tests and the benchmark's notes).</summary>
    public int LiveCount(EffectKind kind) => kind switch
    {
        EffectKind.Spark => Live(_sparks, SparkLife),
        EffectKind.Burst => Live(_bursts, BurstLife),
        _ => Live(_glints, GlintLife),
    };

    /// <summary>Live floating numbers.</summary>
    public int LiveNumbers
    {
        get
        {
            int n = 0;
            foreach (ref readonly var f in _numbers.AsSpan())
                if (IsLive(f.Start, NumberLife)) n++;
            return n;
        }
    }

    /// <summary>A spark at a contact; false when this frame's sparks are used up.</summary>
    public bool Spark(Vector3 at, Color color)
    {
        if (_time.FrameCount != _sparkFrame)
        {
            _sparkFrame = _time.FrameCount;
            _sparksThisFrame = 0;
        }
        if (_sparksThisFrame >= MaxSparksPerFrame) return false;
        _sparksThisFrame++;
        Put(_sparks, ref _nextSpark, at, color, EffectKind.Spark);
        return true;
    }

    /// <summary>A break's burst in the block's colour.</summary>
    public void Burst(Vector3 at, Color color) => Put(_bursts, ref _nextBurst, at, color, EffectKind.Burst);

    /// <summary>A twinkle of light.</summary>
    public void Glint(Vector3 at, Color color) => Put(_glints, ref _nextGlint, at, color, EffectKind.Glint);

    /// <summary>"+amount" floating up from a point; with a key (a stack), a number still young for that key adds up.</summary>
    public void Number(Vector3 at, int amount, Color color, object? key = null)
    {
        if (amount <= 0) return;
        double now = _time.Time;
        if (key != null)
        {
            for (int i = 0; i < _numbers.Length; i++)
            {
                ref var f = ref _numbers[i];
                if (!ReferenceEquals(f.Key, key) || !IsLive(f.Start, NumberLife) || now - f.Start > MergeWindow) continue;
                f.Amount = SaturatingAdd(f.Amount, amount);
                f.Text = PlusText(f.Amount);
                return;
            }
        }
        ref var n = ref _numbers[_nextNumber];
        _nextNumber = (_nextNumber + 1) % _numbers.Length;
        n = new FloatingNumber { Position = at, Amount = amount, Text = PlusText(amount), Color = color, Start = now, Key = key };
    }

    /// <summary>"+n" in decimal; the common ones are made once and kept.</summary>
    public static string PlusText(int n)
    {
        if (n < 0 || n >= PlusTexts.Length) return "+" + n.ToString(CultureInfo.InvariantCulture);
        return PlusTexts[n] ??= "+" + n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Ends every effect (a scene load).</summary>
    public void Clear()
    {
        Array.Fill(_sparks, new WorldEffect { Start = double.NegativeInfinity });
        Array.Fill(_bursts, new WorldEffect { Start = double.NegativeInfinity });
        Array.Fill(_glints, new WorldEffect { Start = double.NegativeInfinity });
        Array.Fill(_numbers, new FloatingNumber { Start = double.NegativeInfinity, Text = "" });
        _sparksThisFrame = 0;
    }

    private void Put(WorldEffect[] pool, ref int next, Vector3 at, Color color, EffectKind kind)
    {
        // The slot after the last one written is always the oldest.
        _seed = _seed * 1664525u + 1013904223u;
        pool[next] = new WorldEffect { Position = at, Color = color, Start = _time.Time, Kind = kind, Seed = _seed };
        next = (next + 1) % pool.Length;
    }

    private bool IsLive(double start, float life)
    {
        double age = _time.Time - start;
        return age >= 0 && age < life;
    }

    private int Live(WorldEffect[] pool, float life)
    {
        int n = 0;
        for (int i = 0; i < pool.Length; i++)
            if (IsLive(pool[i].Start, life)) n++;
        return n;
    }

    private static int SaturatingAdd(int a, int b) => a > int.MaxValue - b ? int.MaxValue : a + b;
}

/// <summary>
/// A short squash or pulse the host applies when it draws the object and everything under it; the transform, the
/// colliders and the pointer's targets stay as they are.
/// </summary>
public sealed class Punch : Component
{
    private double _start = double.NegativeInfinity;
    private float _strength;

    /// <summary>Scale at full strength along x, y and z (a UI pulse uses x for both axes).</summary>
    public Vector3 Peak { get; set; } = new(1.12f, 1.12f, 1.12f);

    /// <summary>The point, in the object's local space, that stays in place.</summary>
    public Vector3 Pivot { get; set; }

    /// <summary>Seconds from the kick back to rest.</summary>
    public float Duration { get; set; } = 0.18f;

    /// <summary>Runs on real time, not the game's: it goes on while the game is paused.</summary>
    public bool Unscaled { get; set; }

    /// <summary>Starts the punch again at a strength of 0 to 1.</summary>
    public void Kick(float strength = 1f)
    {
        _start = Now;
        _strength = Math.Clamp(strength, 0f, 1f);
    }

    /// <summary>How strong the punch is now, from 1 at the kick to 0 at rest.</summary>
    public float Amount
    {
        get
        {
            double t = RenderNow - _start;
            if (!(t >= 0) || t >= Duration || Duration <= 0f) return 0f;
            float u = 1f - (float)(t / Duration);
            return _strength * u * u;
        }
    }

    /// <summary>The scale to draw with now (1 at rest).</summary>
    public Vector3 Scale => Vector3.One + (Peak - Vector3.One) * Amount;

    private double Now => Unscaled ? Scene.Time.UnscaledTime : Scene.Time.Time;

    // What the view draws: at the time between the last two ticks it is drawn at.
    private double RenderNow => Unscaled ? Scene.Time.RenderUnscaledTime : Scene.Time.RenderTime;
}
