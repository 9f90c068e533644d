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
public sealed class WindowHost : IDisposable
{
    // Two seconds: the runtime recompiles the hot paths with full optimisation during the first one or so, which shows
    // as a few slow frames that say nothing about the scene.
    private const int BenchmarkWarmupFrames = 120;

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
    private bool _everFocused;
    private bool _shown = true;
    private int _targetFps = -1;
    private int _refreshCheck;
    // The game's time the ticks since the last picture ran, for the view's clips.
    private float _animTime;
    private QualityProbe? _qualityProbe;

    private WindowHost(HostOptions options, GameBoot boot, WindowKeeper keeper, LabelAtlas labels, IReadOnlyDictionary<string, short[]> sounds,
        TextWriter stdout, TextWriter stderr)
    {
        _options = options;
        _keeper = keeper;
        _boot = boot;
        _stdout = stdout;
        _stderr = stderr;
        _text = new TextRenderer(FontDir);
        _world = new WorldRenderer(labels, _anims);
        _ui = new UiRenderer(_text, _anims);
        _overlays = boot.Scene.Get<Overlays>();
        // Asked for, else remembered, else measured on the first frames of a run a player plays (runs that write
        // pictures or figures draw at High unless told, so they compare from machine to machine).
        var quality = options.Quality ?? keeper.SavedQuality;
        if (quality == null && options.Frames == null && options.Screenshot == null && options.Benchmark == BenchmarkScene.None)
            _qualityProbe = new QualityProbe();
        SetQuality(quality ?? RenderQuality.High);
        _audio = new AudioPlayer(boot.Log, boot.Scene.Audio.ClipLength);
        // The one line a machine without sound gets; the sound libraries' own reasons are in the log.
        if (!_audio.Ready) stderr.WriteLine("Stackfall: no sound device could be opened; playing without sound");
        _audio.Prepare(sounds);
        boot.Host.AudioOut = _audio.Apply;
        _input = new WindowInput(boot.Log) { ReadsPointer = !options.Autoplay && options.Taps == null };
        if (options.Taps != null) boot.Host.Driver = new ScriptedTaps(boot.Scene, options.Taps);
        if (options.Autoplay)
        {
            _bot = new AutoPlayer(boot.Scene, options.Levels ?? 0);
            _bot.LevelEnded += r => _stdout.WriteLine(r.ToString());
            boot.Host.Driver = _bot;
        }
        boot.ShowRecordNotices(_overlays.ShowNotice);
    }

    private static string FontDir => Path.Combine(StackfallGame.DefaultContentDir, "fonts");

