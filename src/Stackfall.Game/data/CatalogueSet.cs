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

    private static string Read(string dir, string name)
    {
        var path = Path.GetFullPath(Path.Combine(dir, name));
        if (!File.Exists(path)) throw new FileNotFoundException($"Catalogue file not found: {path}", path);
        return File.ReadAllText(path);
    }
}
