/*
 * Drives the focus with keys, pad buttons and the pointer, and checks which control holds it. Open
 * starts a fresh game and brings it to a named screen; the theory then walks that screen by
 * arrows, Tab and Esc, while the other tests each take one rule about focus, clicks or panels.
 * Input goes through FlowHost, which presses for one frame and releases in the next, and the
 * result is read back as the focused control's name.
 */
using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Flow;

// Every screen and panel can be used without a mouse: the focus starts on the screen's main control, the arrows move
// it to the control that lies that way, Esc gives it back to the control that opened the panel.
public sealed class FocusTests
{
    /// <summary>
    /// Returns a running game with the named screen open; the caller must dispose it. An unknown
    /// name throws, so a new row in the theory needs its own case here.
    /// </summary>
    private static FlowHost Open(string screen)
    {
        // These keys are written before the scene starts. The 40 gems matter to later tests:
        // enough for a speed upgrade, too few for the theme that sends the player to the shop.
        var f = FlowHost.Create(level: 3, record: s =>
        {
            s.SetInt(PlayerKeys.session_count, 1);
            s.SetInt(PlayerKeys.gem, 40);
        });
        f.Frames(2);
        switch (screen)
        {
            case "main": break;
            case "settings": f.Tap("b_setting"); break;
            case "upgrades": f.Tap("b_upgrade"); break;
            case "themes": f.Tap("b_theme"); break;
            case "shop": f.Tap("b_storestar"); break;
            case "leaderboard": f.Tap("b_score"); break;
            case "quit": f.Press(Key.Escape); break;
            case "rate": f.RatePrompt.RequestReview(); break;
            case "video":
                // The offer is tapped only once a video has loaded, so that the tap has something
                // to show.
                f.WaitForVideo();
                f.Tap("b_storestar");
                f.Tap("b_store_purchasefree");
                break;
            case "win":
                f.PlayClearingTheBoard();
                f.WaitForNext();
                break;
            case "second chance":
                f.PlayUntilLoss();
                // The loss comes before its controls do; the walk reaches b_taptoskip, so it has
                // to be on show first.
                Assert.True(f.Host.RunUntil(() => f.Shown("b_taptoskip"), 600));
                break;
            case "pause":
                f.Tap("b_play");
                f.Seconds(1f);
                f.Press(Key.P);
                break;
            case "pause settings":
                f.Tap("b_play");
                f.Seconds(1f);
                // Reached by keys alone: Esc opens the pause with the focus on resume, two Downs
                // go by restart to settings, and Enter presses it. Changing the order of the pause
                // buttons breaks this case as well as the "pause" row.
                f.Press(Key.Escape);
                f.Press(Key.Down);
                f.Press(Key.Down);
                f.Press(Key.Enter);
                break;
            default: throw new ArgumentException(screen);
        }
        // Lets the newly opened screen settle before a caller reads the focus.
        f.Frames(2);
        return f;
    }

