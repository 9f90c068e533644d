/*
 * Ties the checked-in catalogues to the generator's output and checks that the output makes a
 * playable game. Level tests parse the generated lines into matrices and look at piece placement,
 * the pace of new kinds and the strength curve; theme and ball tests check order, uniqueness and
 * colour. The generated levels are built once and shared through two lazies, since several tests
 * walk the whole period. The shipped copies in the output folder are validated separately.
 */
using Stackfall.ContentGen;
using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Tests.Tools;

public class ContentGeneratorTests
{
    private static readonly Lazy<string> GeneratedLevels = new(ContentGenerator.Levels);
    /// <summary>
    /// Depends on GeneratedLevels, so whichever test asks first pays for the generation and the
    /// rest reuse the same text.
    /// </summary>
    private static readonly Lazy<string[]> LevelLines = new(() => CatalogueText.SplitLines(GeneratedLevels.Value));

    [Theory]
    [InlineData("levels.txt")]
    [InlineData("themes.txt")]
    [InlineData("balls.txt")]
    public void Checked_in_catalogue_is_the_generator_output(string name)
    {
        var expected = name switch
        {
            "levels.txt" => GeneratedLevels.Value,
            "themes.txt" => ContentGenerator.Themes(),
            _ => ContentGenerator.Balls(),
        };
        var path = Path.Combine(RepoFiles.Root, "src", "Stackfall.Game", "content", name);
        var actual = File.ReadAllText(path);
        if (actual == expected) return;

        var a = CatalogueText.SplitLines(actual);
        var e = CatalogueText.SplitLines(expected);
        var line = Enumerable.Range(0, Math.Min(a.Length, e.Length)).FirstOrDefault(i => a[i] != e[i], Math.Min(a.Length, e.Length));
        Assert.Fail($"{path} differs from the generator output from line {line + 1} on; " +
                    "regenerate it with `dotnet run --project tools/Stackfall.ContentGen`");
    }

    [Fact]
    public void Shipped_catalogues_in_the_game_output_pass_validation()
    {
        var set = CatalogueSet.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        var problems = set.Validate();
        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }

    [Fact]
    public void Levels_open_gently_and_bring_in_the_kinds_over_the_first_forty_levels()
    {
        var lines = LevelLines.Value;
        var firstSeen = new Dictionary<char, int>();
        for (var level = 1; level < LevelCatalogue.Period; level++)
        {
            var m = Matrix(lines, level);
            // Starts afresh for each level, as swing cells can clash only within one board.
            var targets = new HashSet<(int, int)>();
            for (var r = 0; r < LevelCatalogue.BoardRows; r++)
            {
                var occupied = 0;
                for (var c = 0; c < 10; c++)
                {
                    // A cell is its kind followed by its count, and kind 0 means empty.
                    var kind = m[r][c][0];
                    if (kind == '0') continue;
                    occupied++;
                    // Levels are walked upwards and TryAdd ignores later sightings, so the stored
                    // value is the earliest level.
                    firstSeen.TryAdd(kind, level);
                    if (level <= 5)
                    {
                        Assert.True(kind == '1', $"level {level} row {r} cell {c}: '{m[r][c]}' on a starting level");
                        Assert.InRange(CellCode.Count(m[r][c]), 1, 3);
                    }
                    if (kind is 'h' or 'H' or 'v' or 'V')
                    {
                        // A mover swings into an empty cell of its own; at the side edges it would turn into a plain square.
                        var (tr, tc) = kind switch { 'h' => (r, c + 1), 'H' => (r, c - 1), 'v' => (r - 1, c), _ => (r + 1, c) };
                        var where = $"level {level} row {r} cell {c} '{kind}'";
                        // Only sideways movers are limited: h needs column 7 or less and H column
                        // 2 or more. That also keeps tc within the row for the lookup that
                        // follows.
                        Assert.True(kind == 'h' ? c <= 7 : kind != 'H' || c >= 2, $"{where} stands where it cannot move");
                        // A target above row 0 or below row 16 lies off the matrix and is
                        // accepted; testing it first keeps the index in range.
                        Assert.True(tr < 0 || tr > 16 || m[tr][tc][0] == '0', $"{where} swings into a stack");
                        // Add returns false for a cell already claimed, such as column 4 wanted by
                        // an h in column 3 and an H in column 5.
                        Assert.True(targets.Add((tr, tc)), $"{where} shares its swing cell");
                    }
                }
                if (level <= 10 && r >= 12)
                    Assert.True(occupied <= 4, $"level {level} opens with {occupied} stacks in row {r}");
            }
        }

        // Kind 1 is left out because the first five levels consist of it; for the same reason 6 is
        // the earliest level possible for the others.
        foreach (var kind in "234589hHvV")
        {
            Assert.True(firstSeen.TryGetValue(kind, out var at), $"kind '{kind}' never appears");
            Assert.InRange(at, 6, 40);
        }
    }

