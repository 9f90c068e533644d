/*
 * Checks the command-line parser by feeding it whole lines, cut at spaces into arguments, and
 * looking at the result: either options or an error text. Good lines are judged by a predicate
 * over the parsed options, bad ones by a fragment of the reason given. Two further tests cover the
 * seed a run ends up with and the agreement between the usage text and the options the parser
 * knows.
 */
using Stackfall.Desktop.Cli;

namespace Stackfall.Tests.Desktop;

public sealed class CommandLineTests
{
    /// <summary>
    /// Each predicate tests what its line sets and, in places, the defaults it must leave alone:
    /// the empty line gives a 540 by 960 window with no frame limit. Some values are normalised on
    /// the way in: a server address without a final slash comes back with one, and --size takes a
    /// capital X as well as a small one. The lowest seed, -2147483648, must parse as int.MinValue
    /// and not overflow.
    /// </summary>
    public static TheoryData<string, Func<HostOptions, bool>> GoodLines => new()
    {
        { "", o => o.Width == 540 && o.Height == 960 && !o.Headless && o.Frames == null && o.Benchmark == BenchmarkScene.None },
        { "--data-dir /tmp/x --level 12 --seed -7", o => o.DataDir == "/tmp/x" && o.Level == 12 && o.Seed == -7 },
        { "--size 720x1280 --fullscreen", o => o.Width == 720 && o.Height == 1280 && o.Fullscreen },
        { "--size=1080X1920", o => o.Width == 1080 && o.Height == 1920 },
        { "--headless --frames 600", o => o.Headless && o.Frames == 600 },
        { "--headless --autoplay --levels 3", o => o.Headless && o.Autoplay && o.Levels == 3 && o.Frames == null },
        { "--autoplay --frames 600 --screenshot shot.png", o => o.Autoplay && o.Frames == 600 && o.Screenshot == "shot.png" },
        { "--benchmark heavy --frames 600 --size 540x960", o => o.Benchmark == BenchmarkScene.Heavy && o.Frames == 600 },
        { "--benchmark=main --frames=10 --verbose", o => o.Benchmark == BenchmarkScene.Main && o.Frames == 10 && o.Verbose },
        { "--server http://127.0.0.1:5080 --player-name Ada", o => o.Server == "http://127.0.0.1:5080/" && o.PlayerName == "Ada" },
        { "--server=https://boards.example.org/stackfall/", o => o.Server == "https://boards.example.org/stackfall/" },
        { "--server off", o => o.Server == "off" },
        { "--help", o => o.Help },
        { "-h", o => o.Help },
        { "--version", o => o.Version && !o.Help },
        { "--windowed --size 600x800", o => o.Windowed && !o.Fullscreen && o.SizeGiven && o.Width == 600 },
        { "--fullscreen", o => o.Fullscreen && !o.SizeGiven && o.Width == 540 },
        { "--level=999999999 --seed=-2147483648", o => o.Level == 999999999 && o.Seed == int.MinValue },
        { "--data-dir @saves", o => o.DataDir == "@saves" }, // a name, not a file of more arguments
        { "--quality low", o => o.Quality == Stackfall.Desktop.Rendering.RenderQuality.Low },
        { "--quality=high --benchmark heavy --frames 5", o => o.Quality == Stackfall.Desktop.Rendering.RenderQuality.High },
        { "--frames 5", o => o.Quality == null },
        { "--write-icon out/stackfall.png", o => o.WriteIcon == "out/stackfall.png" },
        { "--write-icon=Stackfall.icns", o => o.WriteIcon == "Stackfall.icns" },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Accepts_good_command_lines(string line, Func<HostOptions, bool> check)
    {
        var result = CommandLine.Parse(Split(line));
        // The parser's own error is the failure message, so a wrongly refused line shows its
        // reason.
        Assert.True(result.Ok, result.Error);
        Assert.True(check(result.Options!), line);
    }

    /// <summary>
    /// The expected text is only a fragment, so wording around it may change freely. Several rows
    /// sit on an edge: level 1000000000 is one above the highest allowed, and 99999999999 does not
    /// fit the seed's 32 bits. In "--frames --headless" the second option must not be swallowed as
    /// the value of the first. Asking for --help does not excuse a bad value elsewhere on the line.
    /// Values of --quality are case-sensitive, so LOW is refused.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("play", "unexpected argument 'play'")]
    [InlineData("--level", "--level needs")]
    [InlineData("--level 0", "--level needs")]
    [InlineData("--level two", "--level needs")]
    [InlineData("--seed 1.5", "--seed needs")]
    [InlineData("--frames -3", "--frames needs")]
    [InlineData("--frames --headless", "--frames needs")]
    [InlineData("--size 540", "--size needs")]
    [InlineData("--size 540x", "--size needs")]
    [InlineData("--size x960", "--size needs")]
    [InlineData("--size 10x10", "--size needs")]
    [InlineData("--size -540x960", "--size needs")]
    [InlineData("--data-dir", "--data-dir needs")]
    [InlineData("--screenshot shot.jpg --frames 5", "PNG")]
    [InlineData("--benchmark medium --frames 5", "--benchmark needs")]
    [InlineData("--quality medium", "--quality needs 'low' or 'high'")]
    [InlineData("--quality", "--quality needs 'low' or 'high'")]
    [InlineData("--quality LOW", "--quality needs 'low' or 'high'")]
    [InlineData("--benchmark main", "--benchmark needs --frames")]
    [InlineData("--server ftp://127.0.0.1/", "--server needs an http:// or https:// address")]
    [InlineData("--server 127.0.0.1:5080", "--server needs an http:// or https:// address")]
    [InlineData("--server", "--server needs")]
    [InlineData("--player-name A", "--player-name: a name has 2 to 20 characters")]
    [InlineData("--player-name <b>hi</b>", "--player-name: a name holds letters")]
    [InlineData("--headless", "--headless needs --frames")]
    [InlineData("--headless --screenshot a.png --frames 5", "cannot go with --headless")]
    [InlineData("--headless --benchmark main --frames 5", "cannot go with --headless")]
    [InlineData("--levels 3 --headless --frames 9", "--levels only works with --autoplay")]
    [InlineData("--career --autoplay --levels 3", "--career only works with --headless --autoplay")]
    [InlineData("--career --headless --frames 9", "--career only works with --headless --autoplay")]
    [InlineData("--taps 9 --frames 9", "--taps needs TICK:CONTROL")]
    [InlineData("--taps 9:b_play --autoplay --frames 9", "--taps works in the window without --autoplay")]
    [InlineData("--fullscreen=yes", "takes no value")]
    [InlineData("--seed 1 --seed 2", "given twice")]
    [InlineData("--help --frames nonsense", "--frames needs")]
    [InlineData("--fullscreen --windowed", "cannot go together")]
    [InlineData("--windowed=no", "--windowed takes no value")]
    [InlineData("--version=2", "--version takes no value")]
    [InlineData("--level 1000000000", "--level needs a whole number from 1 to 999999999")]
    [InlineData("--seed 99999999999", "--seed needs")]
    [InlineData("--size 540x960x2", "--size needs")]
    [InlineData("--size 0x0", "--size needs")]
    [InlineData("--windowed --windowed", "given twice")]
    [InlineData("--screenshot", "--screenshot needs a file name")]
    [InlineData("--levels", "--levels needs")]
    [InlineData("-x", "unknown option -x")]
    [InlineData("--bogus=3", "unknown option --bogus")]
    [InlineData("--write-icon icon.jpg", "--write-icon needs")]
    [InlineData("--write-icon", "--write-icon needs")]
    public void Refuses_bad_command_lines_with_a_reason(string line, string expected)
    {
        var result = CommandLine.Parse(Split(line));
        Assert.False(result.Ok);
        // A refusal carries no options at all, so a caller cannot go on with a half-read line.
        Assert.Null(result.Options);
        Assert.Contains(expected, result.Error);
    }

    /// <summary>
    /// Headless, screenshot and benchmark runs fall back to seed 1, so that two runs can be
    /// compared. An explicit --seed wins even there: the last row asks for 9 and gets 9, not 1.
    /// </summary>
    [Theory]
    [InlineData("--headless --frames 5", 1)]
    [InlineData("--screenshot a.png --frames 5", 1)]
    [InlineData("--benchmark main --frames 5", 1)]
    [InlineData("--seed 42", 42)]
    [InlineData("--headless --frames 5 --seed 9", 9)]
    public void Runs_that_write_results_are_reproducible_unless_seeded(string line, int seed)
    {
        Assert.Equal(seed, CommandLine.Parse(Split(line)).Options!.ResolveSeed());
    }

    [Fact]
    public void Usage_lists_every_option()
    {
        // The names are listed by hand, so an option is checked here only once it has been added,
        // and to NeedsValue too if it takes a value.
        foreach (var name in new[] { "--data-dir", "--level", "--seed", "--size", "--fullscreen", "--windowed", "--headless", "--frames", "--autoplay",
                     "--levels", "--screenshot", "--benchmark", "--verbose", "--help", "--version" })
        {
            Assert.Contains(name, CommandLine.Usage);
            // The parse need not succeed. "--size 5" is refused for its value and "--headless" for
            // lacking --frames, yet both prove that the option is known. Error is null after a
            // successful parse, hence the empty string in its place.
            Assert.DoesNotContain("unknown option", CommandLine.Parse(Split(name + (NeedsValue(name) ? " 5" : ""))).Error ?? "");
        }
    }

    /// <summary>
    /// Decides which names get " 5" appended in the loop above. A flag must not get it, because the
    /// 5 would be left over as an argument of its own.
    /// </summary>
    private static bool NeedsValue(string name) => name is "--data-dir" or "--level" or "--seed" or "--size" or "--frames" or "--levels" or "--screenshot" or "--benchmark";

    /// <summary>
    /// Quotes have no meaning here, so a test line cannot hold a value with a space in it. Dropping
    /// empty entries makes the empty line an empty argument array; otherwise it would become one
    /// empty argument.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
