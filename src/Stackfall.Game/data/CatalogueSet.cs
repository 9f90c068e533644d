using Stackfall.Engine.Storage;

namespace Stackfall.Game;

/// <summary>The texts of the three catalogues, as the game reads them.</summary>
public sealed record CatalogueSet(string LevelText, string ThemeText, string BallText)
{
    public const string LevelFile = "levels.txt", ThemeFile = "themes.txt", BallFile = "balls.txt";

    /// <summary>Reads the three catalogues from a content folder.</summary>
    public static CatalogueSet Load(string contentDir) =>
        new(Read(contentDir, LevelFile), Read(contentDir, ThemeFile), Read(contentDir, BallFile));

    /// <summary>Every problem found, levels first, at most ten per file.</summary>
    public IReadOnlyList<CatalogueProblem> Validate() =>
    [
        .. CatalogueValidator.ValidateLevels(LevelText, LevelFile),
        .. CatalogueValidator.ValidateThemes(ThemeText, ThemeFile),
        .. CatalogueValidator.ValidateBalls(BallText, BallFile),
    ];

    /// <summary>The level catalogue is about 5 MB; a file far past that is not a catalogue.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    // An installed game may link its content in, so links are followed here (unlike in the data folder); what they
    // lead to must still be a plain file of sane size: a pipe would hang the start, /dev/zero would never end.
    private static string Read(string dir, string name)
    {
        var path = Path.GetFullPath(Path.Combine(dir, name));
        var target = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
        var kind = PlainFile.Inspect(target, MaxFileBytes, out long length);
        switch (kind)
        {
            case PlainFileKind.Missing:
                throw new FileNotFoundException($"Catalogue file not found: {path}", path);
            case PlainFileKind.NoContent:
                // The check that follows names the file as empty.
                return "";
            case PlainFileKind.Plain:
                using (var reader = new StreamReader(new MemoryStream(PlainFile.ReadAll(target, MaxFileBytes)), detectEncodingFromByteOrderMarks: true))
                    return reader.ReadToEnd();
            default:
                throw new IOException($"Catalogue file {path} cannot be read: {PlainFile.Describe(kind, target, length, MaxFileBytes)}");
        }
    }
}
