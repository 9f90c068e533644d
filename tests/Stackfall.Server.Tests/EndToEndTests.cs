/*
 * Runs the built server and game programs as child processes on loopback and checks over HTTP what
 * they achieve together. Each test takes free ports and a data folder or database of its own,
 * finds the programs through Built and launches them through Start. Start-up, upload and re-play
 * finish in their own time, so results are polled with Until instead of being read once. The
 * processes outlive a failed assertion unless they are stopped, which is why the servers and
 * workers are ended in a finally block.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Stackfall.Server.Api;

namespace Stackfall.Server.Tests;

/// <summary>The server program and the shipped game program, on loopback: the bot plays two levels and the boards show them.</summary>
public sealed class EndToEndTests
{
    /// <summary>
    /// Takes the configuration and framework from the last two folders of the test's own output
    /// path, so both programs must be built the same way as the tests. Run from bin/Release/F, it
    /// gives src/project/bin/Release/F/dll under the folder that holds Stackfall.slnx.
    /// </summary>
    private static string Built(string project, string dll)
    {
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory);
        string configuration = baseDir.Parent?.Name ?? "Debug";
        var dir = baseDir;
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Stackfall.slnx"))) dir = dir.Parent;
        string path = Path.Combine(dir!.FullName, "src", project, "bin", configuration, baseDir.Name, dll);
        if (!File.Exists(path)) throw new InvalidOperationException($"not built: {path}");
        return path;
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener has to be stopped before the number
    /// is returned, because the child process binds that port itself.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Both outputs are redirected, so the caller must keep reading them: a child that fills a pipe
    /// nobody reads blocks on its next write. ArgumentList passes each entry as one argument, so a
    /// player name with spaces needs no quoting.
    /// </summary>
    private static Process Start(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    [Fact]
    public async Task The_game_played_by_the_bot_shows_on_the_servers_boards()
    {
        // A new folder for each run starts the server with empty boards, which the exact
        // comparison of the boards below depends on.
        string root = Path.Combine(Path.GetTempPath(), "stackfall-e2e", Guid.NewGuid().ToString("N"));
        string url = $"http://127.0.0.1:{FreePort()}";
        using var server = Start(Built("Stackfall.Server", "Stackfall.Server.dll"), "--urls", url, "--data-dir", Path.Combine(root, "server"));
        // Reading starts at once so that the pipes cannot fill; the tasks end when the server
        // exits and are awaited in StopAndClean.
        var serverOut = server.StandardOutput.ReadToEndAsync();
        var serverErr = server.StandardError.ReadToEndAsync();
        using var http = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(10) };
        try
        {
            // Until the server listens, the request throws HttpRequestException, which Until takes
            // as "not yet".
            await Until(async () => (await http.GetAsync("/health")).IsSuccessStatusCode, 60, "the server did not come up");

            using var game = Start(Built("Stackfall.Desktop", "Stackfall.dll"), "--headless", "--autoplay", "--levels", "2", "--seed", "3",
                "--data-dir", Path.Combine(root, "game"), "--server", url, "--player-name", "End To End");
            var gameOut = game.StandardOutput.ReadToEndAsync();
            var gameErr = game.StandardError.ReadToEndAsync();
            if (!game.WaitForExit(180_000))
            {
                // Disposing a Process only lets go of its handle, so a game that hangs has to be
                // killed before the test gives up.
                game.Kill(entireProcessTree: true);
                throw new TimeoutException("the game did not finish two levels in 180 s");
            }
            Assert.True(game.ExitCode == 0, await gameErr);
            // Only won levels match. A line with "level=2 result=won second_chances=0 score=1500"
            // gives (2, 1500); a level with another result is left out.
            var won = Regex.Matches(await gameOut, @"level=(\d+) result=won second_chances=\d+ score=(\d+)")
                .Select(m => (Level: int.Parse(m.Groups[1].Value), Score: int.Parse(m.Groups[2].Value))).ToList();
            Assert.NotEmpty(won);

            // The level board is expected to show the level after the highest one won, the score
            // board the best single score. Wins of level 1 with 900 and level 2 with 1200 give
            // "End To End 3 / End To End 1200".
            string expected = $"End To End {won.Max(w => w.Level) + 1} / End To End {won.Max(w => w.Score)}";
            string shown = "";
            // Both boards are compared whole, so an extra entry keeps the condition false just as
            // a missing one does.
            await Until(async () =>
            {
                var level = (await http.GetFromJsonAsync<BoardView>("/api/boards/top-level?limit=10"))!.Entries;
                var score = (await http.GetFromJsonAsync<BoardView>("/api/boards/top-score?limit=10"))!.Entries;
                shown = string.Join(", ", level.Select(e => $"{e.Name} {e.Value}")) + " / " + string.Join(", ", score.Select(e => $"{e.Name} {e.Value}"));
                return shown == expected;
            }, 60, $"the boards never showed '{expected}'");
        }
        finally
        {
            await StopAndClean(server, serverOut, serverErr, root);
        }
    }

    [Fact]
    public async Task A_game_killed_mid_session_sends_what_it_played_at_the_next_start_and_the_chain_holds()
    {
        string root = Path.Combine(Path.GetTempPath(), "stackfall-e2e", Guid.NewGuid().ToString("N"));
        string url = $"http://127.0.0.1:{FreePort()}";
        string gameDir = Path.Combine(root, "game");
        using var server = Start(Built("Stackfall.Server", "Stackfall.Server.dll"), "--urls", url, "--data-dir", Path.Combine(root, "server"));
        var serverOut = server.StandardOutput.ReadToEndAsync();
        var serverErr = server.StandardError.ReadToEndAsync();
        using var http = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(10) };
        string game = Built("Stackfall.Desktop", "Stackfall.dll");
        try
        {
            await Until(async () => (await http.GetAsync("/health")).IsSuccessStatusCode, 60, "the server did not come up");
            // With 500 levels to play, the bot is still in its session when the kill comes.
            using (var first = Start(game, "--headless", "--autoplay", "--levels", "500", "--seed", "5", "--data-dir", gameDir, "--server", url, "--player-name", "Killed"))
            {
                _ = first.StandardOutput.ReadToEndAsync();
                _ = first.StandardError.ReadToEndAsync();
                string secretFile = Path.Combine(gameDir, "online-secret.json");
                // Killed once a few level ends have gone out, in the middle of a level.
                await Until(async () =>
                {
                    // The file with the player's id appears only some time after the start; false
                    // makes Until ask again.
                    if (!File.Exists(secretFile)) return false;
                    string id = System.Text.Json.JsonDocument.Parse(File.ReadAllText(secretFile)).RootElement.GetProperty("id").GetString()!;
                    var me = await http.GetFromJsonAsync<PlayerView>($"/api/players/{id}");
                    return me!.Best.Count > 0;
                }, 120, "no level end reached the server");
                // The kill leaves the game no chance to close its session. Waiting for the exit
                // makes sure it no longer writes to gameDir when the second game opens the same
                // folder.
                first.Kill(entireProcessTree: true);
                first.WaitForExit();
            }
            // This file must survive the kill, or the second start would have nothing left to send
            // and the test would not cover the recovery.
            Assert.True(File.Exists(Path.Combine(gameDir, "uploads", "unsent-session.txt")));

            // Neither the server's address nor a player name is passed this time: the second game
            // has to go on from what the first one left in gameDir.
            using (var second = Start(game, "--headless", "--autoplay", "--levels", "1", "--seed", "6", "--data-dir", gameDir))
            {
                var err = second.StandardError.ReadToEndAsync();
                _ = second.StandardOutput.ReadToEndAsync();
                Assert.True(second.WaitForExit(180_000) && second.ExitCode == 0, await err);
            }
            string playerId = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(gameDir, "online-secret.json"))).RootElement.GetProperty("id").GetString()!;
            SessionView? last = null;
            await Until(async () =>
            {
                last = (await http.GetFromJsonAsync<PlayerView>($"/api/players/{playerId}"))!.LastSession;
                // A null LastSession does not match the pattern either, so polling goes on until a
                // session exists and is decided.
                return last is { State: not "waiting" };
            }, 120, "the second session was never settled");
            // Without the killed session's replay, the second session would not start where the last verified one ended.
            Assert.True(last!.State == "verified" && last.Counted, last.Reason);
        }
        finally
        {
            await StopAndClean(server, serverOut, serverErr, root);
        }
    }

    // The roles as separate processes on one database: an API process alone stores uploads but re-plays nothing; a
    // worker killed -9 as soon as it is ready (perhaps holding the upload) loses it when its lease runs out, and the
    // next worker verifies it; a worker serves no API.
    [Theory, InlineData(Db.Sqlite), PostgresData]
    public async Task An_api_process_and_a_worker_process_share_one_database(string db)
    {
        using var t = TestDatabase.Create(db);
        string apiUrl = $"http://127.0.0.1:{FreePort()}", workerUrl = $"http://127.0.0.1:{FreePort()}";
        // The API process cannot wake a worker in another process, so the short poll keeps the
        // wait small. The lease of 3 s lets the next worker soon claim a job that a killed one
        // held.
        string[] common = [.. t.ServerArgs(), "--Server:IdlePollMilliseconds=100", "--Server:LeaseSeconds=3"];
        var processes = new List<Process>();
        Process Run(string role, string url)
        {
            var p = Start(Built("Stackfall.Server", "Stackfall.Server.dll"), ["--role", role, "--urls", url, .. common]);
            // The empty handlers throw the output away; reading it is what keeps the child from
            // blocking on a full pipe.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            processes.Add(p);
            return p;
        }
        using var api = new HttpClient { BaseAddress = new Uri(apiUrl), Timeout = TimeSpan.FromSeconds(10) };
        using var work = new HttpClient { BaseAddress = new Uri(workerUrl), Timeout = TimeSpan.FromSeconds(10) };
        try
        {
            Run("api", apiUrl);
            await Until(async () => (await api.GetAsync("/ready")).IsSuccessStatusCode, 60, "the API process did not get ready");
            var r = await api.PostAsJsonAsync("/api/players", new { name = "Split" });
            var p = (await r.Content.ReadFromJsonAsync<NewPlayer>())!;
            var sent = await api.SendAsync(ServerFactory.Upload(p, BotSessions.First.Final));
            Assert.Equal(HttpStatusCode.Accepted, sent.StatusCode);
            string id = (await sent.Content.ReadFromJsonAsync<SessionView>())!.Id;
            // At a poll every 100 ms, 1.5 s is about fifteen polls, enough for an API process that
            // wrongly ran workers to claim the upload.
            await Task.Delay(1500);
            Assert.Equal("waiting", (await api.GetFromJsonAsync<SessionView>($"/api/sessions/{id}"))!.State);

            var first = Run("worker", workerUrl);
            await Until(async () => (await work.GetAsync("/ready")).IsSuccessStatusCode, 60, "the worker did not get ready");
            // Kill gives the worker no chance to release its lease, unlike the SIGTERM used at the
            // end. The exit is awaited because the next worker binds the same port.
            first.Kill();
            first.WaitForExit();
            Run("worker", workerUrl);
            await Until(async () => (await api.GetFromJsonAsync<SessionView>($"/api/sessions/{id}"))!.State != "waiting", 120, "the worker never decided the upload");
            var s = (await api.GetFromJsonAsync<SessionView>($"/api/sessions/{id}"))!;
            Assert.True(s.State == "verified" && s.Counted, s.Reason);
            Assert.Equal("worker", (await work.GetFromJsonAsync<Health>("/health"))!.Role);
            Assert.Equal(HttpStatusCode.NotFound, (await work.GetAsync("/api/boards/top-level")).StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, (await work.GetAsync("/")).StatusCode);
            Assert.Equal("Split", Assert.Single((await api.GetFromJsonAsync<BoardView>("/api/boards/top-level"))!.Entries).Name);
            string metrics = await work.GetStringAsync("/metrics");
            // Counters live in the process, so a count of 1 here shows that the second worker
            // itself decided the upload.
            Assert.Contains("stackfall_verification_results_total{otel_scope_name=\"Stackfall.Server\",state=\"verified\"} 1", metrics);
            Assert.Contains("stackfall_verification_duration_seconds_count", metrics);
        }
        finally
        {
            foreach (var p in processes)
            {
                if (!p.HasExited)
                {
                    // Process.Kill would end it at once, so SIGTERM is sent through the kill
                    // program, with 30 s for a clean stop. The processes must be gone before the
                    // test database is disposed.
                    using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
                    if (!p.WaitForExit(30_000)) p.Kill(entireProcessTree: true);
                }
                p.Dispose();
            }
        }
    }

    // A clean stop, as Ctrl+C or a service manager would ask, then the test's folder goes.
    private static async Task StopAndClean(Process server, Task<string> serverOut, Task<string> serverErr, string root)
    {
        if (!server.HasExited)
        {
            using (var kill = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            if (!server.WaitForExit(30_000)) server.Kill(entireProcessTree: true);
        }
        await serverOut;
        await serverErr;
        // A folder that is missing or still in use must not fail a test that has otherwise passed.
        try { Directory.Delete(root, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Tries the condition every 200 ms and fails the test with the given text once the time is up.
    /// Only HttpRequestException counts as "not yet", which includes an error status from
    /// GetFromJsonAsync; other exceptions end the wait at once. The deadline is checked between
    /// tries, so a slow request can run past it.
    /// </summary>
    private static async Task Until(Func<Task<bool>> condition, int seconds, string failure)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            try
            {
                if (await condition()) return;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(200);
        }
        Assert.Fail(failure);
    }
}
