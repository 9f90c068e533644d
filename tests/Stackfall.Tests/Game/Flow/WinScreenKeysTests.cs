using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Flow;

// The win screen comes up in steps: the star rain, then the offers, then NEXT. A player who presses Enter to go on, or
// is asked to rate the game, meets no surprise on the way.
public sealed class WinScreenKeysTests
{
    [Fact]
    public void Until_NEXT_shows_no_control_has_the_focus_then_NEXT_takes_it()
    {
        using var f = FlowHost.Create(level: 3);
        f.WaitForVideo();
        f.PlayClearingTheBoard();
        int frames = 0;
        while (!f.Shown("b_next"))
        {
            Assert.Null(f.FocusedName);
            f.Frames(1);
            Assert.True(++frames < 600, "no next button");
        }
        Assert.Equal("b_next", f.FocusedName);
    }

    [Fact]
    public void Enter_while_the_offers_are_up_and_NEXT_is_not_starts_no_video_and_once_NEXT_is_up_it_goes_on()
    {
        using var f = FlowHost.Create(level: 3);
        f.WaitForVideo();
        f.PlayClearingTheBoard();
        Assert.True(f.Host.RunUntil(() => f.Shown("b_bonusstars"), 300));
        f.Seconds(0.3f);
        Assert.True(f.Video.IsLoaded);
        foreach (var press in new Action[] { () => f.Press(Key.Enter), () => f.Press(Key.Space), () => f.Press(PadButton.A) })
        {
            press();
            Assert.False(f.Video.IsShowing);
            Assert.True(f.Video.IsLoaded); // not taken by a show
            Assert.True(f.Shown("b_bonusstars"));
        }
        Assert.Equal(MatchState.Won, f.Gm.state);

        f.WaitForNext();
        f.Frames(1);
        int loads = f.Scene.LoadCount;
        f.Press(Key.Enter);
        f.Frames(1);
        Assert.Equal(loads + 1, f.Scene.LoadCount);
    }

    [Fact]
    public void The_rate_prompt_asked_for_at_the_win_of_level_2_shows_once_NEXT_is_up_and_a_rating_is_thanked()
    {
        using var f = FlowHost.Create(level: 2);
        f.PlayClearingTheBoard();
        // Asked for at the same step of the win as ever ...
        Assert.Equal(1, f.RatePrompt.RequestCount);
        Assert.True(f.RatePrompt.IsShown);
        // ... but the rain and the offers play uncovered.
        int frames = 0;
        while (!f.Shown("b_next"))
        {
            Assert.False(f.Shown("RateScreen"));
            f.Frames(1);
            Assert.True(++frames < 600, "no next button");
        }
        f.Frames(2);
        Assert.True(f.Shown("RateScreen"));
        Assert.Equal("b_rate_later", f.FocusedName);

        f.Tap("b_rate_4");
        f.Frames(1);
        Assert.False(f.Shown("RateScreen"));
        Assert.Equal("Thanks for rating Stackfall!", f.Overlays.Notice);
        Assert.Equal(4, f.RatePrompt.Stars);
        Assert.Equal("b_next", f.FocusedName);
    }

    [Fact]
    public void Not_now_closes_the_prompt_without_thanks_and_gives_the_focus_back_to_NEXT()
    {
        using var f = FlowHost.Create(level: 2);
        f.PlayClearingTheBoard();
        f.WaitForNext();
        f.Frames(2);
        Assert.True(f.Shown("RateScreen"));
        f.Press(Key.Enter);
        f.Frames(1);
        Assert.False(f.Shown("RateScreen"));
        Assert.Null(f.Overlays.Notice);
        Assert.Equal("b_next", f.FocusedName);
    }
}
