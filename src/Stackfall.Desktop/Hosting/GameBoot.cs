using System.Numerics;
using Stackfall.Desktop.Cli;
using Stackfall.Engine;
using Stackfall.Engine.Services;
using Stackfall.Engine.Storage;
using Stackfall.Game;
using Stackfall.Game.Replays;

namespace Stackfall.Desktop.Hosting;

/// <summary>Exit codes of the program.</summary>
public static class ExitCodes
{
    public const int Ok = 0, Failure = 1, Usage = 2, BadCatalogue = 3, NoDisplay = 4, DataFolder = 5, Screenshot = 6;

    /// <summary>Another running copy of the game owns the data folder.</summary>
    public const int DataFolderInUse = 7;

    /// <summary>--verify: the replay was read but did not re-play as recorded (or is of another game version or catalogues).</summary>
    public const int NotVerified = 10;

    /// <summary>--verify, --replay: the file is no replay this build can read (damaged, cut short, another format, too large).</summary>
    public const int BadReplay = 11;
}

/// <summary>
/// A finished set-up: the game, or none and the exit code to end with (the reason is already on stderr, and in
/// <see cref="Refusal"/> when the window should show it too).
/// </summary>
public readonly record struct BootOutcome(GameBoot? Boot, int ExitCode)
{
    public string? Refusal { get; init; }
}

/// <summary>
/// What the command line adds around the game's one host: the data folder, the log file, the record file, the checked
/// catalogues and the starting level. Window and headless runs step the same <see cref="Host"/>.
/// </summary>
public sealed class GameBoot : IDisposable
{
    private StreamWriter? _logFile;
    private DataFolderLock? _folderLock;
    private Online.OnlineBoot? _online;

    private GameBoot(string dataDir, GameLog log, JsonFilePreferenceStore store, CatalogueSet catalogues, GameHost host)
    {
        DataDir = dataDir;
        Log = log;
        Store = store;
        Catalogues = catalogues;
        Host = host;
    }

    public string DataDir { get; }
    public GameLog Log { get; }
    public JsonFilePreferenceStore Store { get; }
    public CatalogueSet Catalogues { get; }
    public GameHost Host { get; }

    /// <summary>This session's replay, recorded from its first frame into the data folder's replays/.</summary>
    public SessionRecorder? Recorder { get; private set; }

    public ReplayFolder? Replays { get; private set; }
    public Scene Scene => Host.Scene;
    public ServiceSet Services => Host.Services;

    /// <summary>--autoplay: the bot playing this run (also the host's driver); null when a player (or a benchmark) plays.</summary>
    public AutoPlayer? Bot { get; private set; }

    // Who sets each frame's input instead of a player: the scripted taps, the bot, or the heavy benchmark scene once
    // the game has run its first two frames (it starts a level through the main screen).
    private void AttachDriver(HostOptions options)
    {
        // --career (headless only): the bot that wanders, takes videos and shops, on the run's own seed.
        var career = options.Career ? new CareerOptions(options.ResolveSeed()) { Shops = true } : null;
        // --taps (the window only, never with the bot): the named controls tapped at the given ticks.
        if (options.Taps != null) Host.Driver = new ScriptedTaps(Scene, options.Taps);
        if (options.Autoplay) Host.Driver = Bot = new AutoPlayer(Scene, options.Levels ?? 0, career);
        if (options.Benchmark == BenchmarkScene.Heavy) Host.Driver = BenchmarkScenes.HeavyAfter(Scene, frames: 2, Host.Driver);
    }

    /// <summary><see cref="Start"/> as one value, for a worker.</summary>
    public static BootOutcome Run(HostOptions options, TextWriter stderr, IWindowControl? window = null)
    {
        var boot = Start(options, stderr, out int exitCode, out string? refusal, window);
        return new BootOutcome(boot, exitCode) { Refusal = refusal };
    }

    /// <summary>Sets everything up; on a problem prints it on stderr and returns null with the exit code to use.</summary>
    public static GameBoot? Start(HostOptions options, TextWriter stderr, out int exitCode) => Start(options, stderr, out exitCode, out _);

    /// <summary>
    /// As above; <paramref name="refusal"/> is the reason when another copy holds the data folder. The desktop's whole
    /// composition: data folder, log, record store, checked catalogues, online side, the game's host (see
    /// <see cref="StackfallGame.CreateHost"/>) with <paramref name="window"/>, the replay recorder and the frame driver.
    /// </summary>
    public static GameBoot? Start(HostOptions options, TextWriter stderr, out int exitCode, out string? refusal, IWindowControl? window = null)
    {
        exitCode = ExitCodes.Ok;
        refusal = null;
        string dataDir;
        try
        {
            dataDir = DataDirectory.Resolve(options.DataDir);
        }
        catch (DataDirectoryException e)
        {
            stderr.WriteLine($"Stackfall: {e.Message}");
            exitCode = ExitCodes.DataFolder;
            return null;
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"Stackfall: cannot use the data folder {options.DataDir}: {e.Message}");
            exitCode = ExitCodes.DataFolder;
            return null;
        }