    // The first name is where the focus starts; then each step is a key and where the focus is after it.
    [Theory]
    [InlineData("main", "b_play Down:b_theme Right:b_upgrade Right:b_upgrade Left:b_theme Left:b_setting Up:b_play Up:b_score Right:b_storestar Down:b_upgrade Up:b_play Tab:b_setting")]
    [InlineData("settings", "b_sound Down:b_vibe Right:b_setting Up:b_vibe Up:b_sound Right:b_play Escape:b_setting")]
    [InlineData("upgrades", "b_speed Right:b_power Down:b_upgrade_back Up:b_speed Down:b_upgrade_back Escape:b_upgrade")]
    // The counters above a panel stay in reach of a tap, not of the arrows or Tab.
    [InlineData("upgrades", "b_speed Left:b_speed Up:b_speed Right:b_power Up:b_power Tab:b_upgrade_back Tab:b_speed Tab:b_power")]
    [InlineData("themes", "b_theme_next Left:b_theme_previous Down:b_theme_select Down:b_theme_back Up:b_theme_select Right:b_theme_next Escape:b_theme")]
    [InlineData("themes", "b_theme_next Up:b_theme_next Right:b_theme_next Left:b_theme_previous Up:b_theme_previous Tab:b_theme_next")]
    [InlineData("shop", "b_store_purchasefree Down:b_store_close Up:b_store_purchasefree Left:b_store_purchasefree Escape:b_storestar")]
    [InlineData("leaderboard", "b_leaderboard_close Up:b_leaderboard_close Left:b_leaderboard_name Up:b_leaderboard_name Right:b_leaderboard_close Escape:b_score")]
    [InlineData("quit", "b_quit_no Left:b_quit_yes Right:b_quit_no Escape:b_play")]
    [InlineData("rate", "b_rate_later Up:b_rate_3 Left:b_rate_2 Left:b_rate_1 Right:b_rate_2 Down:b_rate_later Escape:b_play")]
    [InlineData("video", "b_video_close Down:b_video_close Escape:b_store_purchasefree")]
    [InlineData("win", "b_next Up:b_speed Right:b_power Up:b_storestar Up:b_bonusstars Down:b_storestar")]
    [InlineData("second chance", "b_savevideo Down:b_savegem Down:b_taptoskip Up:b_savegem")]
    [InlineData("pause", "b_pause_resume Down:b_pause_restart Down:b_pause_settings Down:b_pause_quit Down:b_pause_quit Up:b_pause_settings")]
    [InlineData("pause settings", "b_pause_sound Down:b_pause_vibe Down:b_pause_fullscreen Down:b_pause_quality Down:b_pause_settings_back Escape:b_pause_settings")]
    public void The_focus_starts_on_the_screens_main_control_and_the_arrows_move_it_in_screen_order(string screen, string walk)
    {
        using var f = Open(screen);
        // "b_play Down:b_theme" splits into the starting focus b_play and one step: press Down,
        // expect b_theme. A step that names the control already focused, such as the second
        // Right:b_upgrade, checks that the key moves nothing.
        var steps = walk.Split(' ');
        Assert.Equal(steps[0], f.FocusedName);
        foreach (var step in steps.Skip(1))
        {
            var (key, expected) = (step.Split(':')[0], step.Split(':')[1]);
            // The key's text must match a member of Key exactly, capitals included, or the parse
            // throws.
            f.Press(Enum.Parse<Key>(key));
            f.Frames(1);
            Assert.True(expected == f.FocusedName, $"{screen}: after {key} the focus is on {f.FocusedName}, not {expected}");
        }
    }

    [Fact]
    public void Only_one_control_has_the_focus_and_it_is_always_one_a_tap_could_reach()
    {
        using var f = Open("themes");
        f.Tap("b_theme_next");
        f.Tap("b_theme_select"); // not owned, no gems enough: the shop opens over the panel
        f.Frames(1);
        Assert.True(f.Shown("layer_store"));
        // Asks each button in the scene for its own flag instead of reading Ui.Focused, so a
        // second button left marked as focused would be found. Objects without a button give null
        // and drop out in the pattern.
        var focused = f.Scene.AllObjects().Select(o => o.GetComponent<Button>()).Where(b => b is { IsFocused: true }).ToList();
        Assert.Single(focused);
        Assert.Equal("b_store_purchasefree", focused[0]!.Owner.Name);
        // The panel under the shop is out of reach of the arrows as of the pointer.
        Assert.DoesNotContain(f.Scene.Ui.Focusable, b => b.Owner.Name.StartsWith("b_theme", StringComparison.Ordinal));
        // Closing the shop returns to the control that opened it, not to b_theme_next, where the
        // themes panel's focus first starts.
        f.Press(Key.Escape);
        f.Frames(1);
        Assert.Equal("b_theme_select", f.FocusedName);
    }

