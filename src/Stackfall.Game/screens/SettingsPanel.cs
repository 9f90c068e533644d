using Stackfall.Engine;
using static Stackfall.Game.Ui;

namespace Stackfall.Game;

/// <summary>The settings: sound and vibration switches beside PLAY, open while the upgrade button is hidden.</summary>
public sealed class SettingsPanel
{
    internal SceneObject b_sound = null!, b_vibe = null!;
    // Where Esc goes while the switches show (the gear again); it stands on the sound switch, which shows exactly
    // while they do.
    internal UiPanel Panel = null!;

    // The column's backing and title; the screen arrangement shows it with the switches.
    internal SceneObject Backing = null!;
    internal const string img_vibeOn = "vibe_on", img_vibeOff = "vibe_off", img_soundOn = "sound_on", img_soundOff = "sound_off";

    internal static SettingsPanel Build(Scene s, SceneObject canvas, MainScreen main, GameManager gm)
    {
        var me = new SettingsPanel();
        // The settings: a titled column of two switches beside PLAY, above the gear, clear of every other control.
        // The title stands high enough that the focus ring's halo around the first switch leaves it clear.
        var settingsPanel = Img(s, "SettingsPanel", canvas, -432, -435, 176, 430, null, new Color(0.1f, 0.11f, 0.16f, 0.97f));
        settingsPanel.GetComponent<Image>()!.Roundness = 0.16f;
        Lbl(s, "SettingsTitle", settingsPanel, 0, 185, "SETTINGS", 34, new Color(1f, 1f, 1f, 0.85f), width: 160f);
        settingsPanel.SetActive(false);
        me.Backing = settingsPanel;
        me.b_sound = Btn(s, "b_sound", canvas, -432, -375, 136, 136, Switch, null, null, () => gm.ToggleSound());
        Img(s, "SoundIcon", me.b_sound, 0, 0, 88, 88, img_soundOn, Color.White);
        me.b_vibe = Btn(s, "b_vibe", canvas, -432, -560, 136, 136, Switch, null, null, () => gm.ToggleVibrate());
        Img(s, "VibeIcon", me.b_vibe, 0, 0, 88, 88, img_vibeOn, Color.White);
        // The settings are open while their switches show; going back taps the gear again.
        me.Panel = me.b_sound.AddComponent(new UiPanel { BackButton = main.b_setting.GetComponent<Button>() });
        me.b_sound.SetActive(false);
        me.b_vibe.SetActive(false);
        main.Attach(me);
        return me;
    }

    /// <summary>Whether the panel is open: it is while the upgrade button is hidden.</summary>
    internal static bool IsOpen(MainScreen main) => !main.b_upgrade.ActiveSelf;

    internal void Open(MainScreen main)
    {
        b_sound.SetActive(true);
        b_vibe.SetActive(true);
        main.b_leader.SetActive(false);
        main.b_upgrade.SetActive(false);
    }

    internal void Close(MainScreen main)
    {
        b_sound.SetActive(false);
        b_vibe.SetActive(false);
        main.b_leader.SetActive(false);
        main.b_upgrade.SetActive(true);
    }

    internal void ShowSound(bool on) => SetSwitchIcon(b_sound, on ? img_soundOn : img_soundOff);

    internal void ShowVibe(bool on) => SetSwitchIcon(b_vibe, on ? img_vibeOn : img_vibeOff);

    // The icon of a switch is the picture on the button's first child.
    private static void SetSwitchIcon(SceneObject button, string sprite) => button.GetChild(0).GetComponent<Image>()!.Sprite = sprite;
}
