/*
 * Publishes the server's instruments on one meter and keeps the queue gauge fed. Counters and
 * histograms are pushed: `Accepted` and `Decided` add to them as they are called. The gauge is
 * pulled instead: its callback only reads `_queueDepth`, a field that `QueueDepthSampler`
 * refreshes from the store every two seconds. The sampler's writes and the callback's reads can
 * fall on different threads, so both go through `Interlocked`.
 */
using System.Diagnostics.Metrics;
using Stackfall.Server.Storage;

namespace Stackfall.Server;

/// <summary>
/// The server's own measurements (meter "Stackfall.Server"), read at /metrics in Prometheus text: the queue's depth,
/// how long re-plays take, how long an upload waits until it is decided, and rejections by kind.
/// </summary>
public sealed class ServerMetrics
{
    public const string MeterName = "Stackfall.Server";

    private readonly Histogram<double> _verifyTime;
    private readonly Histogram<double> _decideDelay;
    private readonly Counter<long> _decided;
    private readonly Counter<long> _rejections;
    private readonly Counter<long> _accepted;
    private long _queueDepth = -1;

    public ServerMetrics(IMeterFactory meters)
    {
        var m = meters.Create(MeterName);
        m.CreateObservableGauge("stackfall.queue.depth", () => Interlocked.Read(ref _queueDepth), "{job}",
            "Uploads waiting for or in verification, database-wide (sampled every few seconds; -1 before the first sample)");
        _verifyTime = m.CreateHistogram<double>("stackfall.verification.duration", "s", "Time to re-play one upload",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10, 30, 60, 120] });
        _decideDelay = m.CreateHistogram<double>("stackfall.verification.delay", "s", "Time from an upload's arrival to its result",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10, 30, 60, 300, 900] });
        _decided = m.CreateCounter<long>("stackfall.verification.results", "{upload}", "Uploads decided, by state");
        _rejections = m.CreateCounter<long>("stackfall.verification.rejections", "{upload}",
            "Uploads rejected, by kind: replay (it did not re-play as recorded), chain, timeout, retries");
        _accepted = m.CreateCounter<long>("stackfall.uploads.accepted", "{upload}", "Uploads stored and queued (answered 202)");
    }

    public void QueueDepth(int depth) => Interlocked.Exchange(ref _queueDepth, depth);

    public void Accepted() => _accepted.Add(1);

    public void Decided(JobOutcome outcome, string? rejectionKind, long uploadedMs, long nowMs)
    {
        // The instruments are declared in seconds while the inputs are milliseconds: 1500 ms is
        // recorded as 1.5 and falls in the bucket bounded by 2.5.
        _verifyTime.Record(outcome.VerifyMs / 1000.0);
        // An upload stamped later than `nowMs`, as when two clocks disagree, counts as no delay:
        // 5000 against 4800 records 0, not -0.2.
        _decideDelay.Record(Math.Max(0, nowMs - uploadedMs) / 1000.0);
        _decided.Add(1, new KeyValuePair<string, object?>("state", outcome.State));
        // A rejection that comes without a kind is counted under "chain", so the kinds still add
        // up to the rejected results.
        if (outcome.State == SessionStates.Rejected)
            _rejections.Add(1, new KeyValuePair<string, object?>("kind", rejectionKind ?? "chain"));
    }
}

/// <summary>Samples the queue's depth for the gauge, so a scrape never waits on the database.</summary>
internal sealed class QueueDepthSampler(ILeaderboardStore store, ServerMetrics metrics, ILogger<QueueDepthSampler> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(2));
        // The body runs before the first wait, so the gauge leaves -1 at start-up and not two
        // seconds later.
        do
        {
            try
            {
                metrics.QueueDepth(await store.QueueDepthAsync(stop));
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // A failed sample leaves the previous depth in the gauge and the loop goes on. A
                // cancellation that `stop` did not ask for also ends up here.
                log.LogWarning("queue depth not sampled: {Error}", e.Message);
            }
        }
        while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false));
    }
}
