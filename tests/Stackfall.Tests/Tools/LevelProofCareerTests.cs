/*
 * Covers the level proof tool's career mode: the report's rows and summary, the command-line
 * options, and the automatic run itself. The report tests use hand-made level ends and the option
 * tests only parse arguments, so both are quick. The last two play real careers, one on a board
 * that cannot be won and one on the shipped catalogues. A run yields a list of level ends plus a
 * reason for stopping, which is null when it completed.
 */
using Stackfall.Game;
using Stackfall.LevelProof;
using Stackfall.Tests.Game.Flow;

namespace Stackfall.Tests.Tools;

public class LevelProofCareerTests
{
    [Fact]
    public void A_career_row_has_the_agreed_columns_and_reads_back()
    {
        var end = new CareerLevelEnd(37, 2, true, 1, 3, 145, 154627, 8, 7, 23.657, 36, 3069);
        string row = CareerReport.Row(4, end);

        Assert.Equal("seed,level,attempt,result,second_chances_gems,second_chances_video,gems,rating,upgrade_speed,upgrade_power,mean_strength,max_strength,frames",
            CareerReport.Header);
        Assert.Equal("4,37,2,won,1,3,145,154627,8,7,23.66,36,3069", row);
        var (seed, back) = CareerReport.Parse(row);
        Assert.Equal(4, seed);
        // The row keeps two decimals of the mean strength, so 23.657 comes back as 23.66; every
        // other value must survive unchanged.
        Assert.Equal(end with { MeanStrength = 23.66 }, back);
        // The result column takes a fixed set of words, and an unknown one is refused instead of
        // being read as a loss.
        Assert.Throws<FormatException>(() => CareerReport.Parse("4,37,2,tied,1,3,145,154627,8,7,23.66,36,3069"));
    }

    [Fact]
    public void The_summary_names_how_far_the_run_got_and_the_level_that_took_most_attempts()
    {
        CareerLevelEnd End(int level, int attempt, bool won, int video = 0) => new(level, attempt, won, 0, video, 50, 12000, 2, 1, 3.5, 6, 1500);
        // Three wins in five ends: levels 1 and 3 fall at the first attempt, level 2 at its third,
        // which is where the "2 at the first try" and "took 3" below come from.
        var ends = new List<CareerLevelEnd> { End(1, 1, true), End(2, 1, false), End(2, 2, false), End(2, 3, true, video: 2), End(3, 1, true) };

        string done = CareerReport.Summary(7, 3, ends, null);
        Assert.StartsWith("seed 7: reached level 3 of 3, 3 levels won in 5 level ends (2 at the first try)", done);
        Assert.Contains("most attempts: level 2 took 3", done);
        Assert.Contains("second chances 2 by video, 0 by gems", done);
        Assert.DoesNotContain("STOPPED", done);

        // The first three ends stop after the second loss at level 2, so that level counts as
        // reached although it was never won.
        string stuck = CareerReport.Summary(7, 500, ends.Take(3).ToList(), "level 2 was lost 2 times");
        Assert.Contains("reached level 2 of 500", stuck);
        Assert.EndsWith("STOPPED: level 2 was lost 2 times", stuck);
    }

    [Theory]
    [InlineData(new[] { "--career", "0" }, "--career '0' is not a whole number of at least 1")]
    [InlineData(new[] { "--career", "500", "--seeds", "x" }, "--seeds 'x' is not a whole number of at least 1")]
    [InlineData(new[] { "--career", "500", "--levels", "1-5" }, "--levels and --career do not go together")]
    [InlineData(new[] { "--levels", "5-1" }, "--levels '5-1' is not a range")]
    [InlineData(new[] { "--career", "500", "--seeds" }, "--seeds needs a value")]
    [InlineData(new[] { "--out", "a.csv" }, "give --levels or --career")]
    [InlineData(new[] { "--careers", "5" }, "unknown option '--careers'")]
    public void Bad_options_are_named(string[] args, string error)
    {
        // Failure is a null result with the reason in message; only its beginning is compared, so
        // more text may follow.
        Assert.Null(Options.Parse(args, out var message));
        Assert.StartsWith(error, message);
    }

    [Fact]
    public void Good_options_parse()
    {
        var o = Options.Parse(["--career", "500", "--seeds", "8", "--out", "docs/career.csv", "--max-attempts", "9"], out _)!;
        Assert.Equal((500, 8, "docs/career.csv", 9, true), (o.Career, o.Seeds, o.Out, o.MaxAttempts, o.IsCareer));
        var levels = Options.Parse(["--levels", "sample:3:1-9", "--jobs", "2"], out _)!;
        // A sample of 3 from 1-9 is spread evenly and includes both ends: steps of 4 give 1, 5 and
        // 9.
        Assert.Equal(new[] { 1, 5, 9 }, levels.Levels);
        Assert.False(levels.IsCareer);
    }

    [Fact]
    public void A_career_that_cannot_end_an_attempt_is_stopped_by_the_frame_limit_and_says_where()
    {
        // Blocks too strong to break, and a video for every loss: the first level never ends.
        var hopeless = TestBoards.Make((_, c) => c == 0 || c == 9 ? "19" : "00", difficulty: 2_000_000);
        var run = Career.Play(hopeless, seed: 1, levels: 3, maxFrames: 2500, maxAttempts: 5);

        // Only finished attempts are listed, so the one cut off at the frame limit shows up in the
        // stop reason alone.
        Assert.Empty(run.Ends);
        Assert.Equal("an attempt at level 1 ran past 2500 frames", run.StoppedBecause);
    }

    [Fact]
    public void A_career_plays_its_levels_from_a_fresh_record_and_stops_after_the_last_win()
    {
        var shipped = CatalogueSet.Load(StackfallGame.DefaultContentDir);
        var rows = new List<CareerLevelEnd>();
        var run = Career.Play(shipped, seed: 2, levels: 2, maxFrames: 20000, maxAttempts: 5, rows.Add);

        Assert.Null(run.StoppedBecause);
        // The callback must receive the same ends, in the same order, as the returned list.
        Assert.Equal(run.Ends, rows);
        // Exactly one row per level also means that neither level was lost first; a lost attempt
        // would add a row with the same number.
        Assert.Equal(new[] { 1, 2 }, rows.Select(e => e.Level));
        Assert.All(rows, e => Assert.True(e.Won));
        Assert.Equal(11000, rows[0].Rating); // a fresh record's first win raises the rating before level 1 starts
    }
}
