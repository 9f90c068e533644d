/*
 * Starts the game on prepared records and window sizes and checks what the main screen shows and
 * what its controls change. Each test builds its own host through GameFixture and compares the
 * manager's labels, icons, positions or flags with expected values. Taps go through host.Click by
 * button name, except in the test that calls ToggleSound directly. The tests that tap a switch
 * compare its icon or state, the service it drives and the value in the record. The pop-up test
 * runs two hosts in turn on one store to see what carries over to the next start.
 */
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Engine.Services;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Setup;

public class MainScreenTests
{
    /// <summary>
    /// The cast gives access to SelectionCount, the number of ticks given, which the tests compare
    /// before and after a tap.
    /// </summary>
    private static LocalHaptics Haptics(GameHost host) => (LocalHaptics)host.Services.Haptics;

    /// <summary>
    /// The sprite belongs to the button's first child, not to the button, so a child placed before
    /// it would break the icon checks.
    /// </summary>
    private static string Icon(SceneObject button) => button.GetChild(0).GetComponent<Image>()!.Sprite!;

    [Fact]
    public void Main_screen_labels_show_the_level_the_score_and_the_record()
    {
        using var host = GameFixture.Host(7, record: s =>
        {
            s.SetInt(PlayerKeys.session_count, 3);
            s.SetInt(PlayerKeys.gem, 123);
            s.SetInt(PlayerKeys.top_score, 4567);
            s.SetInt(PlayerKeys.upgrade_speed, 4);
            s.SetInt(PlayerKeys.upgrade_power, 7);
        });
        var gm = host.Manager();

        Assert.Equal(("7", "8", "0"), (gm.main.l_this_level.Text, gm.main.l_next_level.Text, gm.hud.l_score.Text));
        // The 123 gems are expected twice, on the main screen and in the in-game display, so
        // start-up must fill both labels.
        Assert.Equal(("4567", "123", "123"), (gm.main.l_topscore.Text, gm.main.l_gem.Text, gm.hud.l_ingame_gem.Text));
        Assert.Equal(("4", "7", "40", "100"), (gm.upgrade.l_lv_speed.Text, gm.upgrade.l_lv_power.Text, gm.upgrade.l_gem_speed.Text, gm.upgrade.l_gem_power.Text));
        Assert.Equal((40, 100), (gm.upgrade_speed_cost, gm.upgrade_power_cost));
        Assert.False(gm.popups.PopUpNewTheme.ActiveSelf);
    }

    /// <summary>
    /// The limit lies between the first two cases: 560 / 1000 = 0.56 is left alone, while 540 / 960
    /// = 0.5625 is already fitted.
    /// </summary>
    [Theory]
    [InlineData(560, 1000, false)] // exactly 0.56
    [InlineData(540, 960, true)]   // 9:16
    [InlineData(1080, 1920, true)]
    [InlineData(500, 1000, false)] // a taller phone
    [InlineData(900, 1000, true)]
    public void Screens_of_9_to_16_and_wider_lower_the_camera_and_raise_the_level_bar(int width, int height, bool fitted)
    {
        // The 500 x 1000 window has a ratio of 0.5 and is not fitted, so its camera and bar serve
        // as the baseline. Expected positions are offsets from it rather than fixed coordinates.
        using var plain = GameFixture.Host(screen: new Vector2(500, 1000));
        var cameraBefore = plain.Manager().CameraInner.Owner.Position;
        var barBefore = plain.Manager().main.level_bar.Owner.Position;

        using var host = GameFixture.Host(screen: new Vector2(width, height));
        var gm = host.Manager();

        var expectedCamera = fitted ? new Vector3(0f, cameraBefore.Y - 2f, cameraBefore.Z) : cameraBefore;
        var expectedBar = fitted ? barBefore + new Vector3(0f, 28f, 0f) : barBefore;
        Assert.Equal(expectedCamera, gm.CameraInner.Owner.Position);
        Assert.Equal(expectedBar, gm.main.level_bar.Owner.Position);
    }

