using System.Numerics;
using Stackfall.Engine.Services;
using Stackfall.Engine.Storage;

namespace Stackfall.Engine;

/// <summary>Settings of a headless run.</summary>
public sealed class GameHostOptions
{
    public int Seed { get; set; } = 1;

    /// <summary>Simulated seconds per frame.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>The player record; an in-memory store when null.</summary>
    public IPreferenceStore? Store { get; set; }

    /// <summary>Where the data files of the services go; null keeps them in memory.</summary>
    public string? DataDir { get; set; }

    public Vector2 ScreenSize { get; set; } = new(540, 960);
    public Platform Platform { get; set; } = Platform.Linux;
    public GameLog? Log { get; set; }

    /// <summary>Services to use instead of fresh local ones.</summary>
    public ServiceSet? Services { get; set; }

    /// <summary>Makes the services with the scene's dispatcher (for services that call back), when <see cref="Services"/> is null.</summary>
    public Func<Dispatcher, ServiceSet>? CreateServices { get; set; }
}

/// <summary>Sets the input of each coming frame, as a player's hand would (a bot, a benchmark scene).</summary>
public interface IFrameDriver
{
    /// <summary>Called at the start of every frame, before the services and the scene.</summary>
    void BeforeFrame();
}

/// <summary>Sees every frame at the one place all hosts step: after the driver has set its input, and after the tick.</summary>
public interface IStepObserver
{
    /// <summary>The frame's input and screen are final; nothing of the frame has run yet.</summary>
    void BeforeTick(GameHost host, float dt);

    /// <summary>The frame has run (its input is still readable; its edges clear at the next frame).</summary>
    void AfterTick(GameHost host);
}

/// <summary>
/// The one host of the game: the scene, its services and its record, stepped one frame at a time by whoever owns the
/// clock (the window's real frame time, or a fixed step for headless runs and tests). Without a window it also offers
/// what a player does: click a control by name, press, drag and release at screen or board points, run frames.
/// </summary>
public sealed class GameHost : IDisposable
{
    private Vector2 _pointer;
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _betweenFrames = new();

    /// <param name="options">Seed, frame time, screen size.</param>
    /// <param name="scene">The scene to step, made by whoever composes the host.</param>
    /// <param name="services">The services, made with the scene's dispatcher; the host updates them every frame.</param>
    /// <param name="setup">Runs once before the first load (register templates, catalogues, globals).</param>
    /// <param name="layout">Builds the scene; runs at every load.</param>
    public GameHost(GameHostOptions options, Scene scene, ServiceSet services, Action<Scene> setup, Action<Scene> layout)
    {
        Options = options;
        Scene = scene;
        Services = services;
        Scene.Set(Services);
        Shake = new ViewShake(Services.Haptics);
        Scene.Set(Shake);
        if (Services.Haptics is LocalHaptics local) local.Feedback += Shake.Kick;
        setup(Scene);
        StartRecord = CopyRecord(Scene.Prefs);
        Scene.Load(layout);
    }

    /// <summary>The player record as it was before the game first loaded (a replay starts from it); null when the store cannot list it.</summary>
    public IReadOnlyDictionary<string, int>? StartRecord { get; }

    private static SortedDictionary<string, int>? CopyRecord(IPreferenceStore store)
    {
        try
        {
            var copy = new SortedDictionary<string, int>(StringComparer.Ordinal);
            foreach (var (k, v) in store.Entries) copy[k] = v;
            return copy;
        }
        catch (NotSupportedException)
        {
            return null;
        }
    }

    public GameHostOptions Options { get; }
    public Scene Scene { get; }
    public ServiceSet Services { get; }

    /// <summary>The view's shake from haptic feedback, for the host that draws (never applied to the scene).</summary>
    public ViewShake Shake { get; }

    public float FrameTime => Options.FrameTime;

    /// <summary>Frames run by this host.</summary>
    public long Frames { get; private set; }

    /// <summary>Sets the input before each frame; null leaves it to the caller (a window, a test).</summary>
    public IFrameDriver? Driver { get; set; }

    /// <summary>Watches every frame (the session's replay recorder); null for none.</summary>
    public IStepObserver? Observer { get; set; }

    /// <summary>Plays the frame's sound commands (the window's audio); without one they are dropped.</summary>
    public Action<AudioSystem>? AudioOut { get; set; }

    /// <summary>One frame of the fixed frame time.</summary>
    public void Step() => Step(FrameTime);

