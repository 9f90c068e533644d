using Stackfall.Game;

namespace Stackfall.Tests.Data;

public class CatalogueValidatorTests
{
    private const string Theme = "E0474C,E07B1F,3FA34D,2F80ED,9B51E0,1B1F2A,F2C94C,1,Classic";
    private static readonly string Good = Rows() + ";40";
    private static readonly string TwoGoodLevels = $"{Good}\n{Good}\n{Good}\n{Good}\n";
    private static readonly string Balls35 = string.Join('\n', Enumerable.Repeat("FFD738", 35));

    public static TheoryData<string, string, string> Malformed => new()
    {
        { "levels", $"{WithCell(3, 5, "1x")}\n{Good}\n", "levels.txt line 1, row 3, cell 5: count 'x' is not a digit" },
        { "levels", $"{WithCell(4, 3, "B9")}\n{Good}\n", "levels.txt line 1, row 4, cell 3: kind 'B' is the boss, which only the built-in boss layout places; use 1-5, 8, 9, h, H, v, V, or any other kind for an empty cell" },
        { "levels", $"{WithCell(7, 0, "1")}\n{Good}\n", "levels.txt line 1, row 7, cell 0: cell '1' is too short; it needs a kind and a count digit" },
        { "levels", $"{Rows(row2: Cells(9))};40\n{Good}\n", "levels.txt line 1, row 2: 9 cells; a row holds exactly 10, separated by ','" },
        { "levels", $"{Rows(7)};40\n{Good}\n", "levels.txt line 1, field 0: 7 rows; a level line holds exactly 8, each followed by '-'" },
        { "levels", $"{Good}\n{Rows().TrimEnd('-')};40\n", "levels.txt line 2, field 0: the row data must end with '-' after its last row" },
        { "levels", $"{Rows()}\n{Good}\n", "levels.txt line 1: no difficulty number: the row data must be followed by ';' and a number" },
        { "levels", $"{Good}\n{Rows()};1.5\n", "levels.txt line 2, field 1: difficulty number '1.5' is not a whole number from -2147483648 to 2147483647" },
        { "levels", $"{Good}\n{Rows()};2147483648\n", "levels.txt line 2, field 1: difficulty number '2147483648' is not a whole number from -2147483648 to 2147483647" },
        // Each number fits, but the game adds them in 32 bits: the sum would wrap negative and every block play at strength 1.
        { "levels", $"{TwoGoodLevels}{Rows()};2147483647\n{Rows()};2147483647\n", "levels.txt line 5, level 3, field 1: the difficulty numbers of lines 5 and 6 add up to 4294967294, beyond the 32-bit range (-2147483648 to 2147483647) the game adds them in" },
        { "levels", $"{Rows()};-2147483648\n{Rows()};-1\n", "levels.txt line 1, level 1, field 1: the difficulty numbers of lines 1 and 2 add up to -2147483649, beyond the 32-bit range (-2147483648 to 2147483647) the game adds them in" },
        { "levels", $"{Good}\n{Good}\n{Good}\n", "levels.txt line 3: a level needs two lines, but the file has an odd number (3): the last level has no second line" },
        { "levels", $"{Good}\n\n{Good}\n{Good}\n", "levels.txt line 2: empty line; only a single final newline may end the file" },
        { "levels", $"{Good}\n{Good}\n\n", "levels.txt line 3: empty line; only a single final newline may end the file" },
        { "levels", $"{Good}\n{Good}\r\n", "levels.txt line 2: the file has CR or CRLF line endings; it must use LF only" },
        // Count-0 cells build a block but weigh nothing: the fullness factor would divide by zero.
        { "levels", $"{TwoGoodLevels}{Rows(cell: "10")};5\n{Rows(cell: "00")};5\n", "levels.txt line 5, level 3: no cell in its 17 rows has a count of 1 or more, so its strength unit is a division by zero" },
        { "levels", $"{TwoGoodLevels}{TwoGoodLevels}{Good}\n{Good}\n", "levels.txt line 9, level 5: a bonus level puts a star on each of its 160 stacks; at most 128 fit" },
        { "levels", "", "levels.txt: the file is empty; it must hold the levels" },
        { "themes", $"{Theme}\n{Theme.Replace("F2C94C", "zz1122")}", "themes.txt line 2, field 6 (frame): 'zz1122' is not a hex colour (RGB, RRGGBB or RRGGBBAA, without '#')" },
        { "themes", $"#{Theme}", "themes.txt line 1, field 0 (colour 1): '#E0474C' is not a hex colour (RGB, RRGGBB or RRGGBBAA, without '#')" },
        { "themes", Theme.Replace("3FA34D", "F0"), "themes.txt line 1, field 2 (colour 3): 'F0' is not a hex colour (RGB, RRGGBB or RRGGBBAA, without '#')" },
        { "themes", Theme.Replace("3FA34D", "3FA34D0"), "themes.txt line 1, field 2 (colour 3): '3FA34D0' is not a hex colour (RGB, RRGGBB or RRGGBBAA, without '#')" },
        { "themes", Theme.Replace(",Classic", ""), "themes.txt line 1: 8 fields; a theme line holds 9 separated by ','" },
        { "themes", Theme.Replace(",1,", ",ten,"), "themes.txt line 1, field 7 (unlock level): unlock level 'ten' is not an integer" },
        { "themes", Theme.Replace("Classic", " "), "themes.txt line 1, field 8 (name): the theme has no name" },
        { "themes", $"{Theme}\n", "themes.txt line 2: empty line after the last theme; every line is a theme, so the file must not end with a newline" },
        { "themes", $"{Theme}\n\n{Theme}", "themes.txt line 2: empty line; every line is a theme" },
        { "themes", $"{Theme}\r\n{Theme}", "themes.txt line 1: the file has CR or CRLF line endings; it must use LF only" },
        { "balls", string.Join('\n', Enumerable.Repeat("FFD738", 34)), "balls.txt: 34 colours; at least 35 are needed, one per speed upgrade level" },
        { "balls", Balls35.Remove(6 * 7, 6).Insert(6 * 7, "GG0000"), "balls.txt line 7: 'GG0000' is not a hex colour (RGB, RRGGBB or RRGGBBAA, without '#')" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_catalogue_is_reported_with_file_line_and_place(string catalogue, string text, string expected)
    {
        var problems = Validate(catalogue, text);
        Assert.NotEmpty(problems);
        Assert.Equal(expected, problems[0].ToString());
    }

    public static TheoryData<string, string> WellFormed => new()
    {
        { "levels", TwoGoodLevels },
        { "levels", TwoGoodLevels.TrimEnd('\n') },
        { "levels", $"{Rows(cell: "00")};3\n{WithCell(7, 9, "V1", fill: "00", difficulty: 0)}\n" }, // one count-1 cell is enough
        // What the game reads as it should: any kind outside the building ones is an empty cell, whatever its count.
        { "levels", $"{Good}\n{WithCell(0, 9, "x7")}\n" },
        { "levels", $"{WithCell(3, 0, " 5")}\n{WithCell(5, 5, "é2")}\n" },
        { "levels", $"{WithCell(2, 2, "0912")}\n{Good}\n" }, // only the first two characters are read
        // Difficulty numbers as the game's integer parse reads them: a sign, spaces around, negatives (strength 1).
        { "levels", $"{Good}\n{Rows()};-5\n" },
        { "levels", $"{Rows()}; +7 \n{Rows()};-2147483648\n" },
        { "levels", $"{Rows()};2147483647\n{Rows()};0\n" },
        { "themes", Theme.Replace("3FA34D", "F00").Replace("1B1F2A", "abc") }, // three digits are read as #FF0000
        { "themes", Theme.Replace(",1,", ", 12 ,") },
        { "balls", Balls35.Replace("FFD738\nFFD738", "FD7\nFFD738") },
        { "themes", $"{Theme}\n{Theme.Replace("1B1F2A", "1B1F2AFF").Replace(",1,", ",5,")}" },
        { "balls", Balls35 + "\n" },
        { "balls", Balls35 + "\nFFFFFF80" },
    };

    [Theory]
    [MemberData(nameof(WellFormed))]
    public void Well_formed_catalogue_has_no_problems(string catalogue, string text)
    {
        Assert.Empty(Validate(catalogue, text));
    }

    [Fact]
    public void Report_stops_at_the_problem_limit_and_starts_at_the_first_problem()
    {
        var broken = Rows(cell: "1x") + ";40";
        var text = $"{broken}\n{broken}\n";

        var problems = CatalogueValidator.ValidateLevels(text, maxProblems: 3);

        Assert.Equal(3, problems.Count);
        Assert.Equal("levels.txt line 1, row 0, cell 0: count 'x' is not a digit", problems[0].ToString());
        Assert.Equal("levels.txt line 1, row 0, cell 2: count 'x' is not a digit", problems[2].ToString());
    }

    // The checks run in chunks across threads: problems far apart must still come in line order, and the limit must
    // keep the earliest ones, as one pass from the top would.
    [Fact]
    public void Problems_far_apart_in_a_long_catalogue_come_in_line_order_and_the_limit_keeps_the_first()
    {
        var lines = Enumerable.Repeat(Good, 1200).ToArray();
        for (var i = 10; i >= 0; i--) lines[i * 100 + 7] = WithCell(3, 5, "1x");

        var problems = CatalogueValidator.ValidateLevels(string.Join('\n', lines) + "\n");

        Assert.Equal(Enumerable.Range(0, 10).Select(i => i * 100 + 8), problems.Select(p => p.Line));
        Assert.All(problems, p => Assert.Equal("row 3, cell 5", p.Where));
    }

    [Fact]
    public void Level_problems_across_a_long_catalogue_are_all_found_in_level_order()
    {
        // Every level ending in 5 is a bonus level with 160 stacks of these lines: one problem each.
        var text = string.Join('\n', Enumerable.Repeat(Good, 1200)) + "\n";

        var problems = CatalogueValidator.ValidateLevels(text, maxProblems: 1000);

        var bonus = Enumerable.Range(1, 600).Where(l => l % 10 == 5).ToArray();
        Assert.Equal(bonus.Select(l => $"level {l}"), problems.Select(p => p.Where));
        Assert.Equal(bonus.Select(l => 2 * l - 1), problems.Select(p => p.Line));
    }

    [Fact]
    public void Catalogue_set_names_the_missing_file_and_validates_what_it_loaded()
    {
        var dir = Directory.CreateTempSubdirectory("stackfall-catalogues-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "levels.txt"), TwoGoodLevels);
            File.WriteAllText(Path.Combine(dir, "themes.txt"), Theme + "\n");

            var missing = Assert.Throws<FileNotFoundException>(() => CatalogueSet.Load(dir));
            Assert.Contains(Path.Combine(dir, "balls.txt"), missing.Message);

            File.WriteAllText(Path.Combine(dir, "balls.txt"), Balls35);
            var set = CatalogueSet.Load(dir);
            Assert.Equal(TwoGoodLevels, set.LevelText);
            var problem = Assert.Single(set.Validate());
            Assert.Equal("themes.txt", problem.File);
            Assert.Equal(2, problem.Line);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static IReadOnlyList<CatalogueProblem> Validate(string catalogue, string text) => catalogue switch
    {
        "levels" => CatalogueValidator.ValidateLevels(text),
        "themes" => CatalogueValidator.ValidateThemes(text),
        _ => CatalogueValidator.ValidateBalls(text),
    };

    private static string Cells(int count = 10, string cell = "11") => string.Join(',', Enumerable.Repeat(cell, count));

    private static string Rows(int count = 8, string cell = "11", string? row2 = null) =>
        string.Concat(Enumerable.Range(0, count).Select(r => (r == 2 && row2 != null ? row2 : Cells(cell: cell)) + "-"));

    private static string WithCell(int row, int cell, string code, string fill = "11", int difficulty = 40)
    {
        var rows = Enumerable.Range(0, 8).Select(_ => Enumerable.Repeat(fill, 10).ToArray()).ToArray();
        rows[row][cell] = code;
        return string.Concat(rows.Select(r => string.Join(',', r) + "-")) + ";" + difficulty;
    }
}
