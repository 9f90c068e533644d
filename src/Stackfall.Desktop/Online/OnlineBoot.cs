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

    /// <summary>Before the first frame: records the session (or uses the recorder already there) and sends it after each level end.</summary>
    public void Attach(GameHost host, CatalogueSet catalogues)
    {
        if (host.Observer is SessionRecorder existing) _recorder = existing;
        else
        {
            _recorder = SessionRecorder.Attach(host, catalogues, null, _log, DateTime.UtcNow);
            _ownRecorder = true;
        }
        var h = _recorder.Header;
        _session = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{h.StartedUtc.Ticks:x}{(uint)h.Seed:x}");
        var recorder = _recorder;
        recorder.LevelEnded += _ => Service?.SubmitSession(_session, recorder.Snapshot());
    }

    /// <summary>At quit: the whole session goes to the queue (every session counts for the chain of records), then a short wait to send it.</summary>
    public void Finish()
    {
        if (Service == null) return;
        try
        {
            if (_recorder != null)
            {
                if (_ownRecorder) _recorder.Dispose();
                if (_recorder.Ticks > 0) Service.SubmitSession(_session, _recorder.Snapshot());
            }
        }
        finally
        {
            Service.Stop(QuitGrace);
            Service.Dispose();
        }
    }
}
