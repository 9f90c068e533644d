/*
 * Keeps players, uploads, the verification queue and the boards in SQL tables. Each method opens
 * its own connection, and writes that belong together share one transaction from `BeginWrite`,
 * which rolls back if it is disposed uncommitted. `MigrateAsync` has to run first, since the other
 * statements expect its tables. A job moves from queued to running in `ClaimJobAsync`, then to
 * done in `CompleteJobAsync` or back to queued in `ReleaseJobAsync`; `AddSessionAsync` creates it
 * and may close shorter ones. The per-player number `player_seq` ties these together: it fixes the
 * order in which a player's uploads are decided.
 */
using System.Data.Common;
using Dapper;

namespace Stackfall.Server.Storage;

/// <summary>
/// The store in plain SQL through Dapper: every value is a parameter, never text pasted into a statement. The
/// statements run unchanged on SQLite and PostgreSQL; what differs is in the <see cref="SqlDialect"/>.
/// </summary>
public sealed class SqlStore : ILeaderboardStore
{
    private readonly SqlDialect _db;
    private readonly TimeProvider _time;

    public SqlStore(SqlDialect dialect, TimeProvider? time = null)
    {
        _db = dialect;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>
    /// Leases and waiting times are measured by this clock and not the database's, so a
    /// `TimeProvider` passed to the constructor controls when they run out.
    /// </summary>
    private long Now => _time.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task MigrateAsync(CancellationToken ct)
    {
        await using var c = _db.Open();
        // The lock belongs to this connection, so it is declared after it: disposal runs in
        // reverse and releases the lock while the connection is still open.
        await using var migrating = await _db.LockForMigrationAsync(c, ct);
        await c.ExecuteAsync(new CommandDefinition(
            "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_ms BIGINT NOT NULL)", cancellationToken: ct));
        // `MAX` over an empty table is null, which counts as version 0, so a new database gets
        // every step. One at version 1 gets steps 2 and 3.
        long have = await c.ExecuteScalarAsync<long?>(new CommandDefinition("SELECT MAX(version) FROM schema_version", cancellationToken: ct)) ?? 0;
        if (have > Migrations.Latest)
            throw new InvalidOperationException($"the database has schema version {have}, newer than this server's {Migrations.Latest}; run a newer server");
        foreach (var (version, sql) in Migrations.All)
        {
            if (version <= have) continue;
            await using var tx = _db.BeginWrite(c);
            // Another process may have applied it meanwhile.
            long again = await c.ExecuteScalarAsync<long?>(new CommandDefinition("SELECT MAX(version) FROM schema_version", transaction: tx, cancellationToken: ct)) ?? 0;
            if (again >= version) { await tx.RollbackAsync(ct); continue; }
            // The step and its version row commit together. If either fails, neither stays, and
            // the next start tries the same step again.
            await c.ExecuteAsync(new CommandDefinition(sql(_db), transaction: tx, cancellationToken: ct));
            await c.ExecuteAsync(new CommandDefinition("INSERT INTO schema_version (version, applied_ms) VALUES (@version, @now)",
                new { version, now = Now }, tx, cancellationToken: ct));
            await tx.CommitAsync(ct);
        }
    }

    public async Task CreatePlayerAsync(PlayerRow player, CancellationToken ct)
    {
        await using var c = _db.Open();
        // The upload counter and the head's ticks start at their column default 0 and the other
        // head columns at null. An id already present breaks the primary key and throws.
        await c.ExecuteAsync(new CommandDefinition(
            "INSERT INTO players (id, secret_hash, name, created_ms) VALUES (@Id, @SecretHash, @Name, @CreatedMs)", player, cancellationToken: ct));
    }

    public async Task<PlayerRow?> FindPlayerAsync(string id, CancellationToken ct)
    {
        await using var c = _db.Open();
        var row = await c.QuerySingleOrDefaultAsync<PlayerDto>(new CommandDefinition(
            "SELECT id AS Id, secret_hash AS SecretHash, name AS Name, created_ms AS CreatedMs FROM players WHERE id = @id", new { id }, cancellationToken: ct));
        return row == null ? null : new PlayerRow(row.Id, row.SecretHash, row.Name, row.CreatedMs);
    }

    public async Task<bool> SetNameAsync(string id, string name, CancellationToken ct)
    {
        await using var c = _db.Open();
        // The count is of rows matched, so setting the name a player already has still returns
        // true; false means there is no such player.
        return await c.ExecuteAsync(new CommandDefinition("UPDATE players SET name = @name WHERE id = @id", new { id, name }, cancellationToken: ct)) == 1;
    }

    /// <summary>
    /// Runs as one transaction: inherit the turn of shorter queued uploads, supersede them, free
    /// the player's other sessions from waiting, take the next sequence number, then insert the
    /// upload, its body and its job. If a step fails, for instance on a duplicate session id, the
    /// superseding is undone too.
    /// </summary>
    public async Task AddSessionAsync(SessionRow s, byte[] body, long notBeforeMs, CancellationToken ct)
    {
        await using var c = _db.Open();
        await using var tx = _db.BeginWrite(c);
        // Shorter uploads of this session that no worker has taken yet would only be re-played to be outdone: this one
        // takes their place, and their turn (so a session going on is still re-played now and then).
        long? inherited = await c.ExecuteScalarAsync<long?>(new CommandDefinition("""
            SELECT MIN(COALESCE(j.not_before_ms, 0)) FROM jobs j JOIN sessions s ON s.id = j.session_id
            WHERE j.player_id = @PlayerId AND j.state = 'queued' AND s.client_key = @ClientKey AND s.ticks < @Ticks
            """, new { s.PlayerId, s.ClientKey, s.Ticks }, tx, cancellationToken: ct));
        // The earlier time wins: if a replaced upload was due at 1000 and this one asks for 5000,
        // it is due at 1000. A replaced job without a waiting time counts as 0, which makes this
        // one due at once. With nothing to replace, `inherited` is null and the caller's time
        // stands.
        if (inherited is long turn && turn < notBeforeMs) notBeforeMs = turn;
        // Only shorter uploads whose job is still queued are touched; one that a worker is running
        // keeps its state, and so does one with equal ticks. This has to come before the jobs are
        // closed, because it finds them by their queued state.
        await c.ExecuteAsync(new CommandDefinition("""
            UPDATE sessions SET state = 'superseded', reason = 'a longer upload of this session came before it was re-played'
            WHERE player_id = @PlayerId AND client_key = @ClientKey AND ticks < @Ticks AND state = 'waiting'
              AND id IN (SELECT session_id FROM jobs WHERE player_id = @PlayerId AND state = 'queued')
            """, new { s.PlayerId, s.ClientKey, s.Ticks }, tx, cancellationToken: ct));
        // Finds the jobs through the state just written to `sessions`. Closing them matters for
        // the claim, where any earlier job of the player that is not done holds back the later
        // ones.
        await c.ExecuteAsync(new CommandDefinition("""
            UPDATE jobs SET state = 'done' WHERE player_id = @PlayerId AND state = 'queued'
              AND session_id IN (SELECT id FROM sessions WHERE player_id = @PlayerId AND state = 'superseded')
            """, new { s.PlayerId }, tx, cancellationToken: ct));
        // A new session: the uploads of the player's earlier ones wait no more (they would hold this one up).
        await c.ExecuteAsync(new CommandDefinition("""
            UPDATE jobs SET not_before_ms = NULL WHERE player_id = @PlayerId AND state = 'queued'
              AND session_id IN (SELECT id FROM sessions WHERE player_id = @PlayerId AND client_key <> @ClientKey)
            """, new { s.PlayerId, s.ClientKey }, tx, cancellationToken: ct));
        // The player's own upload counter orders their jobs, whatever the clocks say.
        long seq = await c.ExecuteScalarAsync<long>(new CommandDefinition(
            "UPDATE players SET uploads = uploads + 1 WHERE id = @PlayerId RETURNING uploads", new { s.PlayerId }, tx, cancellationToken: ct));
        // The session row goes in first because `session_bodies` and `jobs` both reference it by
        // foreign key.
        await c.ExecuteAsync(new CommandDefinition("""
            INSERT INTO sessions (id, player_id, player_seq, client_key, uploaded_ms, ticks, body_bytes, state)
            VALUES (@Id, @PlayerId, @seq, @ClientKey, @UploadedMs, @Ticks, @BodyBytes, @State)
            """, new { s.Id, s.PlayerId, seq, s.ClientKey, s.UploadedMs, s.Ticks, s.BodyBytes, s.State }, tx, cancellationToken: ct));
        await c.ExecuteAsync(new CommandDefinition("INSERT INTO session_bodies (session_id, body) VALUES (@Id, @body)",
            new { s.Id, body }, tx, cancellationToken: ct));
        // `queued_ms` is the upload time, which orders claims across players, while `player_seq`
        // orders them within one player.
        await c.ExecuteAsync(new CommandDefinition("""
            INSERT INTO jobs (session_id, player_id, player_seq, queued_ms, state, not_before_ms) VALUES (@Id, @PlayerId, @seq, @UploadedMs, 'queued', @notBeforeMs)
            """, new { s.Id, s.PlayerId, seq, s.UploadedMs, notBeforeMs }, tx, cancellationToken: ct));
        await tx.CommitAsync(ct);
    }

    public async Task<bool> HasUploadOfAsync(string playerId, string clientKey, CancellationToken ct)
    {
        await using var c = _db.Open();
        // Counts uploads in any state, so a rejected or superseded one also makes this true.
        return await c.ExecuteScalarAsync<long>(new CommandDefinition(
            "SELECT COUNT(*) FROM sessions WHERE player_id = @playerId AND client_key = @clientKey", new { playerId, clientKey }, cancellationToken: ct)) > 0;
    }

    /// <summary>
    /// The aliases must match the property names of `SessionDto`, which is how Dapper fills it. The
    /// match ignores case, which PostgreSQL needs because it folds unquoted aliases to lower case.
    /// A new column needs an alias here, a property there and a line in `ToRow`.
    /// </summary>
    private const string SessionColumns = """
        id AS Id, player_id AS PlayerId, client_key AS ClientKey, uploaded_ms AS UploadedMs, ticks AS Ticks,
        body_bytes AS BodyBytes, state AS State, reason AS Reason, levels_won AS LevelsWon, top_level AS TopLevel,
        top_score AS TopScore, counted AS Counted, verified_ms AS VerifiedMs
        """;

    public async Task<SessionRow?> FindSessionAsync(string id, CancellationToken ct)
    {
        await using var c = _db.Open();
        var row = await c.QuerySingleOrDefaultAsync<SessionDto>(new CommandDefinition(
            $"SELECT {SessionColumns} FROM sessions WHERE id = @id", new { id }, cancellationToken: ct));
        return row?.ToRow();
    }

    public async Task<SessionRow?> LastSessionAsync(string playerId, CancellationToken ct)
    {
        await using var c = _db.Open();
        // The latest is the one with the highest `player_seq`, not the latest `uploaded_ms`, so a
        // clock set back does not change the answer.
        var row = await c.QueryFirstOrDefaultAsync<SessionDto>(new CommandDefinition(
            $"SELECT {SessionColumns} FROM sessions WHERE player_id = @playerId ORDER BY player_seq DESC LIMIT 1", new { playerId }, cancellationToken: ct));
        return row?.ToRow();
    }

    /// <summary>
    /// Picks one job and marks it running in the same transaction, so the row lock from
    /// `ClaimLock`, or SQLite's write lock, lasts until the mark is committed. A job qualifies when
    /// it is queued and due, or running with an expired lease. If a player's job 4 is running under
    /// a live lease, job 5 is passed over, and it is also passed over while job 4 still waits for
    /// its time.
    /// </summary>
    public async Task<JobLease?> ClaimJobAsync(string worker, TimeSpan lease, CancellationToken ct)
    {
        long now = Now;
        await using var c = _db.Open();
        await using var tx = _db.BeginWrite(c);
        // A player's uploads are verified one at a time, in the order they came: each decides the chain for the next.
        var job = await c.QueryFirstOrDefaultAsync<JobDto>(new CommandDefinition($"""
            SELECT j.session_id AS SessionId, j.player_id AS PlayerId, j.attempts AS Attempts FROM jobs j
            WHERE ((j.state = 'queued' AND (j.not_before_ms IS NULL OR j.not_before_ms <= @now)) OR (j.state = 'running' AND j.lease_until_ms < @now))
              AND NOT EXISTS (SELECT 1 FROM jobs e WHERE e.player_id = j.player_id AND e.player_seq < j.player_seq AND e.state <> 'done')
            ORDER BY j.queued_ms, j.player_seq
            LIMIT 1 {_db.ClaimLock}
            """, new { now }, tx, cancellationToken: ct));
        if (job == null)
        {
            await tx.RollbackAsync(ct);
            return null;
        }
        // The attempt is counted on taking the job, not on finishing it, so a worker that dies
        // midway has still used one. With a lease of 270 s the job can be taken over once the
        // clock is more than 270000 ms past `now`.
        await c.ExecuteAsync(new CommandDefinition("""
            UPDATE jobs SET state = 'running', lease_owner = @worker, lease_until_ms = @until, attempts = attempts + 1
            WHERE session_id = @SessionId
            """, new { worker, until = now + (long)lease.TotalMilliseconds, job.SessionId }, tx, cancellationToken: ct));
        // A session without a stored body gives an empty array here, not an exception.
        byte[] body = await c.ExecuteScalarAsync<byte[]>(new CommandDefinition(
            "SELECT body FROM session_bodies WHERE session_id = @SessionId", new { job.SessionId }, tx, cancellationToken: ct)) ?? [];
        await tx.CommitAsync(ct);
        // `job.Attempts` was read before the update, so one is added to agree with the stored
        // count: the first claim returns 1.
        return new JobLease(job.SessionId, job.PlayerId, body, (int)job.Attempts + 1);
    }

    /// <summary>
    /// Takes back the attempt that the claim counted, so stopping a worker does not use one up. The
    /// owner check makes this do nothing when another worker has taken the job over.
    /// `not_before_ms` stays as it was, so a job that was due is still due.
    /// </summary>
    public async Task ReleaseJobAsync(string sessionId, string worker, CancellationToken ct)
    {
        await using var c = _db.Open();
        await c.ExecuteAsync(new CommandDefinition("""
            UPDATE jobs SET state = 'queued', lease_owner = NULL, lease_until_ms = NULL, attempts = attempts - 1
            WHERE session_id = @sessionId AND state = 'running' AND lease_owner = @worker
            """, new { sessionId, worker }, cancellationToken: ct));
    }

    public async Task<bool> CompleteJobAsync(string sessionId, string worker, Func<ChainHead, JobOutcome> decide, CancellationToken ct)
    {
        long now = Now;
        await using var c = _db.Open();
        await using var tx = _db.BeginWrite(c);
        // Marking the job done is the guard: a worker whose lease ran out and was taken over changes nothing.
        int took = await c.ExecuteAsync(new CommandDefinition("""
            UPDATE jobs SET state = 'done', lease_until_ms = NULL WHERE session_id = @sessionId AND state = 'running' AND lease_owner = @worker
            """, new { sessionId, worker }, tx, cancellationToken: ct));
        // No row matched: the job is already done, was released, or belongs to another worker. An
        // expired lease alone does not cause this, since the update checks the owner and not the
        // time; a late worker still completes a job nobody took over.
        if (took != 1)
        {
            await tx.RollbackAsync(ct);
            return false;
        }
        var s = await c.QuerySingleAsync<SessionDto>(new CommandDefinition(
            $"SELECT {SessionColumns} FROM sessions WHERE id = @sessionId", new { sessionId }, tx, cancellationToken: ct));
        // The row lock keeps another transaction from moving the head between this read and the
        // update below, so the decision rests on the head it replaces.
        var head = await c.QuerySingleAsync<HeadDto>(new CommandDefinition(
            $"SELECT head_key AS ClientKey, head_start AS StartRecord, head_end AS EndRecord, head_ticks AS Ticks, head_end_earlier AS EarlierEndRecords FROM players WHERE id = @PlayerId {_db.RowLock}",
            new { s.PlayerId }, tx, cancellationToken: ct));
        // The callback runs with the transaction open and, on SQLite, holds up other writers
        // meanwhile, so it should be quick. If it throws, the done mark is rolled back and the job
        // stays running until its lease expires or it is released.
        var outcome = decide(new ChainHead(head.ClientKey, head.StartRecord, head.EndRecord, head.Ticks, head.EarlierEndRecords));

        // `counted` is an integer column, so the flag is sent as 1 or 0; PostgreSQL would not take
        // a boolean there.
        await c.ExecuteAsync(new CommandDefinition("""
            UPDATE sessions SET state = @State, reason = @Reason, levels_won = @LevelsWon, top_level = @TopLevel,
                top_score = @TopScore, counted = @counted, verified_ms = @now, verify_ms = @VerifyMs
            WHERE id = @sessionId
            """, new { outcome.State, outcome.Reason, outcome.LevelsWon, outcome.TopLevel, outcome.TopScore,
            counted = outcome.Counted ? 1 : 0, now, outcome.VerifyMs, sessionId }, tx, cancellationToken: ct));
        // Without a new head the player's chain stays where it was, and the next upload is decided
        // against the same head.
        if (outcome.NewHead is { } h)
            await c.ExecuteAsync(new CommandDefinition("""
                UPDATE players SET head_key = @ClientKey, head_start = @StartRecord, head_end = @EndRecord, head_ticks = @Ticks,
                    head_end_earlier = @EarlierEndRecords WHERE id = @PlayerId
                """, new { h.ClientKey, h.StartRecord, h.EndRecord, h.Ticks, h.EarlierEndRecords, s.PlayerId }, tx, cancellationToken: ct));
        if (outcome.Counted)
        {
            // A board keeps each player's best: applying the same result twice leaves it as once.
            foreach (var (board, value) in new[] { (Boards.TopLevel, outcome.TopLevel), (Boards.TopScore, outcome.TopScore) })
            {
                // A result that lacks one of the two values leaves that board alone and can still
                // enter the other.
                if (value is not int v) continue;
                // Only a strictly higher value replaces the row. With 12 stored, another 12
                // changes nothing and keeps the earlier `reached_ms`, which decides ties, while 13
                // replaces value, time and session together. The time is that of the upload, so a
                // slow verification does not cost a player their place.
                await c.ExecuteAsync(new CommandDefinition("""
                    INSERT INTO board_entries (board, player_id, value, reached_ms, session_id)
                    VALUES (@board, @PlayerId, @v, @UploadedMs, @sessionId)
                    ON CONFLICT (board, player_id) DO UPDATE SET value = excluded.value, reached_ms = excluded.reached_ms,
                        session_id = excluded.session_id
                    WHERE excluded.value > board_entries.value
                    """, new { board, s.PlayerId, v, s.UploadedMs, sessionId }, tx, cancellationToken: ct));
            }
        }
        await tx.CommitAsync(ct);
        return true;
    }

    // Rank = place in value order, ties going to who reached the value first (then the older player).
    private const string Ranked = """
        WITH ranked AS (
            SELECT b.player_id AS PlayerId, p.name AS Name, b.value AS Value, b.reached_ms AS ReachedMs,
                ROW_NUMBER() OVER (ORDER BY b.value DESC, b.reached_ms ASC, p.created_ms ASC, b.player_id ASC) AS Rank
            FROM board_entries b JOIN players p ON p.id = b.player_id
            WHERE b.board = @board)
        """;

    /// <summary>
    /// Ranks start at 1 and the end is inclusive, so `limit` is also the last rank; a limit of 0
    /// gives an empty list.
    /// </summary>
    public async Task<IReadOnlyList<BoardRow>> TopAsync(string board, int limit, CancellationToken ct) =>
        await RangeAsync(board, 1, limit, ct);

    public async Task<BoardRow?> RankOfAsync(string board, string playerId, CancellationToken ct)
    {
        await using var c = _db.Open();
        // The player is filtered after the ranking, on the finished `ranked` rows. Put inside it,
        // the filter would leave one row to number and every player would be first.
        var row = await c.QuerySingleOrDefaultAsync<BoardDto>(new CommandDefinition(
            Ranked + " SELECT Rank, PlayerId, Name, Value, ReachedMs FROM ranked WHERE PlayerId = @playerId", new { board, playerId }, cancellationToken: ct));
        return row?.ToRow();
    }

    /// <summary>
    /// Both ends are included: 5 to 7 gives up to three rows, fewer where the board ends.
    /// `ROW_NUMBER` gives equal values different ranks, so no rank is shared or skipped.
    /// </summary>
    public async Task<IReadOnlyList<BoardRow>> RangeAsync(string board, long fromRank, long toRank, CancellationToken ct)
    {
        await using var c = _db.Open();
        var rows = await c.QueryAsync<BoardDto>(new CommandDefinition(
            Ranked + " SELECT Rank, PlayerId, Name, Value, ReachedMs FROM ranked WHERE Rank >= @fromRank AND Rank <= @toRank ORDER BY Rank",
            new { board, fromRank, toRank }, cancellationToken: ct));
        return rows.Select(r => r.ToRow()).ToList();
    }

    /// <summary>
    /// The backslash is escaped before the wildcards; done last, it would double the backslashes
    /// just added for them. A search for `50%_A` becomes `%50\%\_a%`, which finds those characters
    /// literally anywhere in a name.
    /// </summary>
    public async Task<IReadOnlyList<PlayerRow>> SearchPlayersAsync(string text, int limit, CancellationToken ct)
    {
        // LIKE's own wildcards (and the escape) in a name are taken as they are.
        string pattern = "%" + text.ToLowerInvariant().Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
        await using var c = _db.Open();
        var rows = await c.QueryAsync<PlayerDto>(new CommandDefinition("""
            SELECT id AS Id, secret_hash AS SecretHash, name AS Name, created_ms AS CreatedMs FROM players
            WHERE LOWER(name) LIKE @pattern ESCAPE '\' ORDER BY name, created_ms LIMIT @limit
            """, new { pattern, limit }, cancellationToken: ct));
        // The secret's hash is dropped and an empty array put in its place, so rows from a search
        // cannot serve to check a player's secret; `FindPlayerAsync` returns the real one.
        return rows.Select(r => new PlayerRow(r.Id, [], r.Name, r.CreatedMs)).ToList();
    }

    public async Task<IReadOnlyList<SessionRow>> RecentVerifiedAsync(string playerId, int limit, CancellationToken ct)
    {
        await using var c = _db.Open();
        var rows = await c.QueryAsync<SessionDto>(new CommandDefinition(
            $"SELECT {SessionColumns} FROM sessions WHERE player_id = @playerId AND state = 'verified' ORDER BY player_seq DESC LIMIT @limit",
            new { playerId, limit }, cancellationToken: ct));
        return rows.Select(r => r.ToRow()).ToList();
    }

    public async Task<int> SchemaVersionAsync(CancellationToken ct)
    {
        // Opened outside the `try`, so a database that cannot be reached throws and is not
        // reported as version 0.
        await using var c = _db.Open();
        // A database reached but never migrated has no schema_version table: version 0.
        try
        {
            return (int)(await c.ExecuteScalarAsync<long?>(new CommandDefinition("SELECT MAX(version) FROM schema_version", cancellationToken: ct)) ?? 0);
        }
        catch (DbException e) when (e.Message.Contains("schema_version", StringComparison.OrdinalIgnoreCase))
        {
            // Reached only when the error text names the table, as both providers' missing-table
            // messages do; other database errors pass through to the caller.
            return 0;
        }
    }

    public async Task<int> QueueDepthAsync(CancellationToken ct)
    {
        await using var c = _db.Open();
        // Includes running jobs and queued ones not yet due, so the depth can be above zero while
        // `ClaimJobAsync` finds nothing to take.
        return (int)await c.ExecuteScalarAsync<long>(new CommandDefinition("SELECT COUNT(*) FROM jobs WHERE state <> 'done'", cancellationToken: ct));
    }

    // Rows as the providers give them (SQLite's integers are all 64-bit), mapped to the records by hand.
    private sealed class PlayerDto
    {
        public string Id { get; set; } = "";
        public byte[] SecretHash { get; set; } = [];
        public string Name { get; set; } = "";
        public long CreatedMs { get; set; }
    }

    /// <summary>
    /// For a player whose chain has not moved yet the texts are null and `Ticks` is 0, and
    /// `CompleteJobAsync` hands them to the callback like that.
    /// </summary>
    private sealed class HeadDto
    {
        public string? ClientKey { get; set; }
        public string? StartRecord { get; set; }
        public string? EndRecord { get; set; }
        public long Ticks { get; set; }
        public string? EarlierEndRecords { get; set; }
    }

    private sealed class JobDto
    {
        public string SessionId { get; set; } = "";
        public string PlayerId { get; set; } = "";
        public long Attempts { get; set; }
    }

    private sealed class BoardDto
    {
        public long Rank { get; set; }
        public string PlayerId { get; set; } = "";
        public string Name { get; set; } = "";
        public long Value { get; set; }
        public long ReachedMs { get; set; }

        public BoardRow ToRow() => new(Rank, PlayerId, Name, Value, ReachedMs);
    }

    private sealed class SessionDto
    {
        public string Id { get; set; } = "";
        public string PlayerId { get; set; } = "";
        public string ClientKey { get; set; } = "";
        public long UploadedMs { get; set; }
        public long Ticks { get; set; }
        public long BodyBytes { get; set; }
        public string State { get; set; } = "";
        public string? Reason { get; set; }
        public long? LevelsWon { get; set; }
        public long? TopLevel { get; set; }
        public long? TopScore { get; set; }
        public long Counted { get; set; }
        public long? VerifiedMs { get; set; }

        /// <summary>
        /// Narrows the 64-bit values to the record's types. A null stays null through the `int?`
        /// casts, so a result not yet known does not turn into 0, and `Counted` goes back from 0 or
        /// 1 to a boolean.
        /// </summary>
        public SessionRow ToRow() => new()
        {
            Id = Id, PlayerId = PlayerId, ClientKey = ClientKey, UploadedMs = UploadedMs, Ticks = Ticks,
            BodyBytes = (int)BodyBytes, State = State, Reason = Reason, LevelsWon = (int?)LevelsWon,
            TopLevel = (int?)TopLevel, TopScore = (int?)TopScore, Counted = Counted != 0, VerifiedMs = VerifiedMs,
        };
    }
}
