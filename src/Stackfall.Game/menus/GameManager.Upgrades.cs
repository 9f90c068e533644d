/*
 * Sells the speed and power upgrades for gems. UpdateUpgradeInfo works out both prices from the
 * stored levels, and the purchase methods charge what the cost fields hold, so it must run before
 * a purchase; ToggleUpgrade does this on opening. A purchase takes the gems, raises the level,
 * saves, and then refreshes the prices for the next one.
 */
using System.Globalization;
using Stackfall.Engine;

namespace Stackfall.Game;

public sealed partial class GameManager
{
    internal int upgrade_speed_cost;
    internal int upgrade_power_cost;

    /// <summary>Levels and prices of the two upgrades, into the cost fields and their labels.</summary>
    public void UpdateUpgradeInfo()
    {
        int s = prefs.GetInt(PlayerKeys.upgrade_speed), p = prefs.GetInt(PlayerKeys.upgrade_power);
        l_lv_speed.Text = s.ToString(CultureInfo.InvariantCulture);
        l_lv_power.Text = p.ToString(CultureInfo.InvariantCulture);
        // Ten gems per level held, with no ceiling here: level 3 costs 30.
        upgrade_speed_cost = RecordLimits.Multiply(10, s);
        // Starts from 40, adds 10 per level and stops at 100: level 1 costs 50, level 6 costs 100,
        // and level 7 would be 110 but stays at 100.
        upgrade_power_cost = Math.Min(100, RecordLimits.Add(RecordLimits.Multiply(10, p), 40));
        l_gem_power.Text = upgrade_power_cost.ToString(CultureInfo.InvariantCulture);
        l_gem_speed.Text = upgrade_speed_cost.ToString(CultureInfo.InvariantCulture);
    }

    public void ToggleUpgrade()
    {
        UpdateUpgradeInfo();
        b_play.SetActive(false);
        b_theme.SetActive(false);
        b_setting.SetActive(false);
        b_sound.SetActive(false);
        b_vibe.SetActive(false);
        b_leader.SetActive(false);
        b_upgrade.SetActive(false);
        img_helphand.SetActive(false);
        b_speed.SetActive(true);
        b_power.SetActive(true);
        b_upgrade_back.SetActive(true);
        ButtonFeedback();
    }

    public void ToggleUpgradeBack()
    {
        // The main screen comes back with the settings panel closed.
        b_play.SetActive(true);
        b_theme.SetActive(true);
        b_setting.SetActive(true);
        b_upgrade.SetActive(true);
        img_helphand.SetActive(true);
        b_speed.SetActive(false);
        b_power.SetActive(false);
        b_upgrade_back.SetActive(false);
        ButtonFeedback();
    }

    public void ToggleUpgradeSpeed()
    {
        int g = prefs.GetInt(PlayerKeys.gem);
        // A balance equal to the price is enough. At speed level 3 with 45 gems, 30 are paid, 15
        // remain, and the label then shows 40 for level 4.
        if (g < upgrade_speed_cost)
        {
            ShowNotEnoughGems(upgrade_speed_cost);
            s_button.Play();
            ToggleStore();
        }
        else
        {
            // The price paid is the one on the label.
            prefs.SetInt(PlayerKeys.gem, g - upgrade_speed_cost);
            prefs.SetInt(PlayerKeys.upgrade_speed, RecordLimits.Add(prefs.GetInt(PlayerKeys.upgrade_speed), 1));
            prefs.Save();
            // Reads the level back from the prefs, so it has to follow the write above; earlier it
            // would show the old price again.
            UpdateUpgradeInfo();
            s_featureButton.Play();
            Celebration.Celebrate(b_speed);
        }
        services.Haptics.Selection();
    }

    public void ToggleUpgradePower()
    {
        int g = prefs.GetInt(PlayerKeys.gem);
        if (g < upgrade_power_cost)
        {
            ShowNotEnoughGems(upgrade_power_cost);
            s_button.Play();
            ToggleStore();
        }
        else
        {
            prefs.SetInt(PlayerKeys.gem, g - upgrade_power_cost);
            // The raised level is kept because the cannons are resized from it as well as it being
            // stored.
            int p = RecordLimits.Add(prefs.GetInt(PlayerKeys.upgrade_power), 1);
            prefs.SetInt(PlayerKeys.upgrade_power, p);
            prefs.Save();
            UpdateUpgradeInfo();
            ResizeCannons(p);
            s_featureButton.Play();
            Celebration.Celebrate(b_power);
        }
        services.Haptics.Selection();
    }
}
