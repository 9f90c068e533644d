/*
 * Sells the two gem upgrades, cannon power and ball speed. UpdateUpgradeInfo turns the stored
 * levels into the cost fields and labels; the buy methods charge those fields, so it has to run
 * before a purchase and again after it. A player short of gems gets a notice and the shop instead,
 * with nothing spent.
 */
using Stackfall.Engine;

namespace Stackfall.Game;

public sealed partial class GameManager
{
    internal int upgrade_speed_cost;
    internal int upgrade_power_cost;

    /// <summary>Levels and prices of the two upgrades, into the cost fields and their labels.</summary>
    internal void UpdateUpgradeInfo()
    {
        int s = prefs.GetInt(PlayerKeys.upgrade_speed), p = prefs.GetInt(PlayerKeys.upgrade_power);
        // Ten gems per level with no cap here: level 3 costs 30, level 0 nothing.
        upgrade_speed_cost = RecordLimits.Multiply(10, s);
        // Starts at 40 for level 0, costs 70 at level 3 and stays at 100 from level 6.
        upgrade_power_cost = Math.Min(100, RecordLimits.Add(RecordLimits.Multiply(10, p), 40));
        upgrade.ShowLevels(s, p, upgrade_speed_cost, upgrade_power_cost);
    }

    internal void ToggleUpgrade()
    {
        UpdateUpgradeInfo();
        main.HideForPanel();
        upgrade.Show();
        ButtonFeedback();
    }

    internal void ToggleUpgradeBack()
    {
        // The main screen comes back with the settings panel closed.
        main.ShowAfterPanel();
        upgrade.Hide();
        ButtonFeedback();
    }

    internal void ToggleUpgradeSpeed()
    {
        int g = prefs.GetInt(PlayerKeys.gem);
        if (g < upgrade_speed_cost)
        {
            ShowNotEnoughGems(upgrade_speed_cost);
            sounds.s_button.Play();
            ToggleStore();
        }
        else
        {
            // The price paid is the one on the label.
            prefs.SetInt(PlayerKeys.gem, g - upgrade_speed_cost);
            prefs.SetInt(PlayerKeys.upgrade_speed, RecordLimits.Add(prefs.GetInt(PlayerKeys.upgrade_speed), 1));
            prefs.Save();
            // Reprices at once: with 45 gems at level 3, 30 are paid, 15 remain and the next tap
            // needs 40.
            UpdateUpgradeInfo();
            sounds.s_featureButton.Play();
            Celebration.Celebrate(upgrade.b_speed);
        }
        services.Haptics.Selection();
    }

    internal void ToggleUpgradePower()
    {
        int g = prefs.GetInt(PlayerKeys.gem);
        if (g < upgrade_power_cost)
        {
            ShowNotEnoughGems(upgrade_power_cost);
            sounds.s_button.Play();
            ToggleStore();
        }
        else
        {
            prefs.SetInt(PlayerKeys.gem, g - upgrade_power_cost);
            int p = RecordLimits.Add(prefs.GetInt(PlayerKeys.upgrade_power), 1);
            prefs.SetInt(PlayerKeys.upgrade_power, p);
            prefs.Save();
            UpdateUpgradeInfo();
            // Without this the cannons would keep their old size until DisplaySetup runs at the
            // next scene start; level 6 makes them 1.24 times the base.
            ResizeCannons(p);
            sounds.s_featureButton.Play();
            Celebration.Celebrate(upgrade.b_power);
        }
        services.Haptics.Selection();
    }
}
