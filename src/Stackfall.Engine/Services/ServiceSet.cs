namespace Stackfall.Engine.Services;

/// <summary>The six services the game uses; owned by the host, so they outlive scene reloads.</summary>
public sealed class ServiceSet
{
    private readonly ITimedService[] _timed;

    /// <summary>Bundles the given services; those needing time get <see cref="Update"/>.</summary>
    public ServiceSet(IRewardedVideoService video, ILeaderboardService leaderboard, IAnalyticsService analytics,
        ISocialService social, IRatePrompt ratePrompt, IHaptics haptics)
    {
        Video = video ?? throw new ArgumentNullException(nameof(video));
        Leaderboard = leaderboard ?? throw new ArgumentNullException(nameof(leaderboard));
        Analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));
        Social = social ?? throw new ArgumentNullException(nameof(social));
        RatePrompt = ratePrompt ?? throw new ArgumentNullException(nameof(ratePrompt));
        Haptics = haptics ?? throw new ArgumentNullException(nameof(haptics));

        var timed = new List<ITimedService>();
        foreach (object s in new object[] { video, leaderboard, analytics, social, ratePrompt, haptics })
            if (s is ITimedService t) timed.Add(t);
        _timed = timed.ToArray();
    }

    /// <summary>Rewarded video.</summary>
    public IRewardedVideoService Video { get; }

    /// <summary>Leaderboard.</summary>
    public ILeaderboardService Leaderboard { get; }

    /// <summary>Analytics.</summary>
    public IAnalyticsService Analytics { get; }

    /// <summary>Social SDK start-up and visibility.</summary>
    public ISocialService Social { get; }

    /// <summary>Rate prompt.</summary>
    public IRatePrompt RatePrompt { get; }

    /// <summary>Haptics.</summary>
    public IHaptics Haptics { get; }

    /// <summary>The video's own screen when the game draws it (our local service), else null.</summary>
    public IVideoScreen? VideoScreen => Video as IVideoScreen;

    /// <summary>Our local desktop services; a null data folder keeps scores and analytics in memory.</summary>
    public static ServiceSet CreateLocal(Dispatcher dispatcher, GameLog log, string? dataDir)
    {
        ArgumentNullException.ThrowIfNull(dispatcher);
        ArgumentNullException.ThrowIfNull(log);
        if (dataDir != null) Directory.CreateDirectory(dataDir);
        return new ServiceSet(
            new LocalRewardedVideoService(dispatcher, log),
            new LocalLeaderboardService(dispatcher, log, dataDir == null ? null : Path.Combine(dataDir, "leaderboard.json")),
            new LocalAnalyticsService(log, dataDir == null ? null : Path.Combine(dataDir, "analytics.jsonl")),
            new LocalSocialService(dispatcher, log),
            new LocalRatePrompt(dataDir == null ? null : Path.Combine(dataDir, "rate-prompt.json"), log),
            new LocalHaptics());
    }

    /// <summary>Advances the services that count time by the game's time this frame; call once per frame on the main thread.</summary>
    public void Update(float deltaTime)
    {
        foreach (var t in _timed) t.Update(deltaTime);
    }
}
