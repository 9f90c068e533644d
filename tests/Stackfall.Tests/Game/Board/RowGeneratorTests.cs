/*
 * Checks how a row of ten text cells becomes stacks of blocks: their shapes, strengths, labels,
 * stars, falling and swaying. Most tests start a host at a level whose rules they need, then call
 * RowGeneratorTests.Build, which writes a row into the live manager, runs the generator and
 * returns the ten new stacks. The other two classes borrow that helper. Assertions read the stacks
 * and also the manager's shared counters and star table, so the values set before a build decide
 * what may appear. In a cell the first character is the kind and the second the count.
 */
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Board;

/// <summary>
/// Covers what is settled when a row is built: strengths, shapes, labels, the boss and empty cells.
/// </summary>
public class RowGeneratorTests
{
    // Builds one row through the real generator on a started scene, with a chosen strength unit. A star counter at
    // the random limit keeps random stars out (bonus levels still give every stack one).
    internal static SceneObject[] Build(GameHost host, string row, bool drop = false, float unit = 10f, int starCounter = 20, float depth = 7f)
    {
        var gm = host.Manager();
        gm.difficulty = unit;
        gm.star_counter = starCounter;
        gm.matrix_info[11] = row;
        // Noted before the call because the generator puts its ten stacks into tiles from this
        // index on. Row slot 11 is overwritten by each build, so repeated calls do not disturb
        // each other's stacks.
        int first = gm.stack_counter;
        gm.generate_stack_row(11, depth, drop);
        return gm.tiles[first..(first + 10)].Select(t => t!).ToArray();
    }

    /// <summary>
    /// Makes a row with one cell under test at the index and the same filler in the other nine. The
    /// default filler is empty cells, which count as gaps and so keep the full-row factor away.
    /// </summary>
    private static string Cells(int index, string cell, string rest = "00")
    {
        var cells = Enumerable.Repeat(rest, 10).ToArray();
        cells[index] = cell;
        return string.Join(',', cells);
    }

    [Fact]
    public void Empty_row_makes_ten_empty_stacks_that_remove_themselves_on_their_first_frame()
    {
        var rows = new Dictionary<int, string> { [16] = GameFixture.EmptyRow, [15] = Cells(4, "x7", "00"), [14] = GameFixture.Row("13") };
        using var host = GameFixture.Host(2, GameFixture.Board(rows), record: GameFixture.PlayedBefore(2));
        var gm = host.Manager();
        // Built rows are numbered from the start of the board, which begins at row 16, so 0 and 1
        // are the empty row and the row holding the x cell.
        var empty = gm.BuiltRow(0).Concat(gm.BuiltRow(1)).ToArray();

        Assert.All(empty, s =>
        {
            Assert.Empty(GameFixture.Tiles(s));
            Assert.False(s.FindChild("l_num")!.ActiveSelf);
            Assert.Equal(0, s.GetComponent<StackManager>()!.value);
        });
        // The x cell is index 4 of the second row, so slot 10 + 4. It keeps its own type but has
        // no blocks and goes away like an empty cell.
        Assert.Equal("x", gm.tiles[14]!.GetComponent<StackManager>()!.type);
        // Rows 16 and 15 fall short by 50 each, row 14 by 3 per cell (two blocks of five), rows 13 and 12 by 50.
        Assert.Equal(850 - 50 - 50 - 30 - 50 - 50, gm.total_block);

        host.Step();
        Assert.All(empty, s => Assert.True(s.IsDestroyed));
        Assert.All(gm.BuiltRow(2), s => Assert.False(s.IsDestroyed));
    }

