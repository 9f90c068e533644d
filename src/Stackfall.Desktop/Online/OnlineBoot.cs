using Stackfall.Desktop.Cli;
using Stackfall.Engine;
using Stackfall.Engine.Services;
using Stackfall.Game;
using Stackfall.Game.Replays;

namespace Stackfall.Desktop.Online;

/// <summary>
/// The game's side of the leaderboard server, when one is set (--server, kept in online.json): the leaderboard
/// service that sends, and the session's replay handed to it after every level end and at quit. With no server set
/// there is none of this, and the game keeps its local boards only.
/// </summary>
public sealed class OnlineBoot
{
    /// <summary>How long the quit waits for the last upload to go out before leaving it queued for the next start.</summary>
    public static readonly TimeSpan QuitGrace = TimeSpan.FromSeconds(4);

    private readonly OnlineSettings _settings;
    private readonly string _dataDir;
    private readonly GameLog _log;
    private readonly string _version;
    private SessionRecorder? _recorder;
    private bool _ownRecorder;
    private string _session = "session";

    private OnlineBoot(OnlineSettings settings, string dataDir, GameLog log, string version)
    {
        _settings = settings;
        _dataDir = dataDir;
        _log = log;
        _version = version;
    }

    public OnlineLeaderboardService? Service { get; private set; }

    private ReplayFirstStore? _store;

    /// <summary>The record as the game should see it: saved only once the replay has caught up.</summary>
    public Engine.Storage.IPreferenceStore Wrap(Engine.Storage.JsonFilePreferenceStore store) => _store = new ReplayFirstStore(store, store.Flush);

    /// <summary>Takes --server and --player-name into online.json; null when no server is set.</summary>
    public static OnlineBoot? Prepare(HostOptions options, string dataDir, GameLog log, TextWriter stderr, string version)
    {
        var settings = OnlineSettings.Load(dataDir, log);
        bool changed = false;
        if (options.Server == "off" && settings.Server != null)
        {
            settings.Server = null;
            changed = true;
        }
        else if (options.Server is { } server && server != "off" && server != settings.Server)
        {
            settings.Server = server;
            changed = true;
        }
        if (options.PlayerName is { } raw && PlayerNames.Check(raw).Name is { } name && name != settings.PlayerName)
        {
            settings.PlayerName = name;
            settings.NameUnsent = true;
            changed = true;
        }
        if (changed)
        {
            try
            {
                settings.Save(dataDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"Stackfall: cannot keep the server settings in {Path.Combine(dataDir, OnlineSettings.FileName)} ({e.Message}); they hold for this run only");
            }
        }
        if (settings.Server == null) return null;
        log.Write($"Online: ranking on {settings.Server}");
        return new OnlineBoot(settings, dataDir, log, version);
    }

    /// <summary>The local services, with the leaderboard that also sends to the server.</summary>
    public ServiceSet CreateServices(Dispatcher dispatcher)
    {
        var local = ServiceSet.CreateLocal(dispatcher, _log, _dataDir);
        Service = new OnlineLeaderboardService(local.Leaderboard, dispatcher, _log, _dataDir, _settings, _version);
        return new ServiceSet(local.Video, Service, local.Analytics, local.Social, local.RatePrompt, local.Haptics);
    }

    /// <summary>
    /// Before the first frame: sends what is left of a session that ended without its quit (a crash, a kill), then
    /// records this one (or uses the recorder already there) and sends it after each level end.
    /// </summary>
    public void Attach(GameHost host, CatalogueSet catalogues)
    {
        string uploads = Path.Combine(_dataDir, UploadQueue.FolderName);
        Directory.CreateDirectory(uploads);
        _marker = Path.Combine(uploads, UnsentMarker);
        RecoverUnsent(uploads);
        if (host.Observer is SessionRecorder existing) _recorder = existing;
        else
        {
            // Written as it goes (the recorder's own background writer), so a crash leaves all but its last second.
            var started = DateTime.UtcNow;
            string file = Path.Combine(uploads, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"session-{started.Ticks:x}{RecordingExtension}"));
            _recorder = SessionRecorder.Attach(host, catalogues, file, _log, started);
            _ownRecorder = true;
        }
        _session = SessionKey(_recorder.Header);
        if (_recorder.FilePath is { } path)
        {
            try { File.WriteAllText(_marker, path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Write($"Online: cannot mark the session as unsent ({e.Message})"); }
        }
        var recorder = _recorder;
        recorder.LevelEnded += _ => Service?.SubmitSession(_session, recorder.Snapshot());
        // Waits for the writer to put the frames so far on disk (a small chunk); the copy it returns is dropped.
        if (_store != null && recorder.FilePath != null) _store.BeforeSave = () => recorder.Snapshot();
    }

    private const string UnsentMarker = "unsent-session.txt", RecordingExtension = ".recording";
    private string? _marker;

    private static string SessionKey(ReplayHeader h) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{h.StartedUtc.Ticks:x}{(uint)h.Seed:x}");

    // Every session changes the record, so the server's chain of records needs every one, also one that never quit.
    private void RecoverUnsent(string uploads)
    {
        if (Service == null || !File.Exists(_marker!)) return;
        try
        {
            string path = File.ReadAllText(_marker!).Trim();
            if (File.Exists(path))
            {
                var replay = Replay.Read(path, allowCutShort: true);
                Service.SubmitSession(SessionKey(replay.Header), replay.ToBytes());
                _log.Write($"Online: the last session ended without quitting; its replay ({replay.Ticks.Count} ticks) is sent now");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFormatException)
        {
            _log.Write($"Online: the last session's replay cannot be sent ({e.Message})");
        }
        foreach (var old in Directory.EnumerateFiles(uploads, "*" + RecordingExtension)) TryDelete(old);
        TryDelete(_marker!);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>At quit: the whole session goes to the queue (every session counts for the chain of records), then a short wait to send it.</summary>
    public void Finish()
    {
        if (Service == null) return;
        try
        {
            if (_recorder != null)
            {
                if (_store != null) _store.BeforeSave = null;
                if (_ownRecorder) _recorder.Dispose();
                if (_recorder.Ticks > 0) Service.SubmitSession(_session, _recorder.Snapshot());
                if (_marker != null) TryDelete(_marker);
                if (_ownRecorder && _recorder.FilePath is { } file) TryDelete(file);
            }
        }
        finally
        {
            Service.Stop(QuitGrace);
            Service.Dispose();
        }
    }
}
