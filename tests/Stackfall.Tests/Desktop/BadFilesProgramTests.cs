/*
 * Starts the desktop program as a separate process on temporary folders prepared with one fault
 * each, then judges it by exit code, stdout, stderr and the files it leaves behind. A fault in the
 * player's own files is survived with exit 0, while an unusable data folder, a bad option, damaged
 * content or an unwritable screenshot ends the run with a nonzero code. Tests that damage the
 * installed content first copy the program and start that copy, so the build the other tests share
 * stays whole.
 */
using System.Text;
using Stackfall.Tests.Engine.Storage;

namespace Stackfall.Tests.Desktop;

// The real program given damaged files, odd folders and bad options: each gets a clear message and its own exit code,
// none reaches the catch-all "unexpected error", and nothing the player owns is lost.
[Collection(DesktopProgramCollection.Name)]
public sealed class BadFilesProgramTests
{
    /// <summary>
    /// The frame limit is what ends the run: the command line refuses --headless on its own.
    /// </summary>
    private static DesktopProgram.Run Headless(TempDir dir, params string[] more) =>
        DesktopProgram.Start(["--headless", "--frames", "30", "--data-dir", dir.Path, .. more]);

    [Fact]
    public void A_save_that_cannot_be_written_is_told_once_on_stderr_with_reason_and_path()
    {
        using var dir = new TempDir();
        // A folder at the record's path blocks the write whatever rights the test runs with;
        // taking away write permission would not stop a root user.
        Directory.CreateDirectory(dir.File("player.json"));

        var run = Headless(dir);

        Assert.True(run.ExitCode == 0, run.Stderr);
        string line = $"Stackfall: progress is not being saved: a folder stands where the record should be, {dir.File("player.json")}";
        // Single demands exactly one matching line, so a message repeated at each failed save
        // would fail here. TrimEnd removes the carriage return of a Windows line ending.
        Assert.Single(run.Stderr.Split('\n'), l => l.TrimEnd() == line);
        Assert.Contains("could not save", File.ReadAllText(dir.File("stackfall.log")));
    }

    [Fact]
    public void A_record_with_one_bad_value_keeps_the_rest_and_names_what_was_dropped()
    {
        using var dir = new TempDir();
        // Only gem is unreadable, as 179.5 is not whole. The 120.0 of top_score is accepted and is
        // written back starting with 120.
        byte[] original = Encoding.UTF8.GetBytes("{\"level\": 7, \"session_count\": 3, \"gem\": 179.5, \"top_score\": 120.0}");
        File.WriteAllBytes(dir.File("player.json"), original);

        var run = Headless(dir);

        Assert.True(run.ExitCode == 0, run.Stderr);
        // The trailing space ends the number, so a level such as 70 would not match.
        Assert.Contains("level=7 ", run.Stdout);
        Assert.Contains("could not be read and were dropped: gem;", run.Stderr);
        // The damaged record must survive byte for byte under a new name beside the rewritten
        // player.json, so what was dropped can still be recovered by hand.
        string aside = Assert.Single(dir.Names(), n => n.StartsWith("player.damaged-", StringComparison.Ordinal));
        Assert.Equal(original, File.ReadAllBytes(dir.File(aside)));
        Assert.Contains("\"top_score\": 120", File.ReadAllText(dir.File("player.json")));
    }

    /// <summary>
    /// The first value of a row is also the switch label that prepares the fault. A new row needs a
    /// case with exactly the same text, or the program runs on a sound, empty folder.
    /// </summary>
    public static TheoryData<string, int, string> BadSetups => new()
    {
        // what is wrong, the exit code, what stderr says
        { "record links to /dev/zero", 0, "could not be read (it is a link (to /dev/zero), and only a plain file is read)" },
        { "record is a pipe", 0, "could not be read (it is empty (or a pipe or device, not a plain file))" },
        { "scores file links to /dev/zero", 0, "" },
        { "scores file is a pipe", 0, "" },
        { "record holds invalid UTF-8", 0, "held 1 key(s) the game does not use; they were dropped" },
        { "scores file holds invalid UTF-8", 0, "" },
        { "record without its session count", 0, "session_count (unreadable or missing) became 1" },
        { "log links outside", 0, "" },
        { "data folder is a file", 5, "a file stands in its place" },
        { "home folder is missing", 5, "the home folder /nonexistent-stackfall-home does not exist; give a data folder with --data-dir" },
        { "level past the highest", 2, "--level needs a whole number from 1 to 999999999" },
    };

