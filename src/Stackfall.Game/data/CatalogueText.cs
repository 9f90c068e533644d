using System.Runtime.CompilerServices;

namespace Stackfall.Game;

/// <summary>Cuts a catalogue text into lines.</summary>
public static class CatalogueText
{
    // The catalogues' line pattern is "\n|\r|\r\n" with its alternatives tried in that order, so a CR always matches
    // alone and "\r\n" counts as two breaks, leaving an empty line between: every LF and every CR is a break. Splitting
    // on both characters gives the same lines several times faster than the pattern, on the way to the first frame.
    private static readonly char[] LineBreaks = ['\n', '\r'];

    // Every scene load splits the same catalogue texts again (the level catalogue alone is ~20,000 lines), so the
    // lines of a text are kept for as long as the text itself lives. Callers only read them.
    private static readonly ConditionalWeakTable<string, string[]> Split = new();

    /// <summary>The lines of a catalogue, numbered from 0; a break after the last line adds one empty line.</summary>
    public static string[] SplitLines(string text) => Split.GetValue(text, static t => t.Split(LineBreaks));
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
