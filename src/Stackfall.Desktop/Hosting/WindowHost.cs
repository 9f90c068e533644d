using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Stackfall.Desktop.Audio;
using Stackfall.Desktop.Cli;
using Stackfall.Desktop.Rendering;
using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Desktop.Hosting;

/// <summary>The windowed game: the loop owns time and input, the scene owns its state; update and draw stay apart.</summary>
public sealed partial class WindowHost : IDisposable
{
    private readonly HostOptions _options;
    private readonly GameBoot _boot;
    private readonly TextWriter _stdout;
    private readonly TextWriter _stderr;
    private readonly TextRenderer _text;
    private readonly Animations _anims = new();
    private readonly WorldRenderer _world;
    private readonly UiRenderer _ui;
    private readonly Overlays _overlays;
    private readonly AudioPlayer _audio;
    private readonly AutoPlayer? _bot;
    private readonly WindowKeeper _keeper;
    private readonly WindowInput _input;
    private readonly WindowRequests _requests;
    private readonly WindowQuality _quality;
    private readonly VisibilityTracker _visibility = new();
    private readonly Online.NameDialog _nameDialog;
    private int _targetFps = -1;
    private int _refreshCheck;
    // The game's time the ticks since the last picture ran, for the view's clips.
    private float _animTime;

    private WindowHost(HostOptions options, GameBoot boot, WindowRequests requests, WindowKeeper keeper, LabelAtlas labels, IReadOnlyDictionary<string, short[]> sounds,
        TextWriter stdout, TextWriter stderr)
    {
        _options = options;
        _keeper = keeper;
        _boot = boot;
        _requests = requests;
        _stdout = stdout;
        _stderr = stderr;
        _text = new TextRenderer(FontDir);
        _world = new WorldRenderer(labels, _anims);
        _ui = new UiRenderer(_text, _anims);
        _overlays = boot.Scene.Get<Overlays>();
        _quality = new WindowQuality(options, _world, _overlays, keeper, boot.Log);
        _audio = new AudioPlayer(boot.Log, boot.Scene.Audio.ClipLength);
        // The one line a machine without sound gets; the sound libraries' own reasons are in the log.
        if (!_audio.Ready) stderr.WriteLine("Stackfall: no sound device could be opened; playing without sound");
        _audio.Prepare(sounds);
        boot.Host.AudioOut = _audio.Apply;
        _input = new WindowInput(boot.Log) { ReadsPointer = !options.Autoplay && options.Taps == null };
        _bot = boot.Bot;
        if (_bot != null) _bot.LevelEnded += r => _stdout.WriteLine(r.ToString());
        boot.ShowRecordNotices(_overlays.ShowNotice);
        _nameDialog = Online.NameDialog.Attach(boot, _text);
    }

    private static string FontDir => Path.Combine(StackfallGame.DefaultContentDir, "fonts");