    [Fact]
    public void Strength_unit_starts_near_one_and_rises_smoothly()
    {
        var lines = LevelLines.Value;
        // Indexed by level, so entry 0 stays unused and the comparisons below start where a real
        // predecessor exists.
        var unit = new double[LevelCatalogue.Period];
        for (var level = 1; level < LevelCatalogue.Period; level++)
        {
            var (a, b) = LevelCatalogue.LineIndices(level);
            // The last argument is the same for every level, so differences in the result come
            // from the level and its lines.
            unit[level] = ContentGenerator.StrengthUnit(lines[a], lines[b], level, 11000f);
        }

        for (var level = 1; level <= 10; level++) Assert.InRange(unit[level], 0.8, 2.2);
        // The catalogue rises gently; the player's rating (up 1000 with every clean first win) does the rest.
        Assert.InRange(unit[41..61].Average(), 1.1, 1.6);
        // Ranges exclude their end, so this averages levels 191 to 210; averaging evens out single
        // easy or hard levels.
        Assert.InRange(unit[191..211].Average(), 1.3, 1.8);
        Assert.InRange(unit[9800..9849].Average(), 1.7, 2.4);
        // The bounds are close to reciprocal: a step may rise by about a third or fall by a
        // quarter.
        for (var level = 2; level < LevelCatalogue.Period; level++)
            Assert.True(unit[level] / unit[level - 1] is > 0.75 and < 1.33, $"level {level}: {unit[level - 1]:F2} -> {unit[level]:F2}");
        // Each hundred harder than the one before; past level 1000 the curve is flat enough that a thousand is the unit.
        for (var from = 1; from + 200 < 1000; from += 100)
            Assert.True(unit[from..(from + 100)].Average() < unit[(from + 100)..(from + 200)].Average(), $"levels {from + 100}-{from + 199} are no harder than the hundred before");
        for (var from = 1000; from + 2000 < LevelCatalogue.Period; from += 1000)
            Assert.True(unit[from..(from + 1000)].Average() < unit[(from + 1000)..(from + 2000)].Average(), $"levels {from + 1000}-{from + 1999} are no harder than the thousand before");
    }

    [Theory]
    [InlineData("16,16,16", 1.0f)]
    [InlineData("13,13,13", 2.0f)]
    [InlineData("13,00,10", 2.0f)]  // empty and count-0 cells are not averaged
    [InlineData("93,13,00", 1.0f)]  // a hexagon weighs three times its count: (9 + 3) / 2 = 6
    [InlineData("25,35,00", 6f / 5.5f)]  // triangles 2 and 3 weigh 1.1 times their count
    [InlineData("45,55,00", 6f / 5f)]    // triangles 4 and 5 weigh their count only
    public void Fullness_factor_is_six_over_the_mean_weighted_count(string cells, float expected)
    {
        // The cells under test fill the last three places of one row and everything else is empty,
        // so they alone make up the mean. For 13,13,13 the mean is 3 and the factor 6 / 3 = 2.
        var matrix = LevelCatalogue.BuildMatrix(Line("00,00,00,00,00,00,00," + cells), Line("00,00,00,00,00,00,00,00,00,00"), boss: false);
        Assert.Equal(expected, ContentGenerator.FullnessFactor(matrix), 4);
    }

