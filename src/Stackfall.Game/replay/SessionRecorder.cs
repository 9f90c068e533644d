using System.Buffers;
using Stackfall.Engine;
using Stackfall.Engine.Services;

namespace Stackfall.Game.Replays;

/// <summary>
/// Records a session as the scene sees it, at the one place every host steps (<see cref="GameHost.Step(float)"/>): each
/// frame's input goes into a buffer on the frame path; about once a second (and at each level's end) the buffer is handed
/// to a background writer that compresses it and appends it to the file, so a crash loses at most the last second.
/// </summary>
public sealed class SessionRecorder : IStepObserver, IDisposable
{
    private readonly GameHost _host;
    private readonly ReplayHeader _header;
    private readonly GameLog? _log;
    private readonly LevelEndWatch _watch;
    private readonly ByteWriter _chunk = new(8192);
    private readonly List<LevelEndResult> _levelEnds = new();
    private TickCodec _codec;
    private TickInput _tick;
    private int _chunkFirst, _chunkCount;
    private bool _stopped, _disposed;

    // What only the host can change between frames, as the last frame left it.
    private bool _rateShown, _videoShowing, _videoAutoClose, _paused;
    private int _rateStars;
    private string? _notice;

    private readonly ReplayWriter _writer;
    private readonly Overlays? _overlays;

    private SessionRecorder(GameHost host, ReplayHeader header, string? file, GameLog? log)
    {
        _host = host;
        _header = header;
        _log = log;
        _overlays = host.Scene.TryGet<Overlays>();
        _watch = new LevelEndWatch(host.Scene);
        _watch.Check(0, out _);
        TakeBaseline();
        var w = new ByteWriter();
        header.WriteTo(w);
        _writer = new ReplayWriter(file, log);
        _writer.Enqueue(ChunkKind.Header, w.Written);
        host.Observer = this;
    }

    /// <summary>
    /// Starts recording a host that has not stepped yet; <paramref name="file"/> is where the replay goes (null: in memory
    /// only, for <see cref="Snapshot"/>). The record at the start is the host's, as it was before the game first loaded.
    /// </summary>
    public static SessionRecorder Attach(GameHost host, CatalogueSet catalogues, string? file = null, GameLog? log = null, DateTime? startedUtc = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(catalogues);
        if (host.Frames != 0) throw new InvalidOperationException("a session is recorded from its first frame");
        var video = host.Services.Video as LocalRewardedVideoService;
        var header = new ReplayHeader
        {
            GameVersion = ReplayHeader.CurrentGameVersion,
            CatalogueDigest = ReplayHeader.DigestOf(catalogues),
            Seed = host.Options.Seed,
            Platform = host.Scene.Input.Platform,
            FrameTime = host.FrameTime,
            Screen = host.Scene.ScreenSize,
            StartRecord = host.StartRecord ?? throw new InvalidOperationException("the host's record cannot list its keys"),
            RatedStars = (host.Services.RatePrompt as LocalRatePrompt)?.Stars ?? 0,
            VideoLoadDelay = video?.LoadDelay ?? 1f,
            VideoDuration = video?.Duration ?? 5f,
            VideoAutoClose = video?.AutoCloseAfterReward ?? false,
            StartedUtc = startedUtc ?? default,
        };
        return new SessionRecorder(host, header, file, log);
    }

    public ReplayHeader Header => _header;

    /// <summary>The file being written, or null.</summary>
    public string? FilePath => _writer.Path;

    /// <summary>Frames recorded so far.</summary>
    public long Ticks { get; private set; }

    /// <summary>Every level end so far.</summary>
    public IReadOnlyList<LevelEndResult> LevelEnds => _levelEnds;

    /// <summary>Raised after the frame at which a level ended, once its mark is on its way to the file.</summary>
    public event Action<LevelEndResult>? LevelEnded;

    /// <summary>Whether this session raised the record's top level or top score above the start's.</summary>
    public bool SetPersonalBest(out bool level, out bool score)
    {
        var prefs = _host.Scene.Prefs;
        level = prefs.GetInt(PlayerKeys.top_level) > StartValue(PlayerKeys.top_level);
        score = prefs.GetInt(PlayerKeys.top_score) > StartValue(PlayerKeys.top_score);
        return level || score;
    }

    private int StartValue(string key) => _header.StartRecord.TryGetValue(key, out int v) ? v : 0;

