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
    private readonly SemaphoreSlim _wake = new(0);
    private readonly string _name = $"{Environment.MachineName}/{Environment.ProcessId}/{Guid.NewGuid():N}";

    public VerificationWorker(ILeaderboardStore store, ISessionVerifier verifier, ServerSettings settings, ILogger<VerificationWorker> log)
    {
        _store = store;
        _verifier = verifier;
        _settings = settings;
        _log = log;
    }

    /// <summary>Wakes an idle worker at once (an upload just came in); without it they look every second.</summary>
    public void Wake() => _wake.Release();

    protected override Task ExecuteAsync(CancellationToken stop)
    {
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
                    await _wake.WaitAsync(TimeSpan.FromSeconds(1), stop);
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
            }
        }
    }

    private async Task Run(JobLease job, string worker, CancellationToken stop)
    {
        var session = await _store.FindSessionAsync(job.SessionId, stop);
        if (session == null) return;
        var clock = Stopwatch.StartNew();
        Verdict? verdict = null;
        string? failure = null;
        if (job.Attempts > 3)
            failure = "the re-play failed three times on the server";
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
                    failure = $"the re-play took longer than the {_settings.VerifySeconds} s a session may take";
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                await GiveBack(job, worker);
                return;
            }
            catch (OperationCanceledException)
            {
                failure = $"the re-play took longer than the {_settings.VerifySeconds} s a session may take";
            }
            catch (ReplayRejectedException e)
            {
                failure = e.Message;
            }
        }
        long ms = clock.ElapsedMilliseconds;
        JobOutcome? outcome = null;
        bool done = await _store.CompleteJobAsync(job.SessionId, worker, head => outcome =
            failure != null ? ChainRule.Rejected(failure, ms) : ChainRule.Decide(verdict!, session.ClientKey, head, ms, _verifier.IsFreshRecord), stop);
        if (done)
            _log.LogInformation("session {Session} of {Player}: {State}{Counted} ({Reason}) after re-playing {Ticks} ticks in {Ms} ms",
                job.SessionId, job.PlayerId, outcome!.State, outcome.Counted ? ", counted" : "", outcome.Reason ?? "as recorded", verdict?.Ticks ?? 0, ms);
        else
            _log.LogWarning("session {Session}: lease lost before the result was written; another worker has it", job.SessionId);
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
