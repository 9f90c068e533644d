/*
 * Checks the screens that open over the game: the quit question, the shop and theme panels, the
 * video, the leaderboard, the rate prompt and the notice bar. The tests start at level 3, open a
 * screen by tap, key or a call on its service, and check what it covers and how it goes away. Esc
 * acts on the topmost screen, so the order of opening matters. Host.Click reports whether a
 * control could be reached, which shows that a screen covers what is under it.
 */
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Flow;

// The desktop's own screens are controls like any other: tapped through the pointer, closed with Esc.
public sealed class OverlayTests
{
    [Fact]
    public void Esc_with_nothing_open_asks_before_quitting_and_No_Esc_or_Yes_answer_it()
    {
        using var f = FlowHost.Create(level: 3);
        f.Frames(2);
        f.Press(Key.Escape);
        Assert.True(f.Shown("QuitScreen"));
        Assert.False(f.Host.Click("b_play")); // the question covers the main screen

        f.Tap("b_quit_no");
        f.Frames(1);
        Assert.False(f.Shown("QuitScreen"));

        // The first Esc opens the question and the second answers No, so the pair leaves nothing
        // open and no quit requested.
        f.Press(Key.Escape);
        f.Press(Key.Escape);
        Assert.False(f.Shown("QuitScreen"));
        Assert.False(f.Overlays.QuitRequested);

        // Enter at once answers No; Yes takes a step to it.
        f.Press(Key.Escape);
        f.Press(Key.Enter);
        Assert.False(f.Shown("QuitScreen"));
        Assert.False(f.Overlays.QuitRequested);

        f.Press(Key.Escape);
        // The focus starts on No, so one step left is needed before Enter means Yes.
        f.Press(Key.Left);
        f.Press(Key.Enter);
        Assert.True(f.Overlays.QuitRequested);
    }

    [Fact]
    public void Esc_closes_the_topmost_panel_first_the_shop_then_the_theme_panel_under_it()
    {
        using var f = FlowHost.Create(level: 3, record: s => s.SetInt(PlayerKeys.session_count, 1));
        f.Frames(2);
        f.Tap("b_theme");
        f.Tap("b_theme_next");
        f.Tap("b_theme_select"); // not owned and no gems: the shop opens over the panel
        Assert.True(f.Shown("layer_store") && f.Shown("b_theme_back"));

        f.Press(Key.Escape);
        Assert.False(f.Shown("layer_store"));
        Assert.True(f.Shown("b_theme_back"));
        f.Press(Key.Escape);
        Assert.False(f.Shown("b_theme_back"));
        Assert.True(f.Shown("b_play"));
        // Two presses close two panels; neither may fall through to the quit question.
        Assert.False(f.Shown("QuitScreen"));
    }

    [Fact]
    public void The_video_screen_takes_the_pointer_and_Esc_closes_it_early_for_nothing()
    {
        using var f = FlowHost.Create(level: 3, videoLength: 3f);
        // The free offer plays a video, so one has to be loaded before the offer is tapped.
        f.WaitForVideo();
        f.Tap("b_storestar");
        int before = f.Gems;
        f.Tap("b_store_purchasefree");
        f.Frames(1);
        Assert.True(f.Shown("VideoScreen"));
        Assert.False(f.Host.Click("b_store_close"));

        // Comes well before the three seconds are over, so no gems are due, and it must close the
        // video while leaving the shop under it open.
        f.Press(Key.Escape);
        Assert.False(f.Video.IsShowing);
        f.Frames(2);
        Assert.False(f.Shown("VideoScreen"));
        Assert.Equal(before, f.Gems);
        Assert.True(f.Shown("layer_store"));
    }

    [Fact]
    public void The_leaderboard_screen_shows_the_best_level_and_score_and_closes_with_its_button()
    {
        using var f = FlowHost.Create(level: 3);
        f.Frames(5);
        f.Leaderboard.ReportScore(LeaderboardManager.TopLevelBoard, 12);
        f.Leaderboard.ReportScore(LeaderboardManager.TopScoreBoard, 345);
        f.Tap("b_score");
        f.Frames(1);
        Assert.True(f.Shown("LeaderboardScreen"));
        var values = f.ComponentsUnder<Label>("LeaderboardScreen").Where(l => l.Owner.Name == "RowValue").Select(l => l.Text);
        Assert.Equal(new[] { "12", "345" }, values);
        // The score was reported last and stands first in the history. Only the nine characters of
        // "Score 345" are compared, leaving the rest of the line free.
        Assert.Equal("Score 345", f.Scene.Find("LeaderboardHistory0")!.GetComponent<Label>()!.Text[..9]);

        f.Tap("b_leaderboard_close");
        f.Frames(1);
        Assert.False(f.Shown("LeaderboardScreen"));
        Assert.True(f.Host.Click("b_play"));
    }

    [Fact]
    public void A_star_on_the_rate_prompt_rates_and_closes_it()
    {
        using var f = FlowHost.Create(level: 3);
        f.Frames(2);
        f.RatePrompt.RequestReview();
        f.Frames(1);
        Assert.True(f.Shown("RateScreen"));
        // The stars up to the one under the pointer light up.
        f.Host.MovePointer(f.Host.ControlScreenPoint("b_rate_4")!.Value);
        f.Frames(2);
        // A star counts as lit when its red is above 0.9; with the pointer on the fourth, the
        // first four pass and the fifth does not.
        var lit = f.ComponentsUnder<Image>("RateScreen").Where(i => i.Sprite == "star").Select(i => i.Color.R > 0.9f);
        Assert.Equal(new[] { true, true, true, true, false }, lit);

        f.Tap("b_rate_4");
        f.Frames(1);
        Assert.False(f.RatePrompt.IsShown);
        Assert.False(f.Shown("RateScreen"));
        Assert.Contains("Rate prompt: rated 4 of 5", f.Scene.Log.Lines);
    }

    [Fact]
    public void A_notice_sits_inside_the_window_at_the_bottom_and_goes_after_its_time()
    {
        using var f = FlowHost.Create(level: 3);
        f.Overlays.ShowNotice("Something to say", 1f);
        f.Frames(2);
        Assert.True(f.Shown("NoticeBar"));
        var bar = f.Scene.Find("NoticeBar")!.GetComponent<Image>()!;
        // Canvas Y grows upward, so taking off half the height gives the bar's lower edge, which
        // is then checked in screen units.
        var bottom = f.Scene.Ui.CanvasToScreen(bar.CanvasPosition - new Vector2(0, bar.ScaledSize.Y / 2));
        Assert.InRange(bottom.Y, 900f, 960f);
        f.Seconds(1.2f);
        Assert.False(f.Shown("NoticeBar"));

        // A tap puts it away early.
        f.Overlays.ShowNotice("Something else", 10f);
        f.Frames(2);
        f.Host.Press(f.Scene.Ui.CanvasToScreen(bar.CanvasPosition));
        f.Host.Release();
        f.Frames(1);
        Assert.False(f.Shown("NoticeBar"));
        Assert.True(f.Shown("b_play"));
    }
}