    /// <summary>Opens the window while the game sets itself up on a worker; shows it once the set-up has succeeded.</summary>
    public static int Run(HostOptions options, Task<BootOutcome> booting, TextWriter stdout, TextWriter stderr)
    {
        bool bench = options.Benchmark != BenchmarkScene.None;
        // Before any play: a run that could never write its picture stops now, not at its last frame.
        if (options.Screenshot != null && !ScreenshotFolderReady(options.Screenshot, stderr, out _)) return ExitCodes.Screenshot;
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
                created = new WindowHost(options, boot, keeper, labels.GetAwaiter().GetResult(), sounds.GetAwaiter().GetResult(), stdout, stderr);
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
        while (!Raylib.WindowShouldClose() && !_overlays.QuitRequested && !ExitSignals.Requested)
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

    // Whole frames (update, draw, swap) without the frame cap, after a warm-up; the game clock still runs at 1/60 s.
    private int Benchmark()
    {
        Raylib.SetTargetFPS(0);
        var scene = _boot.Scene;
        BenchmarkScenes? heavy = null;
        const float step = 1f / 60f;
        int measured = _options.Frames ?? 600;
        var times = new double[measured];
        var updates = new double[measured];
        long allocStart = 0;
        long last = 0;
        for (int f = -BenchmarkWarmupFrames; f < measured; f++)
        {
            if (Raylib.WindowShouldClose()) return ExitCodes.Failure;
            if (f == -BenchmarkWarmupFrames + 2 && _options.Benchmark == BenchmarkScene.Heavy) _boot.Host.Driver = heavy = BenchmarkScenes.BuildHeavy(scene);
            long start = Stopwatch.GetTimestamp();
            // One tick per picture, so every frame measured does the same work.
            BeginFrame(step, gap: false);
            Tick(firstOfFrame: true);
            long updated = Stopwatch.GetTimestamp();
            Draw(f == measured - 1 ? _options.Screenshot : null, out _);
            long now = Stopwatch.GetTimestamp();
            if (f == 0) allocStart = GC.GetAllocatedBytesForCurrentThread();
            if (f >= 0)
            {
                times[f] = (now - last) * 1000.0 / Stopwatch.Frequency;
                updates[f] = (updated - start) * 1000.0 / Stopwatch.Frequency;
            }
            last = now;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        Array.Sort(times);
        Array.Sort(updates);
        double median = times[times.Length / 2];
        double p99 = times[Math.Min(times.Length - 1, (int)Math.Ceiling(times.Length * 0.99) - 1)];
        double max = times[^1];
        string name = _options.Benchmark == BenchmarkScene.Heavy ? "heavy" : "main";
        string quality = _world.Quality == RenderQuality.High ? "high" : "low";
        _stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scene={name} quality={quality} size={Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} median_ms={median:F2} p99_ms={p99:F2} max_ms={max:F2} update_median_ms={updates[updates.Length / 2]:F2} alloc_bytes_per_frame={allocated / measured} instances={_world.LastInstanceCount}"));
        return ExitCodes.Ok;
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

        if (Raylib.IsKeyPressed(KeyboardKey.F11) || _overlays.FullscreenToggleRequested)
        {
            _overlays.FullscreenToggleRequested = false;
            Raylib.ToggleBorderlessWindowed();
        }
        if (_overlays.QualityToggleRequested)
        {
            _overlays.QualityToggleRequested = false;
            _qualityProbe = null;
            SetQuality(_world.Quality == RenderQuality.High ? RenderQuality.Low : RenderQuality.High);
            _keeper.RememberQuality(_world.Quality);
        }
        _keeper.Update(dt);
        TrackVisibility(gap);
        _input.Poll();
    }

    // One tick of the game, the same step headless runs take: the first tick after a picture gets the input events
    // read since the last tick, later ones what is held.
    private void Tick(bool firstOfFrame)
    {
        _input.ApplyTo(_boot.Scene.Input, firstOfFrame);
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
        DrawScene(scene);
        _ui.Draw(scene);
        if (screenshot != null) screenshotFailed = !Capture(screenshot);
        if (_qualityProbe != null) Probe(start);
        Raylib.EndDrawing();
    }

    private void SetQuality(RenderQuality quality)
    {
        _world.Quality = quality;
        _overlays.HighQuality = quality == RenderQuality.High;
    }

    // The first start's measurement: the frames it times are drawn to the end before the swap.
    private void Probe(long start)
    {
        double ms = 0;
        if (_qualityProbe!.Timing)
        {
            Rlgl.DrawRenderBatchActive();
            Gl.Finish();
            ms = (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
        }
        if (_qualityProbe.Record(ms) is not { } chosen) return;
        _qualityProbe = null;
        _boot.Log.Write($"Drawing quality {(chosen == RenderQuality.High ? "high" : "low")}, from this machine's drawing speed");
        SetQuality(chosen);
        _keeper.RememberQuality(chosen);
    }

    // The world over a gradient of the camera's background; without a camera the gradient alone. Either covers every
    // pixel, so only depth needs clearing.
    private void DrawScene(Scene scene)
    {
        var bg = scene.MainCamera?.Background ?? new Engine.Color(0.08f, 0.09f, 0.12f);
        var top = UiRenderer.ToRaylib(new Engine.Color(bg.R * 1.5f + 0.03f, bg.G * 1.5f + 0.03f, bg.B * 1.5f + 0.05f));
        var bottom = UiRenderer.ToRaylib(new Engine.Color(bg.R * 0.6f, bg.G * 0.6f, bg.B * 0.6f));
        if (!Gl.ClearDepth()) Raylib.ClearBackground(bottom);
        if (!_world.Draw(scene, top, bottom))
            Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), top, bottom);
    }

    private bool Capture(string file)
    {
        if (!ScreenshotFolderReady(file, _stderr, out string path)) return false;
        Rlgl.DrawRenderBatchActive();
        var img = ReadFramebuffer();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (ok) _stdout.WriteLine($"screenshot={path}");
        else _stderr.WriteLine($"Stackfall: could not write the screenshot {path}");
        return ok;
    }

    // The framebuffer as it is: raylib's own screen capture multiplies the window by the display's scale, which on a
    // scaled display reads past the framebuffer's edge.
    private static unsafe Raylib_cs.Image ReadFramebuffer()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        return new Raylib_cs.Image
        {
            Data = Rlgl.ReadScreenPixels(w, h),
            Width = w,
            Height = h,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }

    // Makes the screenshot's folder; a file in its way (or no permission) gets the same message as a failed write.
    private static bool ScreenshotFolderReady(string file, TextWriter stderr, out string path)
    {
        path = Path.GetFullPath(file);
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (dir != null) Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            stderr.WriteLine($"Stackfall: could not write the screenshot {path} ({e.Message})");
            return false;
        }
    }

    // Minimised, or unfocused after having had focus: the game is told it is hidden (it pauses itself). A gap in the
    // loop counts as hidden for the frame after it: while minimised the loop may not run at all, and a stall or a drag
    // of the window is time the player was not playing either.
    private void TrackVisibility(bool gap)
    {
        // A bot or a benchmark scene plays on whether or not the window is looked at.
        if (_boot.Host.Driver != null) return;
        bool focused = Raylib.IsWindowFocused();
        if (focused) _everFocused = true;
        bool shown = !gap && !Raylib.IsWindowMinimized() && (focused || !_everFocused);
        if (shown == _shown) return;
        _shown = shown;
        _boot.Services.Social.ReportVisibility(shown);
    }

    public void Dispose()
    {
        _input.Dispose();
        _audio.Dispose();
        _world.Dispose();
        _text.Dispose();
    }
}
