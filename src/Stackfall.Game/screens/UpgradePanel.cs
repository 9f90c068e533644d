using System.Globalization;
using System.Numerics;
using Stackfall.Engine;
using static Stackfall.Game.Ui;

namespace Stackfall.Game;

/// <summary>The upgrade panel: speed and power with their levels and prices (the two buttons also show on the win screen).</summary>
public sealed class UpgradePanel
{
    internal SceneObject b_speed = null!, b_power = null!, b_upgrade_back = null!;
    internal Label l_lv_speed = null!, l_lv_power = null!, l_gem_speed = null!, l_gem_power = null!;

    // Where the focus and Esc go while the panel is open; it stands on BACK, which shows exactly while the panel does.
    internal UiPanel Panel = null!;

    // The panel's backing and title; the screen arrangement shows it with the buttons.
    internal SceneObject Backing = null!;

    internal static UpgradePanel Build(Scene s, SceneObject canvas, GameManager gm)
    {
        var me = new UpgradePanel();
        // Nearly opaque: the board's walls showing through read as a panel left unfinished.
        var upgradePanel = Img(s, "UpgradePanel", canvas, 0, -300, 1020, 700, null, Dark.WithAlpha(0.97f));
        upgradePanel.GetComponent<Image>()!.Roundness = 0.1f;
        Lbl(s, "UpgradeTitle", upgradePanel, 0, 280, "UPGRADES", 76, Color.White, width: 900f);
        upgradePanel.SetActive(false);
        me.Backing = upgradePanel;
        me.b_speed = Btn(s, "b_speed", canvas, -250, -230, 440, 300, Blue, null, null, () => gm.ToggleUpgradeSpeed());
        Lbl(s, "SpeedTitle", me.b_speed, 0, 100, "SPEED", 54, Color.White);
        me.l_lv_speed = Lbl(s, "l_lv_speed", me.b_speed, 0, 20, "1", 70, Color.White);
        Img(s, "SpeedGem", me.b_speed, -60, -85, 60, 60, "gem", Color.White);
        me.l_gem_speed = Lbl(s, "l_gem_speed", me.b_speed, 30, -85, "10", 54, Gold);
        me.b_power = Btn(s, "b_power", canvas, 250, -230, 440, 300, Orange, null, null, () => gm.ToggleUpgradePower());
        Lbl(s, "PowerTitle", me.b_power, 0, 100, "POWER", 54, Color.White);
        me.l_lv_power = Lbl(s, "l_lv_power", me.b_power, 0, 20, "1", 70, Color.White);
        Img(s, "PowerGem", me.b_power, -60, -85, 60, 60, "gem", Color.White);
        me.l_gem_power = Lbl(s, "l_gem_power", me.b_power, 30, -85, "50", 54, Gold);
        me.b_upgrade_back = Btn(s, "b_upgrade_back", canvas, 0, -560, 360, 130, Dark, "BACK", null, () => gm.ToggleUpgradeBack());
        me.Panel = me.b_upgrade_back.AddComponent(new UiPanel
        {
            BackButton = me.b_upgrade_back.GetComponent<Button>(),
            FirstFocus = me.b_speed.GetComponent<Button>(),
            // The counters above stay in reach of a tap, but the arrows keep to the panel.
            FocusScope = [me.b_speed.GetComponent<Button>()!, me.b_power.GetComponent<Button>()!, me.b_upgrade_back.GetComponent<Button>()!],
        });
        // What the two upgrades do, a line each, between them and BACK (it goes with the panel).
        var upgradeHint = Lbl(s, "UpgradeHint", me.b_upgrade_back, 0, 120, UpgradeHintText, 38, new Color(1f, 1f, 1f, 0.95f), width: 760f);
        upgradeHint.Bold = false;
        upgradeHint.Wrap = true;
        upgradeHint.Size = new Vector2(760f, 2 * 38 * 1.25f);
        me.b_speed.SetActive(false);
        me.b_power.SetActive(false);
        me.b_upgrade_back.SetActive(false);
        return me;
    }

    internal void Show()
    {
        b_speed.SetActive(true);
        b_power.SetActive(true);
        b_upgrade_back.SetActive(true);
    }

    internal void Hide()
    {
        b_speed.SetActive(false);
        b_power.SetActive(false);
        b_upgrade_back.SetActive(false);
    }

    /// <summary>The two upgrades' levels and prices.</summary>
    internal void ShowLevels(int speed, int power, int speedCost, int powerCost)
    {
        l_lv_speed.Text = speed.ToString(CultureInfo.InvariantCulture);
        l_lv_power.Text = power.ToString(CultureInfo.InvariantCulture);
        l_gem_power.Text = powerCost.ToString(CultureInfo.InvariantCulture);
        l_gem_speed.Text = speedCost.ToString(CultureInfo.InvariantCulture);
    }
}
