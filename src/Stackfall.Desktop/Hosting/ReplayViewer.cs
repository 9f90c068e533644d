using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Stackfall.Desktop.Audio;
using Stackfall.Desktop.Cli;
using Stackfall.Desktop.Rendering;
using Stackfall.Engine;
using Stackfall.Game;
using Stackfall.Game.Replays;
using RColor = Raylib_cs.Color;

namespace Stackfall.Desktop.Hosting;

/// <summary>
/// --replay: a recorded session played again in a window. The game runs at the recorded screen size (its layout and
/// every hit test depend on it) into an off-screen picture scaled to the viewer's window; its record lives in memory
/// only. Space pauses, Up/Down or +/- change the speed, Right steps one frame while paused, N skips to the next
/// level's start, Esc leaves.
/// </summary>
public sealed class ReplayViewer : IDisposable
{
    private static readonly int[] Speeds = [1, 2, 4, 8];
    private const int BarHeight = 34;
    // A skip to the next level runs headless at most this many frames per drawn frame, so the window stays alive.
    private const int SkipFramesPerDraw = 2400;

    private readonly ReplayPlayback _play;
    private readonly TextRenderer _text;
    private readonly Animations _anims = new();
    private readonly WorldRenderer _world;
    private readonly UiRenderer _ui;
    private readonly AudioPlayer _audio;
    private RenderTexture2D _picture;
    private Vector2 _pictureSize;
    private int _speed;
    private bool _paused, _skipping, _skipSawEnd;
    private int _skipFromLoad;
    private double _owed;

    private ReplayViewer(ReplayPlayback play, LabelAtlas labels, GameLog log)
    {
        _play = play;
        _text = new TextRenderer(FontDir);
        _world = new WorldRenderer(labels, _anims);
        _ui = new UiRenderer(_text, _anims);
        _audio = new AudioPlayer(log, play.Host.Scene.Audio.ClipLength);
        _audio.Prepare(AudioPlayer.Synthesise(StackfallGame.SoundLengths));
    }

    private static string FontDir => Path.Combine(StackfallGame.DefaultContentDir, "fonts");

    public static int Run(HostOptions options, TextWriter stdout, TextWriter stderr)
    {
        var replay = ReplayCommands.Open(options.Replay!, stderr);
        if (replay == null) return ExitCodes.BadReplay;
        string path = Path.GetFullPath(options.Replay!);
        var h = replay.Header;
        if (ReplayCommands.LoadCatalogues(stderr) is not { } catalogues) return ExitCodes.BadCatalogue;
        // Another build or other content would play another game: say so rather than show something that never happened.
        if (h.GameVersion != ReplayHeader.CurrentGameVersion)
        {
            stderr.WriteLine($"Stackfall: the replay {path} was recorded by game version {h.GameVersion}; this is {ReplayHeader.CurrentGameVersion}, which cannot play it");
            return ExitCodes.BadReplay;
        }
        if (!h.CatalogueDigest.AsSpan().SequenceEqual(ReplayHeader.DigestOf(catalogues)))
        {
            stderr.WriteLine($"Stackfall: the replay {path} was recorded with other catalogues than this game's; it cannot be played");
            return ExitCodes.BadReplay;
        }

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow((int)h.Screen.X, (int)h.Screen.Y + BarHeight, $"Stackfall {AppVersion.Number} - replay {Path.GetFileName(path)}");
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine("Stackfall: the window could not be created (no OpenGL 3.3 available?)");
            return ExitCodes.NoDisplay;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            FitToMonitor(h.Screen);
            var labels = LabelAtlas.Build(Path.Combine(FontDir, "DejaVuSans-Bold.ttf"), WorldRenderer.LabelOutline);
            var log = new GameLog();
            using var play = new ReplayPlayback(replay, catalogues, log);
            using var viewer = new ReplayViewer(play, labels, log);
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            viewer.Loop();
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replay={path} watched_ticks={play.Position} of {replay.Ticks.Count}"));
            return ExitCodes.Ok;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    // A recording from a larger screen than this one is shown smaller, whole.
    private static void FitToMonitor(Vector2 screen)
    {
        int monitor = Raylib.GetCurrentMonitor();
        float mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        float scale = MathF.Min(1f, MathF.Min(mw * 0.9f / screen.X, (mh * 0.9f - BarHeight) / screen.Y));
        if (scale >= 1f) return;
        Raylib.SetWindowSize((int)(screen.X * scale), (int)(screen.Y * scale) + BarHeight);
    }

    private void Loop()
    {
        Raylib.SetTargetFPS(60);
        while (!Raylib.WindowShouldClose())
        {
            if (!Controls()) break;
            Advance(Raylib.GetFrameTime());
            Draw();
        }
    }

    // Every key pressed this frame, from raylib's queue: two quick presses in one frame are two. False on Esc.
    private bool Controls()
    {
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            switch ((KeyboardKey)k)
            {
                case KeyboardKey.Escape:
                    return false;
                case KeyboardKey.Space:
                    _paused = !_paused;
                    break;
                case KeyboardKey.Up or KeyboardKey.Equal or KeyboardKey.KpAdd:
                    _speed = Math.Min(Speeds.Length - 1, _speed + 1);
                    break;
                case KeyboardKey.Down or KeyboardKey.Minus or KeyboardKey.KpSubtract:
                    _speed = Math.Max(0, _speed - 1);
                    break;
                case KeyboardKey.Right when _paused:
                    StepOne();
                    break;
                case KeyboardKey.N when !_play.AtEnd:
                    BeginSkip();
                    break;
            }
        }
        // Held, Right keeps stepping at the keyboard's repeat.
        if (_paused && Raylib.IsKeyPressedRepeat(KeyboardKey.Right)) StepOne();
        return true;
    }

