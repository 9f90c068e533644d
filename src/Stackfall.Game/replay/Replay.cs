namespace Stackfall.Game.Replays;

/// <summary>The state that matters at one level's end, as the session recorded it.</summary>
public sealed record LevelEndMark(long Tick, int Level, bool Won, int Score, int Gems, IReadOnlyDictionary<string, int> Record);

/// <summary>How a session ended: its length in frames and the record at quit.</summary>
public sealed record SessionEnd(long Ticks, IReadOnlyDictionary<string, int> Record);

/// <summary>
/// One session: how it began, every frame's input, the state at each level's end, and (when the game closed normally)
/// how it ended. Read and written in the replay format; a file cut short by a crash reads up to its last whole chunk.
/// </summary>
public sealed class Replay
{
    /// <summary>No replay is larger: 10 minutes take about 30 KB, so this is days of play.</summary>
    public const long MaxFileBytes = 32L * 1024 * 1024;

    /// <summary>About four and a half hours at 60 frames a second; the recorder stops there.</summary>
    public const int MaxTicks = 1_000_000;

    internal const int TicksPerChunk = 60;

    public Replay(ReplayHeader header, IReadOnlyList<TickInput> ticks, IReadOnlyList<LevelEndMark> levelEnds, SessionEnd? end)
    {
        Header = header ?? throw new ArgumentNullException(nameof(header));
        Ticks = ticks ?? throw new ArgumentNullException(nameof(ticks));
        LevelEnds = levelEnds ?? throw new ArgumentNullException(nameof(levelEnds));
        End = end;
    }

    public ReplayHeader Header { get; }
    public IReadOnlyList<TickInput> Ticks { get; }
    public IReadOnlyList<LevelEndMark> LevelEnds { get; }

    /// <summary>The end of the session; null when it stopped without one (a crash, a snapshot taken in play).</summary>
    public SessionEnd? End { get; }

    /// <summary>Whether the file was cut short inside a chunk (read with <c>allowCutShort</c>).</summary>
    public bool CutShort { get; private init; }

    /// <summary>Reads a whole replay; throws <see cref="ReplayFormatException"/> with a clear message for anything else.</summary>
    public static Replay Read(Stream s) => Read(s, allowCutShort: false);

    /// <summary>Reads a replay; with <paramref name="allowCutShort"/> a partial last chunk (a crash while writing) is dropped.</summary>
    public static Replay Read(Stream s, bool allowCutShort)
    {
        ArgumentNullException.ThrowIfNull(s);
        byte[] file;
        try
        {
            file = ReadAll(s);
        }
        catch (IOException e)
        {
            throw new ReplayFormatException($"cannot be read ({e.Message})", e);
        }
        return Parse(file, allowCutShort);
    }

