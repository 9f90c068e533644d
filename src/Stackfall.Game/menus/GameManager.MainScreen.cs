using System.Globalization;
using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Game;

public sealed partial class GameManager
{
    /// <summary>One-time set-up of the main screen and the HUD at scene start.</summary>
    internal void DisplaySetup()
    {
        // 9:16 and wider screens: the board moves up into view and the level bar out of the way.
        if (CameraInner.Aspect > 0.56f)
        {
            var cam = CameraInner.Owner;
            var cp = cam.Position;
            cam.Position = new Vector3(0f, cp.Y - 2f, cp.Z);
            var bar = main.level_bar.Owner;
            var bp = bar.Position;
            bar.Position = new Vector3(bp.X, bp.Y + 28f, bp.Z);
        }

        UpdateUpgradeInfo();

        main.l_this_level.Text = Decimal(level_id);
        main.l_next_level.Text = Decimal(RecordLimits.NextLevel(level_id));
        hud.l_score.Text = Decimal(score);
        main.l_topscore.Text = Decimal(prefs.GetInt(PlayerKeys.top_score));
        main.l_gem.Text = Decimal(prefs.GetInt(PlayerKeys.gem));
        hud.l_ingame_gem.Text = Decimal(prefs.GetInt(PlayerKeys.gem));

        int vibe = prefs.GetInt(PlayerKeys.vibe), sound = prefs.GetInt(PlayerKeys.sound);
        settings.ShowVibe(vibe >= 0);
        settings.ShowSound(sound >= 0);

        ResizeCannons(prefs.GetInt(PlayerKeys.upgrade_power));

        Scene.Audio.MasterVolume = sound < 0 ? 0f : 1f;
        services.Haptics.Enabled = vibe >= 0;

        for (int i = 0; i < 6; i++)
            Board.GetChild(i).GetComponent<MeshRenderer>()!.Color = i < 2 ? color_back : color_frame;

        if (prefs.GetInt(PlayerKeys.newthemepopup) == 1)
        {
            // Cleared before it shows, so it shows once.
            prefs.SetInt(PlayerKeys.newthemepopup, 0);
            prefs.Save();
            var hint = popups.PopUpNewTheme.FindChild("NewThemeHint")?.GetComponent<Label>();
            if (hint != null && theme_info.Length > ThemeLine.NameField) hint.Text = theme_info[ThemeLine.NameField] + " is now yours";
            popups.PopUpNewTheme.SetActive(true);
            // Its sound goes with it: behind a special level's pop-up (they take turns) it sounds when its turn comes.
            var popup = popups.PopUpNewTheme.GetComponent<PopUpAutoHide>();
            if (popup != null && popups.PopUpSpecialLevel.ActiveSelf) popup.sound = sounds.s_secondchance;
            else sounds.s_secondchance.Play();
        }

        if (triple_cannon_stage)
        {
            Cannon2.SetActive(true);
            Cannon3.SetActive(true);
        }
    }

    /// <summary>Cannon size by the power level: 1.04 times the base at level 1, at most 1.6 times from level 15.</summary>
    internal void ResizeCannons(int power)
    {
        float f = 1f + MathF.Min(0.6f, 0.04f * power);
        var scale = new Vector3(0.65f * f, 0.5f * f, 0.38f * f);
        Cannon.LocalScale = scale;
        Cannon2.LocalScale = scale;
        Cannon3.LocalScale = scale;
    }

    /// <summary>What every menu tap ends with: a selection haptic (ignored while vibration is off) and the click.</summary>
    internal void ButtonFeedback()
    {
        services.Haptics.Selection();
        sounds.s_button.Play();
    }

    /// <summary>Opens or closes the settings panel; it is open while the upgrade button is hidden.</summary>
    internal void ToggleSetting()
    {
        if (!SettingsPanel.IsOpen(main)) settings.Open(main);
        else settings.Close(main);
        ButtonFeedback();
    }

    internal void ToggleSound()
    {
        bool on = prefs.GetInt(PlayerKeys.sound) != 1;
        prefs.SetInt(PlayerKeys.sound, on ? 1 : -1);
        settings.ShowSound(on);
        Scene.Audio.MasterVolume = on ? 1f : 0f;
        prefs.Save();
        ButtonFeedback();
    }

    internal void ToggleVibrate()
    {
        bool on = prefs.GetInt(PlayerKeys.vibe) != 1;
        prefs.SetInt(PlayerKeys.vibe, on ? 1 : -1);
        services.Haptics.Enabled = on;
        settings.ShowVibe(on);
        prefs.Save();
        ButtonFeedback();
    }

    internal void ToggleLeaderboard()
    {
        services.Leaderboard.ShowLeaderboard();
        ButtonFeedback();
    }

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
