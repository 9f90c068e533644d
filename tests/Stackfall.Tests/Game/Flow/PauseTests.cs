/*
 * Checks that a pause holds the game's own time while real time runs on. The tests pause by key,
 * by lost focus or through Overlays, let time pass, compare the state with what it was, and then
 * resume and expect movement again. TimeScale is the game's own setting, while DeltaTime shows
 * whether time really passes, so a paused game can have a scale of 1 and a delta of 0. The later
 * tests cover restart and quit from the pause panel and the switches in its settings, which
 * OpenPauseSettings opens.
 */
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Game;
using Stackfall.Tests.Game.Play;

namespace Stackfall.Tests.Game.Flow;

// Pause stops the game's own time: the board, the balls, the sequences, pop-up and video timers.
public sealed class PauseTests
{
    // Everything that moves or counts in a level, to compare before and after a long pause.
    private static string Snapshot(FlowHost f)
    {
        // Joins everything into one string so that a single comparison covers it. The "R" format
        // keeps the full precision of the clock, so even a tiny step shows.
        var gm = f.Gm;
        var parts = new List<string>
        {
            gm.StackHolder.Position.ToString(), gm.row_dropped.ToString(), gm.score.ToString(), f.Gems.ToString(),
            f.Scene.Time.Time.ToString("R"), f.Video.IsLoaded.ToString(),
        };
        // Objects are picked by exact name, so another kind of moving object goes unnoticed here
        // until its name is added.
        foreach (var o in f.Scene.AllObjects())
            if (o.Name is "Ball(Clone)" or "SoftStar" or "Block") parts.Add(o.Name + o.Position);
        return string.Join("|", parts);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void A_key_pauses_a_level_in_play_nothing_moves_for_ten_minutes_and_the_same_key_resumes(Key key)
    {
        // The video needs 5 seconds to load and the pause comes after about 2, so a load timer
        // that ran on through the pause would show as a change of IsLoaded in the snapshot.
        using var f = FlowHost.Create(level: 5, videoLoad: 5f); // a bonus level: its pop-up shows at the start
        f.Tap("b_play");
        f.Seconds(2f);
        Assert.Equal(MatchState.Playing, f.Gm.state);
        Assert.NotEmpty(f.Host.Balls());
        // Switched on by hand just before the pause, so a pop-up's timer is certain to be under
        // way whatever became of its first showing.
        f.Gm.popups.PopUpSpecialLevel.SetActive(true);
        f.Frames(1);

        f.Press(key);
        Assert.True(f.Shown("PauseScreen"));
        float popUpAge = f.Gm.popups.PopUpSpecialLevel.GetComponent<PopUpAutoHide>()!.Age;
        Assert.True(f.Gm.popups.PopUpSpecialLevel.ActiveSelf);
        Assert.True(f.Overlays.Paused);
        string before = Snapshot(f);
        double realBefore = f.Scene.Time.UnscaledTime;
        for (int i = 0; i < 6000; i++) f.Host.Step(0.1f); // ten minutes of the longest frames
        Assert.Equal(before, Snapshot(f));
        Assert.Equal(popUpAge, f.Gm.popups.PopUpSpecialLevel.GetComponent<PopUpAutoHide>()!.Age);
        // 6000 steps of 0.1 make 600 seconds of real time; the limit of 590 leaves room for
        // rounding.
        Assert.True(f.Scene.Time.UnscaledTime - realBefore > 590.0);
        // A drag over the board below the panel while paused does not aim.
        float aim = f.Gm.aim_angle;
        f.Host.Press(new Vector2(40f, 900f));
        f.Host.DragTo(new Vector2(500f, 880f), 5);
        f.Host.Release();
        Assert.Equal(aim, f.Gm.aim_angle);

        f.Press(key);
        Assert.False(f.Overlays.Paused);
        Assert.False(f.Shown("PauseScreen"));
        // The change after resuming also proves that Snapshot can see movement, without which the
        // equality above would mean little.
        f.Seconds(0.5f);
        Assert.NotEqual(before, Snapshot(f));
        Assert.Equal(MatchState.Playing, f.Gm.state);
    }

    [Fact]
    public void Losing_focus_pauses_play_and_the_window_coming_back_does_not_resume_it()
    {
        using var f = FlowHost.Create(level: 3);
        f.Tap("b_play");
        f.Seconds(1f);
        // Stands for the window losing focus; the frames after it let the pause take hold before
        // it is checked.
        f.Host.Services.Social.ReportVisibility(false);
        f.Frames(2);
        Assert.True(f.Shown("PauseScreen"));
        f.Host.Services.Social.ReportVisibility(true);
        f.Frames(2);
        Assert.Equal(1f, f.Scene.Time.TimeScale); // the game's own scale is back ...
        Assert.Equal(0f, f.Scene.Time.DeltaTime); // ... and its time still stands

        f.Tap("b_pause_resume");
        f.Frames(1);
        Assert.True(f.Scene.Time.DeltaTime > 0f);
    }

    [Fact]
    public void The_main_screen_does_not_pause_and_Esc_there_still_asks_before_quitting()
    {
        using var f = FlowHost.Create(level: 3);
        f.Frames(2);
        // Neither the lost focus nor P may pause here, because no level is in play.
        f.Host.Services.Social.ReportVisibility(false);
        f.Frames(2);
        f.Host.Services.Social.ReportVisibility(true);
        f.Press(Key.P);
        Assert.False(f.Overlays.Paused);
        f.Press(Key.Escape);
        Assert.True(f.Shown("QuitScreen"));
        Assert.Equal(0f, f.Scene.Time.DeltaTime); // the question stops time too
        f.Press(Key.Escape);
        Assert.False(f.Shown("QuitScreen"));
        Assert.True(f.Scene.Time.DeltaTime > 0f);
    }

    [Fact]
    public void Pausing_stops_a_video_countdown_until_play_goes_on()
    {
        using var f = FlowHost.Create(level: 3, videoLength: 2f);
        f.WaitForVideo();
        f.Tap("b_play");
        f.Seconds(0.5f);
        f.Gm.ToggleStore();
        f.Tap("b_store_purchasefree");
        f.Seconds(0.5f);
        // About 1.5 of the 2 seconds are left. Five paused seconds would use them up if the
        // countdown ran on, and the 2 seconds after resuming are enough to finish it.
        float left = f.Video.SecondsLeft;
        f.Overlays.Pause();
        f.Seconds(5f);
        Assert.Equal(left, f.Video.SecondsLeft);
        Assert.False(f.Video.RewardEarned);
        f.Overlays.Resume();
        f.Seconds(2f);
        Assert.True(f.Video.RewardEarned);
    }

    [Fact]
    public void Restart_from_the_pause_plays_the_level_again_unpaused_and_Quit_asks_first()
    {
        using var f = FlowHost.Create(level: 3);
        f.Tap("b_play");
        f.Seconds(1f);
        f.Press(Key.Escape);
        // The question opens over the pause, so answering No must uncover the pause panel with
        // time still stopped.
        f.Tap("b_pause_quit");
        f.Frames(1);
        Assert.True(f.Shown("QuitScreen"));
        f.Press(Key.Escape); // No: back to the pause panel
        Assert.True(f.Shown("PauseScreen"));
        Assert.Equal(0f, f.Scene.Time.DeltaTime);

        // Restart must load the scene exactly once more, and it ends on the main screen, not in
        // play.
        int loads = f.Scene.LoadCount;
        f.Tap("b_pause_restart");
        f.Frames(2);
        Assert.Equal(loads + 1, f.Scene.LoadCount);
        Assert.Equal(MatchState.MainScreen, f.Gm.state);
        Assert.False(f.Overlays.Paused);
        Assert.True(f.Scene.Time.DeltaTime > 0f);
    }

    // A level in play, paused, with the pause settings open.
    private static FlowHost OpenPauseSettings()
    {
        // The steps depend on each other: P pauses only a level in play, and the settings button
        // belongs to the pause menu. The caller owns the host and disposes it.
        var f = FlowHost.Create(level: 3);
        f.Tap("b_play");
        f.Seconds(1f);
        f.Press(Key.P);
        f.Tap("b_pause_settings");
        return f;
    }

    [Fact]
    public void The_pause_settings_switch_the_sound_and_Esc_goes_back_to_the_pause_menu()
    {
        using var f = OpenPauseSettings();
        Assert.True(f.Shown("PauseSettings"));
        f.Tap("b_pause_sound");
        f.Frames(1);
        // Sound off is stored as -1, not 0, and takes effect at once as a master volume of 0.
        Assert.Equal(-1, f.Store.GetInt(PlayerKeys.sound));
        Assert.Equal(0f, f.Scene.Audio.MasterVolume);
        Assert.Equal("Sound: off", f.Scene.Find("b_pause_sound_text")!.GetComponent<Label>()!.Text);
        // Esc goes back one step only: the settings close, the menu returns and the game stays
        // paused.
        f.Press(Key.Escape);
        Assert.False(f.Shown("PauseSettings"));
        Assert.True(f.Shown("PauseMenu"));
        Assert.True(f.Overlays.Paused);
    }

    // The switches the host carries out: each asks the host once, then says what the host reports.
    [Theory]
    [InlineData("quality", "Quality: high", "Quality: low")]
    [InlineData("fullscreen", "Full screen: off", "Full screen: on")]
    public void A_host_switch_asks_the_host_and_says_what_the_host_reports(string name, string before, string after)
    {
        using var f = OpenPauseSettings();
        var label = f.Scene.Find($"b_pause_{name}_text")!.GetComponent<Label>()!;
        // The headless window counts the requests it gets, which lets the test see that one tap
        // asks once. The test then plays the host's part by setting the overlay's property itself.
        var window = (HeadlessWindow)f.Overlays.Window;
        Assert.Equal(before, label.Text);
        f.Tap($"b_pause_{name}");
        Assert.Equal(1, name == "quality" ? window.QualityToggles : window.FullscreenToggles);
        // The host switches; the panel then says what it does now.
        if (name == "quality") f.Overlays.HighQuality = false;
        else f.Overlays.FullScreen = true;
        f.Frames(1);
        Assert.Equal(after, label.Text);
        Assert.True(f.Overlays.Paused);
    }

    [Fact]
    public void The_four_switches_read_in_one_size()
    {
        using var f = OpenPauseSettings();
        var sizes = new[] { "b_pause_sound_text", "b_pause_vibe_text", "b_pause_fullscreen_text", "b_pause_quality_text" }
            .Select(n => f.Scene.Find(n)!.GetComponent<Label>()!.FontSize).Distinct();
        // Distinct leaves one value only if the four sizes agree; a single label shrunk to fit its
        // text would make two and fail.
        Assert.Single(sizes);
    }
}