    [LinuxTheory]
    [MemberData(nameof(BadSetups))]
    public void Every_bad_file_or_option_gets_a_clear_message_and_its_exit_code(string what, int exitCode, string message)
    {
        using var dir = new TempDir();
        using var cwd = new TempDir();
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        // Stands for a file the game does not own. One case links the log to it and another passes
        // it as the data folder; after each run its text must be unchanged.
        string outside = dir.File("outside.txt");
        File.WriteAllText(outside, "the player's own file\n");
        // --data-dir and its value must stay the last two entries: one case overwrites args[^1]
        // and another removes the final two.
        var args = new List<string> { "--headless", "--frames", "30", "--data-dir", data };
        Dictionary<string, string?>? env = null;
        switch (what)
        {
            case "record links to /dev/zero": File.CreateSymbolicLink(Path.Combine(data, "player.json"), "/dev/zero"); break;
            case "record is a pipe": RecordRecoveryTests.Run("mkfifo", Path.Combine(data, "player.json")); break;
            case "scores file links to /dev/zero": File.CreateSymbolicLink(Path.Combine(data, "leaderboard.json"), "/dev/zero"); break;
            case "scores file is a pipe": RecordRecoveryTests.Run("mkfifo", Path.Combine(data, "leaderboard.json")); break;
            case "log links outside": File.CreateSymbolicLink(Path.Combine(data, "stackfall.log"), outside); break;
            // The byte 0xff occurs nowhere in valid UTF-8. Here it sits inside a key, so that key
            // matches none the game knows and is dropped, while the level of 19 before it must
            // still be read.
            case "record holds invalid UTF-8": File.WriteAllBytes(Path.Combine(data, "player.json"), [.. "{\"level\": 19, \"g"u8, 0xff, .. "m\": 3}"u8]); break;
            case "scores file holds invalid UTF-8": File.WriteAllBytes(Path.Combine(data, "leaderboard.json"), [.. "{\"best\": {\"m"u8, 0xff, .. "\": 3}}"u8]); break;
            // A session count of 12.5 is not whole and so counts as unreadable; it becomes 1,
            // while the 300 gems beside it must be kept.
            case "record without its session count": File.WriteAllText(Path.Combine(data, "player.json"), "{\"level\": 19, \"gem\": 300, \"session_count\": 12.5}"); break;
            case "data folder is a file": args[^1] = outside; break;
            case "home folder is missing":
                // Without --data-dir the program has to find a folder through the environment.
                // XDG_DATA_HOME is null because by the XDG convention a value there would be used
                // instead of a folder under HOME.
                args.RemoveRange(args.Count - 2, 2);
                env = new() { ["HOME"] = "/nonexistent-stackfall-home", ["XDG_DATA_HOME"] = null };
                break;
            case "level past the highest": args.AddRange(["--level", "1000000000"]); break;
        }

        // Reading /dev/zero never reaches an end and opening a pipe can wait for a writer that
        // never comes, so these runs need a time limit. The empty working directory is there to
        // catch stray files.
        var run = DesktopProgram.Start(args, env, timeoutSeconds: 120, workingDirectory: cwd.Path);

        Assert.True(run.ExitCode == exitCode, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.Contains(message, run.Stderr);
        Assert.DoesNotContain("unexpected error", run.Stderr);
        Assert.Equal("the player's own file\n", File.ReadAllText(outside));
        // Never a data folder relative to wherever the game was started.
        Assert.Empty(Directory.GetFileSystemEntries(cwd.Path));
        // Surviving a fault means playing all 30 frames, not merely exiting with 0.
        if (exitCode == 0)
        {
            Assert.Contains("frames=30 ", run.Stdout);
            // The prefix selects the record with invalid UTF-8 only; the scores file case starts
            // with other words.
            if (what.StartsWith("record holds", StringComparison.Ordinal)) Assert.Contains(" level=19 ", run.Stdout);
            if (what == "record without its session count") Assert.EndsWith(" gems=300", run.Stdout.Trim());
            // LinkTarget is null for anything but a link, so the program must not leave the log as
            // a link to the outside file.
            Assert.Null(new FileInfo(Path.Combine(data, "stackfall.log")).LinkTarget);
        }
    }

    [Fact]
    public void A_catalogue_that_is_no_plain_file_is_a_catalogue_problem_not_a_hang()
    {
        using var copy = new TempDir();
        string program = DesktopProgram.CopyTo(copy.Path);
        string balls = Path.Combine(copy.Path, "content", "balls.txt");
        File.Delete(balls);
        // The link exists and can be opened but its data never ends, so a plain read to the end
        // would not return.
        File.CreateSymbolicLink(balls, "/dev/zero");

        var run = DesktopProgram.StartAt(program, ["--headless", "--frames", "1", "--data-dir", copy.File("data")], timeoutSeconds: 120);

        Assert.Equal(3, run.ExitCode);
        Assert.Contains("balls.txt", run.Stderr);
        Assert.DoesNotContain("unexpected error", run.Stderr);
    }

    [DisplayFact]
    public void A_missing_font_is_a_damaged_installation_with_exit_3()
    {
        using var copy = new TempDir();
        string program = DesktopProgram.CopyTo(copy.Path);
        // This run has no --headless, as the font is needed only when a window is drawn.
        File.Delete(Path.Combine(copy.Path, "content", "fonts", "DejaVuSans.ttf"));

        var run = DesktopProgram.StartAt(program, ["--frames", "2", "--data-dir", copy.File("data")], timeoutSeconds: 120);

        Assert.Equal(3, run.ExitCode);
        Assert.Contains("DejaVuSans.ttf", run.Stderr);
        Assert.DoesNotContain("unexpected error", run.Stderr);
    }

    [DisplayFact]
    public void A_screenshot_into_a_folder_that_cannot_be_made_says_so_before_play_and_exits_6()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("blocker"), "a file where the folder should be");
        // A path component that is a file cannot contain a folder, so creating "shots" below it
        // must fail.
        string shot = Path.Combine(dir.File("blocker"), "shots", "end.png");

        var run = DesktopProgram.Start(["--frames", "5", "--screenshot", shot, "--data-dir", dir.File("data")]);

        Assert.Equal(6, run.ExitCode);
        Assert.Contains($"Stackfall: could not write the screenshot {shot}", run.Stderr);
        Assert.DoesNotContain("unexpected error", run.Stderr);
    }

    [DisplayFact]
    public void The_window_tells_of_a_save_that_cannot_be_written_once_and_plays_on()
    {
        using var dir = new TempDir();
        // The same obstacle as in the headless test, here met by the windowed run, which must
        // still finish its 90 frames with exit 0.
        Directory.CreateDirectory(dir.File("player.json"));

        var run = DesktopProgram.Start(["--frames", "90", "--data-dir", dir.Path]);

        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Single(run.Stderr.Split('\n'), l => l.Contains("progress is not being saved: a folder stands where the record should be", StringComparison.Ordinal));
    }
}
