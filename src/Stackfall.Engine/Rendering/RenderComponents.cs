using System.Numerics;

namespace Stackfall.Engine;

/// <summary>Shapes the renderer knows how to draw.</summary>
public enum MeshKind { Box, Sphere, Cylinder, Prism, Star, Quad, Cone }

/// <summary>A drawn shape with a material colour, in the object's local space.</summary>
public sealed class MeshRenderer : Component
{
    public MeshKind Kind { get; set; } = MeshKind.Box;

    /// <summary>The block shape when <see cref="Kind"/> is Prism.</summary>
    public PrismGeometry? Prism { get; set; }

    /// <summary>Full size of the shape before the object's scale (a sphere's diameter is Size.X).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Offset of the shape's centre (a prism's base) from the object's origin.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>The material colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Drawn without lighting (glowing parts, effects).</summary>
    public bool Unlit { get; set; }

    /// <summary>Where the shape is drawn from its object's place, in world units: a view-only shift that nothing else sees.</summary>
    public Vector3 ViewOffset { get; set; }
}

/// <summary>A ribbon behind a moving object; the engine records the points, the host draws them.</summary>
public sealed class TrailRenderer : Component
{
    public const int Capacity = 24;
    private readonly Vector3[] _points = new Vector3[Capacity];
    private readonly double[] _times = new double[Capacity];
    private int _head, _count;
    // The tick that laid down the newest point.
    private long _appendedTick = -1;

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.Clear;

    /// <summary>Seconds a point stays in the trail.</summary>
    public float Lifetime { get; set; } = 0.25f;
    public float Width { get; set; } = 0.2f;

    public int PointCount => _count;

    /// <summary>Point i of the trail, 0 the newest, with its age in seconds, as the view draws it (see <see cref="Scene.RenderAlpha"/>).</summary>
    public Vector3 GetPoint(int i, out float age)
    {
        int idx = (_head - 1 - i + Capacity * 2) % Capacity;
        var time = Scene.Time;
        age = (float)(time.RenderTime - _times[idx]);
        // The newest point, laid down by the last tick, is drawn where its object is drawn: between it and the one before.
        if (i == 0 && _count > 1 && Scene.RenderAlpha < 1f && _appendedTick == Scene.PoseTick)
        {
            age = 0f;
            return DetMath.Lerp(_points[(idx - 1 + Capacity) % Capacity], _points[idx], Scene.RenderAlpha);
        }
        return _points[idx];
    }

    public void Clear() => _count = 0;

    protected override void OnAttached() => Scene.RenderRegistry.Trails.Add(this);
    internal override void OnRemoved() => Scene.RenderRegistry.Trails.Remove(this);

    internal void Record(double now)
    {
        if (!Enabled || !Owner.ActiveInHierarchy) { _count = 0; return; }
        while (_count > 0)
        {
            int oldest = (_head - _count + Capacity) % Capacity;
            if (now - _times[oldest] <= Lifetime) break;
            _count--;
        }
        var p = Owner.Position;
        if (_count > 0)
        {
            int last = (_head - 1 + Capacity) % Capacity;
            if (Vector3.DistanceSquared(_points[last], p) < 1e-6f) { _times[last] = now; return; }
        }
        _points[_head] = p;
        _times[_head] = now;
        _appendedTick = Scene.PoseTick;
        _head = (_head + 1) % Capacity;
        if (_count < Capacity) _count++;
    }
}

/// <summary>A burst of particles; positions follow from the burst's start, so any host can draw them the same.</summary>
public sealed class ParticleSystem : Component
{
    public Color Color { get; set; } = Color.White;
    public int Count { get; set; } = 14;
    public float Duration { get; set; } = 0.8f;
    public float Speed { get; set; } = 3f;
    public float Size { get; set; } = 0.14f;
    public float Gravity { get; set; } = 6f;

    public bool IsPlaying => _playing && Scene.Time.Time - _startTime < Duration;
    public double StartTime => _startTime;

    private bool _playing;
    private double _startTime;
    private uint _seed;

    public void Play()
    {
        _playing = true;
        _startTime = Scene.Time.Time;
        _seed = (uint)Owner.CreationIndex * 2654435761u + 12345u;
    }

    public void Stop() => _playing = false;

    /// <summary>Particle i as the view draws it now: position, size and alpha; false when the burst is over.</summary>
    public bool GetParticle(int i, out Vector3 position, out float size, out float alpha)
    {
        float t = (float)(Scene.Time.RenderTime - _startTime);
        position = default; size = 0f; alpha = 0f;
        if (!_playing || t >= Duration || t < 0f) return false;
        uint h = Hash(_seed + (uint)i * 747796405u);
        float a = (h & 0xFFFF) / 65535f * MathF.PI * 2f;
        float up = ((h >> 16) & 0xFF) / 255f;
        float sp = Speed * (0.55f + 0.45f * (((h >> 24) & 0xFF) / 255f));
        var v = new Vector3(DetMath.Cos(a) * sp, (0.6f + up * 1.4f) * sp * 0.6f, DetMath.Sin(a) * sp);
        position = Owner.RenderPosition + v * t + new Vector3(0f, -0.5f * Gravity * t * t, 0f);
        float life = t / Duration;
        size = Size * (1f - 0.6f * life);
        alpha = 1f - life * life;
        return true;
    }

    private static uint Hash(uint x)
    {
        x ^= x >> 16; x *= 0x7feb352d; x ^= x >> 15; x *= 0x846ca68b; x ^= x >> 16;
        return x;
    }
}

/// <summary>A looping animation the host plays while enabled (a pulse, a bob, a spin).</summary>
public sealed class AnimationComponent : Component
{
    public string Clip { get; set; } = "pulse";
    public float Speed { get; set; } = 1f;
}

/// <summary>Render-side registries and the per-frame bookkeeping of trails.</summary>
public sealed class RenderRegistry
{
    internal readonly List<TrailRenderer> Trails = new();

    public IReadOnlyList<TrailRenderer> AllTrails => Trails;

    internal void Advance(Scene scene)
    {
        double now = scene.Time.Time;
        for (int i = 0; i < Trails.Count; i++) Trails[i].Record(now);
    }

    internal void Reset() => Trails.Clear();
}
