/*
 * Runs SqlStore.MigrateAsync against databases in three states: one built by hand at the first
 * schema, one marked as newer than the code knows, and an empty one that several stores open at
 * once. The results are read back from schema_version with plain SQL, where each applied migration
 * leaves one row.
 */
using Dapper;
using Stackfall.Server.Storage;

namespace Stackfall.Server.Tests;

/// <summary>The server brings an older database up to date and refuses one newer than itself, on each database.</summary>
public sealed class MigrationTests
{
    [Theory, InlineData(Db.Sqlite), PostgresData]
    public async Task A_database_of_the_first_schema_is_upgraded_in_place_keeping_its_players(string db)
    {
        using var t = TestDatabase.Create(db);
        var d0 = t.Dialect();
        using (var c = d0.Open())
        {
            // Rebuilds by hand what a server at version 1 would leave: the version table, the
            // first migration's tables, its version row and one player.
            c.Execute("CREATE TABLE schema_version (version INTEGER PRIMARY KEY, applied_ms BIGINT NOT NULL)");
            c.Execute(Migrations.All[0].Sql(d0));
            c.Execute("INSERT INTO schema_version VALUES (1, 0)");
            c.Execute("INSERT INTO players (id, secret_hash, name, created_ms) VALUES ('p', @hash, 'Old', 1)", new { hash = new byte[] { 0 } });
        }
        var store = new SqlStore(t.Dialect());
        await store.MigrateAsync(default);
        // The second run must find nothing to do.
        await store.MigrateAsync(default);
        using var d = t.Dialect().Open();
        Assert.Equal(Migrations.Latest, d.ExecuteScalar<long>("SELECT MAX(version) FROM schema_version"));
        // The handmade row for version 1 counts as well, so the total matches only if the first
        // migration was not recorded again.
        Assert.Equal(Migrations.All.Count, d.ExecuteScalar<long>("SELECT COUNT(*) FROM schema_version"));
        // Filtering on head_end_earlier checks two things at once: the upgraded table has the
        // column, and the old player has no value in it.
        Assert.Equal("Old", d.ExecuteScalar<string>("SELECT name FROM players WHERE head_end_earlier IS NULL"));
        Assert.Equal(Migrations.Latest, await store.SchemaVersionAsync(default));
    }

    [Theory, InlineData(Db.Sqlite), PostgresData]
    public async Task A_database_newer_than_the_server_is_refused_and_left_alone(string db)
    {
        using var t = TestDatabase.Create(db);
        var store = new SqlStore(t.Dialect());
        await store.MigrateAsync(default);
        // The version row alone makes the database count as newer; its tables are still this
        // server's.
        using (var c = t.Dialect().Open()) c.Execute("INSERT INTO schema_version VALUES (99, 0)");
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => store.MigrateAsync(default));
        Assert.Contains("schema version 99, newer than this server's", e.Message);
    }

    // Several processes starting at once on an empty database: without the migration lock two of them create the
    // same tables and one fails ("relation already exists").
    [Theory, InlineData(Db.Sqlite), PostgresData]
    public async Task Servers_starting_together_on_an_empty_database_migrate_it_once(string db)
    {
        using var t = TestDatabase.Create(db);
        // An empty database reads as version 0 instead of failing for want of a version table.
        Assert.Equal(0, await new SqlStore(t.Dialect()).SchemaVersionAsync(default));
        // Each start gets its own store, as separate processes would, so nothing held in one store
        // object can keep them apart.
        var stores = Enumerable.Range(0, 6).Select(_ => new SqlStore(t.Dialect())).ToArray();
        using var go = new ManualResetEventSlim();
        var starts = stores.Select(s => Task.Run(async () => { go.Wait(); await s.MigrateAsync(default); })).ToArray();
        go.Set();
        await Task.WhenAll(starts);
        using var c = t.Dialect().Open();
        // One row per migration, however many stores took part.
        Assert.Equal(Migrations.All.Count, c.ExecuteScalar<long>("SELECT COUNT(*) FROM schema_version"));
        Assert.Equal(Migrations.Latest, await stores[0].SchemaVersionAsync(default));
    }
}
