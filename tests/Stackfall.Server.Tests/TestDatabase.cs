using Npgsql;
using Stackfall.Server.Storage;
using Xunit.Sdk;

namespace Stackfall.Server.Tests;

/// <summary>The databases the storage-dependent tests run on.</summary>
public static class Db
{
    public const string Sqlite = "sqlite", Postgres = "postgres";

    /// <summary>A PostgreSQL connection string whose role may create schemas, e.g. Host=127.0.0.1;Username=stackfall;Password=...;Database=stackfall_test.</summary>
    public const string EnvironmentVariable = "STACKFALL_TEST_POSTGRES";

    public static string? PostgresConnection => Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } s ? s : null;

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static string SkipReason =>
        $"PostgreSQL cases skipped: {EnvironmentVariable} is not set (a connection string to a database whose role may create schemas; see the README)";
}

/// <summary>
/// The PostgreSQL row of a storage test's theory. Without a connection string it is skipped with the reason, except
/// in CI, where it runs and fails: CI must not pass without PostgreSQL.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class PostgresDataAttribute : DataAttribute
{
    public PostgresDataAttribute(params object[] more)
    {
        _more = more;
        if (Db.PostgresConnection == null && !Db.InCi) Skip = Db.SkipReason;
    }

    private readonly object[] _more;

    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [[Db.Postgres, .. _more]];
}

/// <summary>
/// A fresh, empty database for one test: a SQLite file in its own folder, or a schema of its own in the PostgreSQL
/// database the environment names (dropped afterwards).
/// </summary>
public sealed class TestDatabase : IDisposable
{
    private readonly List<IDisposable> _dialects = new();

    private TestDatabase(string provider, string dir, string? connection, string? schema)
    {
        Provider = provider;
        Dir = dir;
        ConnectionString = connection;
        _schema = schema;
    }

    private readonly string? _schema;

    public string Provider { get; }

    /// <summary>A folder of the test's own (the SQLite file lives here; games may keep their data here).</summary>
    public string Dir { get; }

    /// <summary>The PostgreSQL connection string (with the schema as its search path), or null on SQLite.</summary>
    public string? ConnectionString { get; }

    public static TestDatabase Create(string provider)
    {
        string dir = Path.Combine(Path.GetTempPath(), "stackfall-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (provider == Db.Sqlite) return new TestDatabase(provider, dir, null, null);
        if (provider != Db.Postgres) throw new ArgumentException($"no test database '{provider}'", nameof(provider));
        string baseConnection = Db.PostgresConnection ?? throw new InvalidOperationException(
            $"{Db.EnvironmentVariable} is not set, and CI runs every storage test on PostgreSQL too (see .ci/run)");
        string schema = "t_" + Guid.NewGuid().ToString("N");
        try
        {
            using var c = new NpgsqlConnection(baseConnection);
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE SCHEMA {schema}";
            cmd.ExecuteNonQuery();
        }
        catch (Exception e) when (e is NpgsqlException or System.Net.Sockets.SocketException)
        {
            throw new InvalidOperationException($"PostgreSQL from {Db.EnvironmentVariable} cannot be reached or refuses a new schema: {e.Message}", e);
        }
        var b = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema };
        return new TestDatabase(provider, dir, b.ConnectionString, schema);
    }

    /// <summary>The dialect the server would use on this database (kept until the test ends).</summary>
    public SqlDialect Dialect()
    {
        if (ConnectionString == null) return new SqliteDialect(Path.Combine(Dir, "stackfall-server.db"));
        var d = new PostgresDialect(ConnectionString);
        _dialects.Add(d);
        return d;
    }

    /// <summary>The server's own options naming this database.</summary>
    public IEnumerable<string> ServerArgs() =>
        ConnectionString == null ? ["--data-dir", Dir] : ["--data-dir", Dir, "--database", ConnectionString];

    public void Dispose()
    {
        foreach (var d in _dialects) d.Dispose();
        if (_schema != null)
        {
            try
            {
                using var c = new NpgsqlConnection(Db.PostgresConnection);
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = $"DROP SCHEMA IF EXISTS {_schema} CASCADE";
                cmd.ExecuteNonQuery();
            }
            catch (NpgsqlException) { }
        }
        // This file's pool only: clearing every pool races with tests running beside this one.
        new SqliteDialect(Path.Combine(Dir, "stackfall-server.db")).ClearPool();
        try { Directory.Delete(Dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
