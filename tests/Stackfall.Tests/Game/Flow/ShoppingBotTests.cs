/*
 * Checks that an AutoPlayer with shopping turned on uses the real panels before it starts a match.
 * Each test stores a gem count, lets RunUntilPlaying drive the host with the bot, and then reads
 * the bot's counters, the store and the buttons' click counts.
 */
using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Flow;

public sealed class ShoppingBotTests
{
    private static AutoPlayer Shopper(FlowHost f) => new(f.Scene, career: new CareerOptions(1) { Shops = true });

    /// <summary>
    /// The bot is detached once play begins, so it can't change anything the test reads afterwards.
    /// </summary>
    private static void RunUntilPlaying(FlowHost f, AutoPlayer bot)
    {
        f.Host.Driver = bot;
        Assert.True(f.Host.RunUntil(() => f.Gm.state == MatchState.Playing, 3000), "the bot never pressed play");
        f.Host.Driver = null;
    }

    [Fact]
    public void With_gems_for_a_theme_it_buys_the_first_one_it_lacks_through_the_panel_then_plays()
    {
        using var f = FlowHost.Create(level: 3, record: s => s.SetInt(PlayerKeys.gem, 600));
        var bot = Shopper(f);
        RunUntilPlaying(f, bot);
        Assert.Equal(1, bot.ThemesBought);
        // The inner read gives the selected theme's number, the outer one its owned flag.
        Assert.Equal(1, f.Store.GetInt(PlayerKeys.theme_owned(f.Store.GetInt(PlayerKeys.theme))));
        Assert.NotEqual(1, f.Store.GetInt(PlayerKeys.theme));
        // 600 gems less the theme's 500 leaves 100, so a count below that means something more was
        // bought.
        Assert.True(f.Gems < 100, "the theme's price and then upgrades are paid");
        Assert.Equal(1, f.Gm.theme.b_theme_select.GetComponent<Button>()!.ClickCount);
    }

    [Fact]
    public void Short_of_gems_for_a_theme_it_takes_the_shops_free_gems_closes_the_shop_and_the_panel_then_plays()
    {
        // Even with the video's 25 gems the bot holds only 30, far from a theme's 500.
        using var f = FlowHost.Create(level: 3, record: s => s.SetInt(PlayerKeys.gem, 5));
        var bot = Shopper(f);
        RunUntilPlaying(f, bot);
        Assert.Equal((0, 1), (bot.ThemesBought, bot.ShopVideos));
        Assert.Equal(1, f.Gm.store.b_store_purchasefree.GetComponent<Button>()!.ClickCount);
        Assert.Equal(1, f.Gm.store.b_store_close.GetComponent<Button>()!.ClickCount);
        Assert.Contains(f.EventNames(), e => e.StartsWith("VideoReward", StringComparison.Ordinal));
        Assert.False(f.Gm.in_storelayer);
        Assert.False(f.Shown("b_theme_back"));
        Assert.Equal(1, f.Store.GetInt(PlayerKeys.theme));
    }
}