    /// <summary>Reads the replay in a file (never a link's target's pipe or device: the size is checked first).</summary>
    public static Replay Read(string path, bool allowCutShort = false)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new ReplayFormatException(Directory.Exists(path) ? "is a folder, not a replay" : "does not exist");
        if ((info.Attributes & FileAttributes.Directory) != 0) throw new ReplayFormatException("is a folder, not a replay");
        if (info.Length > MaxFileBytes) throw new ReplayFormatException($"is {info.Length} bytes, larger than any replay ({MaxFileBytes} at most)");
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return Read(f, allowCutShort);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new ReplayFormatException($"cannot be read ({e.Message})", e);
        }
        catch (IOException e)
        {
            throw new ReplayFormatException($"cannot be read ({e.Message})", e);
        }
    }

    private static byte[] ReadAll(Stream s)
    {
        var buffer = new MemoryStream();
        var block = new byte[81920];
        int n;
        while ((n = s.Read(block, 0, block.Length)) > 0)
        {
            if (buffer.Length + n > MaxFileBytes) throw new ReplayFormatException($"is larger than any replay ({MaxFileBytes} bytes at most)");
            buffer.Write(block, 0, n);
        }
        return buffer.ToArray();
    }

    internal static Replay Parse(ReadOnlySpan<byte> file, bool allowCutShort)
    {
        ChunkFormat.CheckPrefix(file);
        int pos = ChunkFormat.PrefixLength;
        if (!ChunkFormat.Next(file, ref pos, allowCutShort, out var kind, out var raw))
            throw new ReplayFormatException(pos >= file.Length ? "is cut short (it ends before its header)" : "is cut short inside its header");
        if (kind != ChunkKind.Header) throw new ReplayFormatException("is damaged (it does not begin with its header)");
        var hr = new ByteReader(raw, "the replay's header");
        var header = ReplayHeader.ReadFrom(ref hr);
        if (!hr.AtEnd) throw hr.Damaged("the header runs on");

        var ticks = new List<TickInput>();
        var levelEnds = new List<LevelEndMark>();
        SessionEnd? end = null;
        var codec = new TickCodec();
        int lastPos = pos;
        while (ChunkFormat.Next(file, ref pos, allowCutShort, out kind, out raw))
        {
            if (end != null) throw new ReplayFormatException($"is damaged (a chunk after the end, at byte {lastPos})");
            var r = new ByteReader(raw, $"the replay's chunk at byte {lastPos}");
            switch (kind)
            {
                case ChunkKind.Ticks:
                {
                    ulong first = r.VarUInt(), count = r.VarUInt();
                    if (first != (ulong)ticks.Count) throw r.Damaged($"its frames start at {first}, not {ticks.Count}");
                    if (count == 0 || first + count > MaxTicks) throw r.Damaged("its frame count is out of range");
                    for (ulong i = 0; i < count; i++) ticks.Add(codec.Decode(ref r));
                    break;
                }
                case ChunkKind.LevelEnd:
                {
                    long tick = (long)r.VarUInt();
                    if (tick > ticks.Count || (levelEnds.Count > 0 && tick < levelEnds[^1].Tick)) throw r.Damaged("a level end is out of order");
                    int level = r.Int(int.MinValue, int.MaxValue, "the level");
                    byte won = r.Byte();
                    if (won > 1) throw r.Damaged("a level end is malformed");
                    int score = r.Int(int.MinValue, int.MaxValue, "the score");
                    int gems = r.Int(int.MinValue, int.MaxValue, "the gems");
                    levelEnds.Add(new LevelEndMark(tick, level, won == 1, score, gems, RecordCodec.Read(ref r)));
                    break;
                }
                case ChunkKind.End:
                {
                    long total = (long)r.VarUInt();
                    if (total != ticks.Count) throw r.Damaged($"the end says {total} frames, the file holds {ticks.Count}");
                    end = new SessionEnd(total, RecordCodec.Read(ref r));
                    break;
                }
                default:
                    throw new ReplayFormatException($"is damaged (a second header at byte {lastPos})");
            }
            if (!r.AtEnd) throw r.Damaged("the chunk runs on");
            lastPos = pos;
        }
        return new Replay(header, ticks, levelEnds, end) { CutShort = pos < file.Length };
    }

    /// <summary>Writes the whole replay in the replay format.</summary>
    public void Write(Stream s)
    {
        ArgumentNullException.ThrowIfNull(s);
        ChunkFormat.WritePrefix(s);
        var w = new ByteWriter();
        Header.WriteTo(w);
        s.Write(ChunkFormat.Frame(ChunkKind.Header, w.Written));
        var codec = new TickCodec();
        int next = 0, mark = 0;
        while (next < Ticks.Count || mark < LevelEnds.Count)
        {
            // Frames up to the next level end (or a chunk's worth), then the level ends that fall there.
            long until = Math.Min(mark < LevelEnds.Count ? LevelEnds[mark].Tick : Ticks.Count, Ticks.Count);
            int count = (int)Math.Min(TicksPerChunk, until - next);
            if (count > 0)
            {
                w.Clear();
                w.VarUInt((ulong)next);
                w.VarUInt((ulong)count);
                for (int i = 0; i < count; i++) codec.Encode(w, Ticks[next + i]);
                s.Write(ChunkFormat.Frame(ChunkKind.Ticks, w.Written));
                next += count;
                continue;
            }
            w.Clear();
            LevelEndCodec.Write(w, LevelEnds[mark++]);
            s.Write(ChunkFormat.Frame(ChunkKind.LevelEnd, w.Written));
        }
        if (End != null)
        {
            w.Clear();
            w.VarUInt((ulong)End.Ticks);
            RecordCodec.Write(w, End.Record);
            s.Write(ChunkFormat.Frame(ChunkKind.End, w.Written));
        }
    }

    /// <summary>The replay as bytes.</summary>
    public byte[] ToBytes()
    {
        var m = new MemoryStream();
        Write(m);
        return m.ToArray();
    }
}

internal static class LevelEndCodec
{
    public static void Write(ByteWriter w, LevelEndMark m)
    {
        w.VarUInt((ulong)m.Tick);
        w.VarInt(m.Level);
        w.Byte(m.Won ? (byte)1 : (byte)0);
        w.VarInt(m.Score);
        w.VarInt(m.Gems);
        RecordCodec.Write(w, m.Record);
    }
}
