namespace Stackfall.ContentGen;

/// <summary>A theme: five block colours (bottom block first), board background, frame, unlock level, name.</summary>
public sealed record Theme(string[] Blocks, string Back, string Frame, int UnlockLevel, string Name)
{
    public string Line => string.Join(',', [.. Blocks, Back, Frame, UnlockLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), Name]);
}

/// <summary>
/// The shipped themes. Block colours are mid-tone so white numbers stay readable under lighting; backgrounds are
/// dark so the blocks stand out; frames contrast with both.
/// </summary>
public static class ThemeTable
{
    public static readonly IReadOnlyList<Theme> Themes =
    [
        new(["E0474C", "E07B1F", "3FA34D", "2F80ED", "9B51E0"], "1B1F2A", "F2C94C", 1, "Classic"),
        new(["0E7C86", "1497B8", "2D6FD6", "3F51B5", "12A089"], "0B1E2D", "7FDBFF", 5, "Ocean"),
        new(["E85D75", "F27D52", "D94F8A", "B5487E", "E0803A"], "241432", "FFB26B", 10, "Sunset"),
        new(["2E8B57", "4E9A3A", "6B8E23", "228B72", "8A7F2F"], "142018", "C9A66B", 16, "Forest"),
        new(["FF5C8A", "B45CF0", "5C7CFA", "F06A3A", "22A6BF"], "2A1B3D", "FFD6E8", 22, "Candy"),
        new(["D7263D", "E8552A", "B5302A", "D9731A", "9E2A4B"], "1A0F0F", "FFC857", 30, "Ember"),
        new(["4A90C2", "3FA0D0", "3C6E9F", "5E8F99", "2E86AB"], "101A24", "E8F6FF", 40, "Glacier"),
        new(["F0287E", "00A3C4", "7C4DFF", "00A650", "F06000"], "0A0A12", "39FF14", 50, "Neon"),
        new(["C8553D", "D07A26", "B5651D", "A0522D", "B8862E"], "2B1D14", "F2D0A4", 65, "Desert"),
        new(["6A4C93", "8E44AD", "3949AB", "B03A7A", "1F618D"], "140F24", "D4AF37", 80, "Royal"),
        new(["17A589", "138D75", "229954", "28A86A", "1E8C9E"], "0F2420", "B8F2E6", 100, "Mint"),
        new(["F04A00", "E63946", "C62828", "E07000", "A4161A"], "120808", "FCBF49", 125, "Lava"),
        new(["5E60CE", "6930C3", "7400B8", "4A8FD0", "5390D9"], "0D0B1E", "80FFDB", 150, "Twilight"),
        new(["BC4B51", "C47A35", "8C5E34", "A44A3F", "B36A2E"], "1E1510", "F4E285", 200, "Autumn"),
        new(["5A6270", "707A8A", "4C5563", "7D8796", "4F5866"], "0E1013", "E0E0E0", 250, "Slate"),
        new(["1FA89A", "3A86FF", "8338EC", "E0005F", "06A77D"], "07111F", "CBF3F0", 300, "Aurora"),
    ];
}
