using System.Threading.RateLimiting;

namespace Stackfall.Server.Api;

/// <summary>
/// The per-player upload limit, with the framework's token bucket. It is taken after the secret is checked, so
/// nobody can use up another player's uploads by sending their id.
/// </summary>
public sealed class PlayerUploadLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter;

    public PlayerUploadLimiter(ServerSettings settings)
    {
        int perMinute = Math.Max(1, settings.PlayerUploadsPerMinute);
        _limiter = PartitionedRateLimiter.Create<string, string>(player => RateLimitPartition.GetTokenBucketLimiter(player, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = perMinute,
            TokensPerPeriod = 1,
            ReplenishmentPeriod = TimeSpan.FromSeconds(60.0 / perMinute),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
    }

    public RateLimitLease Acquire(string playerId) => _limiter.AttemptAcquire(playerId);

    public void Dispose() => _limiter.Dispose();
}
