using System.Net.Http.Json;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Stackfall.Server.Api;
using Stackfall.Server.Verification;

namespace Stackfall.Server.Tests;

/// <summary>The real server in-process, on a real SQLite file in its own temporary folder.</summary>
public sealed class ServerFactory : WebApplicationFactory<Program>
{
    private readonly Dictionary<string, string> _settings;
    private readonly ISessionVerifier? _verifier;

    public ServerFactory(ISessionVerifier? verifier = null, Dictionary<string, string>? settings = null, string? dataDir = null,
        string db = Db.Sqlite, TestDatabase? database = null)
    {
        _verifier = verifier;
        _settings = settings ?? new();
        // A restart names the database of the first server; otherwise each server gets a fresh one.
        if (database != null) Database = _owned = database;
        else if (dataDir == null || db != Db.Sqlite) Database = _owned = TestDatabase.Create(db);
        DataDir = dataDir ?? Database!.Dir;
    }

    private readonly TestDatabase? _owned;

    public string DataDir { get; }

    /// <summary>The database this server runs on (null: SQLite in <see cref="DataDir"/>, given by a restart).</summary>
    public TestDatabase? Database { get; }

    /// <summary>Leave the folder for a second server (a restart).</summary>
    public bool KeepData { get; set; }

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseSetting("data-dir", DataDir);
        if (Database?.ConnectionString is { } pg) builder.UseSetting("database", pg);
        // Uploads of a session going on are re-played at once unless a test asks for the wait.
        if (!_settings.ContainsKey("SnapshotWaitSeconds")) builder.UseSetting("Server:SnapshotWaitSeconds", "0");
        foreach (var (k, v) in _settings) builder.UseSetting("Server:" + k, v);
        if (_verifier != null)
            builder.ConfigureTestServices(s =>
            {
                s.RemoveAll<ISessionVerifier>();
                s.AddSingleton(_verifier);
            });
    }

    public async Task<NewPlayer> NewPlayer(HttpClient client, string? name = null)
    {
        var r = await client.PostAsJsonAsync("/api/players", new { name });
        r.EnsureSuccessStatusCode();
        return (await r.Content.ReadFromJsonAsync<NewPlayer>())!;
    }

    /// <summary>A secret one character off the player's: always another one (a fixed ending could be the real one's).</summary>
    public static string WrongSecret(NewPlayer p) => p.Secret[..^1] + (p.Secret[^1] == 'A' ? 'B' : 'A');

    public static HttpRequestMessage Upload(NewPlayer p, byte[] body, string? secret = null)
    {
        var m = new HttpRequestMessage(HttpMethod.Post, "/api/sessions") { Content = new ByteArrayContent(body) };
        m.Content.Headers.ContentType = new("application/octet-stream");
        m.Headers.Add(PlayerAuth.IdHeader, p.Id);
        m.Headers.Add(PlayerAuth.SecretHeader, secret ?? p.Secret);
        return m;
    }

    /// <summary>Waits (bounded) until the upload is verified or rejected.</summary>
    public static async Task<SessionView> Settled(HttpClient client, string sessionId, int seconds = 120)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var s = (await client.GetFromJsonAsync<SessionView>($"/api/sessions/{sessionId}"))!;
            if (s.State != "waiting" || DateTime.UtcNow > until) return s;
            await Task.Delay(50);
        }
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (!disposing || KeepData) return;
        _owned?.Dispose();
        new Stackfall.Server.Storage.SqliteDialect(Path.Combine(DataDir, "stackfall-server.db")).ClearPool();
        try { Directory.Delete(DataDir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