    /// <summary>
    /// The factors follow 1 + 0.04 * power with a ceiling of 1.6: power 5 gives 1.2, power 15 just
    /// reaches 1.6, and power 40 would give 2.6 but is held at 1.6.
    /// </summary>
    [Theory]
    [InlineData(1, 1.04f)]
    [InlineData(5, 1.2f)]
    [InlineData(14, 1.56f)]
    [InlineData(15, 1.6f)]
    [InlineData(40, 1.6f)]
    public void Cannons_grow_with_the_power_level_up_to_1_6_times(int power, float factor)
    {
        using var host = GameFixture.Host(record: s => { s.SetInt(PlayerKeys.session_count, 1); s.SetInt(PlayerKeys.upgrade_power, power); });
        var gm = host.Manager();
        var expected = new Vector3(0.65f, 0.5f, 0.38f) * factor;
        // All three cannons must be scaled, although the second and third are active only on
        // triple-cannon levels. The small tolerance allows for float rounding.
        foreach (var cannon in new[] { gm.Cannon, gm.Cannon2, gm.Cannon3 })
            Assert.True(Vector3.Distance(expected, cannon.LocalScale) < 1e-5f, $"{cannon.Name}: {cannon.LocalScale}");
    }

    /// <summary>
    /// The record holds 1 for on and -1 for off. The values are in place before start-up, so this
    /// covers how the switches are restored, without a tap.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "sound_on", "vibe_on", 1f, true)]
    [InlineData(-1, 1, "sound_off", "vibe_on", 0f, true)]
    [InlineData(1, -1, "sound_on", "vibe_off", 1f, false)]
    [InlineData(-1, -1, "sound_off", "vibe_off", 0f, false)]
    public void Switches_show_their_state_and_set_volume_and_haptics(int sound, int vibe, string soundIcon, string vibeIcon, float volume, bool haptics)
    {
        using var host = GameFixture.Host(record: s => { s.SetInt(PlayerKeys.sound, sound); s.SetInt(PlayerKeys.vibe, vibe); });
        var gm = host.Manager();

        Assert.Equal(soundIcon, Icon(gm.settings.b_sound));
        Assert.Equal(vibeIcon, Icon(gm.settings.b_vibe));
        Assert.Equal(volume, host.Scene.Audio.MasterVolume);
        Assert.Equal(haptics, host.Services.Haptics.Enabled);
    }

    [Fact]
    public void Settings_panel_opens_and_closes_and_the_leaderboard_button_stays_hidden()
    {
        using var host = GameFixture.Host();
        var gm = host.Manager();
        Assert.False(gm.main.b_leader.ActiveSelf); // the layout starts it hidden: nothing would show it again
        // Both counts are taken as a baseline before the taps, so the later + 2 means one click
        // sound and one tick for each of the two taps.
        int clicks = host.Scene.Audio.PlayCount, ticks = Haptics(host).SelectionCount;

        Assert.True(host.Click("b_setting"));
        // Opening the panel also hides the upgrade button, and closing brings it back. The
        // leaderboard button stays inactive in both states.
        Assert.Equal((true, true, false, false), (gm.settings.b_sound.ActiveSelf, gm.settings.b_vibe.ActiveSelf, gm.main.b_leader.ActiveSelf, gm.main.b_upgrade.ActiveSelf));
        Assert.True(host.Click("b_setting"));
        Assert.Equal((false, false, false, true), (gm.settings.b_sound.ActiveSelf, gm.settings.b_vibe.ActiveSelf, gm.main.b_leader.ActiveSelf, gm.main.b_upgrade.ActiveSelf));
        Assert.Equal(clicks + 2, host.Scene.Audio.PlayCount);
        Assert.Equal(ticks + 2, Haptics(host).SelectionCount);
    }

