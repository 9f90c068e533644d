/*
 * Sends input that goes down and comes up between two frames and checks that it is neither lost
 * nor counted twice. Each test takes a level already in play from InPlay, feeds the input through
 * the host and reads the outcome from the pause overlay, which each accepted press toggles.
 */
using Stackfall.Engine;
using Stackfall.Game;
using Stackfall.Tests.Game.Flow;
using Xunit;

namespace Stackfall.Tests.Game.Input;

// A press and release that both fall between two frames (a quick click, a touchpad tap, a quick key) still count.
public sealed class WithinFrameInputTests
{
    /// <summary>
    /// The caller disposes the returned host. The assertion stops a test here if play has not begun
    /// after the second's wait, since the pause checks rest on it.
    /// </summary>
    private static FlowHost InPlay()
    {
        var f = FlowHost.Create(level: 1);
        f.Tap("b_play");
        f.Seconds(1f);
        Assert.Equal(MatchState.Playing, f.Gm.state);
        return f;
    }

    [Fact]
    public void A_click_inside_one_frame_presses_and_clicks_the_control()
    {
        using var f = InPlay();
        f.Press(Key.P);
        Assert.True(f.Overlays.Paused);
        var resume = f.Scene.Find("b_pause_resume")!.GetComponent<Button>()!;
        int clicks = resume.ClickCount;
        Assert.True(f.Host.TapControl("b_pause_resume"));
        Assert.Equal(clicks + 1, resume.ClickCount);
        Assert.False(f.Overlays.Paused);
        Assert.False(resume.IsPressed);
    }

    [Theory]
    [InlineData(Key.P)]
    [InlineData(Key.Escape)]
    public void A_key_pressed_and_let_go_inside_one_frame_pauses_once(Key key)
    {
        using var f = InPlay();
        f.Host.PressKeyWithinFrame(key);
        Assert.True(f.Overlays.Paused);
        // Three frames without input: a press that was counted again later would switch the pause
        // back off.
        f.Frames(3);
        Assert.True(f.Overlays.Paused);
        f.Host.PressKeyWithinFrame(key);
        Assert.False(f.Overlays.Paused);
    }

    [Fact]
    public void A_pad_button_tapped_inside_one_frame_pauses()
    {
        using var f = InPlay();
        f.Host.PressPadWithinFrame(PadButton.Start);
        Assert.True(f.Overlays.Paused);
    }

    [Fact]
    public void A_release_then_a_new_press_inside_one_frame_is_a_click_then_a_fresh_press()
    {
        using var f = InPlay();
        f.Press(Key.P);
        var point = f.Host.ControlScreenPoint("b_pause_resume")!.Value;
        // Leaves the button held, so the release reported below ends a press from an earlier
        // frame.
        f.Host.Press(point);
        // Up and down again before the next frame: the first press clicks, the second is held on.
        f.Scene.Input.ReportMouseButton(false);
        f.Scene.Input.ReportMouseButton(true);
        f.Host.Step();
        Assert.False(f.Overlays.Paused);
    }
}
