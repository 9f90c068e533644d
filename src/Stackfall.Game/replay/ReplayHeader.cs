using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Game.Replays;

/// <summary>How a session began: the build and content it ran on, the seed, the whole player record, the screen.</summary>
public sealed record ReplayHeader
{
    /// <summary>The game's version ("0.1.0"): a replay is re-played only by the build that made it.</summary>
    public required string GameVersion { get; init; }

    /// <summary>SHA-256 of the three catalogues (see <see cref="CatalogueDigest"/>).</summary>
    public required byte[] CatalogueDigest { get; init; }

    public required int Seed { get; init; }
    public Platform Platform { get; init; } = Platform.Linux;

    /// <summary>The nominal frame time of the session (each frame carries its own).</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    /// <summary>The screen (window) size at the start, in pixels.</summary>
    public Vector2 Screen { get; init; }

    /// <summary>The player record as it was before the game first loaded: every key.</summary>
    public required IReadOnlyDictionary<string, int> StartRecord { get; init; }

    /// <summary>The rate prompt's kept answer at the start (0: none), which decides whether it shows.</summary>
    public int RatedStars { get; init; }

    /// <summary>The local video service's timings and set-up.</summary>
    public float VideoLoadDelay { get; init; } = 1f;
    public float VideoDuration { get; init; } = 5f;
    public bool VideoAutoClose { get; init; }

    /// <summary>Wall-clock start, for the player's eyes only: nothing in the game reads it.</summary>
    public DateTime StartedUtc { get; init; }

    /// <summary>The shipped catalogues' digest as a replay records it.</summary>
    public static byte[] DigestOf(CatalogueSet catalogues)
    {
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        foreach (var text in new[] { catalogues.LevelText, catalogues.ThemeText, catalogues.BallText })
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            hash.AppendData(BitConverter.GetBytes((long)bytes.Length));
            hash.AppendData(bytes);
        }
        return hash.GetHashAndReset();
    }

    /// <summary>The running game's version, without build metadata.</summary>
    public static string CurrentGameVersion { get; } =
        (typeof(ReplayHeader).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            is [System.Reflection.AssemblyInformationalVersionAttribute a, ..] ? a.InformationalVersion : "0.0.0").Split('+')[0];

    internal void WriteTo(ByteWriter w)
    {
        w.String(GameVersion);
        w.VarUInt((ulong)CatalogueDigest.Length);
        w.Bytes(CatalogueDigest);
        w.VarInt(Seed);
        w.Byte((byte)Platform);
        w.Float(FrameTime);
        w.Float(Screen.X);
        w.Float(Screen.Y);
        RecordCodec.Write(w, StartRecord);
        w.Byte((byte)RatedStars);
        w.Float(VideoLoadDelay);
        w.Float(VideoDuration);
        w.Byte(VideoAutoClose ? (byte)1 : (byte)0);
        w.VarInt(StartedUtc.Ticks);
    }

    internal static ReplayHeader ReadFrom(ref ByteReader r)
    {
        string version = r.String(200);
        ulong digestLength = r.VarUInt();
        if (digestLength > 64) throw r.Damaged("the digest is too long");
        var digest = r.Bytes((int)digestLength).ToArray();
        int seed = r.Int(int.MinValue, int.MaxValue, "the seed");
        byte platform = r.Byte();
        if (platform > (byte)Platform.IOS) throw r.Damaged("the platform is unknown");
        float frameTime = r.Float();
        if (!(frameTime > 0 && frameTime <= 1)) throw r.Damaged("the frame time is out of range");
        var screen = new Vector2(r.Float(), r.Float());
        if (!(screen.X >= 1 && screen.X <= 65536 && screen.Y >= 1 && screen.Y <= 65536)) throw r.Damaged("the screen size is out of range");
        var record = RecordCodec.Read(ref r);
        byte stars = r.Byte();
        if (stars > 5) throw r.Damaged("the rating is out of range");
        float load = r.Float(), duration = r.Float();
        if (!(load >= 0 && load <= 3600 && duration >= 0 && duration <= 3600)) throw r.Damaged("the video timings are out of range");
        byte autoClose = r.Byte();
        long started = r.VarInt();
        if (started < DateTime.MinValue.Ticks || started > DateTime.MaxValue.Ticks) throw r.Damaged("the start time is out of range");
        return new ReplayHeader
        {
            GameVersion = version, CatalogueDigest = digest, Seed = seed, Platform = (Platform)platform, FrameTime = frameTime,
            Screen = screen, StartRecord = record, RatedStars = stars, VideoLoadDelay = load, VideoDuration = duration,
            VideoAutoClose = autoClose == 1, StartedUtc = new DateTime(started, DateTimeKind.Utc),
        };
    }
}

// A player record: its keys in ordinal order, each with its value.
internal static class RecordCodec
{
    public const int MaxKeys = 100_000;

    public static void Write(ByteWriter w, IReadOnlyDictionary<string, int> record)
    {
        var keys = record.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        w.VarUInt((ulong)keys.Length);
        foreach (var k in keys)
        {
            w.String(k);
            w.VarInt(record[k]);
        }
    }

    public static IReadOnlyDictionary<string, int> Read(ref ByteReader r)
    {
        ulong n = r.VarUInt();
        if (n > MaxKeys) throw r.Damaged("the record has too many keys");
        var record = new SortedDictionary<string, int>(StringComparer.Ordinal);
        for (ulong i = 0; i < n; i++)
        {
            string key = r.String(256);
            int value = r.Int(int.MinValue, int.MaxValue, "a record value");
            if (!record.TryAdd(key, value)) throw r.Damaged($"the record has the key '{key}' twice");
        }
        return record;
    }

    public static SortedDictionary<string, int> Copy(IEnumerable<KeyValuePair<string, int>> entries)
    {
        var d = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (k, v) in entries) d[k] = v;
        return d;
    }
}