        // Before anything in the folder is touched (even the log, which a start moves aside): one copy per folder.
        DataFolderLock folderLock;
        string? lockNote;
        try
        {
            folderLock = DataFolderLock.Acquire(dataDir, out lockNote);
        }
        catch (DataFolderInUseException e)
        {
            stderr.WriteLine($"Stackfall: {e.Message}");
            refusal = e.Message;
            exitCode = ExitCodes.DataFolderInUse;
            return null;
        }
        catch (DataDirectoryException e)
        {
            stderr.WriteLine($"Stackfall: {e.Message}");
            exitCode = ExitCodes.DataFolder;
            return null;
        }

        var log = new GameLog();
        var logFile = OpenLogFile(dataDir, stderr, out string? logNote);
        bool verbose = options.Verbose;
        log.Sink = line =>
        {
            if (verbose) stderr.WriteLine(line);
            if (logFile == null) return;
            try
            {
                logFile.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk must not take the game down through its log.
                stderr.WriteLine($"Stackfall: cannot write the log any more ({e.Message}); going on without it");
                var broken = logFile;
                logFile = null;
                try { broken.Dispose(); }
                catch (IOException) { }
            }
        };
        // From here a fault of the game's own reaches the log with its whole story before it ends the run (exit 1).
        try
        {
            if (logNote != null) log.Write(logNote);
            if (lockNote != null) log.Write(lockNote);

            // The game says which keys it knows, so a record padded with others is cleaned once, not rewritten at every save.
            var store = JsonFilePreferenceStore.Open(Path.Combine(dataDir, "player.json"), log, PlayerRecordRules.Instance);
            if (RecordNotices.AfterOpen(store) is { } opened)
            {
                stderr.WriteLine("Stackfall: " + opened);
                log.Write(opened);
            }
            if (store.SaveProblem is { } already) stderr.WriteLine("Stackfall: " + RecordNotices.NotSaving(already));
            store.SaveFailed += p => stderr.WriteLine("Stackfall: " + RecordNotices.NotSaving(p));
            store.SaveRecovered += path => stderr.WriteLine("Stackfall: " + RecordNotices.SavingAgain(path));

            StartupTrace.Mark("record");
            CatalogueSet catalogues;
            try
            {
                catalogues = CatalogueSet.Load(StackfallGame.DefaultContentDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"Stackfall: {e.Message}");
                logFile?.Dispose();
                folderLock.Dispose();
                exitCode = ExitCodes.BadCatalogue;
                return null;
            }
            var problems = catalogues.Validate();
            if (problems.Count > 0)
            {
                stderr.WriteLine("Stackfall: the game's catalogues have problems, so it cannot start:");
                foreach (var p in problems) stderr.WriteLine("  " + p);
                logFile?.Dispose();
                folderLock.Dispose();
                exitCode = ExitCodes.BadCatalogue;
                return null;
            }

            StartupTrace.Mark("catalogues");
            var online = Online.OnlineBoot.Prepare(options, dataDir, log, stderr, AppVersion.Number);
            if (options.Level is int level)
            {
                store.SetInt(PlayerKeys.level, level);
                store.Save();
            }

            var host = StackfallGame.CreateHost(new GameHostOptions
            {
                Seed = options.ResolveSeed(),
                Store = online?.Wrap(store) ?? store,
                DataDir = dataDir,
                Log = log,
                ScreenSize = new Vector2(options.Width, options.Height),
                Platform = CurrentPlatform(),
                CreateServices = online == null ? null : online.CreateServices,
            }, catalogues, window);
            StartupTrace.Mark("scene");
            // From the first frame on, saves are written off the frame path.
            store.WriteInBackground(host.Scene.Dispatcher);
            var scores = LocalScores(host.Services);
            scores?.WriteInBackground();
            // Thread-safe: it only waits for the saves already handed to the writers.
            ExitSignals.LastResort = () =>
            {
                store.Flush(TimeSpan.FromSeconds(5));
                scores?.Flush(TimeSpan.FromSeconds(2));
            };
            var replays = new ReplayFolder(dataDir, log);
            var started = DateTime.UtcNow;
            var recorder = SessionRecorder.Attach(host, catalogues, replays.Prepare() ? replays.NewSessionPath(started) : null, log, started);
            // After the recorder: the online side sends this session's replay.
            online?.Attach(host, catalogues);
            var boot = new GameBoot(dataDir, log, store, catalogues, host) { _logFile = logFile, _folderLock = folderLock, Recorder = recorder, Replays = replays, _online = online };
            boot.AttachDriver(options);
            return boot;
        }
        catch (Exception e) when (Logged(log, e))
        {
            throw;
        }
    }

    // Writes an unexpected fault to the log and lets it go on up (an exception filter: nothing is caught).
    private static bool Logged(GameLog log, Exception e)
    {
        log.Write("Unexpected error while setting up: " + e);
        return false;
    }

    public static Platform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOS : Platform.Linux;

    /// <summary>Shows the record's notices through <paramref name="show"/> (text, seconds): how it was found, and every later save failure.</summary>
    public void ShowRecordNotices(Action<string, float> show)
    {
        string? opened = RecordNotices.AfterOpenOnScreen(Store);
        string? failing = Store.SaveProblem is { } p ? RecordNotices.NotSavingOnScreen(p) : null;
        // One notice at a time: both at once when the record was damaged and its folder will not take a new one.
        if (opened != null || failing != null)
            show(opened != null && failing != null ? opened + "\n" + failing : opened ?? failing!, 12f);
        // A save fails or recovers inside a frame; its notice shows from the next, as a replay records it.
        Store.SaveFailed += problem => Host.BetweenFrames(() => show(RecordNotices.NotSavingOnScreen(problem), 12f));
        Store.SaveRecovered += _ => Host.BetweenFrames(() => show("Progress is being saved again.", 4f));
    }

    /// <summary>The game's manager, once the layout has made it.</summary>
    public GameManager? FindGameManager() => StackfallGame.Match(Scene);

    /// <summary>The one-line summary a headless run ends with.</summary>
    public string Summary(long frames)
    {
        var m = FindGameManager()?.Summary;
        return $"frames={frames} level={m?.Level ?? -1} state={(m is { } s ? (int)s.State : -1)} score={m?.Score ?? 0} gems={Scene.Prefs.GetInt(PlayerKeys.gem)}";
    }

    // The session's end mark, and a copy of it when it set a new top level or top score.
    private void EndReplay()
    {
        if (Recorder == null) return;
        Recorder.Dispose();
        if (Replays != null && Recorder.FilePath != null && Recorder.SetPersonalBest(out bool level, out bool score))
            Replays.KeepBest(Recorder.Snapshot(), level, score);
    }

    // The previous run's log is kept beside the new one. Whatever stands there is moved, never followed: a link is
    // renamed itself, and the new log is created exclusively, which no link can redirect.
    private static StreamWriter? OpenLogFile(string dataDir, TextWriter stderr, out string? note)
    {
        string path = Path.Combine(dataDir, "stackfall.log");
        note = null;
        try
        {
            var kind = PlainFile.Inspect(path, long.MaxValue, out _);
            if (kind == PlainFileKind.Link) note = $"Log: {path} was a link ({PlainFile.Describe(kind, path, 0, 0)}); moved it to {path}.1 without following it";
            if (kind != PlainFileKind.Missing) File.Move(path, path + ".1", overwrite: true);
            return new StreamWriter(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"Stackfall: cannot write the log {path} ({e.Message}); going on without it");
            return null;
        }
    }

    /// <summary>
    /// After an unexpected error: the session's replay so far beside the log (crash-replay.sfr), for a bug report; its
    /// path, or null when there is none.
    /// </summary>
    public string? KeepCrashReplay()
    {
        string path = Path.Combine(DataDir, "crash-replay.sfr");
        return Recorder != null && Recorder.KeepCopy(path) ? path : null;
    }

    /// <summary>The log file's path.</summary>
    public string LogPath => Path.Combine(DataDir, "stackfall.log");

    // The scores file the game keeps itself, also under the online leaderboard that wraps it.
    private static LocalLeaderboardService? LocalScores(ServiceSet services) => services.Leaderboard switch
    {
        LocalLeaderboardService local => local,
        Online.OnlineLeaderboardService online => online.Local as LocalLeaderboardService,
        _ => null,
    };

    public void Dispose()
    {
        // Never throws: a save that still fails was reported when it began failing. Waits for the writer to finish.
        Store.Close();
        LocalScores(Services)?.Close();
        EndReplay();
        _online?.Finish();
        Host.Dispose();
        Log.Sink = null;
        _logFile?.Dispose();
        // Last: the folder is free only once everything in it is written.
        _folderLock?.Dispose();
    }
}
