/*
 * Checks browsing, selecting, buying and previewing in the theme panel, together with the colours
 * the board takes. Expected values come from the game's own theme_split text through Fields, so
 * the tests follow the catalogue. new_theme_id is the theme being browsed and theme_id the
 * selected one: browsing an owned theme selects it, while an unowned one is only previewed until
 * bought. AssertBoardShows compares the board and its blocks with a theme's colours.
 */
using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Flow;

public sealed class ThemePanelTests
{
    /// <summary>
    /// Themes count from 1 and the array from 0. In the result, 0 to 4 are block colours, 5 and 6
    /// board colours, 7 the unlock level and 8 the name.
    /// </summary>
    private static string[] Fields(GameManager gm, int theme) => gm.theme_split[theme - 1].Split(',');

    /// <summary>
    /// The catalogue's text has no leading #, which the parser needs; text that does not parse
    /// fails the test here.
    /// </summary>
    private static Color Colour(string hex)
    {
        Assert.True(Color.TryParseHtml("#" + hex, out var c));
        return c;
    }

    private static Color BoardColour(GameManager gm, int child) => gm.Board.GetChild(child).GetComponent<MeshRenderer>()!.Color;

    // The k-th block of each stack (k from 1) shows colour k of the theme, the sixth and later colour 1.
    private static void AssertBoardShows(GameManager gm, int theme)
    {
        // Board children 0 and 1 share field 5, and children 2 to 5 share field 6, so the order of
        // the board's children matters to this check.
        var f = Fields(gm, theme);
        Assert.Equal(Colour(f[5]), BoardColour(gm, 0));
        Assert.Equal(Colour(f[5]), BoardColour(gm, 1));
        for (int i = 2; i <= 5; i++) Assert.Equal(Colour(f[6]), BoardColour(gm, i));
        int blocks = 0;
        foreach (var stack in TestBoards.Stacks(gm))
        {
            var tiles = GameFixture.Tiles(stack);
            for (int k = 1; k <= tiles.Length; k++)
            {
                // Block 3 takes f[2] and block 5 takes f[4]; block 6 goes back to f[0].
                var expected = Colour(f[k <= 5 ? k - 1 : 0]);
                var block = tiles[k - 1].GetChild(0);
                // Both are checked: the colour the block keeps as its initial one, and the colour
                // its renderer shows now.
                Assert.Equal(expected, block.GetComponent<BlockManager>()!.initial_color);
                Assert.Equal(expected, block.GetComponent<MeshRenderer>()!.Color);
                blocks++;
            }
        }
        // Without this, a board with no blocks would pass the loops above unchecked.
        Assert.True(blocks > 0, "the board should carry blocks to recolour");
    }

    // The check mark and the price belong to the panel: none of them stays on the screens that follow.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_the_panel_takes_its_check_mark_and_price_with_it(bool onAnUnownedTheme)
    {
        using var f = FlowHost.Create(level: 1);
        f.Tap("b_theme");
        // Going back from theme 1 wraps to the last theme, which a game at level 1 does not own,
        // so the price and condition are on show when the panel closes.
        if (onAnUnownedTheme) f.Tap("b_theme_previous");
        f.Tap("b_theme_back");
        foreach (var part in new[] { "img_theme_check", "img_theme_star", "l_theme_value", "l_theme_condition", "l_theme_name" })
            Assert.False(f.Shown(part), part + " is still shown");
        f.Tap("b_play");
        // Looked at again a second into play, in case a part comes back with the next screen.
        f.Seconds(1f);
        Assert.False(f.Shown("img_theme_check") || f.Shown("l_theme_value"));
    }