    [Fact]
    public void Enter_presses_the_focused_control_through_the_same_click_as_a_tap()
    {
        using var f = Open("upgrades");
        var speed = f.Scene.Find("b_speed")!.GetComponent<Button>()!;
        // Read before the key press, so the check is on the step of one and not on a fixed level.
        int level = f.Store.GetInt(PlayerKeys.upgrade_speed);
        f.Press(Key.Enter);
        Assert.Equal(1, speed.ClickCount);
        Assert.Equal(level + 1, f.Store.GetInt(PlayerKeys.upgrade_speed));
        f.Press(Key.Space);
        f.Press(PadButton.A);
        // One click from Enter, one from Space and one from the pad make three. The store is not
        // read again, so this says nothing about whether the later clicks bought anything.
        Assert.Equal(3, speed.ClickCount);
    }

    // A player aims with the mouse and presses Esc: the pause opens under the resting pointer with the focus on RESUME,
    // not on whatever button happens to lie under the pointer (Enter would restart the level).
    [Fact]
    public void A_panel_opened_from_play_keeps_its_own_first_focus_under_a_resting_pointer()
    {
        using var f = FlowHost.Create(level: 3);
        f.Tap("b_play");
        f.Seconds(1f);
        // Looked up while the pause is still closed, so the search has to take in inactive
        // objects.
        var restart = f.Scene.FindIncludingInactive("b_pause_restart")!.GetComponent<UiElement>()!;
        // The pointer works in screen points and the control's position is in canvas units, so it
        // is converted first.
        var spot = f.Scene.Ui.CanvasToScreen(restart.CanvasPosition);
        f.Host.Press(spot);
        // Aims with a tiny drag and lets go, which leaves the pointer resting where the restart
        // button will appear.
        f.Host.DragTo(spot + new System.Numerics.Vector2(1f, 0f), 3);
        f.Host.Release();
        f.Frames(3);
        f.Press(Key.Escape);
        Assert.True(f.Shown("PauseScreen"));
        Assert.Equal("b_pause_resume", f.FocusedName);
    }

    [Fact]
    public void The_pointer_moving_over_a_control_takes_the_focus_and_the_arrows_go_on_from_there()
    {
        using var f = Open("main");
        f.Host.MovePointer(f.Host.ControlScreenPoint("b_setting")!.Value);
        f.Frames(1);
        Assert.Equal("b_setting", f.FocusedName);
        f.Press(Key.Right);
        // From b_setting the next control to the right is b_theme; landing there shows that the
        // arrows start from the control the pointer chose, not from b_play.
        Assert.Equal("b_theme", f.FocusedName);
        // A pointer that stays where it is does not take the focus back.
        f.Frames(10);
        Assert.Equal("b_theme", f.FocusedName);
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_moment_also_while_the_game_is_paused()
    {
        using var f = Open("pause");
        // Set directly, because Press would let the key go after one frame and nothing would
        // repeat.
        f.Scene.Input.SetKey(Key.Down, true);
        f.Frames(1);
        Assert.Equal("b_pause_restart", f.FocusedName);
        f.Seconds(0.3f);
        // Still on the control the first press reached: 0.3 seconds is too short for a repeat.
        Assert.Equal("b_pause_restart", f.FocusedName);
        f.Seconds(0.4f);
        // After about 0.7 seconds at least two repeats have come, from restart by settings to
        // quit. Quit is the last control and Down stays there, so further repeats do not change
        // the result.
        Assert.Equal("b_pause_quit", f.FocusedName);
        f.Scene.Input.SetKey(Key.Down, false);
        f.Frames(1);
    }

    [Fact]
    public void In_play_no_control_has_the_focus_and_a_panel_that_opens_takes_it_until_it_closes()
    {
        using var f = Open("main");
        // Works because the main screen's focus starts on b_play.
        f.Press(Key.Enter);
        Assert.Equal(MatchState.Playing, f.Gm.state);
        Assert.Null(f.FocusedName);
        f.Press(PadButton.Start);
        Assert.True(f.Overlays.Paused);
        Assert.Equal("b_pause_resume", f.FocusedName);
        f.Press(PadButton.B); // back: resume
        Assert.False(f.Overlays.Paused);
        Assert.Null(f.FocusedName);
        // The button that closed the pause must not also act on the game beneath it, so b_reset
        // has no clicks.
        Assert.Equal(0, f.Scene.FindIncludingInactive("b_reset")!.GetComponent<Button>()!.ClickCount);
    }
}
