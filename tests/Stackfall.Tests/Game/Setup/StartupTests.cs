/*
 * Checks the state start-up leaves before a match begins: the manager's fields, the built rows,
 * the level matrix, theme colours and physics layers, with the fallbacks for levels and themes
 * past the catalogue's end. Tests start a host for a chosen level, record or catalogue, and many
 * expected values are worked out from the same catalogue text. Rows are built from matrix row 16
 * down to row 12, ten cells each, so gm.tiles holds row 16 in slots 0 to 9 and row 12 in slots 40
 * to 49.
 */
using System.Numerics;
using Stackfall.ContentGen;
using Stackfall.Engine;
using Stackfall.Engine.Services;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Setup;

public class StartupTests
{
    /// <summary>
    /// Split once, on first use, and shared by the tests of this class, so no test may change the
    /// array.
    /// </summary>
    private static readonly Lazy<string[]> ShippedLines = new(() => CatalogueText.SplitLines(GameFixture.Shipped.LevelText));

    [Fact]
    public void New_installation_opens_level_1_on_the_main_screen_over_five_rows()
    {
        using var host = GameFixture.Host();
        var gm = host.Manager();
        var themes = CatalogueText.SplitLines(GameFixture.Shipped.ThemeText);

        Assert.Equal(MatchState.MainScreen, gm.state);
        Assert.Equal(1, gm.level_id);
        Assert.Equal((1, 1), (gm.theme_id, gm.new_theme_id));
        Assert.Equal(themes.Length, gm.theme_count);
        Assert.Equal(themes[0].Split(','), gm.theme_info);
        Assert.Equal(gm.theme_info[8], gm.theme.l_theme_name.Text);
        // The same 11000 that a first run leaves in the record as difficulty_adjust.
        Assert.Equal(11000, gm.this_level_user_difficulty);
        // Level 1 uses the first two catalogue lines; false because only levels ending in 9 get
        // the boss layout.
        Assert.Equal(LevelCatalogue.BuildMatrix(ShippedLines.Value[0], ShippedLines.Value[1], false), gm.matrix_info);
        Assert.Equal((1, 60), (host.Scene.Display.VSyncCount, host.Scene.Display.TargetFrameRate));
        Assert.True(((LocalAnalyticsService)host.Services.Analytics).IsInitialized);
        Assert.Equal((-100f, -100f), (gm.on_touch_x, gm.on_touch_y));

        // 17 matrix rows of 10 cells make 170 slots. Five rows are built at the start, hence the
        // 50 below, and row_dropped stands at 12, the last row built.
        Assert.Equal(170, gm.tiles.Length);
        Assert.Equal(128, gm.stars.Length);
        Assert.Equal(50, gm.stack_counter);
        Assert.Equal(12, gm.row_dropped);
        Assert.Equal(0, gm.broken_block);
        // Slots 50 to 169 belong to rows that have not dropped yet and must stay null.
        Assert.All(gm.tiles.Skip(50), t => Assert.Null(t));
        // Row 16 first, at depth 2; row 12 last, at depth 6; every cell has a stack object under the holder.
        for (int n = 0; n < 5; n++)
        {
            var row = gm.BuiltRow(n);
            for (int i = 0; i < 10; i++)
            {
                var sm = row[i].GetComponent<StackManager>()!;
                Assert.Same(gm.StackHolder, row[i].Parent);
                Assert.Equal(2f + n, sm.y);
                // Columns 0 to 9 stand at x = -5 to 4.
                Assert.Equal(i - 5, sm.x);
            }
        }
    }

    [Fact]
    public void A_new_controller_has_its_defaults_before_start_up()
    {
        // Built without a host, so these are the values of the bare object. They show what
        // start-up has to replace: level_id, for one, goes from -1 to the level being played.
        var gm = new GameManager();
        Assert.Equal((-1, -1, -1, -1), (gm.level_id, gm.theme_id, gm.new_theme_id, gm.theme_count));
        Assert.Equal((-100f, -100f), (gm.on_touch_x, gm.on_touch_y));
        Assert.Equal((MatchState.MainScreen, 0, 0f), (gm.state, gm.stack_counter, gm.difficulty));
        Assert.Equal((18f, 8f), (GameManager.initial_stack_y_pos, GameManager.stack_drop_height));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(9)]    // boss level: the boss row is not among the first five
    [InlineData(14)]
    [InlineData(27)]
    [InlineData(100)]
    [InlineData(5003)]
    public void Total_block_is_the_blocks_of_rows_12_to_16_plus_five_for_every_later_cell(int level)
    {
        using var host = GameFixture.Host(level);
        var gm = host.Manager();

        // Only the 50 stacks already built can be counted block by block. The other 12 rows of 10
        // cells count as 5 each, a fixed 600, whatever the matrix holds for them.
        int built = Enumerable.Range(0, 50).Sum(i => GameFixture.Tiles(gm.tiles[i]!).Length);
        Assert.Equal(built + 5 * 120, gm.total_block);
        Assert.Equal((50, 12, 0), (gm.stack_counter, gm.row_dropped, gm.broken_block));
        // The boss cell sits in matrix row 4, far from rows 12 to 16, so even level 9 starts
        // without one.
        Assert.DoesNotContain(gm.tiles.Take(50), t => t!.GetComponent<StackManager>()!.type == "B");
        Assert.Equal(0f, gm.main.level_bar.Value);
    }

