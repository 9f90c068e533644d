using Dapper;
using Stackfall.Server.Storage;

namespace Stackfall.Server.Tests;

/// <summary>The server brings an older database up to date and refuses one newer than itself.</summary>
public sealed class MigrationTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackfall-server-tests", Guid.NewGuid().ToString("N"));

    public MigrationTests() => Directory.CreateDirectory(_dir);

    private SqliteDialect Db => new(Path.Combine(_dir, "db.sqlite"));

    [Fact]
    public async Task A_database_of_the_first_schema_is_upgraded_in_place_keeping_its_players()
    {
        using (var c = Db.Open())
        {
            c.Execute("CREATE TABLE schema_version (version INTEGER PRIMARY KEY, applied_ms BIGINT NOT NULL)");
            c.Execute(Migrations.All[0].Sql(Db));
            c.Execute("INSERT INTO schema_version VALUES (1, 0)");
            c.Execute("INSERT INTO players (id, secret_hash, name, created_ms) VALUES ('p', x'00', 'Old', 1)");
        }
        var store = new SqlStore(Db);
        await store.MigrateAsync(default);
        await store.MigrateAsync(default);
        using var d = Db.Open();
        Assert.Equal(Migrations.Latest, d.ExecuteScalar<long>("SELECT MAX(version) FROM schema_version"));
        Assert.Equal(Migrations.All.Count, d.ExecuteScalar<long>("SELECT COUNT(*) FROM schema_version"));
        Assert.Equal("Old", d.ExecuteScalar<string>("SELECT name FROM players WHERE head_end_earlier IS NULL"));
    }

    [Fact]
    public async Task A_database_newer_than_the_server_is_refused_and_left_alone()
    {
        var store = new SqlStore(Db);
        await store.MigrateAsync(default);
        using (var c = Db.Open()) c.Execute("INSERT INTO schema_version VALUES (99, 0)");
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => store.MigrateAsync(default));
        Assert.Contains("schema version 99, newer than this server's", e.Message);
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }
}
