using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Stackfall.Server.Storage;

/// <summary>
/// What differs between the databases the store runs on: how a connection is opened, the column type of bytes, how a
/// writing transaction begins and how a worker locks the job it claims. Every other statement is the same text on
/// every provider (plain SQL with @named parameters).
/// </summary>
public abstract class SqlDialect
{
    /// <summary>The column type of a byte string.</summary>
    public abstract string BlobType { get; }

    /// <summary>Appended to the claim's SELECT: a row lock that other workers skip (empty where one process writes).</summary>
    public abstract string ClaimLock { get; }

    /// <summary>Appended to a SELECT of the player's row inside the completing transaction.</summary>
    public abstract string RowLock { get; }

    public abstract DbConnection Open();

    /// <summary>A transaction that writes: taken up front, so two writers never deadlock upgrading a read.</summary>
    public virtual DbTransaction BeginWrite(DbConnection connection) => connection.BeginTransaction();

    /// <summary>
    /// Held while the schema is brought up to date, so processes starting at once migrate one after the other. SQLite
    /// needs none: each step's write transaction already excludes the others.
    /// </summary>
    public virtual Task<IAsyncDisposable> LockForMigrationAsync(DbConnection connection, CancellationToken ct) =>
        Task.FromResult<IAsyncDisposable>(NoLock.Instance);

    private sealed class NoLock : IAsyncDisposable
    {
        public static readonly NoLock Instance = new();

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}

/// <summary>SQLite in one file: one process writes (a busy writer is waited for), WAL so readers never block.</summary>
public sealed class SqliteDialect : SqlDialect
{
    private readonly string _connectionString;

    public SqliteDialect(string databasePath)
    {
        DatabasePath = databasePath;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string DatabasePath { get; }

    /// <summary>Closes this file's idle pooled connections (so the file can be deleted); other databases' pools stay.</summary>
    public void ClearPool()
    {
        using var c = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(c);
    }

    public override string BlobType => "BLOB";

    public override string ClaimLock => "";

    public override string RowLock => "";

    public override DbConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        // synchronous=FULL: an upload answered 202 is on disk even if the machine loses power right after.
        cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000;";
        cmd.ExecuteNonQuery();
        return c;
    }

    // Microsoft.Data.Sqlite begins IMMEDIATE unless asked to defer: the write lock is taken at the start.
    public override DbTransaction BeginWrite(DbConnection connection) =>
        ((SqliteConnection)connection).BeginTransaction(deferred: false);
}
