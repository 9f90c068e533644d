using System.Numerics;
using Stackfall.Engine.Storage;

namespace Stackfall.Engine;

/// <summary>
/// The one scene of the game and the engine around it: objects, behaviours, timed sequences, physics, time,
/// input, UI, audio, the preference store and the frame order.
/// </summary>
public sealed class Scene : IDisposable
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _toStart = new();
    private readonly List<SceneObject> _toDestroy = new();
    private readonly List<Behaviour> _toCreate = new();
    private readonly Dictionary<string, Func<Scene, SceneObject>> _templates = new(StringComparer.Ordinal);
    private readonly List<SceneObject> _findStack = new();
    private Action<Scene>? _layout;
    private bool _reloadRequested;
    private int _creationCounter;
    private bool _building;
    private int _createDepth;
    private int _createCursor;

    public Scene(int seed = 0, GameLog? log = null, IPreferenceStore? store = null)
    {
        Log = log ?? new GameLog();
        Random = new RandomSource(seed);
        Prefs = store ?? new MemoryPreferenceStore();
        Sequences = new SequenceRunner(this);
        Physics = new ScenePhysics(this);
        Ui = new UiSystem(this);
        Effects = new FeedbackEffects(Time);
    }

    public GameTime Time { get; } = new();
    public RandomSource Random { get; }
    public GameLog Log { get; }
    public IPreferenceStore Prefs { get; set; }
    public InputState Input { get; } = new();
    public AudioSystem Audio { get; } = new();
    public Dispatcher Dispatcher { get; } = new();
    public SequenceRunner Sequences { get; }
    public ScenePhysics Physics { get; }
    public UiSystem Ui { get; }
    public RenderRegistry RenderRegistry { get; } = new();

    /// <summary>Sparks, bursts and floating numbers the host draws; view only.</summary>
    public FeedbackEffects Effects { get; }

    /// <summary>Window size in pixels; the camera's aspect ratio follows it.</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>The camera the game aims and draws with.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>Display requests of the game (vertical sync count, target frame rate) for the host.</summary>
    public DisplaySettings Display { get; } = new();

    /// <summary>Arbitrary shared objects of the game and host (services, catalogues), kept across reloads.</summary>
    public Dictionary<Type, object> Globals { get; } = new();

    /// <summary>Ticks begun; a pose changed in this tick is drawn blended from the pose the tick began with.</summary>
    internal long PoseTick { get; private set; }

    /// <summary>
    /// Where between the last two ticks the view is drawn: 0 at the tick before, 1 (the default after every tick) at the
    /// last one. View only: set by <see cref="PrepareRender"/>, read by the render poses and times.
    /// </summary>
    public float RenderAlpha { get; private set; } = 1f;

    /// <summary>Sets the blend of the coming picture between the last two ticks (see <see cref="RenderAlpha"/>).</summary>
    public void PrepareRender(float alpha)
    {
        RenderAlpha = float.IsNaN(alpha) ? 1f : Math.Clamp(alpha, 0f, 1f);
        Time.PrepareRender(RenderAlpha);
    }

    /// <summary>Number of completed scene loads (1 after the first layout build).</summary>
    public int LoadCount { get; private set; }

    /// <summary>Called after a reload asks for a full garbage collection; tests and the host may replace it.</summary>
    public Action CollectGarbage { get; set; } = () => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);

    public IReadOnlyList<SceneObject> Roots => _roots;

    public T Get<T>() where T : class => (T)Globals[typeof(T)];
    public T? TryGet<T>() where T : class => Globals.TryGetValue(typeof(T), out var o) ? (T)o : null;
    public void Set<T>(T value) where T : class => Globals[typeof(T)] = value;

    // ---- objects ----

    /// <summary>Creates an empty object at the scene root.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name) { CreationIndex = _creationCounter++ };
        if (parent == null) _roots.Add(o);
        else
        {
            _roots.Add(o);
            o.SetParent(parent, keepWorldPosition: false);
        }
        return o;
    }

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>An active object by name (depth first from the roots), or null.</summary>
    public SceneObject? Find(string name)
    {
        _findStack.Clear();
        for (int i = _roots.Count - 1; i >= 0; i--) _findStack.Add(_roots[i]);
        while (_findStack.Count > 0)
        {
            var o = _findStack[^1];
            _findStack.RemoveAt(_findStack.Count - 1);
            if (!o.ActiveSelf || o.IsDestroyed) continue;
            if (o.Name == name) return o;
            var ch = o.ChildList;
            for (int i = ch.Count - 1; i >= 0; i--) _findStack.Add(ch[i]);
        }
        return null;
    }

    /// <summary>Like <see cref="Find"/> but also finds inactive objects.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var r in _roots)
        {
            var f = FindIn(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (o.IsDestroyed) return null;
        if (o.Name == name) return o;
        foreach (var c in o.ChildList)
        {
            var f = FindIn(c, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Registers an object template under a resource path such as "Prefabs/Ball".</summary>
    public void RegisterTemplate(string path, Func<Scene, SceneObject> build) => _templates[path] = build;

    public bool HasTemplate(string path) => _templates.ContainsKey(path);

    /// <summary>Builds a fresh object from a template, named after the template plus "(Clone)".</summary>
    public SceneObject Instantiate(string path)
    {
        if (!_templates.TryGetValue(path, out var build))
            throw new InvalidOperationException($"no object template is registered under \"{path}\"");
        bool outer = !_building;
        _building = true;
        SceneObject obj;
        try
        {
            obj = build(this);
        }
        finally
        {
            if (outer) _building = false;
        }
        int slash = path.LastIndexOf('/');
        obj.Name = (slash >= 0 ? path[(slash + 1)..] : path) + "(Clone)";
        if (outer) RunCreates();
        return obj;
    }

    public SceneObject Instantiate(string path, Vector3 position)
    {
        var o = Instantiate(path);
        o.Position = position;
        return o;
    }

    /// <summary>Destroys an object and its children at the end of the frame; until then it reads as present.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _toDestroy.Add(obj);
    }

    internal void RegisterBehaviour(Behaviour b)
    {
        _behaviours.Add(b);
        _toStart.Add(b);
        _toCreate.Add(b);
        if (!_building) RunCreates();
    }

    // Re-entrant: an OnCreate that instantiates objects runs their OnCreate in creation order, then carries on.
    private void RunCreates()
    {
        _createDepth++;
        try
        {
            while (_createCursor < _toCreate.Count)
            {
                var b = _toCreate[_createCursor++];
                if (b.Created || b.Dead) continue;
                b.Created = true;
                b.OnCreate();
            }
        }
        finally
        {
            if (--_createDepth == 0)
            {
                _toCreate.Clear();
                _createCursor = 0;
            }
        }
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var ch = o.ChildList;
        for (int i = ch.Count - 1; i >= 0; i--) DestroyNow(ch[i]);
        o.IsDestroyed = true;
        o.IsDestroyPending = false;
        foreach (var c in o.ComponentList)
        {
            if (c is Behaviour b && !b.Dead)
            {
                b.Dead = true;
                b.OnDestroyed();
            }
            c.OnRemoved();
        }
    }

    private void FlushDestroys()
    {
        if (_toDestroy.Count == 0) return;
        for (int i = 0; i < _toDestroy.Count; i++)
        {
            var o = _toDestroy[i];
            if (o.IsDestroyed) continue;
            o.DetachFromParentForDestroy();
            DestroyNow(o);
        }
        _toDestroy.Clear();
        _behaviours.RemoveAll(static b => b.Dead);
        _toStart.RemoveAll(static b => b.Dead);
    }

    // ---- scene loads ----

    /// <summary>Sets the scene layout and builds it now (the first load).</summary>
    public void Load(Action<Scene> layout)
    {
        _layout = layout;
        Build();
    }

    /// <summary>Asks for the scene to be rebuilt from its layout at the start of the next frame.</summary>
    public void RequestReload() => _reloadRequested = true;

    public bool ReloadRequested => _reloadRequested;

    // Every object destroyed, every list emptied; a fresh physics world unless the scene is ending for good.
    private void Clear(bool freshPhysics = true)
    {
        Sequences.StopAll();
        for (int i = _roots.Count - 1; i >= 0; i--) DestroyNow(_roots[i]);
        _roots.Clear();
        _behaviours.Clear();
        _toStart.Clear();
        _toDestroy.Clear();
        _toCreate.Clear();
        _createCursor = 0;
        if (freshPhysics) Physics.Reset();
        Ui.Reset();
        Audio.Reset();
        RenderRegistry.Reset();
        Effects.Clear();
        MainCamera = null;
    }

    private void Build()
    {
        if (_layout == null) return;
        Clear();
        _building = true;
        try
        {
            _layout(this);
        }
        finally
        {
            _building = false;
        }
        RunCreates();
        LoadCount++;
    }

    // ---- the frame ----

    /// <summary>One frame: reload, time, start, physics, update, sequences, destroys.</summary>
    public void Tick(float dt)
    {
        PoseTick++;
        RenderAlpha = 1f;
        if (_reloadRequested)
        {
            _reloadRequested = false;
            Build();
            CollectGarbage();
        }

        // Behaviours created from here on (callbacks, Start, physics, Update) start next frame.
        int startCount = _toStart.Count;
        Time.Advance(dt);
        Dispatcher.RunPending();

        for (int i = 0; i < startCount; i++)
        {
            var b = _toStart[i];
            if (b.Dead || b.Started) continue;
            // Start comes just before the first Update, so it waits while the behaviour would not update.
            if (!b.Enabled || !b.Owner.ActiveInHierarchy) continue;
            b.Started = true;
            b.Start();
        }
        _toStart.RemoveAll(static b => b.Started || b.Dead);

        Physics.Step(Time.DeltaTime);

        Ui.ProcessInput();
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (!b.Started || b.Dead || !b.Enabled) continue;
            if (!b.Owner.ActiveInHierarchy) continue;
            b.Update();
        }

        Sequences.ResumeDue();
        Audio.Advance(Time.UnscaledDeltaTime);
        RenderRegistry.Advance(this);
        FlushDestroys();
        // What the frame showed and hid decides where the focus is drawn.
        Ui.RefreshFocus();
        Input.EndFrame();
        Time.EndFrame();
    }

    /// <summary>All objects in the scene, depth first (for hosts and tests; allocates).</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed) continue;
            yield return o;
            for (int i = o.ChildList.Count - 1; i >= 0; i--) stack.Push(o.ChildList[i]);
        }
    }

    /// <summary>Behaviours alive in the scene, in creation order.</summary>
    public int BehaviourCount => _behaviours.Count;

    internal void OnBodyMotionChanged(Rigidbody rb) => Physics.OnBodyMotionChanged(rb);

    /// <summary>Ends the scene: every object is destroyed (behaviours hear it), then the physics world goes.</summary>
    public void Dispose()
    {
        Clear(freshPhysics: false);
        Physics.Dispose();
    }
}

/// <summary>What the game asks of the display; the desktop host applies it.</summary>
public sealed class DisplaySettings
{
    public int VSyncCount { get; set; }
    public int TargetFrameRate { get; set; } = -1;
}