    private void BeginSkip()
    {
        _skipping = true;
        _skipFromLoad = _play.Host.Scene.LoadCount;
        var state = StackfallGame.Match(_play.Host.Scene)?.Summary.State;
        _skipSawEnd = state is MatchState.Won or MatchState.Lost;
    }

    private void StepOne()
    {
        if (_play.AtEnd) return;
        // The game's sounds at the recorded pace only: faster, they would be noise.
        _play.Host.AudioOut = _speed == 0 && !_paused ? _audio.Apply : null;
        _play.Step();
        _anims.Advance(_play.Host.Scene.Time.DeltaTime);
    }

    // Frames owed to real time at the chosen speed; a long stall is not caught up.
    private void Advance(float realSeconds)
    {
        if (_skipping)
        {
            // Past this level's end to the next start: a new board (the scene loads again) or play resuming.
            _play.Host.AudioOut = null;
            for (int i = 0; i < SkipFramesPerDraw && !_play.AtEnd && _skipping; i++)
            {
                if (_play.Step() != null) _skipSawEnd = true;
                if (!_skipSawEnd) continue;
                var scene = _play.Host.Scene;
                if (scene.LoadCount != _skipFromLoad || StackfallGame.Match(scene)?.Summary.State == MatchState.Playing)
                    _skipping = false;
            }
            if (_play.AtEnd) _skipping = false;
            _owed = 0;
            return;
        }
        if (_paused || _play.AtEnd) return;
        _owed = Math.Min(_owed + realSeconds * Speeds[_speed] / _play.Replay.Header.FrameTime, Speeds[_speed] * 4);
        while (_owed >= 1 && !_play.AtEnd)
        {
            _owed -= 1;
            StepOne();
        }
    }

    private void Draw()
    {
        var scene = _play.Host.Scene;
        var size = scene.ScreenSize;
        if (size != _pictureSize)
        {
            if (_pictureSize != Vector2.Zero) Raylib.UnloadRenderTexture(_picture);
            _picture = Raylib.LoadRenderTexture((int)size.X, (int)size.Y);
            _pictureSize = size;
        }
        Raylib.BeginTextureMode(_picture);
        _world.DrawOverBackground(scene, (int)scene.ScreenSize.X, (int)scene.ScreenSize.Y);
        _ui.Draw(scene);
        Raylib.EndTextureMode();

        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight() - BarHeight;
        float scale = MathF.Min(w / size.X, h / size.Y);
        var dest = new Rectangle((w - size.X * scale) / 2f, (h - size.Y * scale) / 2f, size.X * scale, size.Y * scale);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(12, 13, 18, 255));
        // Render textures are stored upside down.
        Raylib.DrawTexturePro(_picture.Texture, new Rectangle(0, 0, size.X, -size.Y), dest, Vector2.Zero, 0f, RColor.White);
        DrawBar(w, h);
        Raylib.EndDrawing();
    }

    // Position, speed and state in one line under the picture.
    private void DrawBar(int w, int top)
    {
        long at = _play.Position, total = _play.Replay.Ticks.Count;
        float fps = 1f / _play.Replay.Header.FrameTime;
        Raylib.DrawRectangle(0, top, w, BarHeight, new RColor(20, 22, 30, 255));
        float done = total > 0 ? (float)at / total : 1f;
        Raylib.DrawRectangle(0, top, (int)(w * done), 4, new RColor(80, 200, 120, 255));
        var m = StackfallGame.Match(_play.Host.Scene)?.Summary;
        string state = _play.AtEnd ? "end" : _skipping ? "skipping" : _paused ? "paused" : "playing";
        string text = string.Create(CultureInfo.InvariantCulture,
            $"{state}  {Speeds[_speed]}x  {Clock(at / fps)} / {Clock(total / fps)}  level {m?.Level ?? 0}  score {m?.Score ?? 0}   Space Up/Down Right N Esc");
        Raylib.DrawText(text, 8, top + 11, 14, new RColor(220, 222, 230, 255));
    }

    private static string Clock(double seconds) =>
        TimeSpan.FromSeconds(seconds).ToString(seconds >= 3600 ? @"h\:mm\:ss" : @"m\:ss", CultureInfo.InvariantCulture);

    public void Dispose()
    {
        _audio.Dispose();
        if (_pictureSize != Vector2.Zero) Raylib.UnloadRenderTexture(_picture);
        _world.Dispose();
        _text.Dispose();
    }
}
