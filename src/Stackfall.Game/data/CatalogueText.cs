using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Stackfall.Game;

/// <summary>Cuts a catalogue text into lines.</summary>
public static partial class CatalogueText
{
    // The alternatives are tried in this order, so "\r\n" counts as two breaks and leaves an empty line between.
    [GeneratedRegex("\n|\r|\r\n")]
    private static partial Regex LineBreak();

    // Every scene load splits the same catalogue texts again (the level catalogue alone is ~20,000 lines), so the
    // lines of a text are kept for as long as the text itself lives. Callers only read them.
    private static readonly ConditionalWeakTable<string, string[]> Split = new();

    /// <summary>The lines of a catalogue, numbered from 0; a break after the last line adds one empty line.</summary>
    public static string[] SplitLines(string text) => Split.GetValue(text, static t => LineBreak().Split(t));
}

/// <summary>A cell code of a row string: kind at character 0, count digit at character 1.</summary>
public static class CellCode
{
    private static readonly string[] Kinds = MakeKinds();

    private static string[] MakeKinds()
    {
        var kinds = new string[128];
        for (var c = 0; c < kinds.Length; c++) kinds[c] = ((char)c).ToString();
        return kinds;
    }

    /// <summary>The cell's kind, its first character as a one-character text.</summary>
    public static string Kind(string cell)
    {
        var c = cell[0];
        return c < Kinds.Length ? Kinds[c] : c.ToString();
    }

    /// <summary>The cell's count, the decimal digit at character 1.</summary>
    public static int Count(string cell)
    {
        var c = cell[1];
        // The catalogue is trusted; a non-digit is a broken file, not a zero.
        return char.IsAsciiDigit(c) ? c - '0' : throw new FormatException($"cell '{cell}': count '{c}' is not a digit");
    }
}

/// <summary>The fields of one theme catalogue line.</summary>
public static class ThemeLine
{
    public const int BackField = 5, FrameField = 6, UnlockLevelField = 7, NameField = 8;

    /// <summary>Fields of a theme line: colours 1 to 5 (fields 0 to 4), back, frame, unlock level and name.</summary>
    public const int FieldCount = 9;

    public static string[] Fields(string line) => line.Split(',');
}
