using System.Collections.Concurrent;
using System.Net;
using Stackfall.Engine;
using Stackfall.Engine.Services;

namespace Stackfall.Desktop.Online;

/// <summary>
/// The leaderboard with a server behind it. The local boards go on as before (this wraps them); besides, every
/// session's replay so far is queued in the data folder and sent by a background task, oldest first, with growing
/// waits while the server cannot be reached (across restarts: the queue is on disk). Nothing here runs on the frame
/// path: the game hands over bytes, and the view the leaderboard screen draws comes back through the dispatcher.
/// </summary>
public sealed class OnlineLeaderboardService : ILeaderboardService, IOnlineBoards, IDisposable
{
    public const string TopLevelBoard = "top-level", TopScoreBoard = "top-score";
    private const int Above = 7, Below = 2;
    private static readonly TimeSpan FirstWait = TimeSpan.FromSeconds(1), LongestWait = TimeSpan.FromMinutes(5);

    private readonly ILeaderboardService _local;

    /// <summary>The local boards it wraps (the scores file of this data folder).</summary>
    public ILeaderboardService Local => _local;
    private readonly Dispatcher _dispatcher;
    private readonly GameLog _log;
    private readonly string _dataDir;
    private readonly OnlineSettings _settings;
    private readonly LeaderboardClient _client;
    private readonly UploadQueue _queue;
    private readonly ConcurrentQueue<(string Session, byte[] Replay)> _incoming = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private volatile bool _refresh = true;
    private volatile bool _draining;
    private volatile bool _unreachable;
    private string? _watching;
    private long _sentAt;
    private string? _lastSession;
    private string? _nameProblem;
    private string? _chosenName;
    private TimeSpan _wait = FirstWait;

    public OnlineLeaderboardService(ILeaderboardService local, Dispatcher dispatcher, GameLog log, string dataDir, OnlineSettings settings,
        string gameVersion, HttpMessageHandler? handler = null)
    {
        _local = local;
        _dispatcher = dispatcher;
        _log = log;
        _dataDir = dataDir;
        _settings = settings;
        var server = new Uri(settings.Server ?? throw new ArgumentException("no server address", nameof(settings)));
        _client = new LeaderboardClient(server, gameVersion, handler);
        _queue = new UploadQueue(dataDir);
        View = new OnlineBoardsView(OnlineStatus.Connecting, server.ToString(), settings.PlayerName, null, null, null, _queue.Count, null);
        _loop = Task.Run(Run);
    }

    // ---- the local boards, as before ----
    public void Authenticate(Action<bool> callback) => _local.Authenticate(callback);
    public bool IsSignedIn => _local.IsSignedIn;
    public void ReportScore(string boardId, long score) => _local.ReportScore(boardId, score);
    public IReadOnlyDictionary<string, long> Best => _local.Best;
    public IReadOnlyList<LeaderboardEntry> History => _local.History;
    public bool IsScreenShown => _local.IsScreenShown;
    public void HideScreen() => _local.HideScreen();

    public void ShowLeaderboard()
    {
        _local.ShowLeaderboard();
        Refresh();
    }

    // ---- the server ----
    public OnlineBoardsView View { get; private set; }
    public int ViewVersion { get; private set; }

    public void Refresh()
    {
        _refresh = true;
        _wait = FirstWait;
        _wake.Release();
    }

    /// <summary>Queues the replay of a session so far (any thread; the bytes are written and sent off the caller's thread).</summary>
    public void SubmitSession(string session, byte[] replay)
    {
        _incoming.Enqueue((session, replay));
        _wait = FirstWait;
        _wake.Release();
    }

    /// <summary>
    /// The player chose a name (the window's dialog, main thread): shown at once; the sender keeps it in online.json
    /// and sends it, as a name given with --player-name.
    /// </summary>
    public void ChangeName(string name)
    {
        _chosenName = PlayerNames.Check(name).Name ?? throw new ArgumentException($"'{name}' is not a name the boards take", nameof(name));
        View = View with { PlayerName = _chosenName, Problem = null };
        ViewVersion++;
        _wake.Release();
    }

