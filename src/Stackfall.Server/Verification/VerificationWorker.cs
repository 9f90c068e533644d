using System.Diagnostics;
using Stackfall.Server.Storage;

namespace Stackfall.Server.Verification;

/// <summary>
/// Takes queued uploads from the database and re-plays them, several at once. A job is held under a lease: a
/// worker that stops gives its jobs back, one that dies loses them when the lease runs out, and the result is
/// written in the transaction that marks the job done.
/// </summary>
public sealed class VerificationWorker : BackgroundService
{
    private readonly ILeaderboardStore _store;
    private readonly ISessionVerifier _verifier;
    private readonly ServerSettings _settings;
    private readonly ILogger<VerificationWorker> _log;
    private readonly ServerMetrics _metrics;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly string _name = $"{Environment.MachineName}/{Environment.ProcessId}/{Guid.NewGuid():N}";

    public VerificationWorker(ILeaderboardStore store, ISessionVerifier verifier, ServerSettings settings, ILogger<VerificationWorker> log, ServerMetrics metrics)
    {
        _metrics = metrics;
        _store = store;
        _verifier = verifier;
        _settings = settings;
        _log = log;
    }

    /// <summary>Wakes an idle worker at once (an upload just came in); without it they look every second.</summary>
    public void Wake() => _wake.Release();

    protected override Task ExecuteAsync(CancellationToken stop)
    {
        if (!_settings.RunsWorkers) return Task.CompletedTask;
        var loops = new Task[Math.Max(1, _settings.Workers)];
        for (int i = 0; i < loops.Length; i++)
        {
            string worker = $"{_name}#{i}";
            loops[i] = Task.Factory.StartNew(() => Loop(worker, stop), stop, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        }
        return Task.WhenAll(loops);
    }

    private async Task Loop(string worker, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            JobLease? job = null;
            try
            {
                job = await _store.ClaimJobAsync(worker, _settings.Lease, stop);
                if (job == null)
                {
                    await _wake.WaitAsync(TimeSpan.FromMilliseconds(Math.Max(20, _settings.IdlePollMilliseconds)), stop);
                    continue;
                }
                await Run(job, worker, stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                if (job != null) await GiveBack(job, worker);
            }
            catch (Exception e)
            {
                // A fault of the database or the server, not of the upload: the job is tried again after its lease.
                _log.LogError(e, "verification of {Session} failed", job?.SessionId);
                await Task.Delay(TimeSpan.FromSeconds(1), CancellationToken.None);
                // The database was away: given back once it answers, rather than held until the lease runs out. Any
                // other fault keeps the lease, so a session that breaks the re-play is counted towards its attempts.
                if (job != null && e is System.Data.Common.DbException) await GiveBack(job, worker);
            }
        }
    }

    private async Task Run(JobLease job, string worker, CancellationToken stop)
    {
        var leaseEnds = DateTime.UtcNow + _settings.Lease;
        var session = await _store.FindSessionAsync(job.SessionId, stop);
        if (session == null) return;
        var clock = Stopwatch.StartNew();
        Verdict? verdict = null;
        string? failure = null, kind = null;
        if (job.Attempts > 3)
            (failure, kind) = ("the re-play failed three times on the server", "retries");
        else
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
            limit.CancelAfter(TimeSpan.FromSeconds(_settings.VerifySeconds));
            try
            {
                verdict = await Task.Run(() => _verifier.Verify(job.Body, limit.Token), CancellationToken.None);
                if (stop.IsCancellationRequested)
                {
                    await GiveBack(job, worker);
                    return;
                }
                if (!verdict.Verified && limit.IsCancellationRequested)
                    (failure, kind) = ($"the re-play took longer than the {_settings.VerifySeconds} s a session may take", "timeout");
                else if (!verdict.Verified)
                    kind = "replay";
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                await GiveBack(job, worker);
                return;
            }
            catch (OperationCanceledException)
            {
                (failure, kind) = ($"the re-play took longer than the {_settings.VerifySeconds} s a session may take", "timeout");
            }
            catch (ReplayRejectedException e)
            {
                (failure, kind) = (e.Message, "replay");
            }
        }
        long ms = clock.ElapsedMilliseconds;
        JobOutcome? outcome = null;
        bool done = await Complete(job, worker, leaseEnds, head => outcome =
            failure != null ? ChainRule.Rejected(failure, ms) : ChainRule.Decide(verdict!, session.ClientKey, head, ms, _verifier.IsFreshRecord), stop);
        if (done)
            _metrics.Decided(outcome!, kind, session.UploadedMs, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        if (done)
            _log.LogInformation("session {Session} of {Player}: {State}{Counted} ({Reason}) after re-playing {Ticks} ticks in {Ms} ms",
                job.SessionId, job.PlayerId, outcome!.State, outcome.Counted ? ", counted" : "", outcome.Reason ?? "as recorded", verdict?.Ticks ?? 0, ms);
        else
            _log.LogWarning("session {Session}: lease lost before the result was written; another worker has it", job.SessionId);
    }

    // The re-play is done and its result depends only on the chain head read inside the transaction, so a database
    // that is away for a moment (a restart, a lost connection) is waited for while the lease lasts instead of
    // re-playing the session again after it.
    private async Task<bool> Complete(JobLease job, string worker, DateTime leaseEnds, Func<ChainHead, JobOutcome> decide, CancellationToken stop)
    {
        var wait = TimeSpan.FromMilliseconds(250);
        while (true)
        {
            try
            {
                return await _store.CompleteJobAsync(job.SessionId, worker, decide, stop);
            }
            catch (Exception e) when (e is not OperationCanceledException && DateTime.UtcNow + wait < leaseEnds)
            {
                _log.LogWarning("session {Session}: the result could not be written ({Error}); trying again in {Wait} ms",
                    job.SessionId, e.Message, (int)wait.TotalMilliseconds);
                await Task.Delay(wait, stop);
                wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, TimeSpan.FromSeconds(5).Ticks));
            }
        }
    }

    private async Task GiveBack(JobLease job, string worker)
    {
        try
        {
            await _store.ReleaseJobAsync(job.SessionId, worker, CancellationToken.None);
        }
        catch (Exception e)
        {
            _log.LogWarning(e, "could not give back {Session}; its lease runs out instead", job.SessionId);
        }
    }
}
