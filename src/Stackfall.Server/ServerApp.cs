/*
 * Turns command-line arguments and configuration into a ready web application, which Program then
 * runs. Build registers the services, then adds the middleware in an order that matters: forwarded
 * addresses, request log, fault handler, status pages, rate limits, endpoints. Most registrations
 * are factories that read ServerSettings when first resolved, not while Build registers them.
 * Hosted services start in the order they are registered, so SchemaMigrator finishes before the
 * queue sampler and the verification worker begin.
 */
using System.Diagnostics;
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Options;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using Stackfall.Server.Api;
using Stackfall.Server.Public;
using Stackfall.Server.Storage;
using Stackfall.Server.Verification;

namespace Stackfall.Server;

/// <summary>Composes the server: settings, the store, the verifier and its workers, the limits and the endpoints.</summary>
public static class ServerApp
{
    /// <summary>
    /// An endpoint opts in to the hourly limit by this name; ConfigureLimits defines it.
    /// </summary>
    public const string NewPlayerPolicy = "new-player";
    public const string DefaultUrl = "http://127.0.0.1:5080";

    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        // The default applies only when no address is configured. It is a loopback address, so
        // other machines can reach the server only once urls is set.
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
            builder.WebHost.UseUrls(DefaultUrl);

        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
            o.UseUtcTimestamp = true;
        });
        // One line per request comes from our own middleware; the framework's own per-request lines would double it.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        var services = builder.Services;
        services.AddSingleton(sp => Settings(sp.GetRequiredService<IConfiguration>()));
        services.AddSingleton<SqlDialect>(sp =>
        {
            var s = sp.GetRequiredService<ServerSettings>();
            // A non-empty Database selects PostgreSQL; otherwise the data is one SQLite file in
            // the data folder.
            return s.Database is { Length: > 0 } db ? new PostgresDialect(db) : new SqliteDialect(Path.Combine(s.DataDir, "stackfall-server.db"));
        });
        services.AddSingleton<ILeaderboardStore>(sp => new SqlStore(sp.GetRequiredService<SqlDialect>()));
        services.AddSingleton<ServerMetrics>();
        services.AddSingleton<ISessionVerifier, GameSessionVerifier>();
        services.AddSingleton<PlayerUploadLimiter>();
        services.AddHostedService<SchemaMigrator>();
        services.AddHostedService<QueueDepthSampler>();
        // Registered once and then handed to the host from the container, so the worker that runs
        // is the same instance other services get injected.
        services.AddSingleton<VerificationWorker>();
        services.AddHostedService(sp => sp.GetRequiredService<VerificationWorker>());
        services.AddOpenTelemetry().ConfigureResource(r => r.AddService("Stackfall.Server")).WithMetrics(m => m
            .AddMeter(ServerMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel")
            .AddPrometheusExporter());
        // Gives the hosted services up to 30 seconds in total to stop before the host gives up
        // waiting.
        services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(30));
        // One byte above the limit is let through, so a handler can tell a replay that is too long
        // from one that just fits: with a limit of 1000, Kestrel takes 1001 bytes and refuses
        // 1002.
        services.AddOptions<KestrelServerOptions>().Configure<ServerSettings>((k, s) => k.Limits.MaxRequestBodySize = s.MaxReplayBytes + 1L);
        services.AddOpenApi();
        // This only registers the limiter. Its options need ServerSettings from the container,
        // which this callback does not offer, so the next line configures them.
        services.AddRateLimiter(_ => { });
        services.AddOptions<RateLimiterOptions>().Configure<ServerSettings>(ConfigureLimits);

        var app = builder.Build();
        // Read after Build: the test host's settings are in place only then.
        var role = app.Services.GetRequiredService<ServerSettings>();
        // Without this step, requests through a proxy would carry the proxy's address, and all
        // clients would share one rate limit and one address in the log.
        if (role.BehindProxy)
        {
            // Loopback is trusted by default; a proxy elsewhere must be named, or any client could pick its address.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
            // A mistyped address throws here and stops the start.
            foreach (string proxy in role.KnownProxies)
                forwarded.KnownProxies.Add(System.Net.IPAddress.TryParse(proxy, out var ip) ? ip
                    : throw new ArgumentException($"Server:KnownProxies: '{proxy}' is not an IP address"));
            app.UseForwardedHeaders(forwarded);
        }
        // Outermost, so the line shows the status the client got (also one the fault handler wrote).
        app.Use(LogRequest);
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = WriteFault,
            // WriteFault logs what it answers; the framework's own line would repeat it with the stack.
            SuppressDiagnosticsCallback = _ => true,
        });
        // Gives error answers that have no body the API's JSON shape, so an unknown path gets
        // "not-found" and not an empty 404.
        app.UseStatusCodePages(async ctx =>
        {
            var r = ctx.HttpContext.Response;
            // An answer that already has content keeps it, such as the limiter's 429 or the HTML
            // page for an unknown player.
            if (r.HasStarted || r.ContentLength > 0 || r.ContentType != null) return;
            var (error, message) = r.StatusCode switch
            {
                404 => ("not-found", "no such endpoint"),
                405 => ("method-not-allowed", $"{ctx.HttpContext.Request.Method} is not taken here"),
                415 => ("unsupported-media-type", "send a replay as application/octet-stream, anything else as application/json"),
                _ => ("bad-request", $"the request was refused ({r.StatusCode})"),
            };
            await Results.Json(new ApiError(error, message), statusCode: r.StatusCode).ExecuteAsync(ctx.HttpContext);
        });
        // WebApplication places routing ahead of this, so the limiter already knows the matched
        // endpoint and whether it is exempt or names a policy.
        app.UseRateLimiter();
        app.MapOpenApi().DisableRateLimiting();
        Operations.Map(app);
        // A process that does not run the API still answers the health, readiness, metrics and
        // OpenAPI addresses mapped above.
        if (role.RunsApi)
        {
            Endpoints.Map(app);
            PublicPages.Map(app);
        }
        return app;
    }

    /// <summary>--data-dir (or Server:DataDir) and the rest of the Server section.</summary>
    public static ServerSettings Settings(IConfiguration config)
    {
        var s = new ServerSettings();
        config.GetSection("Server").Bind(s);
        if (config["data-dir"] is { Length: > 0 } dir) s.DataDir = dir;
        // The database key wins over Server:Database, and STACKFALL_DATABASE counts only when both
        // are empty. An empty value is treated as not set.
        if (config["database"] is { Length: > 0 } db) s.Database = db;
        else if (string.IsNullOrEmpty(s.Database) && config["STACKFALL_DATABASE"] is { Length: > 0 } env) s.Database = env;
        if (config["role"] is { Length: > 0 } role) s.Role = role;
        s.Role = s.Role.Trim().ToLowerInvariant();
        if (s.Role is not (ServerRoles.Api or ServerRoles.Worker or ServerRoles.All))
            throw new ArgumentException($"--role {s.Role}: a server process is api, worker or all");
        // Made absolute once, so a later change of working directory cannot move the data.
        s.DataDir = Path.GetFullPath(s.DataDir);
        return s;
    }

    private static void ConfigureLimits(RateLimiterOptions o, ServerSettings s)
    {
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.OnRejected = async (ctx, ct) =>
        {
            // Rounded up to whole seconds, so a wait of 1.2 seconds is sent as 2 and the client
            // does not come back too early.
            if (ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry))
                ctx.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            await Results.Json(new ApiError("too-many-requests", "too many requests from this address; try again later"), statusCode: 429)
                .ExecuteAsync(ctx.HttpContext);
        };
        // Zero or a negative setting becomes 1, because the limiter rejects a bucket without
        // tokens.
        int perMinute = Math.Max(1, s.AddressPerMinute);
        // Each address may spend a full minute's allowance in one burst, then waits for refills:
        // 120 per minute returns 2 tokens each second, 30 returns one every 2 seconds. With no
        // queue, a request without a token is refused at once.
        o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx => RateLimitPartition.GetTokenBucketLimiter(Address(ctx), _ =>
            new TokenBucketRateLimiterOptions
            {
                TokenLimit = perMinute,
                TokensPerPeriod = Math.Max(1, perMinute / 60),
                ReplenishmentPeriod = TimeSpan.FromSeconds(perMinute >= 60 ? 1 : 60.0 / perMinute),
                QueueLimit = 0,
            }));
        // Applies on top of the global limit. The count resets only when the hour's window ends:
        // with a limit of 5, the sixth request in a window is refused however the first five were
        // spread.
        o.AddPolicy(NewPlayerPolicy, ctx => RateLimitPartition.GetFixedWindowLimiter(Address(ctx), _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, s.PlayersPerHour),
            Window = TimeSpan.FromHours(1),
            QueueLimit = 0,
        }));
    }

    /// <summary>
    /// Connections without an IP address, as with an in-memory test host, share the single key
    /// "local".
    /// </summary>
    private static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "local";

    // Method, path, status, time and address: never a header (the secret travels in one) nor a body.
    private static async Task LogRequest(HttpContext ctx, RequestDelegate next)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            await next(ctx);
        }
        finally
        {
            // In the finally block, so a request is logged even when an exception gets past the
            // fault handler. The query string is written in full, so nothing secret belongs in a
            // URL.
            var log = ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Stackfall.Server.Requests");
            log.LogInformation("{Method} {Path}{Query} {Status} {Ms:0.0} ms {Address}", ctx.Request.Method, ctx.Request.Path,
                ctx.Request.QueryString, ctx.Response.StatusCode, clock.Elapsed.TotalMilliseconds, Address(ctx));
        }
    }

    /// <summary>
    /// Answers exceptions that escaped an endpoint. As the framework's own log line is suppressed,
    /// what this method logs is the record of the fault.
    /// </summary>
    private static async Task WriteFault(HttpContext ctx)
    {
        var e = ctx.Features.Get<IExceptionHandlerFeature>()?.Error;
        // The full name is needed because the imported Kestrel namespace has a type with the same
        // name. The exception brings its own status, such as 413 for a body over the limit.
        if (e is Microsoft.AspNetCore.Http.BadHttpRequestException bad)
        {
            await Results.Json(new ApiError("bad-request", bad.Message), statusCode: bad.StatusCode).ExecuteAsync(ctx);
            return;
        }
        if (e is System.Data.Common.DbException db)
        {
            // The database is away (a restart, a fail-over): nothing was written, and the client is told to try again.
            ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Stackfall.Server").LogWarning("database unavailable: {Error}", db.Message);
            ctx.Response.Headers.RetryAfter = "2";
            await Results.Json(new ApiError("database-unavailable", "the server cannot reach its database; the request changed nothing, try again"), statusCode: 503).ExecuteAsync(ctx);
            return;
        }
        // The exception goes to the log with its stack, while the client gets only a general
        // message.
        ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Stackfall.Server").LogError(e, "unexpected fault");
        await Results.Json(new ApiError("server-fault", "the server hit a fault; the request changed nothing"), statusCode: 500).ExecuteAsync(ctx);
    }
}

/// <summary>Creates the data folder and brings the schema up to date before anything else starts.</summary>
internal sealed class SchemaMigrator(ILeaderboardStore store, SqlDialect dialect, ServerSettings settings, ILogger<SchemaMigrator> log) : IHostedService
{
    /// <summary>
    /// The host awaits this, so a failed migration stops the start instead of leaving a server on
    /// an old schema.
    /// </summary>
    public async Task StartAsync(CancellationToken ct)
    {
        // SQLite can create a missing file but not a missing folder. The call does nothing if the
        // folder exists.
        if (dialect is SqliteDialect) Directory.CreateDirectory(settings.DataDir);
        await store.MigrateAsync(ct);
        // Logs the dialect's description and not the connection string, which can hold a password.
        string where = dialect is PostgresDialect pg ? pg.Description : "SQLite in " + settings.DataDir;
        log.LogInformation("{Role}: database {Where} at schema version {Version}", settings.Role, where, Migrations.Latest);
    }

    public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
}
