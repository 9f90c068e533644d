using System.Numerics;
using Stackfall.Engine;
using Stackfall.Engine.Physics;

// Not "...Engine.Scene": a namespace of that name would hide the Scene type in every Stackfall.Tests.Engine.* file.
namespace Stackfall.Tests.Engine.SceneGraph;

/// <summary>A behaviour that writes every engine call it receives into a shared trace, prefixed with the frame number.</summary>
public sealed class Recorder : Behaviour
{
    private readonly List<string> _trace;
    private readonly string _name;

    public Recorder(List<string> trace, string name)
    {
        _trace = trace;
        _name = name;
    }

    public Action<Recorder>? OnUpdate { get; set; }
    public Action<Recorder>? OnStart { get; set; }
    public int Starts { get; private set; }
    public int Updates { get; private set; }
    public int Destroys { get; private set; }

    public void Write(string what) => _trace.Add($"{Scene.Time.FrameCount}:{_name}.{what}");

    public override void OnCreate() => Write("create");

    public override void Start()
    {
        Starts++;
        // The time step of the frame is known before Start runs.
        Write($"start t{Math.Round(Scene.Time.Time * 60)}");
        OnStart?.Invoke(this);
    }

    public override void Update()
    {
        Updates++;
        Write("update");
        OnUpdate?.Invoke(this);
    }

    public override void OnContact(SceneObject other) => Write($"contact {other.Name}");

    public override void OnDestroyed()
    {
        Destroys++;
        Write("destroyed");
    }
}

/// <summary>A behaviour with pluggable calls, for tests that need one or two of them.</summary>
public sealed class Probe : Behaviour
{
    public Action<Probe>? WhenCreated { get; set; }
    public Action<Probe>? WhenStarted { get; set; }
    public Action<Probe>? WhenUpdated { get; set; }
    public List<SceneObject> Contacts { get; } = new();
    public int Updates { get; private set; }
    public int DestroyedCalls { get; private set; }

    public override void OnCreate() => WhenCreated?.Invoke(this);
    public override void Start() => WhenStarted?.Invoke(this);

    public override void Update()
    {
        Updates++;
        WhenUpdated?.Invoke(this);
    }

    public override void OnContact(SceneObject other) => Contacts.Add(other);
    public override void OnDestroyed() => DestroyedCalls++;
}

public static class Build
{
    public const float Frame = 1f / 60f;

    /// <summary>A dynamic sphere without gravity, restitution 1 (like the game's balls).</summary>
    public static SceneObject Ball(Scene scene, string name, Vector3 position, float radius = 0.25f, bool gravity = false)
    {
        var o = scene.CreateObject(name);
        o.Position = position;
        o.AddComponent(new SphereCollider { Radius = radius });
        var rb = o.AddComponent(new Rigidbody { UseGravity = gravity, Restitution = 1f });
        rb.Motion = BodyMotion.Dynamic;
        return o;
    }

    /// <summary>A box; static unless a motion is given.</summary>
    public static SceneObject Box(Scene scene, string name, Vector3 position, Vector3 size, BodyMotion? motion = null, SceneObject? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Position = position;
        o.AddComponent(new BoxCollider { Size = size });
        if (motion is { } m) o.AddComponent(new Rigidbody { Motion = m, UseGravity = false, Restitution = 1f });
        return o;
    }

    public static void Run(Scene scene, int frames)
    {
        for (int i = 0; i < frames; i++) scene.Tick(Frame);
    }

    /// <summary>A routine that counts its steps and waits the given wait between them, forever.</summary>
    public static IEnumerator<Wait> Counting(Func<Wait> wait, Action step)
    {
        while (true)
        {
            step();
            yield return wait();
        }
    }
}
