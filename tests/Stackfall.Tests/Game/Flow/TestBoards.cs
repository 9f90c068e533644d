using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Flow;

// Small level catalogues for boards a test needs, with the shipped themes and balls.
internal static class TestBoards
{
    public const int Levels = 100;

    /// <summary>Every level the same: <paramref name="cell"/> gives the code of (row, column); rows 0 to 16, row 16 comes first.</summary>
    public static CatalogueSet Make(Func<int, int, string> cell, int difficulty = 10)
    {
        var lines = new List<string>(Levels * 2);
        for (int level = 1; level <= Levels; level++)
        {
            lines.Add(Rows(cell, 9, 16) + ";" + difficulty);
            lines.Add(Rows(cell, 0, 7) + ";" + difficulty);
        }
        var set = GameFixture.Shipped with { LevelText = string.Join("\n", lines) };
        var problems = set.Validate();
        if (problems.Count > 0) throw new InvalidOperationException("test board is malformed: " + problems[0]);
        return set;
    }

    private static string Rows(Func<int, int, string> cell, int from, int to)
    {
        var text = new System.Text.StringBuilder();
        for (int row = from; row <= to; row++)
        {
            for (int c = 0; c < 10; c++)
            {
                if (c > 0) text.Append(',');
                text.Append(cell(row, c));
            }
            text.Append('-');
        }
        return text.ToString();
    }

    // Stacks stand in columns 3 and 6 or at the edges, where the stream of an unaimed cannon (straight ahead) never reaches.
    private static readonly Lazy<CatalogueSet> Few = new(() => Make((row, c) => row == 16 && (c == 3 || c == 6) ? "12" : "00"));
    private static readonly Lazy<CatalogueSet> FirstAndLast = new(() => Make((row, c) => (row == 16 || row == 0) && (c == 3 || c == 6) ? "12" : "00"));
    private static readonly Lazy<CatalogueSet> Edges = new(() => Make((_, c) => c == 0 || c == 9 ? "19" : "00"));

    /// <summary>Two small stacks in the first row, nothing after: quick to clear, the win waits for the rest of the rows.</summary>
    public static CatalogueSet FewStacks => Few.Value;

    /// <summary>Two small stacks in the first row and two in the last.</summary>
    public static CatalogueSet FirstAndLastRow => FirstAndLast.Value;

    /// <summary>Stacks of five blocks at both edges of every row: an unaimed game is lost.</summary>
    public static CatalogueSet EdgeWalls => Edges.Value;

    /// <summary>Live stacks of the board.</summary>
    public static IEnumerable<SceneObject> Stacks(GameManager gm) => gm.tiles.Where(SceneObject.Exists).Select(t => t!);

    /// <summary>Blocks of the board not yet on their way out.</summary>
    public static IEnumerable<BlockManager> Blocks(GameManager gm) =>
        Stacks(gm).SelectMany(s => s.Children.Skip(1))
            .Where(h => h.ChildCount > 0 && !h.IsDestroyPending && !h.GetChild(0).IsDestroyPending)
            .Select(h => h.GetChild(0).GetComponent<BlockManager>()!)
            .Where(b => b != null);

    /// <summary>Breaks every block on the board as a perfect player would.</summary>
    public static void ClearBoard(GameManager gm)
    {
        foreach (var b in Blocks(gm).ToList()) b.DestroyBlockWithSplash();
    }

    /// <summary>Board stars not collected yet.</summary>
    public static int UncollectedStars(GameManager gm) => gm.stars.Count(s => SceneObject.Exists(s) && s!.ChildCount > 0);
}