    [Fact]
    public void Sound_switch_turns_the_sound_off_and_on_and_saves()
    {
        using var host = GameFixture.Host();
        var gm = host.Manager();
        var store = (Stackfall.Engine.Storage.MemoryPreferenceStore)host.Record();
        // The sound button is inactive until the settings panel is open, so the panel has to be
        // opened before the switch can be tapped.
        host.Click("b_setting");

        Assert.True(host.Click("b_sound"));
        // The literal key pins the name under which the setting is kept; a renamed constant in
        // PlayerKeys would fail here.
        Assert.Equal(-1, store.Snapshot["sound"]);
        Assert.Equal(("sound_off", 0f), (Icon(gm.settings.b_sound), host.Scene.Audio.MasterVolume));

        Assert.True(host.Click("b_sound"));
        Assert.Equal(1, store.Snapshot["sound"]);
        Assert.Equal(("sound_on", 1f), (Icon(gm.settings.b_sound), host.Scene.Audio.MasterVolume));
    }

    [Fact]
    public void A_sound_value_other_than_1_counts_as_on_and_the_first_tap_stores_1()
    {
        using var host = GameFixture.Host();
        var gm = host.Manager();
        // The 0 is written after start-up, so it is the toggle that meets it. Merely flipping the
        // sign would leave 0 as it is; the toggle has to store 1.
        host.Record().SetInt(PlayerKeys.sound, 0);
        gm.ToggleSound();
        Assert.Equal(1, host.Record().GetInt(PlayerKeys.sound));
        Assert.Equal(1f, host.Scene.Audio.MasterVolume);
    }

    [Fact]
    public void Vibration_switch_disables_haptics_and_its_own_tap_is_felt_only_when_turning_on()
    {
        using var host = GameFixture.Host();
        var gm = host.Manager();
        var haptics = Haptics(host);
        host.Click("b_setting");
        // Read after the panel is opened, because that tap gives a tick of its own.
        int ticks = haptics.SelectionCount;

        Assert.True(host.Click("b_vibe"));
        Assert.Equal((-1, false, "vibe_off"), (host.Record().GetInt(PlayerKeys.vibe), haptics.Enabled, Icon(gm.settings.b_vibe)));
        // The setting has to change before the tick is asked for. In the opposite order this count
        // would rise by one, and the tap that turns haptics on again would add nothing.
        Assert.Equal(ticks, haptics.SelectionCount);

        Assert.True(host.Click("b_vibe"));
        Assert.Equal((1, true, "vibe_on"), (host.Record().GetInt(PlayerKeys.vibe), haptics.Enabled, Icon(gm.settings.b_vibe)));
        Assert.Equal(ticks + 1, haptics.SelectionCount);
    }

    [Fact]
    public void The_best_score_counter_opens_the_leaderboard_screen()
    {
        using var host = GameFixture.Host();
        Assert.True(host.Click("b_score"));
        Assert.True(host.Services.Leaderboard.IsScreenShown);
    }

    [Fact]
    public void New_theme_pop_up_shows_once_after_the_win_that_set_it()
    {
        // The store is created outside the hosts so that it outlives the first one and the second
        // start reads what the first left behind.
        var store = new Stackfall.Engine.Storage.MemoryPreferenceStore();
        store.SetInt(PlayerKeys.newthemepopup, 1);
        using (var host = GameFixture.Host(store: store))
        {
            Assert.True(host.Manager().popups.PopUpNewTheme.ActiveSelf);
            Assert.True(host.Manager().sounds.s_secondchance.IsPlaying);
            // The flag is cleared as soon as the pop-up shows, not when the player closes it, so
            // leaving the game with it open does not bring it back.
            Assert.Equal(0, store.Snapshot["newthemepopup"]);
        }
        using (var again = GameFixture.Host(store: store))
            Assert.False(again.Manager().popups.PopUpNewTheme.ActiveSelf);
    }
}