    void IStepObserver.BeforeTick(GameHost host, float dt)
    {
        if (_stopped) return;
        var t = _tick;
        TickInput.Capture(host.Scene.Input, ref t);
        t.Dt = dt;
        t.Screen = host.Scene.ScreenSize;
        t.Shown = host.Services.Social.IsGameShown;
        t.Actions = HostActionsSinceLastFrame(ref t);
        _codec.Encode(_chunk, t);
        _tick = t;
        _chunkCount++;
        Ticks++;
    }

    void IStepObserver.AfterTick(GameHost host)
    {
        if (_stopped) return;
        TakeBaseline();
        if (_watch.Check(Ticks, out var end))
        {
            Seal();
            var w = new ByteWriter(256);
            LevelEndCodec.Write(w, new LevelEndMark(end.Tick, end.Level, end.Won, end.Score, end.Gems, RecordCodec.Copy(host.Scene.Prefs.Entries)));
            _writer.Enqueue(ChunkKind.LevelEnd, w.Written);
            _levelEnds.Add(end);
            LevelEnded?.Invoke(end);
        }
        else if (_chunkCount >= Replay.TicksPerChunk) Seal();
        if (Ticks >= Replay.MaxTicks)
        {
            Seal();
            _stopped = true;
            _log?.Write($"Replay: the session passed {Replay.MaxTicks} frames; its replay stops there");
        }
    }

    // Anything the host (or a bot) did to the game since the last frame, found by what the frame itself cannot change.
    private HostActions HostActionsSinceLastFrame(ref TickInput t)
    {
        var a = HostActions.None;
        var services = _host.Services;
        var rate = services.RatePrompt;
        int stars = (rate as LocalRatePrompt)?.Stars ?? 0;
        if (stars != _rateStars && stars > 0)
        {
            a |= HostActions.Rated;
            t.RatedStars = (byte)stars;
        }
        else if (_rateShown && !rate.IsShown) a |= HostActions.RateDismissed;
        if (_videoShowing && services.VideoScreen is { IsShowing: false }) a |= HostActions.VideoClosed;
        if (services.Video is LocalRewardedVideoService v && v.AutoCloseAfterReward != _videoAutoClose)
        {
            a |= HostActions.VideoAutoCloseChanged;
            t.VideoAutoClose = v.AutoCloseAfterReward;
        }
        var overlays = _overlays;
        if (overlays != null)
        {
            if (overlays.Paused != _paused) a |= overlays.Paused ? HostActions.Paused : HostActions.Resumed;
            if (overlays.Notice != null && !ReferenceEquals(overlays.Notice, _notice))
            {
                a |= HostActions.Notice;
                t.Notice = overlays.Notice;
                t.NoticeSeconds = overlays.NoticeSecondsLeft;
            }
        }
        return a;
    }

    private void TakeBaseline()
    {
        var services = _host.Services;
        _rateShown = services.RatePrompt.IsShown;
        _rateStars = (services.RatePrompt as LocalRatePrompt)?.Stars ?? 0;
        _videoShowing = services.VideoScreen?.IsShowing ?? false;
        _videoAutoClose = (services.Video as LocalRewardedVideoService)?.AutoCloseAfterReward ?? false;
        var overlays = _overlays;
        _paused = overlays?.Paused ?? false;
        _notice = overlays?.Notice;
    }

    // The frames so far go to the writer as one chunk.
    private void Seal()
    {
        if (_chunkCount == 0) return;
        Span<byte> prefix = stackalloc byte[20];
        int n = 0;
        n += PutVarUInt(prefix[n..], (ulong)_chunkFirst);
        n += PutVarUInt(prefix[n..], (ulong)_chunkCount);
        _writer.Enqueue(ChunkKind.Ticks, prefix[..n], _chunk.Written);
        _chunkFirst += _chunkCount;
        _chunkCount = 0;
        _chunk.Clear();
    }

    private static int PutVarUInt(Span<byte> into, ulong v)
    {
        int i = 0;
        while (v >= 0x80)
        {
            into[i++] = (byte)(v | 0x80);
            v >>= 7;
        }
        into[i++] = (byte)v;
        return i;
    }

    /// <summary>The replay of everything so far, as a file would hold it (without an end: the session goes on).</summary>
    public byte[] Snapshot()
    {
        if (!_disposed) Seal();
        return _writer.Snapshot();
    }