    [Fact]
    public void Twelve_layer_pairs_are_switched_off_and_every_other_pair_collides()
    {
        using var host = GameFixture.Host();
        var layers = host.Scene.Physics.Layers;
        // Each pair is listed under both of its layers, except 10 with 10 and 12 with 12. The 22
        // entries therefore make 10 mixed pairs and 2 pairs of a layer with itself, the 12 counted
        // below.
        var ignores = new Dictionary<int, int[]>
        {
            [9] = [10, 11, 12, 14, 15], [10] = [9, 10, 11, 13], [11] = [9, 10, 13], [12] = [9, 12, 13, 15],
            [13] = [10, 11, 12], [14] = [9], [15] = [9, 12],
        };
        // Goes through all 32 x 32 ordered pairs, so it also catches a pair ignored in one
        // direction only, or one that involves an unlisted layer.
        for (int a = 0; a < 32; a++)
            for (int b = 0; b < 32; b++)
            {
                bool expected = ignores.TryGetValue(a, out var list) && list.Contains(b);
                Assert.True(expected == layers.IsIgnored(a, b), $"layers {a} and {b}: expected {(expected ? "ignored" : "colliding")}");
            }
        Assert.Equal(12, GameManager.IgnoredLayerPairs.Length);
        Assert.Equal("BoardBack", layers.LayerName(9));
    }

    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(2, 2, 3)]
    [InlineData(9849, 19696, 19697)]
    [InlineData(9850, 0, 1)]
    [InlineData(9851, 0, 1)]
    [InlineData(9852, 2, 3)]
    public void Level_reads_its_two_catalogue_lines(int level, int first, int second)
    {
        using var host = GameFixture.Host(level);
        var gm = host.Manager();
        var lines = ShippedLines.Value;

        Assert.Equal(LevelCatalogue.BuildMatrix(lines[first], lines[second], level % 10 == 9), gm.matrix_info);
        // ContentGenerator works out the same number separately. The comparison is exact, so both
        // calculations must round alike.
        float expected = ContentGenerator.StrengthUnit(lines[first], lines[second], level, gm.this_level_user_difficulty);
        Assert.Equal(expected, gm.difficulty);
    }

    [Fact]
    public void Crlf_text_gives_level_1_an_empty_second_line_and_fails_validation()
    {
        // The splitter counts \r and \n as separate line ends, so every \r\n adds an empty line.
        // Level 1's second line, at index 1, is then that empty one.
        var crlf = GameFixture.Shipped.LevelText.Replace("\n", "\r\n");
        var lines = CatalogueText.SplitLines(crlf);
        var (first, second) = LevelCatalogue.LineIndices(1);

        Assert.Equal(ShippedLines.Value[0], lines[first]);
        Assert.Equal("", lines[second]);
        // The with expression makes a changed copy, so the shared shipped catalogues stay as they
        // are for other tests.
        var problems = (GameFixture.Shipped with { LevelText = crlf }).Validate();
        Assert.Contains(problems, p => p.ToString().Contains("CRLF", StringComparison.Ordinal));
    }

    [Fact]
    public void Boss_level_rows_0_to_8_are_the_boss_layout_whatever_the_second_line_holds()
    {
        // Every row is filled, so an empty row 0 to 8 can only come from the boss layout. Row 8 is
        // the edge: it holds the same "12" as the rows after it, yet it must be replaced.
        var rows = Enumerable.Range(0, 17).ToDictionary(r => r, r => GameFixture.Row(r < 8 ? "19" : "12"));
        using var host = GameFixture.Host(9, GameFixture.Board(rows, balance: false));
        var gm = host.Manager();

        for (int r = 0; r <= 8; r++)
            Assert.Equal(r == 4 ? "00,00,00,B9,00,00,00,00,00,00" : GameFixture.EmptyRow, gm.matrix_info[r]);
        for (int r = 9; r <= 16; r++) Assert.Equal(GameFixture.Row("12"), gm.matrix_info[r]);
        // Both lines' difficulty numbers are still read: 1000 + 1000.
        Assert.Equal(2000f / 2000000f * gm.this_level_user_difficulty * gm.game_difficulty_analysis(gm.matrix_info), gm.difficulty);
    }

    [Fact]
    public void Level_beyond_a_short_catalogue_plays_the_first_level_with_a_log_line()
    {
        var board = GameFixture.Board(new Dictionary<int, string> { [16] = GameFixture.Row("12") }, levels: 20);
        using var host = GameFixture.Host(level: 25, catalogues: board);
        var gm = host.Manager();

        // Only the board is borrowed from the first level; the manager keeps the player's own
        // level number.
        Assert.Equal(25, gm.level_id);
        Assert.Equal(GameFixture.Row("12"), gm.matrix_info[16]);
        Assert.Equal(50, gm.stack_counter);
        Assert.True(host.Scene.Log.Contains("Level 25 is beyond the level catalogue (20 levels)"), string.Join("\n", host.Scene.Log.Lines));
    }

    /// <summary>
    /// One value lies above the catalogue and one below it, and both must end at theme 1.
    /// </summary>
    [Theory]
    [InlineData(99)]
    [InlineData(-3)]
    public void Theme_beyond_the_catalogue_falls_back_to_theme_1_with_a_log_line(int theme)
    {
        using var host = GameFixture.Host(record: s => s.SetInt(PlayerKeys.theme, theme));
        var gm = host.Manager();
        var line0 = CatalogueText.SplitLines(GameFixture.Shipped.ThemeText)[0].Split(',');

        Assert.Equal((1, 1), (gm.theme_id, gm.new_theme_id));
        Assert.Equal(line0, gm.theme_info);
        Assert.True(Color.TryParseHtml("#" + line0[0], out var c1));
        Assert.Equal(c1, gm.color1);
        Assert.True(host.Scene.Log.Contains($"Theme {theme} is beyond the theme catalogue"), string.Join("\n", host.Scene.Log.Lines));
        Assert.Equal(theme, host.Record().GetInt(PlayerKeys.theme)); // the record is left for a bigger catalogue
    }

    [Fact]
    public void Selected_theme_gives_the_block_board_and_frame_colours()
    {
        using var host = GameFixture.Host(record: s => s.SetInt(PlayerKeys.theme, 3));
        var gm = host.Manager();
        // Theme numbers start at 1, so theme 3 is line index 2. Fields 0 to 4 are the block
        // colours, 5 the back, 6 the frame and 8 the name.
        var f = CatalogueText.SplitLines(GameFixture.Shipped.ThemeText)[2].Split(',');
        // Throws on a field that is no colour, so the test stops with that text instead of
        // comparing a meaningless colour.
        static Color Parse(string field) => Color.TryParseHtml("#" + field, out var c) ? c : throw new FormatException(field);

        Assert.Equal(3, gm.theme_id);
        Assert.Equal(new[] { f[0], f[1], f[2], f[3], f[4] }.Select(Parse), new[] { gm.color1, gm.color2, gm.color3, gm.color4, gm.color5 });
        Assert.Equal(Parse(f[5]), gm.color_back);
        Assert.Equal(Parse(f[6]), gm.color_frame);
        Assert.Equal(f[8], gm.theme.l_theme_name.Text);
        // The colour goes by child order: children 0 and 1 of the board wear the back colour, 2 to
        // 5 the frame colour. Reordering the children would break this.
        for (int i = 0; i < 6; i++)
            Assert.Equal(i < 2 ? gm.color_back : gm.color_frame, gm.Board.GetChild(i).GetComponent<MeshRenderer>()!.Color);
        // The bottom block of every built stack wears colour 1.
        var stack = gm.tiles.Take(50).First(t => GameFixture.Tiles(t!).Length > 0)!;
        // A cell may be empty, so the first stack that has a block is used.
        Assert.Equal(gm.color1, GameFixture.Tiles(stack)[0].GetChild(0).GetComponent<MeshRenderer>()!.Color);
    }

    [Fact]
    public void Start_up_rows_stand_at_depths_2_to_6_and_settle_into_their_resting_heights()
    {
        var rows = new Dictionary<int, string> { [16] = GameFixture.Row("15"), [12] = GameFixture.Row("19") };
        using var host = GameFixture.Host(2, GameFixture.Board(rows), record: GameFixture.PlayedBefore(2));
        var gm = host.Manager();

        // Slot 0 is the first cell of row 16, at depth 2, and slot 40 the first cell of row 12,
        // four rows of ten later, at depth 6.
        var near = GameFixture.Tiles(gm.tiles[0]!);
        var far = GameFixture.Tiles(gm.tiles[40]!);
        // Blocks start 1 apart and come to rest 0.5 apart, so the third one sinks from 2 to 1
        // within the 60 frames.
        Assert.Equal(new[] { 0f, 1f, 2f }, near.Select(t => t.Position.Y));
        Assert.All(far, t => Assert.Equal(6f, t.Position.Z));
        host.RunFrames(60);
        Assert.Equal(new[] { 0f, 0.5f, 1f }, near.Select(t => t.Position.Y));
        Assert.Equal(new[] { 0f, 0.5f, 1f, 1.5f, 2f }, far.Select(t => t.Position.Y));
        // Settling may change only the height: x stays at -5, the first column, and z at the row's
        // depth of 2.
        Assert.All(near, t => Assert.Equal(new Vector3(-5f, t.Position.Y, 2f), t.Position));
    }
}
