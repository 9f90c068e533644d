/*
 * Checks the pop-ups that announce a new theme or a bonus level, and the shop layer that opens
 * over the main screen. Each test builds a FlowHost whose level and stored record decide which
 * pop-ups are due, then steps frames or sends input and reads what is shown. A pop-up stays for
 * about 2.2 s, so checks at 1.5 s and 2.5 s fall on either side of its end. When both are due, the
 * bonus level's goes first and the theme's waits.
 */
using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Flow;

public sealed class PopUpAndShopTests
{
    [Theory]
    [InlineData("PopUpNewTheme", 1)]
    [InlineData("PopUpSpecialLevel", 5)] // a bonus level
    public void A_pop_up_hides_itself_after_its_animation(string popUp, int level)
    {
        // The flag is 1 only in the theme row. On level 5 it stays 0, or the theme pop-up would be
        // due as well and follow the bonus one.
        using var f = FlowHost.Create(level: level, record: s => s.SetInt(PlayerKeys.newthemepopup, popUp == "PopUpNewTheme" ? 1 : 0));
        Assert.True(f.Shown(popUp));
        var anim = f.Scene.Find(popUp)!.GetComponent<AnimationComponent>()!;
        Assert.Equal("popup", anim.Clip);

        f.Seconds(1.5f);
        Assert.True(f.Shown(popUp));
        // 1.5 s of about 2.2 s is roughly 0.68, inside the range.
        Assert.InRange(f.Scene.Find(popUp)!.GetComponent<PopUpAutoHide>()!.Progress, 0.5f, 0.9f);
        f.Seconds(1f);
        Assert.False(f.Shown(popUp));
    }

    [Fact]
    public void A_click_on_a_pop_up_hides_it_at_once_and_a_new_showing_runs_its_full_time()
    {
        using var f = FlowHost.Create(level: 1, record: s => s.SetInt(PlayerKeys.newthemepopup, 1));
        f.Frames(10);
        var point = f.Host.ControlScreenPoint("PopUpNewTheme")!.Value;
        f.Host.Press(point);
        f.Host.Release();
        Assert.False(f.Shown("PopUpNewTheme"));

        // The same object is activated again after being clicked away early, and must still be up
        // at 1.5 s and gone by 2.5 s.
        var popUp = f.Gm.popups.PopUpNewTheme;
        popUp.SetActive(true);
        f.Seconds(1.5f);
        Assert.True(popUp.ActiveSelf);
        f.Seconds(1f);
        Assert.False(popUp.ActiveSelf);
    }

    // Winning level 4 unlocks a theme, and level 5 is a bonus level: both announce themselves at the start of level 5.
    [Fact]
    public void Two_pop_ups_take_turns_each_shown_alone_for_its_full_time()
    {
        using var f = FlowHost.Create(level: 5, record: s => s.SetInt(PlayerKeys.newthemepopup, 1));
        int both = 0, special = 0, theme = 0;
        bool themeBeforeSpecialEnded = false;
        // 360 frames leave room for both showings, about 264 frames in all, so neither count is
        // cut short by the loop's end.
        for (int i = 0; i < 60 * 6; i++)
        {
            f.Frames(1);
            bool s = f.Shown("PopUpSpecialLevel"), t = f.Shown("PopUpNewTheme");
            if (s && t) both++;
            if (s) special++;
            if (t) theme++;
            // Special is counted first, so this marks a theme pop-up seen before the bonus one has
            // appeared at all.
            if (t && special == 0) themeBeforeSpecialEnded = true;
        }
        Assert.Equal(0, both);
        Assert.False(themeBeforeSpecialEnded);
        // Each of the two had its own 2.2 s (132 frames at 60 per second).
        Assert.InRange(special, 128, 134);
        Assert.InRange(theme, 128, 134);
    }

    [Fact]
    public void A_tap_on_the_first_pop_up_brings_the_next_at_once()
    {
        using var f = FlowHost.Create(level: 5, record: s => s.SetInt(PlayerKeys.newthemepopup, 1));
        f.Frames(10);
        Assert.True(f.Shown("PopUpSpecialLevel"));
        Assert.False(f.Shown("PopUpNewTheme"));
        f.Host.Press(f.Host.ControlScreenPoint("PopUpSpecialLevel")!.Value);
        f.Host.Release();
        // Both are checked straight after the release, with no added wait: closing one pop-up is
        // what brings the next.
        Assert.False(f.Shown("PopUpSpecialLevel"));
        Assert.True(f.Shown("PopUpNewTheme"));
        f.Seconds(1.5f);
        Assert.True(f.Shown("PopUpNewTheme"));
    }

    [Fact]
    public void A_drag_that_begins_on_the_special_level_pop_up_closes_it_and_aims()
    {
        using var f = FlowHost.Create(level: 5); // a bonus level announces itself
        f.Tap("b_play");
        Assert.True(f.Shown("PopUpSpecialLevel"));
        var point = f.Host.ControlScreenPoint("PopUpSpecialLevel")!.Value;

        f.Host.Press(point);
        // One gesture must do both jobs: the press closes the pop-up, and the sideways move that
        // follows turns the aim away from 0.
        f.Host.DragTo(point + new System.Numerics.Vector2(40f, 0f), 3);

        Assert.False(f.Shown("PopUpSpecialLevel"));
        Assert.NotEqual(0f, f.Gm.aim_angle);
        Assert.True(f.Gm.Aims.ActiveSelf);
    }

    [Fact]
    public void The_shop_layer_opens_over_the_screen_and_closes_with_its_gem_counter()
    {
        using var f = FlowHost.Create(level: 1);
        var gm = f.Gm;
        f.Tap("b_storestar");
        Assert.True(gm.in_storelayer);
        Assert.True(f.Shown("layer_store") && f.Shown("img_ingame_gem"));
        Assert.True(f.Shown("b_play")); // the screen under it is unchanged

        f.Tap("b_store_close");
        Assert.False(gm.in_storelayer);
        // The "or" inside Assert.False demands that both are hidden; one left over fails the test.
        Assert.False(f.Shown("layer_store") || f.Shown("img_ingame_gem"));
        Assert.True(f.Shown("b_play"));
    }
}