    [Fact]
    public void Themes_unlock_in_order_and_keep_white_numbers_readable()
    {
        var themes = CatalogueText.SplitLines(ContentGenerator.Themes()).Select(ThemeLine.Fields).ToArray();

        Assert.True(themes.Length >= 10);
        Assert.Equal("1", themes[0][ThemeLine.UnlockLevelField]);
        var unlocks = themes.Select(t => int.Parse(t[ThemeLine.UnlockLevelField])).ToArray();
        // Pairs each theme with the next one; the strict comparison also rejects two themes
        // unlocking at the same level.
        Assert.True(unlocks.Zip(unlocks.Skip(1)).All(p => p.First < p.Second), "unlock levels must rise");
        Assert.Equal(themes.Length, themes.Select(t => t[ThemeLine.NameField]).Distinct().Count());
        foreach (var t in themes)
        {
            var name = t[ThemeLine.NameField];
            Assert.InRange(name.Length, 1, 10);
            var back = Luminance(t[ThemeLine.BackField]);
            // The first five fields of a theme line are the block colours.
            for (var i = 0; i < 5; i++)
            {
                var block = Luminance(t[i]);
                // 1.0 is the luminance of white, so a ratio of 2.5 limits a block's luminance to
                // 1.05 / 2.5 - 0.05 = 0.37.
                Assert.True(Contrast(1.0, block) >= 2.5, $"{name} colour {i + 1}: white numbers are hard to read");
                Assert.True(Contrast(block, back) >= 2.0, $"{name} colour {i + 1}: too close to the background");
            }
            Assert.True(Contrast(Luminance(t[ThemeLine.FrameField]), back) >= 3.0, $"{name}: frame lost against the background");
        }
    }

    [Fact]
    public void Ball_colours_are_35_distinct_bright_colours()
    {
        var balls = CatalogueText.SplitLines(ContentGenerator.Balls());
        Assert.Equal(35, balls.Length);
        Assert.Equal(35, balls.Distinct().Count());
        foreach (var b in balls)
        {
            Assert.True(Color.TryParseHtml("#" + b, out var c));
            // Bright means that the strongest channel reaches 0.9, so a pure red passes although
            // its luminance is low.
            Assert.True(Math.Max(c.R, Math.Max(c.G, c.B)) >= 0.9f, $"{b} is not bright");
        }
    }

    /// <summary>
    /// Joins the level's two catalogue lines into one board, keeps the first 17 rows and splits
    /// them into cells, addressed as [row][column]. Levels ending in 9 are built as boss levels.
    /// </summary>
    private static string[][] Matrix(string[] lines, int level)
    {
        var (a, b) = LevelCatalogue.LineIndices(level);
        return [.. LevelCatalogue.BuildMatrix(lines[a], lines[b], boss: level % 10 == 9).Take(17).Select(r => r.Split(','))];
    }

    /// <summary>
    /// Builds a catalogue line of eight rows, seven of them empty, with the given row last and the
    /// same ending each time.
    /// </summary>
    private static string Line(string lastRow) =>
        string.Concat(Enumerable.Repeat("00,00,00,00,00,00,00,00,00,00-", 7)) + lastRow + "-;1";

    /// <summary>
    /// Relative luminance of an sRGB colour, 0 for black to 1 for white. Channels are made linear
    /// before weighting, because the stored values are gamma-encoded.
    /// </summary>
    private static double Luminance(string hex)
    {
        Assert.True(Color.TryParseHtml("#" + hex, out var c), hex);
        static double Linear(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
    }

    /// <summary>
    /// The order of the arguments does not matter, as the lighter one goes on top. Equal colours
    /// give 1, white against black 1.05 / 0.05 = 21.
    /// </summary>
    private static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
}