    /// <summary>
    /// A count n gives n / 2 + 1 blocks: one unit at the bottom, two in each block above, and a
    /// single unit on top when n is even. Count 4 with unit 10 gives 10, 20, 10. Truncation comes
    /// after each factor: with unit 10.9 in a full row the second block goes 21.8 to 21, then 14.7
    /// to 14, where one truncation at the end would give 15. No block falls below 1.
    /// </summary>
    public static TheoryData<string, int, string, float, int[]> StrengthCases => new()
    {
        // case, level, row, strength unit D, strengths of cell 0 (bottom first)
        { "cell 10 in a row of gaps", 2, GameFixture.Row("10"), 10f, [10] },
        { "cell 10 with a unit below 1", 2, GameFixture.Row("10"), 0.3f, [1] },
        { "count 5 with a gap", 2, Cells(0, "15", "00"), 10f, [10, 20, 20] },
        { "count 4 with a gap", 2, Cells(0, "14", "00"), 10f, [10, 20, 10] },
        { "count 1 with a gap", 2, Cells(0, "11", "00"), 10f, [10] },
        { "full row: everything x 0.7", 2, GameFixture.Row("15"), 10f, [7, 14, 14] },
        { "zeros in the outer cells are no gap", 2, "15,15,15,15,15,15,15,15,15,10", 10f, [7, 14, 14] },
        { "a zero in cell 8 is a gap", 2, "15,15,15,15,15,15,15,15,00,15", 10f, [10, 20, 20] },
        { "every step truncates", 2, GameFixture.Row("15"), 10.9f, [7, 14, 14] },
        { "unit 10.9 with a gap", 2, Cells(0, "15", "00"), 10.9f, [10, 21, 21] },
        { "full row, tiny unit stays 1", 2, GameFixture.Row("13"), 0.2f, [1, 1] },
        { "hexagon count 3 doubles to 6", 2, Cells(0, "93", "00"), 10f, [10, 20, 20, 10] },
        { "hexagon count 9 doubles to at most 9", 2, Cells(0, "99", "00"), 10f, [10, 20, 20, 20, 20] },
        { "speed level x 0.4", 13, Cells(0, "15", "00"), 10f, [4, 8, 8] },
        { "triple cannon level x 2.4", 7, Cells(0, "15", "00"), 10f, [24, 48, 48] },
        { "bonus level x 0.7", 5, Cells(0, "15", "00"), 10f, [7, 14, 14] },
        { "bonus level and full row compound", 5, GameFixture.Row("15"), 10f, [4, 9, 9] },
        { "speed level and full row compound", 13, GameFixture.Row("15"), 10.9f, [2, 5, 5] },
    };

    [Theory]
    [MemberData(nameof(StrengthCases))]
    public void Block_strengths_follow_the_unit_the_gap_and_the_stage(string name, int level, string row, float unit, int[] strengths)
    {
        // The name only labels the case in the test output.
        _ = name;
        using var host = GameFixture.Host(level);
        // 128 marks the star table as full, so the bonus level cases get no stars either.
        var stack = Build(host, row, unit: unit, starCounter: 128)[0];

        Assert.Equal(strengths, GameFixture.Strengths(stack));
        Assert.Equal(strengths.Sum(), stack.GetComponent<StackManager>()!.value);
        Assert.Equal(strengths.Sum().ToString(System.Globalization.CultureInfo.InvariantCulture), stack.FindChild("l_num")!.GetComponent<Text3D>()!.Text);
    }

