/*
 * Runs the desktop program with different command lines and judges it by exit code, output and
 * what it leaves on disk. One headless bot session is played on first use, and its output and
 * replay bytes are shared by the tests that need a real recording. Each of those writes its own
 * file, sound or spoiled, into a temporary folder and passes it to --verify. Exit codes keep the
 * outcomes apart: 0 for a match, 10 for a replay that differs, 11 for an unusable file, 2 for
 * refused options.
 */
using System.Buffers.Binary;
using System.Text.RegularExpressions;
using Stackfall.Game.Replays;
using Stackfall.Tests.Engine.Storage;

namespace Stackfall.Tests.Desktop;

// Every session leaves its replay in the data folder; --verify re-plays one and says whether it came out the same.
[Collection(DesktopProgramCollection.Name)]
public sealed class ReplayProgramTests
{
    /// <summary>
    /// Lazy runs the session once and also keeps an exception, so a session that fails here fails
    /// each test that reads Value.
    /// </summary>
    private static readonly Lazy<(string Stdout, byte[] Replay)> BotSession = new(() =>
    {
        using var dir = new TempDir();
        var run = DesktopProgram.Start(["--headless", "--autoplay", "--levels", "2", "--seed", "3", "--data-dir", dir.Path]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        var sessions = Directory.GetFiles(Path.Combine(dir.Path, "replays"), "session-*.sfr");
        Assert.Single(sessions);
        // The bytes are read before dir is disposed, so the result does not depend on the folder.
        return (run.Stdout, File.ReadAllBytes(sessions[0]));
    });

    /// <summary>
    /// Multiline lets ^ match at each line start, and the lazy .*? stops at the first score on that
    /// line: "level=1 result=won score=250" gives (1, "won", 250). The closing "verified=" line
    /// does not match, and output without level lines gives an empty array.
    /// </summary>
    private static (int Level, string Result, int Score)[] Levels(string stdout) =>
        Regex.Matches(stdout, @"^level=(\d+) result=(\w+) .*?score=(\d+)", RegexOptions.Multiline)
            .Select(m => (int.Parse(m.Groups[1].Value), m.Groups[2].Value, int.Parse(m.Groups[3].Value))).ToArray();

    [Fact]
    public void A_headless_session_verifies_with_the_same_levels_and_scores()
    {
        using var dir = new TempDir();
        string file = dir.File("session.sfr");
        File.WriteAllBytes(file, BotSession.Value.Replay);
        var run = DesktopProgram.Start(["--verify", file]);
        // Stdout is part of the message because --verify reports a mismatch there, not on stderr.
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        Assert.Equal(Levels(BotSession.Value.Stdout), Levels(run.Stdout));
        Assert.Matches(new Regex(@"^verified=yes levels=2 score=\d+ .*ticks=\d+", RegexOptions.Multiline), run.Stdout);
        Assert.Equal("", run.Stderr);
    }

    [Fact]
    public void An_edited_score_fails_verification_and_says_where()
    {
        using var dir = new TempDir();
        var r = Replay.Read(new MemoryStream(BotSession.Value.Replay));
        var first = r.LevelEnds[0];
        // Only the first level's recorded score changes; header, ticks and end are carried over.
        // ToBytes writes a readable file again, so the run must reach the comparison (exit 10)
        // instead of rejecting the file (exit 11). A first score of 500 would be recorded as 600.
        var edited = new Replay(r.Header, r.Ticks, [first with { Score = first.Score + 100 }, .. r.LevelEnds.Skip(1)], r.End);
        string file = dir.File("edited.sfr");
        File.WriteAllBytes(file, edited.ToBytes());
        var run = DesktopProgram.Start(["--verify", file]);
        Assert.Equal(10, run.ExitCode);
        Assert.Matches(new Regex($@"^verified=no levels=1 .*where=""tick {first.Tick}, level {first.Level}: score \d+, recorded {first.Score + 100}""", RegexOptions.Multiline), run.Stdout);
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "one byte changed", "is damaged" },
        { "cut short", "is cut short" },
        { "another version", "format 7" },
        { "not a replay", "is not a Stackfall replay" },
        { "empty", "is empty" },
        { "too large", "larger than any replay" },
        { "missing", "does not exist" },
        { "a folder", "is a folder" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_gets_one_line_naming_it_and_what_is_wrong_and_nothing_is_written(string bad, string said)
    {
        using var dir = new TempDir();
        using var home = new TempDir();
        string file = dir.File("bad.sfr");
        // The cases below patch bytes in place, so they need a copy; a change to the shared array
        // would reach the other tests.
        var bytes = (byte[])BotSession.Value.Replay.Clone();
        // "missing" has no case: nothing is created at the path.
        switch (bad)
        {
            // XOR with 1 flips the lowest bit, so the byte differs whatever it held.
            case "one byte changed": bytes[bytes.Length / 2] ^= 1; File.WriteAllBytes(file, bytes); break;
            case "cut short": File.WriteAllBytes(file, bytes[..^3]); break;
            // Puts 07 00 at offsets 8 and 9 and leaves the other bytes alone, yet the message must
            // name the format.
            case "another version": BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(8), 7); File.WriteAllBytes(file, bytes); break;
            case "not a replay": File.WriteAllText(file, "{\"level\": 19}"); break;
            case "empty": File.WriteAllBytes(file, []); break;
            case "too large":
                // SetLength makes the file one byte over the limit without writing content, and
                // the using closes it before the program starts.
                using (var f = File.Create(file)) f.SetLength(Replay.MaxFileBytes + 1);
                break;
            case "a folder": Directory.CreateDirectory(file); break;
        }
        // Where the game would keep its data: it must stay empty.
        var env = new Dictionary<string, string?> { ["HOME"] = home.Path, ["XDG_DATA_HOME"] = home.Path };
        var run = DesktopProgram.Start(["--verify", file], env);
        Assert.Equal(11, run.ExitCode);
        Assert.Equal("", run.Stdout);
        string line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(file, line);
        Assert.Contains(said, line);
        Assert.Empty(Directory.GetFileSystemEntries(home.Path));
    }

    [Theory]
    [InlineData("--replay", "a.sfr", "--verify", "b.sfr")]
    [InlineData("--verify", "a.sfr", "--seed", "3")]
    [InlineData("--replay", "a.sfr", "--headless")]
    [InlineData("--verify", "a.sfr", "--data-dir", "/tmp")]
    [InlineData("--verify")]
    public void Replay_options_that_cannot_go_together_are_refused(params string[] args)
    {
        // The .sfr files named above are not created here; exit 2 instead of 11 shows that the
        // options are refused before a file is judged.
        var run = DesktopProgram.Start(args);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(args[0].StartsWith("--replay", StringComparison.Ordinal) ? "--replay" : "--verify", run.Stderr);
    }
}
