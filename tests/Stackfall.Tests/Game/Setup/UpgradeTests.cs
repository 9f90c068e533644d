/*
 * Checks the upgrade panel through a running host: what speed and power levels cost, which buttons
 * the panel swaps in, and what a purchase does to the record, the labels and the cannons. Each
 * test builds its own host from a record with chosen gems and levels, then compares the manager's
 * state with the stored values. The buying tests click b_upgrade first, because b_speed and
 * b_power are inactive on the main screen.
 */
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Engine.Storage;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Setup;

public class UpgradeTests
{
    private static GameHost Host(int gems, int speed = 1, int power = 1) => GameFixture.Host(record: s =>
    {
        s.SetInt(PlayerKeys.session_count, 1);
        s.SetInt(PlayerKeys.gem, gems);
        s.SetInt(PlayerKeys.upgrade_speed, speed);
        s.SetInt(PlayerKeys.upgrade_power, power);
    });

    /// <summary>
    /// Speed costs 10 per level: level 35 gives 350. Power costs 10 per level plus 40, capped at
    /// 100: level 5 gives 90, level 6 reaches the cap and level 60 stays there.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 10, 50)]
    [InlineData(2, 2, 20, 60)]
    [InlineData(35, 5, 350, 90)]
    [InlineData(3, 6, 30, 100)]
    [InlineData(3, 60, 30, 100)]
    public void Prices_follow_the_levels(int speed, int power, int speedCost, int powerCost)
    {
        using var host = Host(0, speed, power);
        var gm = host.Manager();
        Assert.Equal((speedCost, powerCost), (gm.upgrade_speed_cost, gm.upgrade_power_cost));
        Assert.Equal((speedCost.ToString(), powerCost.ToString()), (gm.upgrade.l_gem_speed.Text, gm.upgrade.l_gem_power.Text));
    }

    [Fact]
    public void Upgrade_panel_replaces_the_main_screen_buttons_and_back_restores_them()
    {
        using var host = Host(0);
        var gm = host.Manager();
        var main = new[] { gm.main.b_play, gm.main.b_theme, gm.main.b_setting, gm.main.b_upgrade, gm.main.img_helphand };
        var panel = new[] { gm.upgrade.b_speed, gm.upgrade.b_power, gm.upgrade.b_upgrade_back };

        Assert.True(host.Click("b_upgrade"));
        // The sound, vibe and leader buttons are hidden with the panel open and still hidden after
        // going back, so they stay out of the list that must reappear.
        Assert.All(main.Append(gm.settings.b_sound).Append(gm.settings.b_vibe).Append(gm.main.b_leader), o => Assert.False(o.ActiveSelf));
        Assert.All(panel, o => Assert.True(o.ActiveSelf));

        Assert.True(host.Click("b_upgrade_back"));
        Assert.All(main, o => Assert.True(o.ActiveSelf));
        Assert.All(panel.Append(gm.settings.b_sound).Append(gm.settings.b_vibe).Append(gm.main.b_leader), o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void Buying_speed_with_exactly_the_price_leaves_no_gems()
    {
        using var host = Host(30, speed: 3);
        var gm = host.Manager();
        var store = (MemoryPreferenceStore)host.Record();
        host.Click("b_upgrade");

        Assert.True(host.Click("b_speed"));

        // Reads the snapshot by literal key names, so renaming a stored key fails here even if
        // PlayerKeys is changed to match.
        Assert.Equal((0, 4), (store.Snapshot["gem"], store.Snapshot["upgrade_speed"]));
        Assert.Equal(("4", "40", 40), (gm.upgrade.l_lv_speed.Text, gm.upgrade.l_gem_speed.Text, gm.upgrade_speed_cost));
        Assert.True(gm.sounds.s_featureButton.IsPlaying);
    }

    [Fact]
    public void One_gem_short_changes_nothing_but_opens_the_gem_shop()
    {
        using var host = Host(49, power: 1);
        var gm = host.Manager();
        var scale = gm.Cannon.LocalScale;
        host.Click("b_upgrade");

        // Level 1 power costs 50 and the record holds 49. The click itself still succeeds; it
        // leads to the store layer instead of a purchase.
        Assert.True(host.Click("b_power"));

        Assert.Equal((49, 1), (host.Record().GetInt(PlayerKeys.gem), host.Record().GetInt(PlayerKeys.upgrade_power)));
        Assert.Equal(scale, gm.Cannon.LocalScale);
        Assert.False(gm.sounds.s_featureButton.IsPlaying);
        Assert.True(gm.sounds.s_button.IsPlaying);
        Assert.True(gm.store.layer_store.ActiveSelf);
        Assert.True(gm.in_storelayer);
    }

    /// <summary>
    /// The factor belongs to the level after the purchase: level 2 gives 1.08 and level 15 gives
    /// 1.6. Level 16 gives 1.6 again, so the growth has stopped although the level still rises.
    /// </summary>
    [Theory]
    [InlineData(1, 1.08f)]
    [InlineData(14, 1.6f)]
    [InlineData(15, 1.6f)]
    public void Buying_power_grows_the_cannons_at_once(int power, float factor)
    {
        using var host = Host(100, power: power);
        var gm = host.Manager();
        host.Click("b_upgrade");

        Assert.True(host.Click("b_power"));

        Assert.Equal(power + 1, host.Record().GetInt(PlayerKeys.upgrade_power));
        Assert.True(Vector3.Distance(new Vector3(0.65f, 0.5f, 0.38f) * factor, gm.Cannon.LocalScale) < 1e-5f);
        Assert.Equal(gm.Cannon.LocalScale, gm.Cannon3.LocalScale);
        // From level 1 the price is 50 and 50 gems remain; from 14 and 15 the capped price of 100
        // takes them all.
        Assert.Equal(100 - Math.Min(100, 10 * power + 40), host.Record().GetInt(PlayerKeys.gem));
    }
}