    /// <summary>The replay so far written to <paramref name="path"/> (a bug report's copy); false, and a log line, when it cannot be.</summary>
    public bool KeepCopy(string path)
    {
        if (ReplayFolder.WriteFresh(path, Snapshot(), out string? problem)) return true;
        _log?.Write($"Replay: cannot keep {path} ({problem})");
        return false;
    }

    /// <summary>Ends the session: its end mark, the last frames, the file closed; waits for the writer.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_host.Observer == this) _host.Observer = null;
        Seal();
        var w = new ByteWriter(256);
        w.VarUInt((ulong)Ticks);
        RecordCodec.Write(w, RecordCodec.Copy(_host.Scene.Prefs.Entries));
        _writer.Enqueue(ChunkKind.End, w.Written);
        _writer.Close();
    }

    // The background writer: compresses, appends, flushes after each batch; keeps every framed chunk for snapshots.
    private sealed class ReplayWriter
    {
        private readonly object _gate = new();
        private readonly Queue<(ChunkKind Kind, byte[] Raw, int Length)> _queue = new(16);
        private readonly List<byte[]> _framed = new();
        private readonly GameLog? _log;
        private readonly Thread _thread;
        private FileStream? _file;
        private bool _closing, _busy;

        public ReplayWriter(string? path, GameLog? log)
        {
            _log = log;
            if (path != null)
            {
                try
                {
                    // Never through a link or over another file: a fresh file or none.
                    _file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
                    ChunkFormat.WritePrefix(_file);
                    Path = path;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _log?.Write($"Replay: cannot write {path} ({e.Message}); this session is kept in memory only");
                }
            }
            _thread = new Thread(Run) { IsBackground = true, Name = "replay writer", Priority = ThreadPriority.BelowNormal };
            _thread.Start();
        }

        public string? Path { get; }

        public void Enqueue(ChunkKind kind, ReadOnlySpan<byte> raw) => Enqueue(kind, raw, default);

        public void Enqueue(ChunkKind kind, ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
        {
            var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, a.Length + b.Length));
            a.CopyTo(buffer);
            b.CopyTo(buffer.AsSpan(a.Length));
            lock (_gate)
            {
                _queue.Enqueue((kind, buffer, a.Length + b.Length));
                Monitor.PulseAll(_gate);
            }
        }

        public byte[] Snapshot()
        {
            lock (_gate)
            {
                // A writer stuck on a slow disk does not hold the snapshot up for long: it gives what is compressed so far.
                var deadline = Environment.TickCount64 + 5000;
                while ((_queue.Count > 0 || _busy) && Environment.TickCount64 < deadline) Monitor.Wait(_gate, 100);
                var m = new MemoryStream();
                ChunkFormat.WritePrefix(m);
                foreach (var f in _framed) m.Write(f);
                return m.ToArray();
            }
        }

        public void Close()
        {
            lock (_gate)
            {
                _closing = true;
                Monitor.PulseAll(_gate);
            }
            _thread.Join();
        }

        private void Run()
        {
            var batch = new List<(ChunkKind Kind, byte[] Raw, int Length)>();
            while (true)
            {
                lock (_gate)
                {
                    while (_queue.Count == 0 && !_closing) Monitor.Wait(_gate);
                    if (_queue.Count == 0 && _closing) break;
                    while (_queue.Count > 0) batch.Add(_queue.Dequeue());
                    _busy = true;
                }
                var framed = new List<byte[]>(batch.Count);
                foreach (var (kind, raw, length) in batch)
                {
                    framed.Add(ChunkFormat.Frame(kind, raw.AsSpan(0, length)));
                    ArrayPool<byte>.Shared.Return(raw);
                }
                batch.Clear();
                WriteOut(framed);
                lock (_gate)
                {
                    _framed.AddRange(framed);
                    _busy = false;
                    Monitor.PulseAll(_gate);
                }
            }
            try
            {
                _file?.Dispose();
            }
            catch (IOException e)
            {
                _log?.Write($"Replay: closing {Path} failed ({e.Message})");
            }
        }

        private void WriteOut(List<byte[]> framed)
        {
            if (_file == null) return;
            try
            {
                foreach (var f in framed) _file.Write(f);
                _file.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log?.Write($"Replay: writing {Path} failed ({e.Message}); the rest of this session is kept in memory only");
                try { _file.Dispose(); }
                catch (IOException) { }
                _file = null;
            }
        }
    }
}