    /// <summary>
    /// The expected kind differs from the cell's first character when a rule replaces it: h5 at
    /// level 12 becomes hl in cell 3 but 1 in cell 9. Tile x is the cell index minus 5, so cell 3
    /// stands at -2, and an H rectangle starts one further left at -3.
    /// </summary>
    public static TheoryData<int, string, int, string, string, float, float> ShapeCases => new()
    {
        // level, cell, cell index, tile template, kind after substitution, tile x, tile depth (row at depth 7)
        { 2, "15", 3, "Square", "1", -2f, 7f },
        { 3, "15", 3, "Square", "1", -2f, 7f },      // below level 11 no substitution
        { 13, "15", 3, "Circle", "1", -2f, 7f },
        { 18, "15", 3, "Octagon", "1", -2f, 7f },
        { 13, "85", 3, "Square", "8", -2f, 7f },      // '8' is never replaced
        { 2, "25", 3, "TriangleTR", "2", -2f, 7f },
        { 2, "35", 3, "TriangleTL", "3", -2f, 7f },
        { 2, "45", 3, "TriangleBR", "4", -2f, 7f },
        { 2, "55", 3, "TriangleBL", "5", -2f, 7f },
        { 2, "93", 3, "Hexagon", "9", -2f, 7f },
        { 8, "h5", 3, "Square", "h", -2f, 7f },
        { 8, "v5", 3, "Square", "v", -2f, 7f },
        { 12, "h5", 3, "RectangleH", "hl", -2f, 7f },
        { 12, "H5", 3, "RectangleH", "hl", -3f, 7f },  // reaches one cell to the left
        { 14, "v5", 3, "RectangleV", "hv", -2f, 7f },
        { 14, "V5", 3, "RectangleV", "hv", -2f, 6f },  // one row nearer
        { 24, "h5", 3, "Circle", "h", -2f, 7f },       // 24 mod 13 = 11
        { 18, "H5", 3, "Hexagon", "H", -2f, 7f },      // 18 mod 13 = 5
        { 21, "v5", 3, "Circle", "v", -2f, 7f },       // 21 mod 13 = 8
        { 28, "V5", 3, "Hexagon", "V", -2f, 7f },      // 28 mod 13 = 2
        { 2, "H5", 0, "Square", "1", -5f, 7f },        // edge rule: no room to move left
        { 2, "H5", 1, "Square", "1", -4f, 7f },
        { 2, "H5", 2, "Square", "H", -3f, 7f },
        { 2, "h5", 8, "Square", "1", 3f, 7f },
        { 2, "h5", 9, "Square", "1", 4f, 7f },
        { 13, "h5", 9, "Circle", "1", 4f, 7f },        // and then it takes the level's '1' shape
        { 12, "h5", 9, "Square", "1", 4f, 7f },        // the edge rule comes before the rectangle
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Cell_kind_and_level_choose_the_shape(int level, string cell, int index, string template, string kind, float x, float z)
    {
        using var host = GameFixture.Host(level);
        // The filler is 10, not 00, so the neighbours are real stacks whose depth can be checked
        // at the end.
        var stack = Build(host, Cells(index, cell, "10"))[index];
        var sm = stack.GetComponent<StackManager>()!;

        Assert.Equal(kind, sm.type);
        // The manager component keeps the coordinates of the cell even where the tiles are moved,
        // as with H5 at level 12, whose tiles stand at -3 while this stays -2.
        Assert.Equal(index - 5, sm.x);
        Assert.Equal(7f, sm.y);
        var tiles = GameFixture.Tiles(stack);
        Assert.NotEmpty(tiles);
        // Moving kinds have made their first step already, so the blocks are checked against their stack.
        bool moves = kind is "h" or "H" or "v" or "V";
        var shift = moves ? stack.Position - new Vector3(index - 5, 0f, z) : Vector3.Zero;
        // One cell is crossed in 25 steps, 0.04 each, so the limit allows the single step already
        // made but not a second one. For kinds that stand still the shift is zero.
        Assert.True(shift.Length() < 0.05f, $"{shift}");
        Assert.All(tiles, t =>
        {
            Assert.Equal(template + "(Clone)", t.Name);
            Assert.Equal(x, t.Position.X - shift.X, 5);
            Assert.Equal(z, t.Position.Z - shift.Z, 5);
        });
        Assert.All(GameFixture.Blocks(stack), b => Assert.Equal(template == "Hexagon", b.rotate));
        Assert.Equal(z, stack.Position.Z - shift.Z, 5); // the stack object goes with a 'V' rectangle, its StackManager.y does not
        // The rest of the row stays at the row's depth.
        Assert.All(Build(host, Cells(index, cell, "10")).Where((_, i) => i != index), s => Assert.Equal(7f, s.Position.Z));
    }

    [Theory]
    [InlineData(2, "25", 0.16f, 0.3f)]
    [InlineData(2, "35", -0.16f, 0.3f)]
    [InlineData(2, "45", 0.16f, -0.3f)]
    [InlineData(2, "55", -0.16f, -0.3f)]
    [InlineData(2, "15", 0f, 0f)]
    [InlineData(12, "h5", 0.5f, 0f)]
    [InlineData(12, "H5", -0.5f, 0f)]
    [InlineData(14, "v5", 0f, 0.5f)]
    [InlineData(14, "V5", 0f, 0.5f)]
    public void Label_shows_the_value_above_the_blocks_with_the_shape_offset(int level, string cell, float dx, float dz)
    {
        using var host = GameFixture.Host(level);
        // Count 5 gives three blocks, and drop adds the lift of 8. For 25 in cell 3 the label is
        // expected at x -2 + 0.5 + 0.16 = -1.34, y 11.01 and z 7 - 0.5 + 0.3 = 6.8.
        var stack = Build(host, Cells(3, cell), drop: true)[3];
        var label = stack.FindChild("l_num")!;

        Assert.True(label.ActiveSelf);
        Assert.Equal(GameFixture.Strengths(stack).Sum().ToString(System.Globalization.CultureInfo.InvariantCulture), label.GetComponent<Text3D>()!.Text);
        // Made above the dropping blocks: lift 8, three blocks, 0.01.
        var expected = new Vector3(stack.Position.X + 0.5f + dx, 8f + 3f + 0.01f, stack.Position.Z - 0.5f + dz);
        Assert.True(Vector3.Distance(expected, label.Position) < 1e-5f, $"{expected} vs {label.Position}");
    }

    /// <summary>
    /// Shapes 1 to 4 select a template; values outside that range, here 0 and 9, fall back to
    /// Square.
    /// </summary>
    [Theory]
    [InlineData(1, "Square")]
    [InlineData(2, "Hexagon")]
    [InlineData(3, "Octagon")]
    [InlineData(4, "Circle")]
    [InlineData(0, "Square")]
    [InlineData(9, "Square")]
    public void Boss_is_a_31_block_giant_of_the_chosen_shape_without_a_star(int shape, string template)
    {
        using var host = GameFixture.Host(9, record: s => s.SetInt(PlayerKeys.this_boss, shape));
        var gm = host.Manager();
        // Written again after start-up, so the row built below meets the chosen shape whatever
        // start-up left under this key.
        host.Record().SetInt(PlayerKeys.this_boss, shape);
        int brokenBefore = gm.broken_block;

        // The level's own row 4 holds the boss in cell 3. The star counter is 0, which leaves room
        // for stars, so their absence below is a result of the boss and not of a full count.
        var boss = Build(host, gm.matrix_info[4], drop: true, starCounter: 0)[3];
        var tiles = GameFixture.Tiles(boss);
        var label = boss.FindChild("l_num")!;
        var text = label.GetComponent<Text3D>()!;

        Assert.Equal("B", boss.GetComponent<StackManager>()!.type);
        Assert.Equal(31, tiles.Length);
        Assert.All(tiles, t => Assert.Equal(template + "(Clone)", t.Name));
        Assert.All(tiles, t => Assert.Equal(new Vector3(3f, 1f, 3f), t.LossyScale));
        // Boss blocks are made 0.5 apart, from 8 up to 23, unlike ordinary blocks, which start a
        // whole unit apart.
        Assert.Equal(Enumerable.Range(0, 31).Select(j => new Vector2(-1.5f, 8f + 0.5f * j)), tiles.Select(t => new Vector2(t.Position.X, t.Position.Y)));
        Assert.All(GameFixture.Blocks(boss), b => Assert.False(b.rotate));
        // The ordinary pattern carried on to 31 blocks with unit 10: one unit at the bottom, two
        // in each of 29 blocks, one on top, 600 in all.
        Assert.Equal(new[] { 10 }.Concat(Enumerable.Repeat(20, 29)).Append(10), GameFixture.Strengths(boss));
        Assert.Equal((11f, new Vector2(10.5f, 6f)), (text.FontSize, text.RectSize));
        // The height counts a whole unit per block, 8 + 31 + 0.01, although the blocks are only
        // 0.5 apart, so the label floats well above the top block at 23.
        Assert.True(Vector3.Distance(new Vector3(-2f + 0.5f + 1.5f, 8f + 31f + 0.01f, 7f - 0.5f - 1f), label.Position) < 1e-5f);
        Assert.Equal(0, gm.star_counter); // no draw for the boss, and none for empty cells
        Assert.DoesNotContain(gm.stars, s => s != null && s.GetComponent<StarManager>()!.parent_stack == boss);
        // Each of the nine empty cells falls short by five blocks, while the boss has 31 instead
        // of five and so counts as -26. The net change is 45 - 26 = 19.
        Assert.Equal(brokenBefore + 9 * 5 - 26, gm.broken_block);
        // Colours cycle every five blocks.
        var colours = new[] { gm.color1, gm.color2, gm.color3, gm.color4, gm.color5 };
        Assert.Equal(Enumerable.Range(0, 31).Select(j => colours[j % 5]), GameFixture.Blocks(boss).Select(b => b.initial_color));
    }
}

/// <summary>
/// Covers what follows the build: falling blocks, the broken count, the handing out of stars and
/// the swaying of moving kinds.
/// </summary>
public class RowDropAndStarTests
{
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 8f)]
    public void Blocks_start_spread_above_their_resting_heights_and_fall_into_them(bool drop, float lift)
    {
        using var host = GameFixture.Host(2);
        var stack = RowGeneratorTests.Build(host, GameFixture.Row("19"), drop: drop)[0];
        var tiles = GameFixture.Tiles(stack);

        // Count 9 gives five blocks. They start one unit apart and come to rest 0.5 apart, so with
        // the lift the top block goes from 12 down to 2.
        Assert.Equal(Enumerable.Range(0, 5).Select(j => lift + j * 1f), tiles.Select(t => t.Position.Y));
        host.RunFrames(60);
        // Compared exactly, so a block has to be put onto its resting height and not just come
        // near it.
        Assert.Equal(Enumerable.Range(0, 5).Select(j => j * 0.5f), tiles.Select(t => t.Position.Y));
    }

    [Fact]
    public void Dropped_bottom_block_lands_on_its_seventeenth_move()
    {
        using var host = GameFixture.Host(2);
        var bottom = GameFixture.Tiles(RowGeneratorTests.Build(host, GameFixture.Row("11"), drop: true)[0])[0];

        // The first move (by 0) runs inside the generator; at 60 frames a second a 0.02 s wait resumes every second frame.
        var heights = new List<float>();
        // Takes 16 samples, so index 0 is the height after move 2 and the last index the height
        // after move 17.
        for (int move = 2; move <= 17; move++)
        {
            host.RunFrames(2);
            heights.Add(bottom.Position.Y);
        }
        for (int i = 0; i < 15; i++)
        {
            int moves = i + 2;
            // Each move drops 0.06 more than the one before, starting from 0, which adds up to
            // 0.03 * m * (m - 1) after m moves. Move 16 leaves 8 - 7.2 = 0.8; move 17 would pass
            // below the floor, so the block stops at 0 and is checked apart from the formula.
            Assert.Equal(8f - 0.03f * moves * (moves - 1), heights[i], 3);
        }
        Assert.Equal(0f, heights[^1]);
    }

    [Fact]
    public void Dropped_rows_count_their_shortfall_as_broken_and_move_the_level_bar()
    {
        using var host = GameFixture.Host(2);
        var gm = host.Manager();
        int total = gm.total_block;

        RowGeneratorTests.Build(host, "15,13,00,10,B9,00,00,00,00,11", drop: true);

        // Shortfalls: 2, 3, 5, 4, boss -26, 5 x 5 empty cells... and 4 for the single block.
        int shortfall = 2 + 3 + 5 + 4 - 26 + 4 * 5 + 4;
        // The sum is 12. It goes to broken_block while total_block stays as it was, whereas rows
        // built at the start take their shortfall off total_block. Changing both would move the
        // bar twice.
        Assert.Equal(shortfall, gm.broken_block);
        Assert.Equal(total, gm.total_block);
        Assert.Equal(shortfall * 100 / (float)total, gm.main.level_bar.Value, 4);
    }

    [Fact]
    public void Bonus_level_puts_a_star_on_every_building_cell_even_past_twenty()
    {
        var rows = new Dictionary<int, string>
        {
            [16] = GameFixture.Row("12"), [15] = "13,13,00,13,13,00,13,13,x3,13", [14] = GameFixture.Row("25"),
        };
        using var host = GameFixture.Host(5, GameFixture.Board(rows), record: GameFixture.PlayedBefore(5));
        var gm = host.Manager();

        Assert.True(gm.bonus_stage);
        // The middle row has seven building cells, since its two empty cells and the x cell get no
        // star. The 27 stars pass the limit of 20 that holds for random ones.
        Assert.Equal(10 + 7 + 10, gm.star_counter);
        var carriers = gm.stars.Take(gm.star_counter).Select(s => s!.GetComponent<StarManager>()!.parent_stack!).ToArray();
        // Compares in order, so stars must be entered in the same order as the stacks that carry
        // them.
        Assert.Equal(gm.tiles.Take(30).Where(t => GameFixture.Tiles(t!).Length > 0), carriers);
        // Above the stack's top block, in the cell's centre.
        var star = gm.stars[0]!;
        var cell = gm.tiles[0]!;
        // Count 2 gives two blocks, hence the 2, and the star hovers 0.2 above.
        Assert.Equal(new Vector3(cell.Position.X + 0.5f, 2f + 0.2f, cell.Position.Z - 0.5f), star.Position);
        // The star is tied to its stack only through parent_stack, not as a child object, so it
        // does not inherit the stack's movement or removal from the scene tree.
        Assert.Null(star.Parent);
    }

    [Fact]
    public void When_the_star_table_is_full_further_stars_are_not_made()
    {
        using var host = GameFixture.Host(5, record: GameFixture.PlayedBefore(5));
        var gm = host.Manager();
        Assert.True(gm.bonus_stage);

        // Leaves three free places in a table of 128, although the bonus level wants ten stars for
        // this row.
        var row = RowGeneratorTests.Build(host, GameFixture.Row("11"), starCounter: 125);

        Assert.Equal(128, gm.star_counter);
        Assert.Equal(row.Take(3), gm.stars.Skip(125).Select(s => s!.GetComponent<StarManager>()!.parent_stack));
        Assert.All(row, s => Assert.Single(GameFixture.Tiles(s))); // the rest of the row is built as usual
    }

    [Fact]
    public void Random_stars_stop_at_twenty_and_ride_on_building_cells()
    {
        using var host = GameFixture.Host(2);
        var gm = host.Manager();
        gm.star_counter = 0;
        // Cleared along with the counter, or stars drawn for the opening board could remain past
        // the first 20 and fail the null check.
        Array.Clear(gm.stars);
        for (int n = 0; n < 30; n++)
        {
            gm.stack_counter = 50; // reuse the free slots: only the stars matter here
            // Every second row has empty cells between the full ones, so a star given to an empty
            // cell would show up below.
            gm.matrix_info[11] = n % 2 == 0 ? GameFixture.Row("13") : "13,00,13,00,13,00,13,00,13,00";
            gm.generate_stack_row(11, 7f, true);
        }

        Assert.Equal(20, gm.star_counter);
        Assert.All(gm.stars.Take(20), s => Assert.NotEmpty(GameFixture.Tiles(s!.GetComponent<StarManager>()!.parent_stack!)));
        Assert.All(gm.stars.Skip(20), s => Assert.Null(s));
    }

    [Theory]
    [InlineData("h5", 1f, 0f)]   // right and back
    [InlineData("H5", -1f, 0f)]  // left and back
    [InlineData("v5", 0f, 1f)]   // away from the cannon and back
    [InlineData("V5", 0f, -1f)]  // towards the cannon and back
    public void Moving_kinds_sway_one_cell_and_back(string cell, float dx, float dz)
    {
        using var host = GameFixture.Host(2);
        var row = RowGeneratorTests.Build(host, $"00,00,00,00,{cell},10,00,00,00,00");
        var mover = row[4];
        var still = row[5];
        var start = new Vector3(-1f, 0f, 7f); // where the cell stands; the first step has been made already

        // Unit vector in the expected direction. The dot product with it gives the progress from 0
        // to 1, and a sway to the wrong side would turn up as a negative value.
        var axis = new Vector3(dx, 0f, dz);
        var along = new List<float>();
        // A wait takes two frames, so a swing of 50 steps lasts 100 frames, and 220 frames leave
        // some to spare after the second.
        for (int f = 0; f < 220; f++) // two full swings of 2 x 25 steps of 0.02 s
        {
            host.Step();
            var moved = mover.Position - start;
            Assert.True((moved - axis * Vector3.Dot(moved, axis)).Length() < 1e-5f, $"off its axis: {moved}");
            along.Add(Vector3.Dot(moved, axis));
        }
        int peak = along.IndexOf(along.Max());
        Assert.Equal(1f, along[peak], 4);
        Assert.Equal(0f, along.Skip(peak).Min(), 4);
        // Skips from the peak to the first return to the start, then needs a second rise to nearly
        // one cell.
        Assert.True(along.Skip(peak).SkipWhile(a => a > 1e-4f).Max() > 0.99f, "the swing repeats");
        Assert.All(along, a => Assert.InRange(a, -1e-4f, 1f + 1e-4f));
        Assert.Equal(new Vector3(-5f + 5f, 0f, 7f), still.Position);
    }

    [Theory]
    [InlineData(12, "h5")]
    [InlineData(14, "V5")]
    [InlineData(2, "15")]
    [InlineData(2, "85")]
    public void Other_kinds_stand_still(int level, string cell)
    {
        using var host = GameFixture.Host(level);
        var stack = RowGeneratorTests.Build(host, $"00,00,00,00,{cell},00,00,00,00,00")[4];
        var start = stack.Position;
        // 80 frames are about 40 steps of a 50-step swing, so a stack that swayed would be caught
        // on its way back and not at its start.
        host.RunFrames(80);
        Assert.Equal(start, stack.Position);
    }
}

