namespace Stackfall.Server.Verification;

/// <summary>What an upload's header says, read before it is accepted; <paramref name="Finished"/>: the session's end is in it.</summary>
public sealed record UploadHeader(string GameVersion, string CatalogueDigest, string ClientKey, long Ticks,
    IReadOnlyDictionary<string, int> StartRecord, bool Finished = false);

/// <summary>One level end as the re-play produced it.</summary>
public readonly record struct LevelEnd(long Tick, int Level, bool Won, int Score, int Gems);

/// <summary>
/// The re-play's outcome: verified or not (and where it went wrong), what it produced, the records at both ends.
/// <paramref name="EarlierEndRecords"/>: for a session with no end, the last few different records saved before the
/// last save, newest first (the game may have been killed while a save was still being written), else null.
/// </summary>
public sealed record Verdict(bool Verified, string? Failure, long Ticks, IReadOnlyList<LevelEnd> LevelEnds,
    IReadOnlyDictionary<string, int> StartRecord, IReadOnlyDictionary<string, int> EndRecord,
    IReadOnlyList<IReadOnlyDictionary<string, int>>? EarlierEndRecords = null);

/// <summary>A replay the server refuses, with the reason the client is told.</summary>
public sealed class ReplayRejectedException(string reason) : Exception(reason);

/// <summary>Reads and re-plays uploaded sessions with the game's own code.</summary>
public interface ISessionVerifier
{
    /// <summary>The game version whose replays this server re-plays.</summary>
    string GameVersion { get; }

    /// <summary>The digest of the catalogues this server re-plays with.</summary>
    string CatalogueDigest { get; }

    /// <summary>Reads an upload's header; throws <see cref="ReplayRejectedException"/> for a damaged or foreign file.</summary>
    UploadHeader ReadHeader(ReadOnlyMemory<byte> body);

    /// <summary>Re-plays the whole upload headless; stops with a failure when the token is cancelled.</summary>
    Verdict Verify(ReadOnlyMemory<byte> body, CancellationToken ct);

    /// <summary>Whether a record is one a new player starts from (no progress carried in).</summary>
    bool IsFreshRecord(IReadOnlyDictionary<string, int> record);
}
