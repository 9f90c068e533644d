/*
 * Drives API and worker processes with simulated players while killing processes and restarting
 * the database, then checks that no accepted upload was lost or decided twice. Replays are
 * recorded first, the cluster is brought up, and then the players, the fault timeline and a queue
 * sampler run together on one shared clock. After the load it waits for the job queue to empty,
 * stops the sampler, and compares what the clients saw with the database and the worker logs. The
 * findings go into a report, a CSV and a plot, and a problem found by the checks makes the exit
 * code 1.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Dapper;
using Npgsql;
using Stackfall.LoadTest;

// Load and faults against API and worker processes on PostgreSQL, on loopback only; bounded in time and count.
var o = Options.Parse(args);
Directory.CreateDirectory(o.Out);
var inv = CultureInfo.InvariantCulture;
void Say(string s) => Console.WriteLine($"[{DateTime.UtcNow:HH:mm:ss}] {s}");

Say($"recording {o.Chains} chains of {o.SessionsPerChain} bot sessions with the game headless");
var clock0 = Stopwatch.StartNew();
// Recorded before the servers start and before the run clock, so this work takes no processor time
// from the measured load.
var pool = ReplayPool.Record(o.Chains, o.SessionsPerChain);
Say($"pool recorded in {clock0.Elapsed.TotalSeconds:0.0} s: {pool.Sum(c => c.Length)} replays, {pool.Sum(c => c.Sum(r => r.Length)) / 1024} KB");

// All simulated players share one address, so the request limits are set far above normal traffic.
// A 429 that still comes is counted and waited out in Call.
string[] serverSettings =
[
    "--Server:AddressPerMinute=1000000", "--Server:PlayersPerHour=1000000", "--Server:PlayerUploadsPerMinute=100000",
    "--Server:SnapshotWaitSeconds=0", $"--Server:LeaseSeconds={o.LeaseSeconds}", "--Server:VerifySeconds=10",
    "--Server:IdlePollMilliseconds=100",
];
// Disposed when the program ends, after the report is written, so the servers are still up during
// the checks.
using var cluster = new Cluster(o.ServerDll, o.Database, Path.Combine(o.Out, "logs"), serverSettings);
for (int i = 0; i < o.Apis; i++) cluster.Add("api");
for (int i = 0; i < o.Workers; i++) cluster.Add("worker");
// All nodes are started before the first wait, so they come up side by side.
foreach (var n in cluster.Nodes) cluster.Start(n);
foreach (var n in cluster.Nodes) await cluster.WaitReady(n, TimeSpan.FromSeconds(60));
Say($"{o.Apis} API and {o.Workers} worker processes ready");

// Taken once: a node keeps its URL when it is started again, so the list stays right through the
// faults.
var apiUrls = cluster.Apis.Select(n => n.Url).ToArray();
var stats = new Stats();
// A player has one request open at a time and there are at most 200 players, so 256 connections
// per server never make a request queue in the client.
var handler = new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromSeconds(30), MaxConnectionsPerServer = 256 };
using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(15) };
// The one clock for the load's end, the fault moments, the queue samples and the drain time, so
// they can be set against each other in the report and plot.
var run = Stopwatch.StartNew();
var loadEnds = TimeSpan.FromSeconds(o.Seconds);

// Queue depth every second, straight from the database (a gap while it restarts).
var depth = new ConcurrentQueue<(double T, double Depth)>();
using var stopSampling = new CancellationTokenSource();
var sampler = Task.Run(async () =>
{
    while (!stopSampling.IsCancellationRequested)
    {
        try
        {
            // A new unpooled connection for each sample, with short timeouts, so a connection
            // broken by the database restart is never reused. A failed sample is stored as NaN,
            // which marks the gap.
            await using var c = new NpgsqlConnection(o.Database + ";Timeout=2;Command Timeout=2;Pooling=false");
            await c.OpenAsync();
            depth.Enqueue((run.Elapsed.TotalSeconds, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM jobs WHERE state <> 'done'")));
        }
        catch (Exception) { depth.Enqueue((run.Elapsed.TotalSeconds, double.NaN)); }
        // Cancelling cuts the pause short. The exception is swallowed here and the loop condition
        // ends the task, so awaiting the sampler does not throw.
        try { await Task.Delay(1000, stopSampling.Token); } catch (OperationCanceledException) { }
    }
});

// The faults, at fixed moments of the load.
var faults = new List<(double T, string What)>();
// With the default 120 seconds, the worker is killed at 30 and started at 35, the API at 54 and
// 59, and the database restarts at 84. Without faults a finished task takes its place, so the wait
// for the load needs no special case.
var faultTask = o.Faults ? Task.Run(async () =>
{
    // Waits for a moment on the run clock, not for a length of time, so a slow step does not push
    // the later faults back. A moment already past returns at once.
    async Task At(double s) { var wait = TimeSpan.FromSeconds(s) - run.Elapsed; if (wait > TimeSpan.Zero) await Task.Delay(wait); }
    var worker = cluster.Workers.First();
    await At(o.Seconds * 0.25);
    cluster.Kill(worker); faults.Add((run.Elapsed.TotalSeconds, "kill -9 worker-0")); Say("fault: kill -9 worker-0");
    await At(o.Seconds * 0.25 + 5);
    cluster.Start(worker); Say("worker-0 started again");
    var api = cluster.Apis.First();
    await At(o.Seconds * 0.45);
    cluster.Kill(api); faults.Add((run.Elapsed.TotalSeconds, "kill -9 api-0")); Say("fault: kill -9 api-0");
    await At(o.Seconds * 0.45 + 5);
    cluster.Start(api); Say("api-0 started again");
    await At(o.Seconds * 0.7);
    faults.Add((run.Elapsed.TotalSeconds, "PostgreSQL restart")); Say($"fault: {o.PgRestart}");
    // The option holds a whole command line, so a shell has to split it. The exit code is only
    // logged.
    var p = Process.Start("/bin/sh", ["-c", o.PgRestart])!;
    await p.WaitForExitAsync();
    Say($"PostgreSQL restart done (exit {p.ExitCode}) at {run.Elapsed.TotalSeconds:0.0} s");
}) : Task.CompletedTask;

// One player: a new player, then the chain's sessions in order, each waited for until it is decided.
async Task Player(int index)
{
    // Players share the recorded chains in turn: with 8 chains, player 9 uploads chain 1.
    var chain = pool[index % pool.Length];
    int round = 0;
    while (run.Elapsed < loadEnds)
    {
        // Each round makes a new player, because a chain's sessions follow on from a fresh record
        // and must be uploaded in order from its start.
        var created = await Call(index, () => new HttpRequestMessage(HttpMethod.Post, "/api/players") { Content = JsonContent.Create(new { name = $"Load {index} r{round}" }) }, HttpStatusCode.Created);
        // Null means that Call was refused or gave up. This player stops, and the counters in
        // stats turn it into a problem in the report.
        if (created == null) return;
        var player = JsonDocument.Parse(created).RootElement;
        string id = player.GetProperty("id").GetString()!, secret = player.GetProperty("secret").GetString()!;
        foreach (var replay in chain)
        {
            if (run.Elapsed >= loadEnds) return;
            var sent = Stopwatch.StartNew();
            var accepted = await Call(index, () =>
            {
                // Built inside the delegate because a request message can be sent only once; each
                // retry calls the delegate for a new one.
                var m = new HttpRequestMessage(HttpMethod.Post, "/api/sessions") { Content = new ByteArrayContent(replay) };
                m.Content.Headers.ContentType = new("application/octet-stream");
                m.Headers.Add("X-Player-Id", id);
                m.Headers.Add("X-Player-Secret", secret);
                return m;
            }, HttpStatusCode.Accepted);
            if (accepted == null) return;
            // Runs from before the first attempt, so retries and the pauses between them are
            // included.
            double acceptMs = sent.Elapsed.TotalMilliseconds;
            string session = JsonDocument.Parse(accepted).RootElement.GetProperty("id").GetString()!;
            // From here on the server has promised a result; the checks at the end go through this
            // list.
            stats.Accepted.Add((session, run.Elapsed.TotalSeconds, acceptMs));
            // Poll until decided (bounded: the drain after the load waits for the rest).
            var until = DateTime.UtcNow.AddSeconds(90);
            // After 90 seconds without a decision the player goes on to the next replay and leaves
            // no entry in Seen, so the times seen by clients cover only decisions that came within
            // the wait.
            while (DateTime.UtcNow < until)
            {
                var got = await Call(index, () => new HttpRequestMessage(HttpMethod.Get, "/api/sessions/" + session), HttpStatusCode.OK);
                if (got == null) return;
                string state = JsonDocument.Parse(got).RootElement.GetProperty("state").GetString()!;
                if (state != "waiting")
                {
                    stats.Seen.Add((session, state, sent.Elapsed.TotalMilliseconds));
                    break;
                }
                await Task.Delay(100);
            }
        }
        round++;
    }
}

// A request with the client's retries: on a connection error or a 5xx, wait and try the next API process.
async Task<string?> Call(int index, Func<HttpRequestMessage> make, HttpStatusCode want)
{
    for (int attempt = 0; attempt < 60; attempt++)
    {
        // Spreads the players over the API processes and moves on at each attempt: with two URLs,
        // player 3 begins at the second and retries at the first.
        string url = apiUrls[(index + attempt) % apiUrls.Length];
        bool failed = false;
        try
        {
            using var m = make();
            // The delegate gives only a path; the server chosen for this attempt is put in front
            // of it.
            m.RequestUri = new Uri(url + m.RequestUri!.OriginalString);
            using var r = await http.SendAsync(m);
            string body = await r.Content.ReadAsStringAsync();
            if (r.StatusCode == want)
            {
                if (attempt > 0) Interlocked.Increment(ref stats.RecoveredCalls);
                return body;
            }
            // A 5xx is retried with a growing pause and a 429 with a fixed one. Any other
            // unexpected status is taken as final, since the same request would get the same
            // answer.
            if ((int)r.StatusCode >= 500) { Interlocked.Increment(ref stats.ServerErrors); failed = true; }
            else if (r.StatusCode == HttpStatusCode.TooManyRequests) Interlocked.Increment(ref stats.TooMany);
            else
            {
                stats.Refused.Add($"{m.Method} {m.RequestUri.AbsolutePath}: {(int)r.StatusCode} {body}");
                return null;
            }
        }
        catch (HttpRequestException) { Interlocked.Increment(ref stats.ConnectionErrors); failed = true; }
        catch (TaskCanceledException) { Interlocked.Increment(ref stats.Timeouts); failed = true; }
        // After a failure the pause grows by 100 ms per attempt up to 2 seconds: 21 seconds over
        // the first 20 attempts and 80 over the other 40. That is about 101 seconds in all, well
        // beyond the 5 seconds a killed process stays down.
        await Task.Delay(TimeSpan.FromMilliseconds(failed ? Math.Min(2000, 100 * (attempt + 1)) : 500));
    }
    Interlocked.Increment(ref stats.GaveUp);
    return null;
}

Say($"load: {o.Players} players for {o.Seconds} s{(o.Faults ? ", with faults" : "")}");
// The fault task is awaited with the players, so the load is not over before the last fault is
// done and its list is complete. Players also finish the wait they are in, so the load can last
// longer than the seconds asked for.
await Task.WhenAll(Enumerable.Range(0, o.Players).Select(i => Task.Run(() => Player(i))).Append(faultTask));
double loadSeconds = run.Elapsed.TotalSeconds;
Say($"load over after {loadSeconds:0.0} s; {stats.Accepted.Count} uploads accepted; draining the queue");

// Drain: everything accepted must be decided (bounded).
var drainUntil = DateTime.UtcNow.AddSeconds(o.LeaseSeconds * 3 + 60);
// Stays -1 if no count could ever be read, which then reports as not drained. The limit is three
// leases plus a minute, 120 seconds at the default lease of 20, which gives jobs held by a killed
// worker time to be taken up again.
long left = -1;
while (DateTime.UtcNow < drainUntil)
{
    try
    {
        await using var c = new NpgsqlConnection(o.Database);
        left = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM jobs WHERE state <> 'done'");
        if (left == 0) break;
    }
    catch (NpgsqlException) { }
    await Task.Delay(500);
}
double drainedAt = run.Elapsed.TotalSeconds;
// The sampler is stopped and awaited before the samples are read, so the figures, the CSV and the
// plot show the same set.
await stopSampling.CancelAsync();
await sampler;
Say($"queue {(left == 0 ? "drained" : $"NOT drained ({left} left)")} at {drainedAt:0.0} s; checking");

// Checks.
var report = new StringBuilder();
// Each entry fails the run: this list decides both the result line and the exit code.
var problems = new List<string>();
await using (var c = new NpgsqlConnection(o.Database))
{
    // Dapper fills a tuple by column position, so the order of the columns must match the order of
    // the tuple's fields.
    var sessions = (await c.QueryAsync<(string Id, string State, string? Reason, long UploadedMs, long? VerifiedMs, long Counted)>(
        "SELECT id, state, reason, uploaded_ms, verified_ms, counted FROM sessions")).ToDictionary(s => s.Id);
    var jobs = (await c.QueryAsync<(string SessionId, string State, long Attempts)>("SELECT session_id, state, attempts FROM jobs")).ToDictionary(j => j.SessionId);
    var accepted = stats.Accepted.ToList();
    foreach (var a in accepted)
    {
        // A session missing from the database skips the other two checks, which would only repeat
        // the same loss.
        if (!sessions.TryGetValue(a.Session, out var s)) { problems.Add($"accepted {a.Session} is not in the database"); continue; }
        if (s.State == "waiting") problems.Add($"accepted {a.Session} was never decided");
        // A missing job row counts as not done.
        if (!jobs.TryGetValue(a.Session, out var j) || j.State != "done") problems.Add($"the job of {a.Session} is not done");
    }
    // From the workers' logs: each upload a worker decided is written once. A second line would be a second apply.
    var decidedBy = new Dictionary<string, int>();
    // Tied to the wording of the workers' log line; group 1 is the session id. If that wording
    // changes, no decision is counted and all sessions with a verified time show up as unlogged.
    var line = new Regex(@"session ([0-9a-f]{32}) of [0-9a-f]{32}: ", RegexOptions.Compiled);
    int leaseLost = 0;
    foreach (var n in cluster.Workers)
        foreach (var l in File.ReadLines(n.Log))
        {
            var m = line.Match(l);
            // Logs are appended to over restarts and the count runs over all workers, so a session
            // decided once by a killed worker and again by another counts 2.
            if (m.Success) decidedBy[m.Groups[1].Value] = decidedBy.GetValueOrDefault(m.Groups[1].Value) + 1;
            if (l.Contains("lease lost before the result was written", StringComparison.Ordinal)) leaseLost++;
        }
    var twice = decidedBy.Where(kv => kv.Value > 1).ToList();
    foreach (var kv in twice) problems.Add($"{kv.Key} decided {kv.Value} times");
    var workerDecided = sessions.Values.Where(s => s.VerifiedMs != null).ToList();
    // Sessions that have a verified time but no log line. This is shown as a figure and is not a
    // problem in itself.
    int unlogged = workerDecided.Count(s => !decidedBy.ContainsKey(s.Id));
    // The boards against a re-computation from the stored verified, counted sessions.
    var best = (await c.QueryAsync<(string Board, string PlayerId, long Value)>("""
        SELECT 'top-level', player_id, MAX(top_level) FROM sessions WHERE state = 'verified' AND counted = 1 AND top_level IS NOT NULL GROUP BY player_id
        UNION ALL
        SELECT 'top-score', player_id, MAX(top_score) FROM sessions WHERE state = 'verified' AND counted = 1 AND top_score IS NOT NULL GROUP BY player_id
        """)).ToDictionary(r => (r.Board, r.PlayerId), r => r.Value);
    var boards = (await c.QueryAsync<(string Board, string PlayerId, long Value)>("SELECT board, player_id, value FROM board_entries"))
        .ToDictionary(r => (r.Board, r.PlayerId), r => r.Value);
    // Counts both directions: expected rows that are missing or hold another value, and board rows
    // with no session behind them. If the sessions give A 5 and B 7 while the boards hold A 5 and
    // C 3, B and C make 2.
    int boardDiffs = best.Count(kv => boards.GetValueOrDefault(kv.Key, -1) != kv.Value) + boards.Keys.Count(k => !best.ContainsKey(k));
    if (boardDiffs > 0) problems.Add($"{boardDiffs} board rows differ from the re-computation");
    if (stats.GaveUp > 0) problems.Add($"{stats.GaveUp} client calls gave up after their retries");
    // Only the first five refusals are listed to keep the report short, but a single one is enough
    // to fail the run.
    foreach (var r in stats.Refused.Take(5)) problems.Add("refused: " + r);

    var states = sessions.Values.GroupBy(s => s.State).ToDictionary(g => g.Key, g => g.Count());
    var rejected = sessions.Values.Where(s => s.State == "rejected").GroupBy(s => s.Reason).Select(g => $"{g.Count()} x {g.Key}").ToList();
    var acceptMs = accepted.Select(a => a.AcceptMs).Order().ToArray();
    var inLoad = accepted.Where(a => a.T <= loadSeconds).ToList();
    // Both times come from the server side, so this includes the wait in the queue but neither the
    // client's retries nor its polling.
    var toVerified = workerDecided.Select(s => (double)(s.VerifiedMs!.Value - s.UploadedMs)).Order().ToArray();
    var seen = stats.Seen.Select(s => s.Ms).Order().ToArray();
    var samples = depth.ToArray();
    // Nearest-rank percentile; the values must be in ascending order. With 5 values, 0.5 gives
    // Ceiling(2.5) - 1 = 2, the third value, and 1 gives the last. An empty array gives a dash.
    string P(double[] xs, double q) => xs.Length == 0 ? "-" : xs[Math.Min(xs.Length - 1, (int)Math.Ceiling(q * xs.Length) - 1)].ToString("0", inv);

    report.AppendLine(CultureInfo.InvariantCulture, $"# Load and fault run, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
    report.AppendLine();
    report.AppendLine(CultureInfo.InvariantCulture, $"- {o.Players} simulated players, {o.Seconds} s of load, {o.Apis} API + {o.Workers} worker processes (1 re-play at a time each) on PostgreSQL, loopback; {Environment.ProcessorCount} cores (shared)");
    report.AppendLine(CultureInfo.InvariantCulture, $"- pool: {o.Chains} chains of {o.SessionsPerChain} bot sessions (1-2 levels each, {pool.Average(ch => ch.Average(r => r.Length)) / 1024:0.0} KB average); each player uploads a chain in order from a fresh record, waiting for each result");
    report.AppendLine(CultureInfo.InvariantCulture, $"- faults: {(faults.Count == 0 ? "none" : string.Join("; ", faults.Select(f => $"{f.What} at {f.T:0} s")))} (killed processes started again 5 s later; lease {o.LeaseSeconds} s)");
    report.AppendLine();
    report.AppendLine("| figure | value |");
    report.AppendLine("|---|---|");
    report.AppendLine(CultureInfo.InvariantCulture, $"| uploads accepted | {accepted.Count} ({inLoad.Count / loadSeconds:0.0} per second over the load) |");
    report.AppendLine(CultureInfo.InvariantCulture, $"| time to accept (client, with retries) p50 / p99 / max | {P(acceptMs, 0.5)} / {P(acceptMs, 0.99)} / {P(acceptMs, 1)} ms |");
    report.AppendLine(CultureInfo.InvariantCulture, $"| upload to result (server clocks) p50 / p99 / max | {P(toVerified, 0.5)} / {P(toVerified, 0.99)} / {P(toVerified, 1)} ms |");
    report.AppendLine(CultureInfo.InvariantCulture, $"| upload to result seen by the client (100 ms polls) p50 / p99 | {P(seen, 0.5)} / {P(seen, 0.99)} ms |");
    // Failed samples are left out. DefaultIfEmpty adds a zero sample when none remain, because Max
    // and Average throw on an empty sequence.
    report.AppendLine(CultureInfo.InvariantCulture, $"| queue depth max / mean | {samples.Where(s => !double.IsNaN(s.Depth)).DefaultIfEmpty().Max(s => s.Depth):0} / {samples.Where(s => !double.IsNaN(s.Depth)).DefaultIfEmpty().Average(s => s.Depth):0.0} |");
    report.AppendLine(CultureInfo.InvariantCulture, $"| sessions stored / states | {sessions.Count} / {string.Join(", ", states.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}"))} |");
    report.AppendLine(CultureInfo.InvariantCulture, $"| rejected, by reason | {(rejected.Count == 0 ? "none" : string.Join("; ", rejected))} |");
    report.AppendLine(CultureInfo.InvariantCulture, $"| jobs re-played more than once (lease ran out) | {jobs.Values.Count(j => j.Attempts > 1)} |");
    report.AppendLine(CultureInfo.InvariantCulture, $"| decided twice (worker logs) | {twice.Count} |");
    report.AppendLine(CultureInfo.InvariantCulture, $"| decided without a log line / late results refused (lease lost) | {unlogged} / {leaseLost} |");
    report.AppendLine(CultureInfo.InvariantCulture, $"| board rows / differing from re-computation | {boards.Count} / {boardDiffs} |");
    report.AppendLine(CultureInfo.InvariantCulture, $"| client: 5xx / connection errors / timeouts seen | {stats.ServerErrors} / {stats.ConnectionErrors} / {stats.Timeouts} |");
    report.AppendLine(CultureInfo.InvariantCulture, $"| client: calls that succeeded on a retry / gave up | {stats.RecoveredCalls} / {stats.GaveUp} |");
    report.AppendLine(CultureInfo.InvariantCulture, $"| queue drained | {(left == 0 ? $"yes, {drainedAt - loadSeconds:0} s after the load" : $"NO, {left} left")} |");
    report.AppendLine();
    // At most 30 problems are printed; the exit code still goes by the full list.
    report.AppendLine(problems.Count == 0 ? "**Result: nothing lost, nothing doubled.**" : "**Result: PROBLEMS**\n\n" + string.Join("\n", problems.Take(30).Select(p => "- " + p)));

    // A failed sample keeps its row with an empty second field, so the time the database was away
    // stays visible in the data.
    File.WriteAllLines(Path.Combine(o.Out, "queue-depth.csv"), samples.Select(s => $"{s.T.ToString("0.0", inv)},{(double.IsNaN(s.Depth) ? "" : s.Depth.ToString(inv))}").Prepend("seconds,queued"));
    var plot = new ScottPlot.Plot();
    // The plot gets only real samples, so its line runs straight across a gap.
    var ok = samples.Where(s => !double.IsNaN(s.Depth)).ToArray();
    var line2 = plot.Add.Scatter(ok.Select(s => s.T).ToArray(), ok.Select(s => s.Depth).ToArray());
    line2.MarkerSize = 3;
    line2.LegendText = "jobs not done";
    foreach (var f in faults)
    {
        var v = plot.Add.VerticalLine(f.T);
        v.Text = f.What;
        v.LinePattern = ScottPlot.LinePattern.Dashed;
    }
    var end = plot.Add.VerticalLine(loadSeconds);
    end.Text = "load ends";
    // Leaves 15% of room above the highest point: a peak of 40 gives a limit of 46. The floor of 1
    // keeps the axis from collapsing when the queue was always empty or never sampled.
    plot.Axes.SetLimitsY(0, Math.Max(1, ok.Length == 0 ? 1 : ok.Max(s => s.Depth)) * 1.15);
    plot.Title($"Queue depth: {o.Players} players, {o.Apis} API + {o.Workers} workers on PostgreSQL");
    plot.XLabel("seconds");
    plot.YLabel("uploads waiting or in re-play");
    plot.SavePng(Path.Combine(o.Out, "queue-depth.png"), 1200, 600);
}
File.WriteAllText(Path.Combine(o.Out, "report.md"), report.ToString());
Console.WriteLine(report);
// Lets a calling script tell a clean run from one with problems.
return problems.Count == 0 ? 0 : 1;

namespace Stackfall.LoadTest
{
    /// <summary>
    /// Shared by all player tasks without a lock: the bags take concurrent adds, and the counters
    /// are raised with Interlocked. They are fields because Interlocked needs a reference, which a
    /// property can't give.
    /// </summary>
    internal sealed class Stats
    {
        public readonly ConcurrentBag<(string Session, double T, double AcceptMs)> Accepted = new();
        public readonly ConcurrentBag<(string Session, string State, double Ms)> Seen = new();
        public readonly ConcurrentBag<string> Refused = new();
        public long ServerErrors, ConnectionErrors, Timeouts, TooMany, RecoveredCalls, GaveUp;
    }

    internal sealed record Options(string ServerDll, string Database, string Out, int Players, int Seconds, int Apis, int Workers,
        int Chains, int SessionsPerChain, int LeaseSeconds, bool Faults, string PgRestart)
    {
        /// <summary>
        /// Reads the arguments into a table of names and values first, then checks them, so their
        /// order does not matter and a repeated option keeps its last value. Wrong input throws an
        /// ArgumentException before anything is started.
        /// </summary>
        public static Options Parse(string[] args)
        {
            var d = new Dictionary<string, string>();
            for (int i = 0; i < args.Length; i++)
            {
                if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unexpected '{args[i]}'");
                // The only option without a value, so it is handled before the check that a value
                // follows and may stand last.
                if (args[i] == "--no-faults") { d["no-faults"] = "1"; continue; }
                if (i + 1 >= args.Length) throw new ArgumentException($"{args[i]} needs a value");
                // Drops the two dashes from the name and steps over the value, so the value itself
                // is not read as an option.
                d[args[i][2..]] = args[++i];
            }
            // An absent option takes the fallback. A value outside the range is refused, not
            // clamped: with 1 to 200 allowed, 0 players throws.
            int Int(string k, int fallback, int min, int max)
            {
                if (!d.TryGetValue(k, out var v)) return fallback;
                if (int.TryParse(v, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
                throw new ArgumentException($"--{k} must be a whole number from {min} to {max}");
            }
            string Need(string k) => d.TryGetValue(k, out var v) ? v : throw new ArgumentException($"--{k} is needed");
            var db = Need("database");
            // The host is taken from the parsed connection string, so the check below sees the
            // same setting Npgsql will use. A name starting with a slash is a Unix socket
            // directory, which is also on this machine.
            var host = new NpgsqlConnectionStringBuilder(db).Host ?? "";
            // Loopback only: this tool kills processes and restarts the database.
            if (host is not ("127.0.0.1" or "localhost" or "::1") && !host.StartsWith('/'))
                throw new ArgumentException($"--database must be on this machine (loopback), not {host}");
            return new Options(Need("server-dll"), db, d.GetValueOrDefault("out", "artifacts/load"), Int("players", 24, 1, 200),
                Int("seconds", 120, 10, 600), Int("apis", 2, 1, 8), Int("workers", 4, 1, 16), Int("chains", 8, 1, 64),
                Int("sessions", 4, 1, 20), Int("lease", 20, 5, 600), !d.ContainsKey("no-faults"),
                d.GetValueOrDefault("pg-restart", "pg_ctlcluster 15 main restart -m fast"));
        }
    }
}
