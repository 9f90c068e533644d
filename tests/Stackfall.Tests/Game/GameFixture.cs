using System.Globalization;
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Engine.Storage;
using Stackfall.Game;

namespace Stackfall.Tests.Game;

/// <summary>
/// Builds headless hosts of the real game: an in-memory record (optionally pre-filled), a chosen level, and the
/// shipped catalogues or a small custom one made from row strings.
/// </summary>
public static class GameFixture
{
    private static readonly Lazy<CatalogueSet> ShippedSet = new(() => CatalogueSet.Load(StackfallGame.DefaultContentDir));

    /// <summary>The catalogues the game ships with.</summary>
    public static CatalogueSet Shipped => ShippedSet.Value;

    /// <summary>Ten empty cells.</summary>
    public const string EmptyRow = "00,00,00,00,00,00,00,00,00,00";

    /// <summary>
    /// A host whose scene has started (start-up has run, no frame yet). <paramref name="level"/> is written to "level"
    /// first; <paramref name="record"/> can fill in more keys before the scene starts.
    /// </summary>
    public static GameHost Host(int? level = null, CatalogueSet? catalogues = null, MemoryPreferenceStore? store = null,
        Action<MemoryPreferenceStore>? record = null, int seed = 1, Vector2? screen = null, GameLog? log = null, string? dataDir = null)
    {
        store ??= new MemoryPreferenceStore();
        if (level != null) store.SetInt(PlayerKeys.level, level.Value);
        record?.Invoke(store);
        var options = new GameHostOptions { Seed = seed, Store = store, Log = log, DataDir = dataDir };
        if (screen != null) options.ScreenSize = screen.Value;
        return StackfallGame.CreateHost(options, catalogues ?? Shipped);
    }

    /// <summary>The scene's match controller.</summary>
    public static GameManager Manager(this GameHost host) =>
        StackfallGame.Match(host.Scene) ?? throw new InvalidOperationException("no GameManager in the scene");

    /// <summary>
    /// Runs an action inside the next frame (through the dispatcher, before the behaviours' updates), the way game code
    /// calls things; a one-frame wait begun between frames would otherwise last two frames.
    /// </summary>
    public static void InFrame(this GameHost host, Action action)
    {
        host.Scene.Dispatcher.Post(action);
        host.Step();
    }

    /// <summary>The record of a host's scene.</summary>
    public static IPreferenceStore Record(this GameHost host) => host.Scene.Prefs;

    /// <summary>A record in which level <paramref name="level"/> has been played before at this rating (no rating change).</summary>
    public static Action<MemoryPreferenceStore> PlayedBefore(int level, int rating = 10000) =>
        s => s.SetInt(PlayerKeys.lvldiff(level), rating);

    /// <summary>A row of ten cells, or the same cell ten times.</summary>
    public static string Row(params string[] cells)
    {
        if (cells.Length == 1) return string.Join(',', Enumerable.Repeat(cells[0], 10));
        if (cells.Length != 10) throw new ArgumentException("a row has ten cells", nameof(cells));
        return string.Join(',', cells);
    }

    /// <summary>
    /// A level catalogue in which levels 1 to <paramref name="levels"/> all have the given board rows (index 0 to 16;
    /// row 8 is always the empty separator; missing rows are empty). The difficulty numbers add up to
    /// <paramref name="numbers"/>. With <paramref name="balance"/>, empty cells of rows 0 to 7 are filled so that the
    /// fullness factor is exactly 1, making the strength unit numbers / 2,000,000 x the level's rating.
    /// </summary>
    public static CatalogueSet Board(IReadOnlyDictionary<int, string> rows, int levels = 20, int numbers = 2000, bool balance = true)
    {
        var m = new string[17];
        for (int r = 0; r < 17; r++) m[r] = rows.TryGetValue(r, out var row) && r != 8 ? row : EmptyRow;
        if (balance) Balance(m);
        var first = string.Concat(Enumerable.Range(9, 8).Select(r => m[r] + "-"));
        var second = string.Concat(Enumerable.Range(0, 8).Select(r => m[r] + "-"));
        int d1 = numbers / 2, d2 = numbers - d1;
        var pair = first + ";" + d1.ToString(CultureInfo.InvariantCulture) + "\n" + second + ";" + d2.ToString(CultureInfo.InvariantCulture);
        var text = string.Join('\n', Enumerable.Repeat(pair, levels));
        return Shipped with { LevelText = text };
    }

    /// <summary>The weight and the counted cells of a board as the fullness factor sees them.</summary>
    public static (float Weight, int Cells) Fullness(string[] m)
    {
        float s = 0f;
        int c = 0;
        for (int r = 0; r < 17; r++)
            foreach (var cell in m[r].Split(','))
            {
                int n = cell[1] - '0';
                if (n >= 1) { c++; s += n; }
                if (cell[0] == '9') s += 2 * n;
                else if (cell[0] is '2' or '3') s += 0.1f * n;
            }
        return (s, c);
    }

    // Fills empty cells of rows 0..7 with counts that bring the mean weighted count to exactly 6.
    private static void Balance(string[] m)
    {
        var (s, c) = Fullness(m);
        if (MathF.Abs(s - MathF.Round(s)) > 1e-4f) throw new ArgumentException("boards with triangles 2 and 3 cannot be balanced exactly");
        int surplus = (int)MathF.Round(s) - 6 * c; // > 0: too heavy, add light cells; < 0: add heavy cells
        if (c == 0) return;
        for (int r = 0; r < 8 && surplus != 0; r++)
        {
            var cells = m[r].Split(',');
            for (int i = 0; i < 10 && surplus != 0; i++)
            {
                if (cells[i] != "00") continue;
                int n = surplus < 0 ? 6 + Math.Min(3, -surplus) : 6 - Math.Min(5, surplus);
                cells[i] = "1" + (char)('0' + n);
                surplus += n - 6;
            }
            m[r] = string.Join(',', cells);
        }
        if (surplus != 0) throw new ArgumentException("not enough empty cells in rows 0 to 7 to balance the board");
    }

    /// <summary>The stack objects of the row built n-th (0 = row 16 at start-up), in cell order.</summary>
    public static SceneObject[] BuiltRow(this GameManager gm, int n) =>
        Enumerable.Range(n * 10, 10).Select(i => gm.tiles[i]!).ToArray();

    /// <summary>The block tiles of a stack, bottom first.</summary>
    public static SceneObject[] Tiles(SceneObject stack) => stack.Children.Where(c => c.Name != "l_num").ToArray();

    /// <summary>The block behaviours of a stack, bottom first.</summary>
    public static BlockManager[] Blocks(SceneObject stack) =>
        Tiles(stack).Select(t => t.GetChild(0).GetComponent<BlockManager>()!).ToArray();

    public static int[] Strengths(SceneObject stack) => Blocks(stack).Select(b => b.strength).ToArray();
}
