namespace Stackfall.Server;

/// <summary>The server's settings: from the command line (--data-dir), environment or appsettings.json.</summary>
public sealed class ServerSettings
{
    /// <summary>Where the database lives.</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    /// <summary>
    /// A PostgreSQL connection string (--database, Server:Database or STACKFALL_DATABASE); without one the server
    /// keeps SQLite in <see cref="DataDir"/>.
    /// </summary>
    public string? Database { get; set; }

    /// <summary>What this process does (--role): api, worker or all.</summary>
    public string Role { get; set; } = ServerRoles.All;

    /// <summary>How long a worker holds a job before another may take it over (it died); 0: twice the CPU limit and 30 s.</summary>
    public int LeaseSeconds { get; set; }

    /// <summary>How often an idle worker looks for jobs uploaded to another process.</summary>
    public int IdlePollMilliseconds { get; set; } = 500;

    /// <summary>
    /// Behind a reverse proxy on this machine: the client's address (for the rate limits) and scheme come from the
    /// proxy's X-Forwarded-For and X-Forwarded-Proto, trusted from loopback only.
    /// </summary>
    public bool BehindProxy { get; set; }

    /// <summary>Addresses of proxies on other machines whose forwarded headers are trusted too (with <see cref="BehindProxy"/>).</summary>
    public string[] KnownProxies { get; set; } = [];

    public bool RunsApi => Role is ServerRoles.All or ServerRoles.Api;

    public bool RunsWorkers => Role is ServerRoles.All or ServerRoles.Worker;

    /// <summary>The largest upload taken; a 10-minute session is well under 200 KB.</summary>
    public int MaxReplayBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>The longest session re-played: four hours of ticks.</summary>
    public long MaxTicks { get; set; } = 4L * 3600 * 60;

    /// <summary>The CPU time one verification may take before it is rejected.</summary>
    public int VerifySeconds { get; set; } = 120;

    /// <summary>
    /// The longest an upload of a session still going on waits before it is re-played, so that the next one (after
    /// the next level end) supersedes it; the wait is as long as the session has lasted, up to this. Each re-play is
    /// of the whole session so far: without the wait a long session would cost its length squared.
    /// </summary>
    public int SnapshotWaitSeconds { get; set; } = 600;

    /// <summary>How many verifications run at once in this process.</summary>
    public int Workers { get; set; } = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    /// <summary>Requests per minute from one address (a burst of up to this many, refilled evenly).</summary>
    public int AddressPerMinute { get; set; } = 240;

    /// <summary>Uploads per minute from one player.</summary>
    public int PlayerUploadsPerMinute { get; set; } = 20;

    /// <summary>New players per hour from one address.</summary>
    public int PlayersPerHour { get; set; } = 30;

    /// <summary>How long a worker holds a job before another may take it over (it died).</summary>
    public TimeSpan Lease => TimeSpan.FromSeconds(LeaseSeconds > 0 ? LeaseSeconds : VerifySeconds * 2 + 30);

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create) is { Length: > 0 } d
            ? d : AppContext.BaseDirectory, "Stackfall.Server");
}

/// <summary>The roles a server process takes: the HTTP interface, the verification workers, or both.</summary>
public static class ServerRoles
{
    public const string Api = "api", Worker = "worker", All = "all";
}
