/*
 * Starts the desktop program as child processes on temporary data folders and checks exit codes,
 * printed lines and the record left on disk. A copy that has to stay alive is held in Running,
 * which gathers its output on background threads while the test polls player.json through Until
 * and GemsOnDisk. Short runs go through DesktopProgram.Start, which returns after the process has
 * ended. A test first waits for proof that its copy is playing, and only then starts a rival or
 * sends a signal. The folder is declared before the copy that plays in it, so the copy is disposed
 * first.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Stackfall.Tests.Engine.Storage;

namespace Stackfall.Tests.Desktop;

// The real program on one data folder: one copy at a time, a crashed copy never in the way, an end asked for from
// outside writes the record first, and a folder the player may not enter is told as such.
[Collection(DesktopProgramCollection.Name)]
public sealed class DataFolderProgramTests
{
    /// <summary>A copy of the program left running while the test does other things.</summary>
    private sealed class Running : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Both collectors are filled by callbacks on other threads, so each access locks the
        /// collection itself.
        /// </summary>
        private readonly StringBuilder _stderr = new();
        /// <summary>
        /// At is the Environment.TickCount64 reading, in milliseconds, when the line reached the
        /// test, so it compares directly with a time taken by the test on the same clock.
        /// </summary>
        private readonly List<(long At, string Line)> _stdout = [];

        public Running(IEnumerable<string> args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(DesktopProgram.Path);
            foreach (var a in args) psi.ArgumentList.Add(a);
            _process = Process.Start(psi)!;
            _process.OutputDataReceived += (_, e) =>
            {
                // Data is null when the stream ends, which is not a line and must not be recorded.
                if (e.Data != null) lock (_stdout) _stdout.Add((Environment.TickCount64, e.Data));
            };
            _process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null) lock (_stderr) _stderr.AppendLine(e.Data);
            };
            // Reading begins after the handlers are attached, so no early line is lost. Both pipes
            // have to be drained, or a talkative copy would block on a full one.
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public int Id => _process.Id;
        public bool Exited => _process.HasExited;
        public string Stderr { get { lock (_stderr) return _stderr.ToString(); } }
        /// <summary>
        /// Hands out a copy, so a caller can enumerate it while further lines still arrive.
        /// </summary>
        public List<(long At, string Line)> Stdout { get { lock (_stdout) return [.. _stdout]; } }

        /// <summary>
        /// Runs kill with a signal name and the process id, as in "kill -TERM 1234". The dotnet
        /// process hosts the program itself, so the signal reaches it directly.
        /// </summary>
        public void Signal(string name) => RecordRecoveryTests.Run("kill", "-" + name, Id.ToString(System.Globalization.CultureInfo.InvariantCulture));

        public int WaitForExit()
        {
            if (!_process.WaitForExit(120_000)) throw new TimeoutException("the program did not end");
            // The timed wait may return before the last output callbacks have run. This second
            // wait lets them finish, so that Stdout[^1] really is the last line printed.
            _process.WaitForExit();
            return _process.ExitCode;
        }

        public void Dispose()
        {
            // A copy still playing when its test ends, or fails halfway, is stopped here;
            // otherwise it would go on writing to a folder about to be removed.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }

    // Waits (polling) for the condition while the copy runs; the time is only a guard against a hang.
    private static void Until(Running run, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before the exit check, so a copy that met it and then ended
        // still counts. An early end fails at once with the copy's stderr instead of using up the
        // two minutes.
        while (!condition())
        {
            if (run.Exited) throw new InvalidOperationException($"the program ended before {what}: {run.Stderr}");
            if (clock.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException("never: " + what);
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// Gives null while the file is missing or cannot be read, or holds no "gem". As null &gt; 0 is
    /// false, a poll simply goes on. Broken JSON is not caught, so a half-written record fails the
    /// test on any read.
    /// </summary>
    private static int? GemsOnDisk(string record)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(record));
            return doc.RootElement.TryGetProperty("gem", out var g) ? g.GetInt32() : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_is_refused_and_the_first_plays_on_untouched()
    {
        using var dir = new TempDir();
        using var first = new Running(["--headless", "--autoplay", "--levels", "1000", "--data-dir", dir.Path]);
        // A gem on disk shows that the first copy is up and using the folder before the rival
        // starts.
        Until(first, () => GemsOnDisk(dir.File("player.json")) > 0, "the first copy won a gem");
        string log = File.ReadAllText(dir.File("stackfall.log"));

        var second = DesktopProgram.Start(["--headless", "--frames", "30", "--data-dir", dir.Path]);

        Assert.Equal(7, second.ExitCode);
        // Exactly one line may reach stderr, so a stack trace beside the message would fail here.
        string line = Assert.Single(second.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"Stackfall: another copy of the game is already running on the data folder {dir.Path}; close it first, or give this one another --data-dir", line);
        Assert.Equal("", second.Stdout);
        // The first copy's log was not moved aside, and it plays on.
        Assert.False(File.Exists(dir.File("stackfall.log.1")));
        // The earlier text must still be the beginning of the log: lines added since are fine, a
        // truncated or rewritten log is not.
        Assert.StartsWith(log, File.ReadAllText(dir.File("stackfall.log")));
        Assert.False(first.Exited);
        // Another folder is another game.
        using var other = new TempDir();
        Assert.Equal(0, DesktopProgram.Start(["--headless", "--frames", "30", "--data-dir", other.Path]).ExitCode);
    }

    [Fact]
    public void A_copy_killed_outright_leaves_a_whole_record_and_never_blocks_the_next_start()
    {
        using var dir = new TempDir();
        string record = dir.File("player.json");
        var random = new Random(5);
        for (int round = 0; round < 4; round++)
        {
            // The rounds share one folder, so rounds two to four also start after a kill. A
            // refused start would end the copy and make Until throw.
            using var run = new Running(["--headless", "--autoplay", "--levels", "1000", "--data-dir", dir.Path]);
            Until(run, () => run.Stdout.Count > 0, "a level was played");
            // Shifts the kill by 0 to 399 ms so that it lands at different points of play; the
            // fixed seed repeats the same delays on each run.
            Thread.Sleep(random.Next(0, 400));
            long killedAt = Environment.TickCount64;
            run.Signal("KILL");
            run.WaitForExit();

            // Always a whole record, holding at least the gems of the last level end told well before the kill.
            int? gems = GemsOnDisk(record);
            Assert.NotNull(gems);
            // Lines from the last 250 ms are not held against the record. With a kill at 10000, a
            // line at 9700 counts and one at 9800 does not.
            var told = run.Stdout.Where(l => l.At < killedAt - 250 && l.Line.Contains("gems=", StringComparison.Ordinal)).ToList();
            if (told.Count > 0)
            {
                string last = told[^1].Line;
                int at = last.IndexOf("gems=", StringComparison.Ordinal) + 5;
                // Takes digits up to the first other character, so "gems=12 x" would give 12.
                int told_gems = int.Parse(new string(last[at..].TakeWhile(char.IsDigit).ToArray()), System.Globalization.CultureInfo.InvariantCulture);
                // More gems than told is fine, as play went on after that line; fewer means a win
                // was lost.
                Assert.True(gems >= told_gems, $"the record holds {gems} gems, {told_gems} were won before the kill");
            }
        }
        var after = DesktopProgram.Start(["--headless", "--frames", "30", "--data-dir", dir.Path]);
        Assert.True(after.ExitCode == 0, after.Stderr);
    }

    [LinuxFact]
    public void An_end_asked_for_mid_play_writes_the_last_gem_before_the_program_exits()
    {
        using var dir = new TempDir();
        using var run = new Running(["--headless", "--autoplay", "--levels", "1000", "--data-dir", dir.Path]);
        Until(run, () => GemsOnDisk(dir.File("player.json")) > 3, "a few gems were won");

        run.Signal("TERM");

        Assert.Equal(0, run.WaitForExit());
        string summary = run.Stdout[^1].Line;
        Assert.StartsWith("frames=", summary);
        int at = summary.IndexOf("gems=", StringComparison.Ordinal) + 5;
        // Here the number must close the line, since all that follows "gems=" is parsed. It has to
        // equal the record exactly, because this end was an orderly one.
        Assert.Equal(int.Parse(summary[at..], System.Globalization.CultureInfo.InvariantCulture), GemsOnDisk(dir.File("player.json")));
        // The folder is free again at once.
        Assert.Equal(0, DesktopProgram.Start(["--headless", "--frames", "1", "--data-dir", dir.Path]).ExitCode);
    }

    [DisplayFact]
    public void A_second_window_on_the_same_data_folder_is_refused_and_an_end_from_outside_closes_the_first_cleanly()
    {
        using var dir = new TempDir();
        using var first = new Running(["--autoplay", "--levels", "1000", "--data-dir", dir.Path]);
        Until(first, () => GemsOnDisk(dir.File("player.json")) > 0, "the first window won a gem");

        var second = DesktopProgram.Start(["--frames", "3", "--data-dir", dir.Path]);

        Assert.Equal(7, second.ExitCode);
        // Only part of the message is looked for, so a windowed run may print other lines to
        // stderr as well.
        Assert.Contains($"another copy of the game is already running on the data folder {dir.Path}", second.Stderr);
        Assert.False(first.Exited);
        first.Signal("TERM");
        Assert.Equal(0, first.WaitForExit());
        var summary = first.Stdout[^1].Line;
        int at = summary.IndexOf("gems=", StringComparison.Ordinal) + 5;
        Assert.Equal(int.Parse(summary[at..], System.Globalization.CultureInfo.InvariantCulture), GemsOnDisk(dir.File("player.json")));
    }

    // Root may enter any folder, so the program runs as nobody there.
    [LinuxFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_data_folder_the_player_may_not_enter_is_named_with_the_reason_and_exit_5()
    {
        using var dir = new TempDir();
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        // Takes every permission away, from the owner too, so an ordinary user is shut out of a
        // folder he owns.
        File.SetUnixFileMode(data, UnixFileMode.None);
        try
        {
            var args = new List<string> { "--headless", "--frames", "1", "--data-dir", data };
            DesktopProgram.Run run;
            // The wrapper changes user, group and supplementary groups but not the environment, so
            // HOME is moved from root's home to a folder that nobody can use.
            if (Environment.UserName == "root")
            {
                // setpriv starts dotnet itself as nobody; the program is read from the build folder, which anyone may read.
                run = DesktopProgram.StartAs(["setpriv", "--reuid=nobody", "--regid=nogroup", "--clear-groups"], args,
                    new Dictionary<string, string?> { ["HOME"] = "/tmp", ["DOTNET_CLI_HOME"] = "/tmp" });
            }
            else run = DesktopProgram.Start(args);

            Assert.True(run.ExitCode == 5, $"exit {run.ExitCode}: {run.Stderr}");
            Assert.Equal($"Stackfall: cannot use the data folder {data}: no permission to enter it", run.Stderr.Trim());
        }
        finally
        {
            // The owner may change the mode even without access; giving it back lets the folder be
            // cleaned up, also after a failed assertion.
            File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
