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

/// <summary>
/// What the command line adds around the game's one host: the data folder, the log file, the record file, the checked
/// catalogues and the starting level. Window and headless runs step the same <see cref="Host"/>.
/// </summary>
public sealed class GameBoot : IDisposable
{
    private StreamWriter? _logFile;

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
    public Scene Scene => Host.Scene;
    public ServiceSet Services => Host.Services;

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

        if (options.Level is int level)
        {
            store.SetInt(PlayerKeys.level, level);
            store.Save();
        }

        var host = StackfallGame.CreateHost(new GameHostOptions
        {
            Seed = options.ResolveSeed(),
            Store = store,
            DataDir = dataDir,
            Log = log,
            ScreenSize = new Vector2(options.Width, options.Height),
            Platform = CurrentPlatform(),
        }, catalogues);
        return new GameBoot(dataDir, log, store, catalogues, host) { _logFile = logFile };
    }

    public static Platform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOS : Platform.Linux;

    /// <summary>The game's manager, once the layout has made it.</summary>
    public GameManager? FindGameManager() => Scene.Find("GameManager")?.GetComponent<GameManager>();

    /// <summary>The one-line summary a headless run ends with.</summary>
    public string Summary(long frames)
    {
        var m = FindGameManager()?.Summary;
        return $"frames={frames} level={m?.Level ?? -1} state={(m is { } s ? (int)s.State : -1)} score={m?.Score ?? 0} gems={Scene.Prefs.GetInt(PlayerKeys.gem)}";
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
        Host.Dispose();
        Log.Sink = null;
        _logFile?.Dispose();
    }
}
