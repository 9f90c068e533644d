using System.Globalization;
using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>
/// Checks the catalogues before play. The parsers trust their input, so anything they would misread is
/// reported here. Lines count from 1, as editors show them; fields, rows and cells count from 0, as the formats do.
/// </summary>
public static class CatalogueValidator
{
    /// <summary>Speed upgrade levels pick one of this many ball colours.</summary>
    public const int BallColours = 35;

    /// <summary>A bonus level puts a star on every stack and the star table holds this many.</summary>
    public const int MaxBonusStacks = 128;

    // Any other kind is an empty cell; the boss has its own built-in layout and is never written in a row.
    private const char BossKind = 'B';
    private const string BuildingKinds = "1234589hHvV";

    private static readonly string[] ThemeFieldNames =
        ["colour 1", "colour 2", "colour 3", "colour 4", "colour 5", "background", "frame", "unlock level", "name"];

    // "row 3, cell 5", written out only for a cell with a problem: there are some 1.6 million cells to check.
    private readonly record struct CellPlace(int Row, int Cell)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"row {Row}, cell {Cell}");
    }

    private sealed class Report(string file, int max)
    {
        public readonly List<CatalogueProblem> Problems = [];
        public bool Full => Problems.Count >= max;
        public void Add(int line, string where, string message)
        {
            if (!Full) Problems.Add(new CatalogueProblem(file, line, where, message));
        }

        public void Add(int line, CellPlace where, string message)
        {
            if (!Full) Problems.Add(new CatalogueProblem(file, line, where.ToString(), message));
        }

        // Lines are checked in chunks on all cores (the level catalogue is ~20,000 lines on the way to the first
        // frame); each chunk reports on its own and the reports are joined in line order, so the problems, and the
        // first ten of them, are those of one pass from the top.
        public void InChunks(int count, Action<int, Report> check)
        {
            if (Full) return;
            const int chunk = 256;
            var parts = new Report[(count + chunk - 1) / chunk];
            Parallel.For(0, parts.Length, c =>
            {
                var part = parts[c] = new Report(file, max);
                for (int i = c * chunk, end = Math.Min(count, i + chunk); i < end && !part.Full; i++) check(i, part);
            });
            foreach (var part in parts)
                foreach (var p in part.Problems)
                    if (!Full) Problems.Add(p);
        }
    }

    public static IReadOnlyList<CatalogueProblem> ValidateLevels(string text, string file = "levels.txt", int maxProblems = 10)
    {
        var report = new Report(file, maxProblems);
        if (!Readable(text, report, "levels")) return report.Problems;

        var lines = CatalogueText.SplitLines(text);
        var count = WithoutFinalNewline(lines);
        var sound = new bool[count];
        report.InChunks(count, (i, part) =>
        {
            if (lines[i].Length == 0) part.Add(i + 1, "", "empty line; only a single final newline may end the file");
            else sound[i] = CheckLevelLine(lines[i], i + 1, part);
        });
        if (report.Full) return report.Problems;

        if (count % 2 != 0)
            report.Add(count, "", $"a level needs two lines, but the file has an odd number ({count}): the last level has no second line");
        const int maxLines = 2 * (LevelCatalogue.Period - 1);
        if (count > maxLines)
            report.Add(maxLines + 1, "", $"lines from here on are never played; the catalogue holds at most {LevelCatalogue.Period - 1} levels");

        report.InChunks(Math.Min(count, maxLines) / 2, (pair, part) =>
        {
            var first = 2 * pair;
            if (sound[first] && sound[first + 1]) CheckLevel(pair + 1, lines[first], lines[first + 1], first + 1, part);
        });
        return report.Problems;
    }

    public static IReadOnlyList<CatalogueProblem> ValidateThemes(string text, string file = "themes.txt", int maxProblems = 10)
    {
        var report = new Report(file, maxProblems);
        if (!Readable(text, report, "themes")) return report.Problems;

        var lines = CatalogueText.SplitLines(text);
        for (var i = 0; i < lines.Length && !report.Full; i++)
        {
            var n = i + 1;
            if (lines[i].Length == 0)
            {
                report.Add(n, "", i == lines.Length - 1
                    ? "empty line after the last theme; every line is a theme, so the file must not end with a newline"
                    : "empty line; every line is a theme");
                continue;
            }
            var fields = ThemeLine.Fields(lines[i]);
            if (fields.Length != ThemeLine.FieldCount)
                report.Add(n, "", $"{fields.Length} fields; a theme line holds {ThemeLine.FieldCount} separated by ','");
            for (var f = 0; f < Math.Min(fields.Length, ThemeLine.FieldCount); f++)
            {
                var value = fields[f];
                if (f <= ThemeLine.FrameField)
                {
                    if (!IsHexColour(value)) report.Add(n, $"field {f} ({ThemeFieldNames[f]})", NotAColour(value));
                }
                else if (f == ThemeLine.UnlockLevelField)
                {
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                        report.Add(n, $"field {f} ({ThemeFieldNames[f]})", $"unlock level '{value}' is not an integer");
                }
                else if (value.Trim().Length == 0)
                {
                    report.Add(n, $"field {f} ({ThemeFieldNames[f]})", "the theme has no name");
                }
            }
        }
        return report.Problems;
    }

    public static IReadOnlyList<CatalogueProblem> ValidateBalls(string text, string file = "balls.txt", int maxProblems = 10)
    {
        var report = new Report(file, maxProblems);
        if (!Readable(text, report, "ball colours")) return report.Problems;

        var lines = CatalogueText.SplitLines(text);
        var count = WithoutFinalNewline(lines);
        for (var i = 0; i < count && !report.Full; i++)
        {
            if (lines[i].Length == 0) report.Add(i + 1, "", "empty line; only a single final newline may end the file");
            else if (!IsHexColour(lines[i])) report.Add(i + 1, "", NotAColour(lines[i]));
        }
        if (count < BallColours)
            report.Add(0, "", $"{count} colours; at least {BallColours} are needed, one per speed upgrade level");
        return report.Problems;
    }

    private static bool Readable(string text, Report report, string what)
    {
        if (text.Length == 0)
        {
            report.Add(0, "", $"the file is empty; it must hold the {what}");
            return false;
        }
        var cr = text.IndexOf('\r');
        if (cr < 0) return true;
        // A CR splits the text into extra lines and shifts every level after it, so nothing else is worth reading.
        var line = text.AsSpan(0, cr).Count('\n') + 1;
        report.Add(line, "", "the file has CR or CRLF line endings; it must use LF only");
        return false;
    }

    // A newline after the last line leaves one empty line; that one is harmless where every line is not an entry.
    private static int WithoutFinalNewline(string[] lines) =>
        lines.Length > 1 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;

    private static bool CheckLevelLine(string line, int n, Report report)
    {
        var before = report.Problems.Count;
        var fields = line.Split(';');
        var rowData = fields[0];
        var rows = rowData.Split('-');
        var terminated = rowData.EndsWith('-');
        var rowCount = terminated ? rows.Length - 1 : rows.Length;
        if (!terminated)
            report.Add(n, "field 0", "the row data must end with '-' after its last row");
        if (rowCount != LevelCatalogue.RowsPerLine)
        {
            report.Add(n, "field 0", $"{rowCount} rows; a level line holds exactly {LevelCatalogue.RowsPerLine}, each followed by '-'");
        }
        else
        {
            for (var r = 0; r < rowCount; r++) CheckRow(rows[r], n, r, report);
        }

        if (fields.Length < 2)
            report.Add(n, "", "no difficulty number: the row data must be followed by ';' and a number");
        else if (!LevelCatalogue.TryDifficultyNumber(fields[1], out _))
            report.Add(n, "field 1", $"difficulty number '{fields[1]}' is not a whole number from {int.MinValue} to {int.MaxValue}");
        return report.Problems.Count == before;
    }

    private static void CheckRow(string row, int n, int r, Report report)
    {
        var cells = row.Split(',');
        if (cells.Length != LevelCatalogue.Cells)
        {
            report.Add(n, $"row {r}", $"{cells.Length} cells; a row holds exactly {LevelCatalogue.Cells}, separated by ','");
            return;
        }
        for (var c = 0; c < cells.Length; c++)
        {
            var cell = cells[c];
            var where = new CellPlace(r, c);
            if (cell.Length < 2)
            {
                report.Add(n, where, $"cell '{cell}' is too short; it needs a kind and a count digit");
                continue;
            }
            if (cell[0] == BossKind)
                report.Add(n, where, "kind 'B' is the boss, which only the built-in boss layout places; use 1-5, 8, 9, h, H, v, V, or any other kind for an empty cell");
            if (!char.IsAsciiDigit(cell[1]))
                report.Add(n, where, $"count '{cell[1]}' is not a digit");
        }
    }

    private static void CheckLevel(int level, string firstLine, string secondLine, int n, Report report)
    {
        // Boss levels (numbers ending in 9) play the built-in layout in place of the second line's rows.
        var matrix = LevelCatalogue.BuildMatrix(firstLine, secondLine, boss: level % 10 == 9);
        var counted = false;
        var building = 0;
        for (var r = 0; r < LevelCatalogue.BoardRows; r++)
        {
            foreach (var cell in matrix[r].Split(','))
            {
                if (CellCode.Count(cell) >= 1) counted = true;
                if (BuildingKinds.Contains(cell[0])) building++;
            }
        }
        if (!counted)
            report.Add(n, $"level {level}", "no cell in its 17 rows has a count of 1 or more, so its strength unit is a division by zero");
        // The game adds the two numbers as 32-bit integers; past the range the sum wraps and every block plays at strength 1.
        long sum = (long)LevelCatalogue.DifficultyNumber(firstLine) + LevelCatalogue.DifficultyNumber(secondLine);
        if (sum is > int.MaxValue or < int.MinValue)
            report.Add(n, $"level {level}, field 1", string.Create(CultureInfo.InvariantCulture,
                $"the difficulty numbers of lines {n} and {n + 1} add up to {sum}, beyond the 32-bit range ({int.MinValue} to {int.MaxValue}) the game adds them in"));
        if (level % 10 == 5 && building > MaxBonusStacks)
            report.Add(n, $"level {level}", $"a bonus level puts a star on each of its {building} stacks; at most {MaxBonusStacks} fit");
    }

    // Exactly what the game's own parse reads: '#' and 3, 6 or 8 hex digits.
    private static bool IsHexColour(string s) => Color.TryParseHtml("#" + s, out _);

    private static string NotAColour(string s) => $"'{s}' is not a hex colour (RGB, RRGGBB or RRGGBBAA, without '#')";
}