    /// <summary>One frame of <paramref name="dt"/> seconds: the driver, the services (and the view's shake), the scene, then its sounds.</summary>
    public void Step(float dt)
    {
        Driver?.BeforeFrame();
        while (_betweenFrames.TryDequeue(out var action)) action();
        Observer?.BeforeTick(this, dt);
        // The services count the game's time: a pause or a hidden game stops a video's countdown too.
        Services.Update(Scene.Time.Scaled(dt));
        Shake.Advance(MathF.Min(dt, GameTime.MaxDelta));
        Scene.Tick(dt);
        Observer?.AfterTick(this);
        // A record that could not be saved is retried on real time, paused or not.
        Scene.Prefs.Update(dt);
        AudioOut?.Invoke(Scene.Audio);
        Scene.Audio.ClearCommands();
        Frames++;
    }

    /// <summary>
    /// Runs a host's action on the game before the next frame (not inside the one running): what the host does to the
    /// game then is part of what a replay records, at the frame it belongs to. Safe from any thread.
    /// </summary>
    public void BetweenFrames(Action action) => _betweenFrames.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Runs until the condition holds (checked before each frame) or the frame limit; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Runs the given number of simulated seconds.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    // ---- pointer ----

    /// <summary>Moves the mouse without changing the button.</summary>
    public void MovePointer(Vector2 screen)
    {
        _pointer = screen;
        Scene.Input.MousePosition = screen;
    }

    /// <summary>Presses the primary button at a screen point and runs one frame.</summary>
    public void Press(Vector2 screen)
    {
        MovePointer(screen);
        Scene.Input.MouseButtonHeld = true;
        Step();
    }

    /// <summary>A press and release of the primary button at a screen point, both within one frame (a quick click or a tap).</summary>
    public void Tap(Vector2 screen)
    {
        MovePointer(screen);
        Scene.Input.MouseButtonHeld = false;
        Scene.Input.ReportMouseButton(true);
        Scene.Input.ReportMouseButton(false);
        Step();
    }

    /// <summary>Taps a control by name within one frame; false when it did not click.</summary>
    public bool TapControl(string name)
    {
        var button = Scene.Find(name)?.GetComponent<Button>();
        var point = ControlScreenPoint(name);
        if (button == null || point == null) return false;
        int before = button.ClickCount;
        Tap(point.Value);
        return button.ClickCount > before;
    }

    /// <summary>A key pressed and let go within one frame: the frame sees one press and the key up.</summary>
    public void PressKeyWithinFrame(Key key)
    {
        Scene.Input.SetKey(key, false);
        Scene.Input.ReportKeyPress(key);
        Step();
    }

    /// <summary>A pad button pressed and let go within one frame.</summary>
    public void PressPadWithinFrame(PadButton button)
    {
        Scene.Input.SetPadButton(button, false);
        Scene.Input.ReportPadPress(button);
        Step();
    }

    /// <summary>Moves the held pointer to a screen point over the given frames (at least one).</summary>
    public void DragTo(Vector2 screen, int frames = 1)
    {
        var from = _pointer;
        frames = Math.Max(1, frames);
        for (int i = 1; i <= frames; i++)
        {
            MovePointer(DetMath.Lerp(from, screen, i / (float)frames));
            Scene.Input.MouseButtonHeld = true;
            Step();
        }
    }

    /// <summary>Releases the primary button and runs one frame.</summary>
    public void Release()
    {
        Scene.Input.MouseButtonHeld = false;
        Step();
    }

    /// <summary>The screen point of a world point through the main camera.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var cam = Scene.MainCamera ?? throw new InvalidOperationException("the scene has no main camera");
        if (!cam.WorldToScreenPoint(world, out var s)) throw new InvalidOperationException($"{world} is behind the camera");
        return s;
    }

    /// <summary>Presses at the screen point that shows this board point.</summary>
    public void PressAtBoard(Vector3 world) => Press(WorldToScreen(world));

    /// <summary>Drags the held pointer to the screen point that shows this board point.</summary>
    public void DragToBoard(Vector3 world, int frames = 1) => DragTo(WorldToScreen(world), frames);

    /// <summary>The screen centre of a control, by its object's name; null when it is missing or hidden.</summary>
    public Vector2? ControlScreenPoint(string name)
    {
        var obj = Scene.Find(name);
        var e = obj?.GetComponent<UiElement>();
        if (e == null || !obj!.ActiveInHierarchy) return null;
        return Scene.Ui.CanvasToScreen(e.CanvasPosition);
    }

    /// <summary>Taps a control by name through the pointer, as a player would (press, then release); false when it did not click.</summary>
    public bool Click(string name)
    {
        var obj = Scene.Find(name);
        var button = obj?.GetComponent<Button>();
        var point = ControlScreenPoint(name);
        if (button == null || point == null) return false;
        int before = button.ClickCount;
        Press(point.Value);
        Release();
        return button.ClickCount > before;
    }

    public void Dispose()
    {
        if (Services.Haptics is LocalHaptics local) local.Feedback -= Shake.Kick;
        Scene.Dispose();
    }
}
