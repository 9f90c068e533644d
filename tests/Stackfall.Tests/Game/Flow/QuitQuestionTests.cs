/*
 * Checks that the quit question opens with No focused and that only moving to Yes and pressing
 * Enter requests a quit. AskFrom brings a new game to the question from one of three screens and
 * hands the open host to the test, which must dispose it. Each test then answers by keyboard and
 * reads QuitRequested and the screens left showing.
 */
using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Flow;

// The quit question waits for a deliberate Yes: a key pressed on after the one that opened it keeps the game.
public sealed class QuitQuestionTests
{
    /// <summary>
    /// Each value selects a branch of AskFrom; a new one needs its own case there, or the
    /// QuitScreen check fails.
    /// </summary>
    public enum From { MainScreen, PausePanel, WinScreen }

    // Opens the question from the keyboard alone, as a player without a mouse does.
    private static FlowHost AskFrom(From from)
    {
        var f = FlowHost.Create(level: 3);
        f.Frames(2);
        switch (from)
        {
            case From.MainScreen:
                f.Press(Key.Escape);
                break;
            case From.PausePanel:
                f.Tap("b_play");
                f.Seconds(1f);
                f.Press(Key.Escape);
                Assert.Equal("b_pause_resume", f.FocusedName);
                // Focus starts on resume, and three steps down reach quit; the asserts on both
                // ends catch a changed button order.
                f.Press(Key.Down);
                f.Press(Key.Down);
                f.Press(Key.Down);
                Assert.Equal("b_pause_quit", f.FocusedName);
                f.Press(Key.Enter);
                break;
            case From.WinScreen:
                f.PlayClearingTheBoard();
                f.WaitForNext();
                f.Press(Key.Escape);
                break;
        }
        Assert.True(f.Shown("QuitScreen"));
        return f;
    }

    [Theory]
    [InlineData(From.MainScreen)]
    [InlineData(From.PausePanel)]
    [InlineData(From.WinScreen)]
    public void Enter_right_after_the_question_opens_answers_No_and_the_game_goes_on(From from)
    {
        using var f = AskFrom(from);
        // Taken with the question already open, so the later comparison shows that answering No
        // leaves the match state alone.
        var state = f.Gm.state;
        Assert.Equal("b_quit_no", f.FocusedName);

        f.Press(Key.Enter);
        Assert.False(f.Overlays.QuitRequested);
        Assert.False(f.Shown("QuitScreen"));
        Assert.Equal(state, f.Gm.state);
        // No returns to where the question was asked: the pause panel shows again only if it was
        // open before.
        Assert.Equal(from == From.PausePanel, f.Shown("PauseScreen"));
    }

    [Theory]
    [InlineData(From.MainScreen)]
    [InlineData(From.PausePanel)]
    [InlineData(From.WinScreen)]
    public void Enter_on_Yes_still_quits(From from)
    {
        using var f = AskFrom(from);
        // No has the focus at first, so one step left reaches Yes.
        f.Press(Key.Left);
        Assert.Equal("b_quit_yes", f.FocusedName);
        f.Press(Key.Enter);
        Assert.True(f.Overlays.QuitRequested);
    }
}
