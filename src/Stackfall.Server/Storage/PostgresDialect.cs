using System.Data.Common;
using Npgsql;

namespace Stackfall.Server.Storage;

/// <summary>
/// PostgreSQL: any number of API and worker processes on one database. Workers skip the jobs another holds
/// (<c>FOR UPDATE SKIP LOCKED</c>), the completing transaction locks the player's row, and migrations run under an
/// advisory lock so processes starting together do not race to create the schema.
/// </summary>
public sealed class PostgresDialect : SqlDialect, IDisposable
{
    // Any fixed number: the advisory lock that migrating takes, per database.
    private const long MigrationLockKey = 0x5354_4B46_4D49_4731;

    private readonly NpgsqlDataSource _source;

    public PostgresDialect(string connectionString)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new ArgumentException($"the database connection string is not one PostgreSQL takes: {e.Message}", nameof(connectionString), e);
        }
        if (string.IsNullOrEmpty(builder.Host))
            throw new ArgumentException("the database connection string names no Host", nameof(connectionString));
        // Without a name the application shows up as "Npgsql" in pg_stat_activity.
        if (string.IsNullOrEmpty(builder.ApplicationName)) builder.ApplicationName = "Stackfall.Server";
        Description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}" + (builder.SearchPath is { Length: > 0 } p ? $" (schema {p})" : "");
        _source = NpgsqlDataSource.Create(builder);
    }

    /// <summary>Where the data is, without the password.</summary>
    public string Description { get; }

    public override string BlobType => "BYTEA";

    public override string ClaimLock => "FOR UPDATE OF j SKIP LOCKED";

    public override string RowLock => "FOR UPDATE";

    public override DbConnection Open() => _source.OpenConnection();

    public override async Task<IAsyncDisposable> LockForMigrationAsync(DbConnection connection, CancellationToken ct)
    {
        await using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = $"SELECT pg_advisory_lock({MigrationLockKey})";
            await cmd.ExecuteNonQueryAsync(ct);
        }
        return new Unlock(connection);
    }

    public void Dispose() => _source.Dispose();

    private sealed class Unlock(DbConnection connection) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await using var cmd = connection.CreateCommand();
            cmd.CommandText = $"SELECT pg_advisory_unlock({MigrationLockKey})";
            await cmd.ExecuteNonQueryAsync();
        }
    }
}
