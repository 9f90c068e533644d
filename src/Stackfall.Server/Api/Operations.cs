using Stackfall.Server.Storage;
using Stackfall.Server.Verification;

namespace Stackfall.Server.Api;

/// <summary>What a load balancer and a metrics collector ask every process, API or worker.</summary>
public static class Operations
{
    public static void Map(WebApplication app)
    {
        // Alive: the process answers. It does not touch the database, so a database restart does not get every
        // process restarted with it.
        app.MapGet("/health", (ISessionVerifier verifier, ServerSettings settings) =>
                Results.Ok(new Health("ok", settings.Role, verifier.GameVersion)))
            .WithSummary("Whether the process is up, its role and the game version it verifies").Produces<Health>()
            .DisableRateLimiting();

        // Ready: the database answers and has this server's schema; the queue depth comes with it.
        app.MapGet("/ready", async (ILeaderboardStore store, CancellationToken ct) =>
            {
                int version;
                try
                {
                    version = await store.SchemaVersionAsync(ct);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    return Results.Json(new Readiness("unavailable", 0, Migrations.Latest, null, $"the database cannot be reached: {e.Message}"), statusCode: 503);
                }
                if (version != Migrations.Latest)
                    return Results.Json(new Readiness("unavailable", version, Migrations.Latest, null,
                        version < Migrations.Latest ? "the schema is not migrated yet" : "the database is newer than this server"), statusCode: 503);
                return Results.Ok(new Readiness("ready", version, Migrations.Latest, await store.QueueDepthAsync(ct), null));
            })
            .WithSummary("Whether the database can be reached and is migrated (503 if not), with the number of queued uploads")
            .Produces<Readiness>().Produces<Readiness>(503).DisableRateLimiting();

        app.MapPrometheusScrapingEndpoint("/metrics").DisableRateLimiting();
    }
}
