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
        using var f = FlowHost.Create(level: level, record: s => s.SetInt(PlayerKeys.newthemepopup, popUp == "PopUpNewTheme" ? 1 : 0));
        Assert.True(f.Shown(popUp));
        var anim = f.Scene.Find(popUp)!.GetComponent<AnimationComponent>()!;
        Assert.Equal("popup", anim.Clip);

        f.Seconds(1.5f);
        Assert.True(f.Shown(popUp));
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

        var popUp = f.Gm.PopUpNewTheme;
        popUp.SetActive(true);
        f.Seconds(1.5f);
        Assert.True(popUp.ActiveSelf);
        f.Seconds(1f);
        Assert.False(popUp.ActiveSelf);
    }

    [Fact]
    public void A_drag_that_begins_on_the_special_level_pop_up_closes_it_and_aims()
    {
        using var f = FlowHost.Create(level: 5); // a bonus level announces itself
        f.Tap("b_play");
        Assert.True(f.Shown("PopUpSpecialLevel"));
        var point = f.Host.ControlScreenPoint("PopUpSpecialLevel")!.Value;

        f.Host.Press(point);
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
        Assert.False(f.Shown("layer_store") || f.Shown("img_ingame_gem"));
        Assert.True(f.Shown("b_play"));
    }
}