    [Fact]
    public void Browsing_wraps_at_both_ends_and_previews_names()
    {
        using var f = FlowHost.Create(level: 1);
        var gm = f.Gm;
        f.Tap("b_theme");
        Assert.False(f.Shown("b_play"));
        Assert.True(f.Shown("img_theme_check"));

        // From theme 1 this wraps to theme_count, and the next tap forward wraps to 1 again.
        f.Tap("b_theme_previous");
        Assert.Equal(gm.theme_count, gm.new_theme_id);
        Assert.Equal(Fields(gm, gm.theme_count)[8], gm.theme.l_theme_name.Text);
        Assert.Equal("Unlock  @  LV " + Fields(gm, gm.theme_count)[7], gm.theme.l_theme_condition.Text);
        Assert.True(f.Shown("img_theme_star") && f.Shown("l_theme_value") && f.Shown("l_theme_condition"));
        Assert.False(f.Shown("img_theme_check"));

        f.Tap("b_theme_next");
        Assert.Equal(1, gm.new_theme_id);
        Assert.Equal(Fields(gm, 1)[8], gm.theme.l_theme_name.Text);
        Assert.True(f.Shown("img_theme_check"));
        Assert.False(f.Shown("l_theme_condition"));
        // Passing over an unowned theme must not change the stored selection.
        Assert.Equal(1, f.Store.GetInt(PlayerKeys.theme));
    }

    [Fact]
    public void An_owned_theme_is_selected_as_soon_as_it_is_browsed_and_stays_after_closing()
    {
        // Theme 3 bought earlier; theme 2 is neither owned nor reached.
        using var f = FlowHost.Create(level: 2, record: s => s.SetInt("theme3", 1));
        var gm = f.Gm;
        f.Tap("b_theme");
        f.Tap("b_theme_next");
        Assert.Equal(1, f.Store.GetInt(PlayerKeys.theme)); // a mere preview
        Assert.NotEqual(1, f.Store.GetInt("theme2"));

        f.Tap("b_theme_next");
        Assert.Equal(3, f.Store.GetInt(PlayerKeys.theme));
        Assert.Equal(3, f.Store.Snapshot["theme"]);
        Assert.Equal(3, gm.theme_id);
        Assert.Equal(Colour(Fields(gm, 3)[0]), gm.color1);
        Assert.Equal(Colour(Fields(gm, 3)[5]), gm.color_back);

        f.Tap("b_theme_back");
        Assert.Equal(3, gm.theme_id);
        Assert.Equal(3, f.Store.GetInt(PlayerKeys.theme));
        AssertBoardShows(gm, 3);
        // Selecting a theme that is already owned is not a purchase and sends no such event.
        Assert.DoesNotContain(f.EventNames(), n => n.StartsWith("ThemePurchased", StringComparison.Ordinal));
    }

    [Fact]
    public void A_theme_whose_unlock_level_was_reached_is_owned_when_browsed()
    {
        using var f = FlowHost.Create(level: 12);
        var gm = f.Gm;
        int unlock = int.Parse(Fields(gm, 3)[7]);
        // The test holds only while theme 3 unlocks by level 12; a catalogue change that breaks
        // this fails here with a clear cause.
        Assert.True(unlock <= 12);
        f.Tap("b_theme");
        f.Tap("b_theme_next");
        f.Tap("b_theme_next");
        // Reaching the level is enough: browsing to the theme writes its owned flag and selects
        // it, with no gems in hand.
        Assert.Equal(1, f.Store.GetInt("theme3"));
        Assert.Equal(3, f.Store.GetInt(PlayerKeys.theme));
        Assert.Equal(0, f.Gems);
    }