    /// <summary>Whether everything handed over has been sent (tests, and the wait at quit).</summary>
    public bool Idle => _incoming.IsEmpty && _queue.Count == 0 && _watching == null;

    private async Task Run()
    {
        var ct = _stop.Token;
        while (!ct.IsCancellationRequested)
        {
            bool failed = false;
            try
            {
                Absorb();
                await Contact(ct);
                _wait = FirstWait;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException && !ct.IsCancellationRequested)
            {
                failed = true;
                Publish(OnlineStatus.Unreachable, $"cannot reach the server at {View.Server} ({Short(e)})");
                _log.Write($"Online: the server cannot be reached ({Short(e)}); trying again in {_wait.TotalSeconds:0} s");
            }
            catch (OperationCanceledException)
            {
                break;
            }
            catch (Exception e)
            {
                failed = true;
                _log.Write("Online: unexpected fault, trying again later: " + e);
            }
            if (ct.IsCancellationRequested) break;
            if (!_incoming.IsEmpty) continue;
            TimeSpan wait = failed ? _wait : _watching != null ? WatchWait() : !_draining && _queue.Count > 0 ? TimeSpan.FromSeconds(1) : TimeSpan.FromMinutes(1);
            if (failed) _wait = TimeSpan.FromTicks(Math.Min(LongestWait.Ticks, _wait.Ticks * 2));
            if (_draining && !failed && _queue.Count > 0) continue;
            try
            {
                await _wake.WaitAsync(wait, ct);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    // Handed-over replays go to disk first, so a server that is down loses nothing.
    private void Absorb()
    {
        if (Interlocked.Exchange(ref _chosenName, null) is { } chosen) KeepName(chosen);
        while (_incoming.TryPeek(out var item))
        {
            _queue.Add(item.Session, item.Replay);
            _incoming.TryDequeue(out _);
        }
    }

    private void KeepName(string name)
    {
        _settings.PlayerName = name;
        _settings.NameUnsent = true;
        _nameProblem = null;
        try
        {
            _settings.Save(_dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Online: cannot keep the name in {Path.Combine(_dataDir, OnlineSettings.FileName)} ({e.Message}); it is sent for this run only");
        }
        _log.Write($"Online: the name {name} was chosen in the game");
    }

    private async Task Contact(CancellationToken ct)
    {
        if (_settings.PlayerId == null || _settings.Secret == null)
        {
            var (id, secret, name) = await _client.Register(_settings.PlayerName, ct);
            _settings.PlayerId = id;
            _settings.Secret = secret;
            if (_settings.PlayerName != null && _settings.PlayerName != name) _nameProblem = $"the server did not take the name '{_settings.PlayerName}'";
            _settings.NameUnsent = false;
            _settings.SaveSecret(_dataDir);
            _settings.Save(_dataDir);
            _log.Write($"Online: joined {View.Server} as player {id} ({name})");
        }
        string pid = _settings.PlayerId, psecret = _settings.Secret!;
        if (_settings.NameUnsent && _settings.PlayerName != null)
        {
            _nameProblem = await _client.SetName(pid, psecret, _settings.PlayerName, ct);
            if (_nameProblem != null) _log.Write($"Online: the name was not taken: {_nameProblem}");
            _settings.NameUnsent = false;
            _settings.Save(_dataDir);
            _refresh = true;
        }

        while (_queue.Oldest() is { } next)
        {
            Absorb();
            var answer = await _client.Upload(pid, psecret, next.Replay, ct);
            if (answer.Accepted)
            {
                _queue.Remove(next.Path);
                _watching = answer.SessionId;
                _sentAt = System.Diagnostics.Stopwatch.GetTimestamp();
                _lastSession = "waiting";
                _log.Write($"Online: sent {next.Replay.Length} bytes, session {answer.SessionId} waits for verification");
            }
            else if (answer.RefusedForGood)
            {
                _queue.Remove(next.Path);
                _lastSession = "rejected: " + answer.Problem;
                _log.Write($"Online: the server refused an upload: {answer.Problem}");
            }
            else if (answer.Status == HttpStatusCode.Unauthorized)
            {
                // The server no longer knows this player (a new database): join again, keep the queue.
                _log.Write("Online: the server does not know this player any more; joining again");
                _settings.PlayerId = _settings.Secret = null;
                _settings.SaveSecret(_dataDir);
                throw new HttpRequestException("the player is unknown to the server");
            }
            else
            {
                if (answer.RetryAfter is { } after) _wait = after > LongestWait ? LongestWait : after;
                throw new HttpRequestException(answer.Problem ?? $"upload answered {(int)answer.Status}");
            }
            Publish(OnlineStatus.Online, null);
        }

        // While the last upload waits, one small request a second; the boards once it is settled.
        if (_watching != null && await _client.Session(_watching, ct) == "waiting" && !_refresh) return;
        if (_watching != null || _refresh)
        {
            // Taken before asking: a refresh asked for while the answers are on their way (the screen opened again)
            // asks once more, rather than being cleared by the answers to the one before it.
            _refresh = false;
            OnlineBoard level, score;
            string? name, last;
            try
            {
                var me = await _client.Player(pid, ct);
                if (me == null) throw new HttpRequestException("the player is unknown to the server");
                (name, last) = me.Value;
                if (last != null) _lastSession = last;
                level = await _client.Around(TopLevelBoard, pid, Above, Below, ct);
                score = await _client.Around(TopScoreBoard, pid, Above, Below, ct);
            }
            catch
            {
                _refresh = true;
                throw;
            }
            if (_watching != null && last != "waiting")
            {
                _log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"Online: session {_watching} {last}; ranks #{level.Rank?.ToString() ?? "-"} (level), #{score.Rank?.ToString() ?? "-"} (score), {System.Diagnostics.Stopwatch.GetElapsedTime(_sentAt).TotalSeconds:0.00} s after it was sent"));
                _watching = null;
            }
            Publish(OnlineStatus.Online, _nameProblem, name, level, score);
        }
    }

    private void Publish(OnlineStatus status, string? problem, string? name = null, OnlineBoard? level = null, OnlineBoard? score = null)
    {
        _unreachable = status == OnlineStatus.Unreachable;
        var old = View;
        var view = new OnlineBoardsView(status, old.Server, name ?? old.PlayerName, level ?? old.TopLevel, score ?? old.TopScore,
            _lastSession, _queue.Count + _incoming.Count, problem);
        _dispatcher.Post(() =>
        {
            View = view;
            ViewVersion++;
        });
    }

    // Most sessions are verified within a second or two: asked often at first, then once a second.
    private TimeSpan WatchWait() =>
        System.Diagnostics.Stopwatch.GetElapsedTime(_sentAt) < TimeSpan.FromSeconds(5) ? TimeSpan.FromMilliseconds(200) : TimeSpan.FromSeconds(1);

    private static string Short(Exception e) => e is TaskCanceledException ? "no answer in time" : e.Message;

    /// <summary>Stops the sender; what is queued waits on disk for the next start, after up to <paramref name="grace"/> of sending.</summary>
    public void Stop(TimeSpan grace)
    {
        _draining = true;
        _wake.Release();
        var until = DateTime.UtcNow + grace;
        while (DateTime.UtcNow < until && !(_incoming.IsEmpty && _queue.Count == 0) && !_unreachable) Thread.Sleep(50);
        // Whatever was handed over but not yet written goes to disk now.
        _stop.Cancel();
        try { _loop.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        try { Absorb(); }
        catch (IOException e) { _log.Write("Online: could not keep the last upload: " + e.Message); }
    }

    public void Dispose()
    {
        if (!_stop.IsCancellationRequested) Stop(TimeSpan.Zero);
        _client.Dispose();
    }
}
