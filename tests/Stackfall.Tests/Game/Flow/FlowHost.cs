using Stackfall.Engine;
using Stackfall.Engine.Services;
using Stackfall.Engine.Storage;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Flow;

// A headless game (built by GameFixture.Host) with an in-memory record, quick videos and handles on the local services.
internal sealed class FlowHost : IDisposable
{
    private FlowHost(GameHost host, MemoryPreferenceStore store)
    {
        Host = host;
        Store = store;
    }

    public GameHost Host { get; }
    public MemoryPreferenceStore Store { get; }
    public Scene Scene => Host.Scene;
    public GameManager Gm => Host.Manager();
    public AdmobManager Admob => Scene.Find("AdmobManager")!.GetComponent<AdmobManager>()!;
    public LocalRewardedVideoService Video => (LocalRewardedVideoService)Host.Services.Video;
    public LocalAnalyticsService Analytics => (LocalAnalyticsService)Host.Services.Analytics;
    public LocalLeaderboardService Leaderboard => (LocalLeaderboardService)Host.Services.Leaderboard;
    public LocalRatePrompt RatePrompt => (LocalRatePrompt)Host.Services.RatePrompt;
    public int Gems => Store.GetInt(PlayerKeys.gem);

    /// <summary>
    /// A game at the given level (none: a new installation); <paramref name="record"/> writes more keys before the scene starts.
    /// </summary>
    public static FlowHost Create(int? level = null, Action<MemoryPreferenceStore>? record = null, int seed = 1,
        CatalogueSet? catalogues = null, float videoLoad = 0.1f, float videoLength = 0.5f, string? dataDir = null,
        System.Numerics.Vector2? screen = null)
    {
        var store = new MemoryPreferenceStore();
        var host = GameFixture.Host(level, catalogues, store, s =>
        {
            record?.Invoke(s);
            s.Save();
        }, seed, screen, new GameLog(), dataDir);
        var flow = new FlowHost(host, store);
        flow.Video.LoadDelay = videoLoad;
        flow.Video.Duration = videoLength;
        return flow;
    }

    public void Frames(int n) => Host.RunFrames(n);

    public void Seconds(float s) => Host.RunSeconds(s);

    /// <summary>Taps a control as a player would; the test fails when the tap does not click it.</summary>
    public void Tap(string control) => Assert.True(Host.Click(control), $"could not tap {control}");

    public bool Shown(string name) => Scene.Find(name) is { ActiveInHierarchy: true };

    /// <summary>Presses a key for one frame and lets it go the next, as the window passes keys on.</summary>
    public void Press(Key key)
    {
        Scene.Input.SetKey(key, true);
        Host.Step();
        Scene.Input.SetKey(key, false);
        Host.Step();
    }

    /// <summary>Presses a gamepad button for one frame and lets it go the next.</summary>
    public void Press(PadButton button)
    {
        Scene.Input.SetPadButton(button, true);
        Host.Step();
        Scene.Input.SetPadButton(button, false);
        Host.Step();
    }

    /// <summary>The name of the control with the focus, or null.</summary>
    public string? FocusedName => Scene.Ui.Focused?.Owner.Name;

    public Overlays Overlays => Scene.Get<Overlays>();

    /// <summary>The components of a kind on an object and everything under it, in drawing order.</summary>
    public IEnumerable<T> ComponentsUnder<T>(string name) where T : Component
    {
        var stack = new Stack<SceneObject>();
        stack.Push(Scene.Find(name) ?? throw new InvalidOperationException($"no {name} shown"));
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            foreach (var c in o.Components.OfType<T>()) yield return c;
            for (int i = o.ChildCount - 1; i >= 0; i--) stack.Push(o.GetChild(i));
        }
    }

    /// <summary>Waits for the video to be ready, as a player waits before tapping an offer.</summary>
    public void WaitForVideo() => Assert.True(Host.RunUntil(() => Video.IsLoaded, 600), "no video loaded");

    /// <summary>Watches the shown video to its reward, then closes it with the screen's close control.</summary>
    public void WatchVideoToTheEnd()
    {
        Assert.True(Video.IsShowing, "no video is showing");
        Assert.True(Host.RunUntil(() => Video.RewardEarned, 600), "the video paid no reward");
        Frames(2);
        Tap("b_video_close");
        Frames(2);
    }

    /// <summary>Presses play and breaks every block as soon as it is on the board, until the level ends.</summary>
    public void PlayClearingTheBoard(int maxFrames = 3000)
    {
        if (Gm.state == MatchState.MainScreen) Tap("b_play");
        var gm = Gm;
        for (int i = 0; i < maxFrames && gm.state == MatchState.Playing; i++)
        {
            TestBoards.ClearBoard(gm);
            Frames(1);
        }
        Assert.Equal(MatchState.Won, gm.state);
    }

    /// <summary>Presses play and lets the board run without aiming until the level is lost.</summary>
    public void PlayUntilLoss(int maxFrames = 3000)
    {
        if (Gm.state == MatchState.MainScreen) Tap("b_play");
        var gm = Gm;
        Assert.True(Host.RunUntil(() => gm.state == MatchState.Lost, maxFrames), "the level was not lost");
    }

    /// <summary>Runs the win screen until the next button shows.</summary>
    public void WaitForNext() => Assert.True(Host.RunUntil(() => Shown("b_next"), 600), "no next button");

    public IEnumerable<string> EventNames() => Analytics.Events.Select(e => string.Join("/", e.Names));

    public void Dispose() => Host.Dispose();
}