    /// <summary>Opens the window while the game sets itself up on a worker; shows it once the set-up has succeeded.</summary>
    public static int Run(HostOptions options, Task<BootOutcome> booting, WindowRequests requests, TextWriter stdout, TextWriter stderr)
    {
        bool bench = options.Benchmark != BenchmarkScene.None;
        // Before any play: a run that could never write its picture stops now, not at its last frame.
        if (options.Screenshot != null && !Screenshots.FolderReady(options.Screenshot, stderr, out _)) return ExitCodes.Screenshot;
        // Hidden until the catalogues have passed their check: a damaged one ends the run before anything shows.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        // Alongside opening the window: plain computing, uploaded once the window is there. The physics warm-up steps a
        // world of its own; the scene being built on the set-up worker does not step before the first frame.
        var warmUp = Task.Run(Engine.Physics.PhysicsWorld.WarmUp);
        var labels = Task.Run(() => Alongside("labels", () => LabelAtlas.Build(Path.Combine(FontDir, "DejaVuSans-Bold.ttf"), WorldRenderer.LabelOutline)));
        var sounds = Task.Run(() => Alongside("sounds", () => AudioPlayer.Synthesise(StackfallGame.SoundLengths)));
        Raylib.InitWindow(options.Width, options.Height, $"Stackfall {AppVersion.Number}");
        StartupTrace.Mark("window");
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine("Stackfall: the window could not be created (no OpenGL 3.3 available?)");
            return ExitCodes.NoDisplay;
        }
        WindowKeeper? keeper = null;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            var icon = WindowIcon.Make();
            Raylib.SetWindowIcon(icon);
            Raylib.UnloadImage(icon);
            var outcome = booting.GetAwaiter().GetResult();
            var (boot, code) = outcome;
            StartupTrace.Mark("boot_wait");
            if (boot == null)
            {
                // A player who started the game from a menu has no terminal to read the reason in.
                if (outcome.Refusal != null) RefusalScreen.Show(outcome.Refusal, options.Frames);
                return code;
            }
            NativeMessages.Attach(boot.Log);
            keeper = new WindowKeeper(options, boot.DataDir, boot.Log);
            bool fullscreen = keeper.Apply();
            WindowHost created;
            try
            {
                created = new WindowHost(options, boot, requests, keeper, labels.GetAwaiter().GetResult(), sounds.GetAwaiter().GetResult(), stdout, stderr);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The fonts ship with the game: without them the installation is damaged, like a broken catalogue.
                stderr.WriteLine($"Stackfall: a file of the game cannot be read ({e.Message}); the installation is damaged");
                return ExitCodes.BadCatalogue;
            }
            using var host = created;
            StartupTrace.Mark("renderer");
            FinishWarmUp(warmUp, boot.Log);
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            if (boot.Scene.Display.VSyncCount > 0 && !bench) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            if (fullscreen) Raylib.ToggleBorderlessWindowed();
            StartupTrace.Mark("show");
            return bench ? host.Benchmark() : host.Play();
        }
        finally
        {
            keeper?.Flush();
            Raylib.CloseWindow();
            NativeMessages.Stop();
        }
    }

    private static T Alongside<T>(string work, Func<T> make)
    {
        StartupTrace.BeginAlongside();
        var made = make();
        StartupTrace.Mark(work);
        return made;
    }

    // Each drawn frame: the real time since the last one decides how many fixed ticks run (see FrameClock); the window's
    // own steps and the input come first, once, then the ticks, then the picture between the last two ticks. Frame
    // counts (--frames, the summary, the bot's lines) are ticks, as headless.
    private int Play()
    {
        var host = _boot.Host;
        long limit = _options.Frames ?? long.MaxValue;
        bool shot = false;
        var clock = new FrameClock();
        long before = Stopwatch.GetTimestamp();
        double ticking = 0;
        long pictures = 0;
        while (!Raylib.WindowShouldClose() && !_requests.QuitAsked && !ExitSignals.Requested)
        {
            long now = Stopwatch.GetTimestamp();
            double real = (now - before) / (double)Stopwatch.Frequency;
            before = now;
            ApplyTargetFps();
            clock.Advance(real, ticking);
            BeginFrame((float)Math.Min(real, GameTime.MaxDelta), clock.Gap);
            // A run that writes a picture draws every tick: the view's clips then start at the tick they always do,
            // however busy the machine, and the same run gives the same picture.
            long ticks = Math.Min(_options.Screenshot != null ? 1 : clock.Ticks, limit - host.Frames);
            long tickStart = Stopwatch.GetTimestamp();
            // A bot that has played its levels stops the run at that tick, as headless.
            for (int i = 0; i < ticks && _bot is not { Finished: true }; i++) Tick(firstOfFrame: i == 0);
            ticking = (Stopwatch.GetTimestamp() - tickStart) / (double)Stopwatch.Frequency;
            bool last = host.Frames >= limit || (_bot != null && _bot.Finished);
            // The last picture (a screenshot's) shows the last tick itself.
            _boot.Scene.PrepareRender(last ? 1f : clock.Alpha);
            Draw(last ? _options.Screenshot : null, out bool shotFailed);
            if (shotFailed) return ExitCodes.Screenshot;
            if (host.Frames == 1 && ticks > 0) StartupTrace.FirstFrame(_boot.Log);
            pictures++;
            shot |= last;
            if (last) break;
        }
        _boot.Log.Write($"Window: {pictures} pictures for {host.Frames} ticks");
        // Closed by the player before a frame limit: the picture is of the scene as it was left.
        if (_options.Screenshot != null && !shot)
        {
            _boot.Scene.PrepareRender(1f);
            Draw(_options.Screenshot, out bool failed);
            if (failed) return ExitCodes.Screenshot;
        }
        if (_options.Frames != null || _options.Autoplay) _stdout.WriteLine(_boot.Summary(host.Frames));
        return ExitCodes.Ok;
    }

    // The game can do without it: a failure only means the first contacts in play cost what they always did.
    private static void FinishWarmUp(Task<TimeSpan> warmUp, GameLog log)
    {
        try
        {
            var took = warmUp.GetAwaiter().GetResult();
            log.Write(string.Create(CultureInfo.InvariantCulture, $"Physics warmed up in {took.TotalMilliseconds:F0} ms"));
        }
        catch (Exception e)
        {
            log.Write($"Physics warm-up failed ({e.Message})");
        }
    }

    // Pictures at the display's own rate (vsync where the driver gives it, else this cap), whatever the game's tick
    // rate; looked up again now and then, since the window may move to another monitor.
    private void ApplyTargetFps()
    {
        if (_targetFps > 0 && ++_refreshCheck < 120) return;
        _refreshCheck = 0;
        // STACKFALL_REFRESH_RATE stands in for the display's rate, to try a 120 or 144 Hz display where there is none.
        int rate = int.TryParse(Environment.GetEnvironmentVariable("STACKFALL_REFRESH_RATE"), NumberStyles.None, CultureInfo.InvariantCulture, out int forced)
            ? forced
            : Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        int want = rate is >= 30 and <= 1000 ? rate : 60;
        if (want == _targetFps) return;
        _targetFps = want;
        Raylib.SetTargetFPS(want);
        _boot.Log.Write($"Display: {(rate > 0 ? $"{rate} Hz" : "no refresh rate given")}; pictures at up to {want} a second, the game in ticks of 1/60 s");
    }

    // The window's own steps of a drawn frame, then the input, once per picture (the ticks of one picture share it).
    private void BeginFrame(float dt, bool gap)
    {
        var scene = _boot.Scene;
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        scene.ScreenSize = screen;

        // F11 from the key queue: a tap shorter than a frame still toggles.
        if (_requests.TakeFullscreen() | _input.TakeFullscreenKey()) Raylib.ToggleBorderlessWindowed();
        _overlays.FullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (_requests.TakeQuality()) _quality.Toggle();
        _keeper.Update(dt);
        _visibility.Update(_boot.Host, gap);
        _input.Poll();
    }

    // One tick of the game, the same step headless runs take: the first tick after a picture gets the input events
    // read since the last tick, later ones what is held.
    private void Tick(bool firstOfFrame)
    {
        _nameDialog.ApplyInput(_input, _boot.Scene.Input, firstOfFrame);
        _boot.Host.Step(FrameClock.TickSeconds);
        _animTime += _boot.Scene.Time.DeltaTime;
    }

    private void Draw(string? screenshot, out bool screenshotFailed)
    {
        screenshotFailed = false;
        var scene = _boot.Scene;
        // Clips run on the game's time: a pause freezes them with everything else.
        _anims.Advance(_animTime);
        _animTime = 0f;
        long start = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        _world.DrawOverBackground(scene, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _ui.Draw(scene);
        _nameDialog.Frame(_input);
        if (screenshot != null) screenshotFailed = !Screenshots.Capture(screenshot, _stdout, _stderr);
        if (_quality.Probing) _quality.Probe(start);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        _input.Dispose();
        _audio.Dispose();
        _world.Dispose();
        _text.Dispose();
    }
}