    [Theory]
    [InlineData(500, true)]
    [InlineData(499, false)]
    public void Buying_takes_500_gems_or_opens_the_shop(int gems, bool bought)
    {
        using var f = FlowHost.Create(level: 1);
        var gm = f.Gm;
        // Set after the game is created, so the tap on select has to work with the current count.
        f.Store.SetInt(PlayerKeys.gem, gems);
        f.Tap("b_theme");
        // Theme 2 is not owned at level 1, so the select button acts as a buy button.
        f.Tap("b_theme_next");
        f.Tap("b_theme_select");

        var purchases = f.EventNames().Where(n => n.StartsWith("ThemePurchased", StringComparison.Ordinal)).ToArray();
        if (bought)
        {
            Assert.Equal(0, f.Gems);
            Assert.Equal(1, f.Store.Snapshot["theme2"]);
            Assert.Equal(2, f.Store.Snapshot["theme"]);
            Assert.Equal(2, gm.theme_id);
            Assert.Equal(new[] { "ThemePurchased/Theme/theme2" }, purchases);
            Assert.True(f.Shown("b_play")); // the panel closed
            Assert.False(f.Shown("b_theme_select"));
            AssertBoardShows(gm, 2);
            Assert.Equal(Colour(Fields(gm, 2)[0]), gm.color1);
        }
        else
        {
            // The failed purchase leaves gems, ownership and selection as they were, and the
            // browsed theme stays at 2, ready for another try.
            Assert.Equal(499, f.Gems);
            Assert.NotEqual(1, f.Store.GetInt("theme2"));
            Assert.Equal(1, f.Store.GetInt(PlayerKeys.theme));
            Assert.Empty(purchases);
            Assert.True(f.Shown("layer_store"));
            Assert.True(gm.in_storelayer);
            Assert.True(f.Shown("b_theme_select")); // the panel stays under the shop
            Assert.Equal(2, gm.new_theme_id);
        }
    }

    [Fact]
    public void Closing_after_a_preview_restores_the_selected_colours_and_the_camera()
    {
        using var f = FlowHost.Create(level: 1);
        var gm = f.Gm;
        AssertBoardShows(gm, 1);
        f.Tap("b_theme");
        f.Seconds(1f);
        // 340 degrees is a tilt of -20, as angles are read from 0 to 360. The second before it
        // lets the camera finish turning.
        Assert.Equal(340f, gm.CameraHolder.EulerAngles.X, 2);

        f.Tap("b_theme_next");
        AssertBoardShows(gm, 2);
        // The preview recolours the whole board while the selected theme stays 1, which is what
        // closing can restore from.
        Assert.Equal(1, gm.theme_id);

        f.Tap("b_theme_back");
        AssertBoardShows(gm, 1);
        Assert.Equal(Fields(gm, 1)[8], gm.theme.l_theme_name.Text);
        // The browsed number must return to the selected one, or the next opening would start from
        // the abandoned preview.
        Assert.Equal(gm.theme_id, gm.new_theme_id);
        Assert.True(f.Shown("b_play") && f.Shown("b_theme") && f.Shown("b_setting") && f.Shown("b_upgrade"));
        Assert.False(f.Shown("b_theme_next") || f.Shown("l_theme_name") || f.Shown("l_theme_condition"));
        f.Seconds(1f);
        Assert.Equal(0f, gm.CameraHolder.EulerAngles.X, 2);
    }

    [Fact]
    public void A_long_stack_takes_colour_1_from_its_sixth_block_on()
    {
        using var f = FlowHost.Create(level: 1);
        var gm = f.Gm;
        // An empty stack would not do, as the test is about lengthening one that has blocks.
        var stack = TestBoards.Stacks(gm).First(s => GameFixture.Tiles(s).Length > 0);
        // Lengthen the stack to seven blocks with copies of its bottom tile, the way a boss stack is long.
        while (GameFixture.Tiles(stack).Length < 7)
        {
            var tile = f.Scene.Instantiate("Prefabs/Square");
            tile.SetParent(stack, keepWorldPosition: false);
        }
        // Going to theme 2 repaints the board, the added tiles included, so the colours read below
        // belong to one theme.
        f.Tap("b_theme");
        f.Tap("b_theme_next");
        var c = Fields(gm, 2);
        var colours = GameFixture.Blocks(stack).Select(b => b.initial_color).ToArray();
        // Blocks 1 to 5 take c[0] to c[4]; blocks 6 and 7 both take c[0], rather than starting the
        // cycle over.
        Assert.Equal(new[] { c[0], c[1], c[2], c[3], c[4], c[0], c[0] }.Select(Colour), colours);
    }
}
