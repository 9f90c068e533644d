using System.Globalization;

namespace Stackfall.Game;

/// <summary>Which catalogue lines a level uses and how they become the board matrix.</summary>
public static class LevelCatalogue
{
    /// <summary>Level numbers repeat the catalogue with this period.</summary>
    public const int Period = 9850;

    /// <summary>Rows per catalogue line, and rows of a full board matrix (two lines and the separator).</summary>
    public const int RowsPerLine = 8, BoardRows = 17, Cells = 10;

    /// <summary>Ten empty cells between the closing and the opening rows.</summary>
    public const string SeparatorRow = "00,00,00,00,00,00,00,00,00,00-";

    /// <summary>Rows 0 to 8 of a boss level: all empty but the boss in row 4, cell 3.</summary>
    public const string BossLayout =
        "00,00,00,00,00,00,00,00,00,00-" +
        "00,00,00,00,00,00,00,00,00,00-" +
        "00,00,00,00,00,00,00,00,00,00-" +
        "00,00,00,00,00,00,00,00,00,00-" +
        "00,00,00,B9,00,00,00,00,00,00-" +
        "00,00,00,00,00,00,00,00,00,00-" +
        "00,00,00,00,00,00,00,00,00,00-" +
        "00,00,00,00,00,00,00,00,00,00-" +
        "00,00,00,00,00,00,00,00,00,00-";

    /// <summary>Indices of the level's first (opening rows) and second (closing rows) line.</summary>
    public static (int First, int Second) LineIndices(int level)
    {
        var m = level % Period;
        return (Math.Max(0, 2 * m - 2), Math.Max(1, 2 * m - 1));
    }

    /// <summary>Rows 0..16 (and an unread empty 18th): the second line's rows, the separator, then the first line's rows.</summary>
    public static string[] BuildMatrix(string firstLine, string secondLine, bool boss) =>
        (boss ? BossLayout + RowData(firstLine) : string.Concat(RowData(secondLine), SeparatorRow, RowData(firstLine))).Split('-');

    /// <summary>Field 1 of a level line.</summary>
    public static int DifficultyNumber(string line) => int.Parse(line.Split(';')[1], DifficultyStyle, CultureInfo.InvariantCulture);

    /// <summary>Whether a difficulty field reads as the game reads it (an optional sign, digits, spaces around).</summary>
    public static bool TryDifficultyNumber(string field, out int value) =>
        int.TryParse(field, DifficultyStyle, CultureInfo.InvariantCulture, out value);

    private const NumberStyles DifficultyStyle = NumberStyles.Integer;

    /// <summary>Field 0 of a level line: eight row strings, each followed by '-'.</summary>
    public static string RowData(string line)
    {
        // The text before the first ';' (all of it without one), as splitting would give, without cutting up the rest.
        var end = line.IndexOf(';');
        return end < 0 ? line : line[..end];
    }
}
