namespace Stackfall.Server.Storage;

/// <summary>The two boards the game keeps: the level reached and the best level score.</summary>
public static class Boards
{
    public const string TopLevel = "top-level", TopScore = "top-score";

    public static readonly string[] All = { TopLevel, TopScore };

    public static bool IsKnown(string board) => board is TopLevel or TopScore;
}

/// <summary>What the server keeps of a player.</summary>
public sealed record PlayerRow(string Id, byte[] SecretHash, string Name, long CreatedMs);

/// <summary>
/// Where a player's chain of verified sessions stands: the session that moved it last, its start and end records, and
/// for a session that never quit the few different records saved before its last, one per line (the last ones may not
/// have reached the disk).
/// </summary>
public sealed record ChainHead(string? ClientKey, string? StartRecord, string? EndRecord, long Ticks, string? EarlierEndRecords = null);

/// <summary>An upload as stored, before or after its verification.</summary>
public sealed record SessionRow
{
    public required string Id { get; init; }
    public required string PlayerId { get; init; }
    public required string ClientKey { get; init; }
    public required long UploadedMs { get; init; }
    public required long Ticks { get; init; }
    public required int BodyBytes { get; init; }
    public required string State { get; init; }
    public string? Reason { get; init; }
    public int? LevelsWon { get; init; }
    public int? TopLevel { get; init; }
    public int? TopScore { get; init; }
    public bool Counted { get; init; }
    public long? VerifiedMs { get; init; }
}

/// <summary>
/// The states of an upload the API shows; superseded: a longer upload of the same session came while this one
/// still waited, so only that one is re-played.
/// </summary>
public static class SessionStates
{
    public const string Waiting = "waiting", Verified = "verified", Rejected = "rejected", Superseded = "superseded";
}

/// <summary>A verification job a worker holds under a lease.</summary>
public sealed record JobLease(string SessionId, string PlayerId, byte[] Body, int Attempts);

/// <summary>One row of a board.</summary>
public sealed record BoardRow(long Rank, string PlayerId, string Name, long Value, long ReachedMs);

/// <summary>
/// How a finished verification changes the store, decided inside the transaction that marks its job done, so a
/// job is applied once and in the order of the player's uploads.
/// </summary>
public sealed record JobOutcome(string State, string? Reason, int? LevelsWon, int? TopLevel, int? TopScore,
    bool Counted, ChainHead? NewHead, long VerifyMs);

/// <summary>
/// Everything the server stores, behind one small interface: players, uploads, the verification queue and the
/// boards. One implementation runs plain parameterised SQL over any ADO.NET provider through a <see cref="SqlDialect"/>.
/// </summary>
public interface ILeaderboardStore
{
    /// <summary>Creates or upgrades the schema; throws when the database is newer than this server.</summary>
    Task MigrateAsync(CancellationToken ct);

    Task CreatePlayerAsync(PlayerRow player, CancellationToken ct);

    Task<PlayerRow?> FindPlayerAsync(string id, CancellationToken ct);

    Task<bool> SetNameAsync(string id, string name, CancellationToken ct);

    /// <summary>
    /// Stores an upload and its queued job in one transaction: once this returns, the upload survives a restart.
    /// Shorter uploads of the same session still queued are superseded; the job is not taken before <paramref name="notBeforeMs"/>.
    /// </summary>
    Task AddSessionAsync(SessionRow session, byte[] body, long notBeforeMs, CancellationToken ct);

    /// <summary>Whether the player has an earlier upload of this session.</summary>
    Task<bool> HasUploadOfAsync(string playerId, string clientKey, CancellationToken ct);

    Task<SessionRow?> FindSessionAsync(string id, CancellationToken ct);

    /// <summary>The player's latest upload, or null.</summary>
    Task<SessionRow?> LastSessionAsync(string playerId, CancellationToken ct);

    /// <summary>Takes the oldest job whose player has no earlier unfinished one (or whose lease ran out), or null.</summary>
    Task<JobLease?> ClaimJobAsync(string worker, TimeSpan lease, CancellationToken ct);

    /// <summary>Gives a job back to the queue (the worker is stopping).</summary>
    Task ReleaseJobAsync(string sessionId, string worker, CancellationToken ct);

    /// <summary>
    /// Decides and writes a job's result in one transaction: <paramref name="decide"/> sees the player's chain head
    /// as it stands in that transaction. False when the lease was lost (another worker has the job).
    /// </summary>
    Task<bool> CompleteJobAsync(string sessionId, string worker, Func<ChainHead, JobOutcome> decide, CancellationToken ct);

    /// <summary>The best rows of a board, ties by who reached the value first.</summary>
    Task<IReadOnlyList<BoardRow>> TopAsync(string board, int limit, CancellationToken ct);

    /// <summary>A player's row of a board, or null when they have none.</summary>
    Task<BoardRow?> RankOfAsync(string board, string playerId, CancellationToken ct);

    /// <summary>The rows from rank <paramref name="fromRank"/> to <paramref name="toRank"/>.</summary>
    Task<IReadOnlyList<BoardRow>> RangeAsync(string board, long fromRank, long toRank, CancellationToken ct);

    /// <summary>Players whose name holds <paramref name="text"/> (any case), by name.</summary>
    Task<IReadOnlyList<PlayerRow>> SearchPlayersAsync(string text, int limit, CancellationToken ct);

    /// <summary>The player's latest verified uploads, newest first.</summary>
    Task<IReadOnlyList<SessionRow>> RecentVerifiedAsync(string playerId, int limit, CancellationToken ct);

    /// <summary>The schema version the database has (0: none yet); throws when it cannot be reached.</summary>
    Task<int> SchemaVersionAsync(CancellationToken ct);

    /// <summary>Jobs not yet done.</summary>
    Task<int> QueueDepthAsync(CancellationToken ct);
}
