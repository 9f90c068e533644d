/*
 * Alters a shipped or generated catalogue, requires the validator to report no problem in it, then
 * starts a game host on it and compares what the game manager built or read with expected values.
 * Each test ends by playing 120 frames with no assertion after them, so that last step fails only
 * if play throws.
 */
using Stackfall.Engine;
using Stackfall.Game;
using Stackfall.Tests.Game;
using Stackfall.Tests.Game.Play;

namespace Stackfall.Tests.Data;

// What the start-up check lets through, the game reads as the catalogue means it, and plays.
public class CatalogueReadingTests
{
    /// <summary>
    /// Keeps each test honest about its premise: a set with any reported problem fails here, before
    /// a host is built on it.
    /// </summary>
    private static CatalogueSet Accepted(CatalogueSet set)
    {
        Assert.Empty(set.Validate());
        return set;
    }

    [Fact]
    public void A_cell_of_an_unknown_kind_is_an_empty_cell_whose_count_still_weighs()
    {
        var set = Accepted(GameFixture.Board(new Dictionary<int, string> { [16] = "x7,11,00,00,00,00,00,00,00,00" }, balance: false));
        using var host = GameFixture.Host(1, set);
        var gm = host.Manager();

        var x7 = gm.tiles[0]!;
        Assert.Equal(1, x7.ChildCount); // its label only: no block
        Assert.Equal(2, gm.tiles[1]!.ChildCount); // label and one block
        // The counts 7 and 1 average (7 + 1) / 2 = 4, so the result is 6 / 4 = 1.5. The 7 is in
        // that average although its cell built no block.
        Assert.Equal(6f / ((7f + 1f) / 2f), gm.game_difficulty_analysis(gm.matrix_info));
        host.Play();
        host.RunFrames(120);
    }

    [Theory]
    [InlineData(-2000)]
    [InlineData(-2_000_000_000)]
    public void Negative_difficulty_numbers_give_every_block_the_least_strength(int numbers)
    {
        var set = Accepted(GameFixture.Board(new Dictionary<int, string> { [16] = GameFixture.Row("19") }, numbers: numbers, balance: false));
        using var host = GameFixture.Host(1, set);
        var gm = host.Manager();

        Assert.True(gm.difficulty < 0f);
        // Child 0 of a stack is its label, so Skip(1) leaves the blocks; the BlockManager sits on
        // each block's own first child.
        var blocks = gm.tiles.Where(SceneObject.Exists).SelectMany(s => s!.Children.Skip(1)).Select(t => t.GetChild(0).GetComponent<BlockManager>()!).ToList();
        Assert.Equal(50, blocks.Count);
        Assert.All(blocks, b => Assert.Equal(1, b.strength));
        host.Play();
        host.RunFrames(120);
    }

    [Fact]
    public void Three_digit_colours_and_padded_numbers_read_as_meant()
    {
        var shipped = GameFixture.Shipped;
        // A copy: the split lines are shared by everything that reads the same text, the other tests' games too.
        var themes = CatalogueText.SplitLines(shipped.ThemeText).ToArray();
        var first = ThemeLine.Fields(themes[0]);
        first[0] = "F00";
        first[ThemeLine.UnlockLevelField] = " 1 ";
        themes[0] = string.Join(',', first);
        var level = GameFixture.Board(new Dictionary<int, string> { [16] = GameFixture.Row("12") }, balance: false).LevelText;
        var lines = CatalogueText.SplitLines(level).ToArray();
        // Only the first line gets the sign and spaces, and it is the line whose number is read
        // back below as 1000.
        lines[0] = lines[0].Replace(";1000", "; +1000 ", StringComparison.Ordinal);
        var set = Accepted(shipped with { ThemeText = string.Join('\n', themes), LevelText = string.Join('\n', lines) });

        using var host = GameFixture.Host(1, set);
        var gm = host.Manager();

        Assert.Equal(new Color(1f, 0f, 0f), gm.color1);
        Assert.Equal(1000, LevelCatalogue.DifficultyNumber(lines[0]));
        host.Play();
        host.RunFrames(120);
    }
}
