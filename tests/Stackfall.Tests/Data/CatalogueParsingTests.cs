/*
 * Pins how catalogue text becomes game data: a level number picks two lines, the lines' rows are
 * stacked into one matrix, and cells and theme lines are cut into their parts. The parsers are
 * called directly on short texts, with no game running. Row and Line build level text whose cell
 * codes tell where each row came from.
 */
using Stackfall.Game;

namespace Stackfall.Tests.Data;

public class CatalogueParsingTests
{
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(2, 2, 3)]
    [InlineData(9849, 19696, 19697)]
    [InlineData(9850, 0, 1)]    // remainder 0: clamped to the first level's lines
    [InlineData(9851, 0, 1)]
    [InlineData(9852, 2, 3)]
    [InlineData(19699, 19696, 19697)]
    public void Level_uses_two_lines_repeating_every_9850_levels(int level, int first, int second)
    {
        // The first index is twice the remainder less one: 9849 gives 2 * 9848 = 19696, and 19699
        // leaves 9849 again, so it gets the same pair.
        Assert.Equal((first, second), LevelCatalogue.LineIndices(level));
    }

    /// <summary>
    /// There is one more piece than there are breaks: the five breaks in the sixth case give six
    /// pieces, and empty text still gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("a\nb", new[] { "a", "b" })]
    [InlineData("a\nb\n", new[] { "a", "b", "" })]
    [InlineData("a\rb", new[] { "a", "b" })]
    [InlineData("a\r\nb\r\n", new[] { "a", "", "b", "", "" })] // CR and LF each break: an empty line between
    [InlineData("a\n\nb", new[] { "a", "", "b" })]
    [InlineData("a\n\rb\r\r\n", new[] { "a", "", "b", "", "", "" })]
    [InlineData("", new[] { "" })]
    public void Lines_break_at_LF_and_at_CR_separately(string text, string[] expected)
    {
        Assert.Equal(expected, CatalogueText.SplitLines(text));
    }

    [Fact]
    public void Level_matrix_is_closing_rows_then_an_empty_row_then_opening_rows()
    {
        // The leading 1 or 2 names the source line and the digit after it the row, so a swapped or
        // shifted row shows up.
        var first = Line(r => $"1{r}") + ";7";   // rows 9..16
        var second = Line(r => $"2{r}") + ";8";  // rows 0..7

        var m = LevelCatalogue.BuildMatrix(first, second, boss: false);

        Assert.Equal(18, m.Length);
        // Eight rows, the empty row and eight more fill indices 0 to 16; the last entry holds no
        // cells.
        Assert.Equal("", m[17]);
        for (var r = 0; r < 8; r++)
        {
            Assert.Equal(Row($"2{r}"), m[r]);
            Assert.Equal(Row($"1{r}"), m[9 + r]);
        }
        Assert.Equal(Row("00"), m[8]);
        Assert.Equal(7, LevelCatalogue.DifficultyNumber(first));
        Assert.Equal(8, LevelCatalogue.DifficultyNumber(second));
    }

    [Theory]
    [InlineData("21,21,21,21,21,21,21,21,21,21-21,21,21,21,21,21,21,21,21,21-;5")] // ordinary rows
    [InlineData(";5")]                                                             // no rows at all
    [InlineData("B9,B9,xx-;oops")]                                                 // nonsense
    [InlineData("")]
    public void Boss_level_rows_0_to_8_are_the_boss_layout_whatever_the_second_line_holds(string second)
    {
        // Only this line's rows may reach the matrix, at 9 to 16.
        var first = Line(r => $"1{r}") + ";7";

        var m = LevelCatalogue.BuildMatrix(first, second, boss: true);

        for (var r = 0; r <= 8; r++)
        {
            var cells = m[r].Split(',');
            Assert.Equal(10, cells.Length);
            for (var c = 0; c < 10; c++) Assert.Equal(r == 4 && c == 3 ? "B9" : "00", cells[c]);
        }
        for (var r = 0; r < 8; r++) Assert.Equal(Row($"1{r}"), m[9 + r]);
    }

    [Theory]
    [InlineData("10", "1", 0)]
    [InlineData("00", "0", 0)]
    [InlineData("x7", "x", 7)]
    [InlineData("B9", "B", 9)]
    [InlineData("h3extra", "h", 3)] // only the first two characters are read
    public void Cell_code_is_kind_then_count_digit(string cell, string kind, int count)
    {
        Assert.Equal(kind, CellCode.Kind(cell));
        Assert.Equal(count, CellCode.Count(cell));
    }

    [Fact]
    public void Theme_fields_split_on_commas()
    {
        // The values read by name all differ, so a shifted field index fails.
        var f = ThemeLine.Fields("E0474C,E07B1F,3FA34D,2F80ED,9B51E0,1B1F2A,F2C94C,16,Forest");
        Assert.Equal(ThemeLine.FieldCount, f.Length);
        Assert.Equal("1B1F2A", f[ThemeLine.BackField]);
        Assert.Equal("F2C94C", f[ThemeLine.FrameField]);
        Assert.Equal("16", f[ThemeLine.UnlockLevelField]);
        Assert.Equal("Forest", f[ThemeLine.NameField]);
    }

    private static string Row(string cell) => string.Join(',', Enumerable.Repeat(cell, 10));

    /// <summary>
    /// Each row ends with '-', the last one too; callers add the ';' and the number.
    /// </summary>
    private static string Line(Func<int, string> cellOfRow) =>
        string.Concat(Enumerable.Range(0, 8).Select(r => Row(cellOfRow(r)) + "-"));
}
