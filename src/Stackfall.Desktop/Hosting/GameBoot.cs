using System.Numerics;
using Stackfall.Desktop.Cli;
using Stackfall.Engine;
using Stackfall.Engine.Services;
using Stackfall.Engine.Storage;
using Stackfall.Game;

namespace Stackfall.Desktop.Hosting;

/// <summary>Exit codes of the program.</summary>
public static class ExitCodes
{
    public const int Ok = 0, Failure = 1, Usage = 2, BadCatalogue = 3, NoDisplay = 4;
}

/// <summary>A finished set-up: the game, or none and the exit code to end with (the reason is already on stderr).</summary>
public readonly record struct BootOutcome(GameBoot? Boot, int ExitCode);

/// <summary>The game set up for a run: data folder, record, services, catalogues and the loaded scene.</summary>
public sealed class GameBoot : IDisposable
{
    private StreamWriter? _logFile;

    private GameBoot(string dataDir, GameLog log, JsonFilePreferenceStore store, ServiceSet services, CatalogueSet catalogues, Scene scene)
    {
        DataDir = dataDir;
        Log = log;
        Store = store;
        Services = services;
        Catalogues = catalogues;
        Scene = scene;
    }

    public string DataDir { get; }
    public GameLog Log { get; }
    public JsonFilePreferenceStore Store { get; }
    public ServiceSet Services { get; }
    public CatalogueSet Catalogues { get; }
    public Scene Scene { get; }

    /// <summary><see cref="Start"/> as one value, for a worker.</summary>
    public static BootOutcome Run(HostOptions options, TextWriter stderr)
    {
        var boot = Start(options, stderr, out int exitCode);
        return new BootOutcome(boot, exitCode);
    }

    /// <summary>Sets everything up; on a problem prints it on stderr and returns null with the exit code to use.</summary>
    public static GameBoot? Start(HostOptions options, TextWriter stderr, out int exitCode)
    {
        exitCode = ExitCodes.Ok;
        string dataDir;
        try
        {
            dataDir = DataDirectory.Resolve(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"Stackfall: cannot use the data folder '{options.DataDir}': {e.Message}");
            exitCode = ExitCodes.Failure;
            return null;
        }

        var log = new GameLog();
        var logFile = OpenLogFile(dataDir, stderr);
        bool verbose = options.Verbose;
        log.Sink = line =>
        {
            logFile?.WriteLine(line);
            if (verbose) stderr.WriteLine(line);
        };

        var store = JsonFilePreferenceStore.Open(Path.Combine(dataDir, "player.json"), log);
        if (store.QuarantinedPath != null)
        {
            string msg = $"Stackfall: your saved record {store.Path} could not be read; it was kept as {store.QuarantinedPath} and a fresh record was started.";
            stderr.WriteLine(msg);
            log.Write(msg);
        }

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
            exitCode = ExitCodes.BadCatalogue;
            return null;
        }
        var problems = catalogues.Validate();
        if (problems.Count > 0)
        {
            stderr.WriteLine("Stackfall: the game's catalogues have problems, so it cannot start:");
            foreach (var p in problems) stderr.WriteLine("  " + p);
            logFile?.Dispose();
            exitCode = ExitCodes.BadCatalogue;
            return null;
        }

        StartupTrace.Mark("catalogues");
        if (options.Level is int level)
        {
            store.SetInt("level", level);
            store.Save();
        }

        var scene = new Scene(options.ResolveSeed(), log, store)
        {
            ScreenSize = new Vector2(options.Width, options.Height),
        };
        scene.Input.Platform = CurrentPlatform();
        var services = ServiceSet.CreateLocal(scene.Dispatcher, log, dataDir);
        scene.Set(services);
        StackfallGame.Setup(scene, catalogues);
        scene.Load(StackfallGame.Layout);
        StartupTrace.Mark("scene");
        return new GameBoot(dataDir, log, store, services, catalogues, scene) { _logFile = logFile };
    }

    public static Platform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOS : Platform.Linux;

    /// <summary>The game's manager, once the layout has made it.</summary>
    public GameManager? FindGameManager() => Scene.Find("GameManager")?.GetComponent<GameManager>();

    /// <summary>The one-line summary a headless run ends with.</summary>
    public string Summary(long frames)
    {
        var gm = FindGameManager();
        return $"frames={frames} level={gm?.level_id ?? -1} state={gm?.state ?? -1} score={gm?.score ?? 0} gems={Scene.Prefs.GetInt("gem")}";
    }

    // The previous run's log is kept beside the new one.
    private static StreamWriter? OpenLogFile(string dataDir, TextWriter stderr)
    {
        string path = Path.Combine(dataDir, "stackfall.log");
        try
        {
            if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
            return new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"Stackfall: cannot write the log {path} ({e.Message}); going on without it");
            return null;
        }
    }

    public void Dispose()
    {
        try
        {
            Scene.Prefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Preferences: final save failed ({e.Message})");
        }
        Scene.Dispose();
        Log.Sink = null;
        _logFile?.Dispose();
    }
}
