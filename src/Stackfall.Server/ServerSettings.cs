namespace Stackfall.Server;

/// <summary>The server's settings: from the command line (--data-dir), environment or appsettings.json.</summary>
public sealed class ServerSettings
{
    /// <summary>Where the database lives.</summary>
    public string DataDir { get; set; } = DefaultDataDir();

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
    public TimeSpan Lease => TimeSpan.FromSeconds(VerifySeconds * 2 + 30);

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create) is { Length: > 0 } d
            ? d : AppContext.BaseDirectory, "Stackfall.Server");
}