/// <summary>
/// Stars are not children of their stacks, so following a moving one needs code of its own, which
/// this class checks.
/// </summary>
public class MovingStarTests
{
    [Theory]
    [InlineData("h5")]
    [InlineData("H5")]
    [InlineData("v5")]
    [InlineData("V5")]
    public void A_star_on_a_moving_stack_sways_with_it(string cell)
    {
        using var host = GameFixture.Host(5, record: GameFixture.PlayedBefore(5)); // bonus: every stack gets a star
        var gm = host.Manager();
        // With the counter at 0 and only one building cell, the new star must land in slot 0, in
        // place of any star from the opening board.
        var stack = RowGeneratorTests.Build(host, $"00,00,00,00,{cell},00,00,00,00,00", starCounter: 0)[4];
        var star = gm.stars[0]!;
        Assert.Same(stack, star.GetComponent<StarManager>()!.parent_stack);
        var offset = star.Position - stack.Position;

        // More than one full swing of 100 frames, so both directions and the turn are covered.
        for (int f = 0; f < 120; f++)
        {
            host.Step();
            var now = star.Position - stack.Position;
            // Height is left out on purpose of the comparison, so only movement along the board
            // has to match the stack, in the same frame.
            Assert.True(MathF.Abs(now.X - offset.X) < 1e-4f && MathF.Abs(now.Z - offset.Z) < 1e-4f, $"frame {f}: {now} vs {offset}");
        }
    }
}
