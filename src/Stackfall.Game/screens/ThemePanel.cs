using Stackfall.Engine;
using static Stackfall.Game.Ui;

namespace Stackfall.Game;

/// <summary>The theme panel: a theme's name, what it takes to own it, browsing and selecting.</summary>
public sealed class ThemePanel
{
    internal SceneObject b_theme_select = null!, b_theme_next = null!, b_theme_previous = null!, b_theme_back = null!;
    internal Label l_theme_name = null!, l_theme_condition = null!, l_theme_value = null!;
    internal SceneObject img_theme_check = null!, img_theme_star = null!;

    // Where the focus and Esc go while the panel is open; it stands on BACK, which shows exactly while the panel does.
    internal UiPanel Panel = null!;

    // The panel's title; the screen arrangement shows it with the controls.
    internal SceneObject Title = null!;

    internal static ThemePanel Build(Scene s, SceneObject canvas, GameManager gm)
    {
        var me = new ThemePanel();
        var themeTitle = Lbl(s, "ThemeTitle", canvas, 0, -90, "THEMES", 76, Color.White, width: 900f).Owner;
        themeTitle.SetActive(false);
        me.Title = themeTitle;
        me.l_theme_name = Lbl(s, "l_theme_name", canvas, 0, -300, "", 76, Color.White, width: 640f);
        me.l_theme_condition = Lbl(s, "l_theme_condition", canvas, 0, -390, "", 48, new Color(1f, 1f, 1f, 0.8f), width: 900f);
        me.img_theme_check = Img(s, "img_theme_check", canvas, 0, -190, 110, 110, "check", Green);
        me.img_theme_star = Img(s, "img_theme_star", canvas, -70, -190, 80, 80, "gem", Color.White);
        me.l_theme_value = Lbl(s, "l_theme_value", canvas, 40, -190, "500", 64, Gold, width: 260f);
        me.b_theme_previous = Btn(s, "b_theme_previous", canvas, -410, -300, 150, 150, Dark, null, "left", () => gm.ToggleThemeNext(-1));
        me.b_theme_next = Btn(s, "b_theme_next", canvas, 410, -300, 150, 150, Dark, null, "right", () => gm.ToggleThemeNext(1));
        me.b_theme_select = Btn(s, "b_theme_select", canvas, 0, -540, 440, 150, Green, "SELECT", null, () => gm.ToggleThemeSelect());
        me.b_theme_back = Btn(s, "b_theme_back", canvas, 0, -730, 360, 130, Dark, "BACK", null, () => gm.ToggleThemeBack());
        me.Panel = me.b_theme_back.AddComponent(new UiPanel
        {
            BackButton = me.b_theme_back.GetComponent<Button>(),
            FirstFocus = me.b_theme_next.GetComponent<Button>(),
            // The counters above stay in reach of a tap, but the arrows keep to the panel.
            FocusScope = [.. new[] { me.b_theme_previous, me.b_theme_next, me.b_theme_select, me.b_theme_back }.Select(o => o.GetComponent<Button>()!)],
        });
        foreach (var o in new[] { me.l_theme_name.Owner, me.l_theme_condition.Owner, me.img_theme_check, me.img_theme_star, me.l_theme_value.Owner,
                     me.b_theme_previous, me.b_theme_next, me.b_theme_select, me.b_theme_back })
            o.SetActive(false);
        return me;
    }

    /// <summary>Opens on the selected theme, which is owned.</summary>
    internal void Show()
    {
        b_theme_back.SetActive(true);
        b_theme_select.SetActive(true);
        b_theme_next.SetActive(true);
        b_theme_previous.SetActive(true);
        l_theme_name.Owner.SetActive(true);
        ShowOwned(owned: true);
    }

    internal void Hide()
    {
        b_theme_back.SetActive(false);
        b_theme_select.SetActive(false);
        b_theme_next.SetActive(false);
        b_theme_previous.SetActive(false);
        l_theme_name.Owner.SetActive(false);
        l_theme_condition.Owner.SetActive(false);
        // The panel's check mark and price go with it.
        img_theme_check.SetActive(false);
        img_theme_star.SetActive(false);
        l_theme_value.Owner.SetActive(false);
    }

    /// <summary>An owned theme shows its check mark; one not owned its price and what unlocks it.</summary>
    internal void ShowOwned(bool owned)
    {
        if (owned)
        {
            l_theme_condition.Owner.SetActive(false);
            img_theme_star.SetActive(false);
            l_theme_value.Owner.SetActive(false);
            img_theme_check.SetActive(true);
        }
        else
        {
            img_theme_star.SetActive(true);
            l_theme_value.Owner.SetActive(true);
            img_theme_check.SetActive(false);
            l_theme_condition.Owner.SetActive(true);
        }
        SelectCaption(owned);
    }

    // The panel's main button says what it does: select an owned theme, buy one that is not (with its price).
    private void SelectCaption(bool owned)
    {
        var label = b_theme_select.FindChild(b_theme_select.Name + "_text")?.GetComponent<Label>();
        if (label != null) label.Text = owned ? GameManager.theme_select_text : GameManager.theme_buy_text;
    }
}
