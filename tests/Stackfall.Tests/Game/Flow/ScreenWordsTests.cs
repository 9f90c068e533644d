/*
 * Checks the wording on the video, theme, pause, upgrade and pop-up screens by playing to each one
 * and reading its Label. LabelOf finds a label even while its panel is hidden, so a test can fetch
 * it once and read its text again after each tap. The last test also follows the PopUpQueue frame
 * by frame, to tie the new theme's sound to the moment its pop-up shows.
 */
using System.Text.RegularExpressions;
using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Flow;

// What the screens say, read as a player reads them, and the new-theme pop-up's sound where it shows.
public sealed class ScreenWordsTests
{
    /// <summary>
    /// A missing object and an object without a Label both throw with the name, so a renamed label
    /// fails here and not as a null later.
    /// </summary>
    private static Label LabelOf(FlowHost f, string name) =>
        f.Scene.FindIncludingInactive(name)?.GetComponent<Label>() ?? throw new InvalidOperationException($"no label {name}");

    [Fact]
    public void The_video_countdown_reads_top_to_bottom_as_one_phrase_down_to_its_last_second()
    {
        // A video of 3 s gives one phrase for each of the seconds 3, 2 and 1.
        using var f = FlowHost.Create(level: 3, videoLength: 3f);
        f.WaitForVideo();
        f.Tap("b_storestar");
        f.Tap("b_store_purchasefree");
        Assert.True(f.Video.IsShowing);

        var number = LabelOf(f, "VideoCountdown");
        var caption = LabelOf(f, "VideoCaption");
        var seen = new List<string>();
        // Sampling every frame until the reward is earned means no phrase can slip by between two
        // looks.
        while (!f.Video.RewardEarned)
        {
            f.Frames(1);
            if (number.Text.Length == 0) continue;
            // The number stands above its words.
            Assert.True(number.CanvasPosition.Y > caption.CanvasPosition.Y);
            string phrase = number.Text + " " + caption.Text;
            // Only a change is recorded, so a phrase that stands for many frames counts once,
            // while one that came back later would be added again and fail the comparison.
            if (seen.Count == 0 || seen[^1] != phrase) seen.Add(phrase);
        }
        Assert.Equal(new[] { "3 seconds to your reward", "2 seconds to your reward", "1 second to your reward" }, seen);
        f.Frames(2);
        Assert.Equal("Reward earned - close to collect", caption.Text);
    }

    [Fact]
    public void The_theme_panels_button_says_buy_with_the_price_on_a_locked_theme_and_select_on_an_owned_one()
    {
        using var f = FlowHost.Create(level: 3, record: s => s.SetInt(PlayerKeys.session_count, 1));
        f.Frames(2);
        // Fetched before the panel opens and read after each tap, as the same label changes its
        // text with the browsed theme.
        var caption = LabelOf(f, "b_theme_select_text");
        f.Tap("b_theme");
        Assert.Equal("SELECT", caption.Text);
        f.Tap("b_theme_next"); // Ocean, from level 5
        Assert.True(f.Shown("l_theme_condition"));
        Assert.Equal("BUY FOR 500", caption.Text);
        Assert.Equal("500", f.Gm.theme.l_theme_value.Text);
        f.Tap("b_theme_previous"); // the first theme, owned
        Assert.Equal("SELECT", caption.Text);
    }

    [Fact]
    public void The_vibration_switch_of_the_pause_settings_says_it_shakes_the_screen()
    {
        using var f = FlowHost.Create(level: 3);
        f.Tap("b_play");
        f.Seconds(1f);
        f.Press(Key.P);
        f.Tap("b_pause_settings");
        var label = LabelOf(f, "b_pause_vibe_text");
        Assert.Equal("Screen shake: on", label.Text);
        f.Tap("b_pause_vibe");
        // The label is given a frame to take up the new setting before it is read.
        f.Frames(1);
        Assert.Equal("Screen shake: off", label.Text);
        // The switch must reach the haptics service as well as the label.
        Assert.False(f.Host.Services.Haptics.Enabled);
    }

    [Fact]
    public void The_upgrade_panel_says_what_speed_and_power_do()
    {
        using var f = FlowHost.Create(level: 3);
        f.Frames(2);
        Assert.False(f.Shown("UpgradeHint"));
        f.Tap("b_upgrade");
        Assert.True(f.Shown("UpgradeHint"));
        var lines = LabelOf(f, "UpgradeHint").Text.Split('\n');
        Assert.Equal(2, lines.Length);
        // Only the opening word and one key word are fixed, so the rest of each hint can be
        // reworded.
        Assert.Matches(new Regex("^Speed: .*faster"), lines[0]);
        Assert.Matches(new Regex("^Power: .*hit"), lines[1]);
        f.Tap("b_upgrade_back");
        Assert.False(f.Shown("UpgradeHint"));
    }

    [Fact]
    public void After_the_win_that_unlocks_a_theme_the_pop_up_names_it_and_sounds_when_it_shows_after_the_bonus_levels()
    {
        // Winning level 4 unlocks Ocean; level 5 is a bonus level, whose pop-up comes first.
        using var f = FlowHost.Create(level: 4, catalogues: TestBoards.FewStacks, record: s => s.SetInt(PlayerKeys.session_count, 1));
        f.PlayClearingTheBoard();
        f.WaitForNext();
        f.Tap("b_next");
        f.Frames(1);
        var gm = f.Gm;
        Assert.Equal(5, gm.level_id);
        var queue = f.Scene.Find("Canvas")!.GetComponent<PopUpQueue>()!;
        var special = gm.popups.PopUpSpecialLevel.GetComponent<PopUpAutoHide>();
        var theme = gm.popups.PopUpNewTheme.GetComponent<PopUpAutoHide>();
        // The theme's pop-up must already be waiting here; otherwise the loop below could end with
        // nothing to follow.
        Assert.Same(special, queue.Showing);
        Assert.Contains(theme, queue.Waiting);

        // The loop ends when the queue moves on by itself, and the sound must stay silent in each
        // frame until then.
        while (queue.Showing == special)
        {
            Assert.False(gm.sounds.s_secondchance.IsPlaying, "the new theme's sound came with the bonus level's pop-up");
            f.Frames(1);
        }
        Assert.Same(theme, queue.Showing);
        Assert.True(f.Shown("PopUpNewTheme"));
        Assert.True(gm.sounds.s_secondchance.IsPlaying);
        Assert.Equal("Ocean is now yours", LabelOf(f, "NewThemeHint").Text);
    }
}
