/*
 * Holds the schema as an ordered list of versions, each with a function that turns the dialect
 * into SQL text. `SqlStore.MigrateAsync` walks the list in order, runs each step above the version
 * the database records, and writes the step's number in the same transaction. One step may hold
 * several statements, sent as a single command. The store's queries rely on these tables:
 * `players` carries the upload counter and the chain head, and `jobs` repeats `player_id` and
 * `player_seq` so that a claim can check a player's order without joining `sessions`.
 */
namespace Stackfall.Server.Storage;

/// <summary>
/// The schema, as numbered steps. A database records the steps it has in schema_version; the server applies the
/// missing ones at start, each in its own transaction, and refuses a database newer than itself. Steps are only
/// ever added, never edited.
/// </summary>
public static class Migrations
{
    /// <summary>The steps in order; the text may name the dialect's types.</summary>
    public static IReadOnlyList<(int Version, Func<SqlDialect, string> Sql)> All { get; } = new (int, Func<SqlDialect, string>)[]
    {
        (1, d => $"""
            CREATE TABLE players (
                id TEXT PRIMARY KEY,
                secret_hash {d.BlobType} NOT NULL,
                name TEXT NOT NULL,
                created_ms BIGINT NOT NULL,
                uploads BIGINT NOT NULL DEFAULT 0,
                head_key TEXT NULL,
                head_start TEXT NULL,
                head_end TEXT NULL,
                head_ticks BIGINT NOT NULL DEFAULT 0
            );
            CREATE TABLE sessions (
                id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players(id),
                player_seq BIGINT NOT NULL,
                client_key TEXT NOT NULL,
                uploaded_ms BIGINT NOT NULL,
                ticks BIGINT NOT NULL,
                body_bytes INTEGER NOT NULL,
                state TEXT NOT NULL,
                reason TEXT NULL,
                levels_won INTEGER NULL,
                top_level INTEGER NULL,
                top_score INTEGER NULL,
                counted INTEGER NOT NULL DEFAULT 0,
                verified_ms BIGINT NULL,
                verify_ms BIGINT NULL
            );
            CREATE INDEX sessions_by_player ON sessions(player_id, player_seq);
            CREATE TABLE session_bodies (
                session_id TEXT PRIMARY KEY REFERENCES sessions(id),
                body {d.BlobType} NOT NULL
            );
            CREATE TABLE jobs (
                session_id TEXT PRIMARY KEY REFERENCES sessions(id),
                player_id TEXT NOT NULL,
                player_seq BIGINT NOT NULL,
                queued_ms BIGINT NOT NULL,
                state TEXT NOT NULL,
                lease_owner TEXT NULL,
                lease_until_ms BIGINT NULL,
                attempts INTEGER NOT NULL DEFAULT 0
            );
            CREATE INDEX jobs_by_state ON jobs(state, queued_ms);
            CREATE INDEX jobs_by_player ON jobs(player_id, player_seq);
            CREATE TABLE board_entries (
                board TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES players(id),
                value BIGINT NOT NULL,
                reached_ms BIGINT NOT NULL,
                session_id TEXT NOT NULL,
                PRIMARY KEY (board, player_id)
            );
            CREATE INDEX board_entries_by_rank ON board_entries(board, value DESC, reached_ms);
            """),
        (2, _ => "ALTER TABLE players ADD COLUMN head_end_earlier TEXT NULL"),
        (3, _ => """
            ALTER TABLE jobs ADD COLUMN not_before_ms BIGINT NULL;
            CREATE INDEX sessions_by_key ON sessions(player_id, client_key);
            """),
    };

    /// <summary>
    /// Taken from the last entry, not from the largest number, so the list must stay in ascending
    /// order. With steps 1 to 3 it is 3, and `MigrateAsync` refuses a database that records 4. A
    /// new step goes at the end with a higher number than the rest.
    /// </summary>
    public static int Latest => All[^1].Version;
}
