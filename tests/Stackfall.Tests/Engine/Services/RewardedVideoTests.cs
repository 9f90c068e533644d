/*
 * Drives the simulated rewarded video through loading, showing, rewarding and closing with
 * hand-fed time. Update moves the state on at once, but the events are queued and reach the
 * handlers when the dispatcher runs. The handlers write into one list, so the tests can compare
 * the exact order of events. A show uses up the load, so another view needs another Load.
 */
using Stackfall.Engine;
using Stackfall.Engine.Services;

namespace Stackfall.Tests.Engine.Services;

public sealed class RewardedVideoTests
{
    private readonly Dispatcher _dispatcher = new();
    /// <summary>
    /// The events in the order they were raised, with any payload added to the text; tests clear or
    /// compare it as a whole.
    /// </summary>
    private readonly List<string> _events = new();
    private readonly LocalRewardedVideoService _video;

    public RewardedVideoTests()
    {
        // Round times keep the sums exact: at 0.25 s a frame, a load takes 4 frames and a full
        // view takes 20.
        _video = new LocalRewardedVideoService(_dispatcher) { LoadDelay = 1f, Duration = 5f };
        _video.Loaded += (_, _) => _events.Add("Loaded");
        _video.FailedToLoad += (_, message) => _events.Add("FailedToLoad:" + message);
        _video.Opening += (_, _) => _events.Add("Opening");
        _video.Started += (_, _) => _events.Add("Started");
        _video.Rewarded += (_, r) => _events.Add($"Rewarded:{r.Amount}:{r.Type}");
        _video.Closed += (_, _) => _events.Add("Closed");
        _video.LeftApplication += (_, _) => _events.Add("LeftApplication");
        _video.Initialize("app");
    }

    /// <summary>
    /// Plays frames the way a game loop would: time first, then the dispatcher, so an event caused
    /// by a frame is delivered in that same frame.
    /// </summary>
    private void Frames(int count, float dt = 0.25f)
    {
        for (int i = 0; i < count; i++)
        {
            _video.Update(dt);
            _dispatcher.RunPending();
        }
    }

    /// <summary>
    /// Gets to the loaded state and empties the event list, so the tests that follow need not list
    /// "Loaded" among their expected events.
    /// </summary>
    private void LoadFully()
    {
        _video.Load("unit");
        Frames(4);
        Assert.True(_video.IsLoaded);
        _events.Clear();
    }

    [Fact]
    public void Loads_after_the_delay_once_and_reports_it_only_on_the_main_thread_dispatch()
    {
        _video.Load("unit");
        _video.Update(0.5f);
        // The repeated call must neither count as a request nor restart the delay. Had it
        // restarted, the time counted by the last update would be 0.51 s, not 1.01 s, and nothing
        // would be loaded.
        _video.Load("unit"); // while loading
        _video.Update(0.49f);
        Assert.False(_video.IsLoaded);

        _video.Update(0.02f);
        Assert.True(_video.IsLoaded);
        Assert.Empty(_events); // not raised inside Update
        _dispatcher.RunPending();
        Assert.Equal(new[] { "Loaded" }, _events);

        _video.Load("unit"); // while loaded
        // Two seconds is twice the load delay, so a second load started by mistake would show up
        // here as another event.
        Frames(8);
        Assert.Equal(1, _video.LoadRequests);
        Assert.Equal(new[] { "Loaded" }, _events);
    }

    [Fact]
    public void A_full_view_opens_starts_counts_down_rewards_and_stays_open_until_closed()
    {
        _video.Show(); // nothing loaded yet
        _dispatcher.RunPending();
        Assert.False(_video.IsShowing);
        Assert.Empty(_events);

        LoadFully();
        _video.Show();
        Assert.True(_video.IsShowing);
        Assert.False(_video.IsLoaded); // one load per show
        Assert.Empty(_events);
        _dispatcher.RunPending();
        Assert.Equal(new[] { "Opening", "Started" }, _events);

        Frames(10, 0.25f); // 2.5 s
        Assert.Equal(2.5f, _video.SecondsLeft, 3);
        Assert.Equal(new[] { "Opening", "Started" }, _events);

        Frames(10, 0.25f); // 5 s
        Assert.True(_video.RewardEarned);
        Assert.Equal(0f, _video.SecondsLeft);
        Frames(40, 0.25f); // the screen waits for the close control
        Assert.True(_video.IsShowing);
        Assert.Equal(new[] { "Opening", "Started", "Rewarded:10:gems" }, _events);

        _video.FollowLink();
        _video.CloseScreen();
        _video.CloseScreen(); // a second click does nothing
        // The link and the close are queued but not delivered yet, so the list still holds the
        // three earlier events.
        Assert.Equal(3, _events.Count);
        _dispatcher.RunPending();
        Assert.False(_video.IsShowing);
        Assert.Equal(new[] { "Opening", "Started", "Rewarded:10:gems", "LeftApplication", "Closed" }, _events);
    }

    [Fact]
    public void Closing_before_the_countdown_ends_gives_no_reward()
    {
        LoadFully();
        _video.Show();
        Frames(19, 0.25f); // 4.75 s of 5
        _video.CloseScreen();
        // Ten more seconds run after the close, to show that the countdown does not go on behind a
        // closed screen and pay out late.
        Frames(40, 0.25f);

        Assert.False(_video.RewardEarned);
        Assert.Equal(new[] { "Opening", "Started", "Closed" }, _events);
    }

    [Fact]
    public void Auto_close_shuts_the_screen_shortly_after_the_reward()
    {
        _video.AutoCloseAfterReward = true;
        LoadFully();
        _video.Show();
        // 20 frames of 0.25 s make exactly the 5 s duration, so the reward falls on the last of
        // them and the closing delay starts there.
        Frames(20, 0.25f);
        Assert.True(_video.IsShowing);
        Frames(2, 0.25f); // 0.5 s after the reward
        Assert.True(_video.IsShowing);
        // This frame brings the time since the reward to 0.75 s, so the closing delay must lie
        // above 0.5 s and be no more than 0.75 s.
        Frames(1, 0.25f);
        Assert.False(_video.IsShowing);
        Assert.Equal(new[] { "Opening", "Started", "Rewarded:10:gems", "Closed" }, _events);
    }

    [Fact]
    public void Injected_failures_fail_that_many_loads_then_loading_works_again()
    {
        // The counter is used up by one for each failed load, so the third attempt works without
        // resetting anything.
        _video.FailNextLoads = 2;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            _video.Load("unit");
            Frames(4);
            Assert.False(_video.IsLoaded);
        }
        Assert.Equal(2, _events.Count);
        Assert.All(_events, e => Assert.StartsWith("FailedToLoad:", e, StringComparison.Ordinal));
        // The text after the colon must not be empty: a failure has to carry a message.
        Assert.All(_events, e => Assert.True(e.Length > "FailedToLoad:".Length));

        _video.Load("unit");
        Frames(4);
        Assert.True(_video.IsLoaded);
        Assert.Equal("Loaded", _events[^1]);
        Assert.Equal(3, _video.LoadRequests);

        _video.FailAllLoads = true;
        // Showing uses up the loaded video; without it the next Load would be ignored as already
        // loaded and no failure would be seen.
        _video.Show();
        _video.Load("unit");
        Frames(4);
        Assert.False(_video.IsLoaded);
        Assert.StartsWith("FailedToLoad:", _events[^1], StringComparison.Ordinal);
    }
}
