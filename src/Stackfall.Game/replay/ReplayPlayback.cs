/*
 * Rebuilds a recorded session on a new host and drives it one recorded frame at a time. The
 * constructor applies the start state from the header and registers itself as the host's frame
 * driver. A caller then repeats Step until AtEnd; Step puts the next tick in _current and steps
 * the host, and BeforeFrame feeds that tick to the scene and services.
 */
using Stackfall.Engine;
using Stackfall.Engine.Services;
using Stackfall.Engine.Storage;

namespace Stackfall.Game.Replays;

/// <summary>
/// A recorded session played again: a fresh headless host set up as the session began (seed, record, screen, services),
/// fed each frame's recorded input and host actions. Its record lives in memory only.
/// </summary>
public sealed class ReplayPlayback : IFrameDriver, IDisposable
{
    private readonly LevelEndWatch _watch;
    private readonly Overlays? _overlays;
    private TickInput _current;

    public ReplayPlayback(Replay replay, CatalogueSet catalogues, GameLog? log = null)
    {
        Replay = replay ?? throw new ArgumentNullException(nameof(replay));
        ArgumentNullException.ThrowIfNull(catalogues);
        var h = replay.Header;
        var store = new MemoryPreferenceStore();
        // The start record goes in before the host is created, because the header holds it as it
        // was before the game first loaded.
        foreach (var (k, v) in h.StartRecord) store.SetInt(k, v);
        store.Save();
        Host = StackfallGame.CreateHost(new GameHostOptions
        {
            Seed = h.Seed, Store = store, ScreenSize = h.Screen, Platform = h.Platform, FrameTime = h.FrameTime, Log = log,
        }, catalogues);
        // Zero stars means no kept answer, so the prompt is left unrated.
        if (h.RatedStars > 0) Host.Services.RatePrompt.Rate(h.RatedStars);
        if (Host.Services.Video is LocalRewardedVideoService video)
        {
            video.LoadDelay = h.VideoLoadDelay;
            video.Duration = h.VideoDuration;
            video.AutoCloseAfterReward = h.VideoAutoClose;
        }
        _overlays = Host.Scene.TryGet<Overlays>();
        _watch = new LevelEndWatch(Host.Scene);
        // The recorder makes the same discarded check at tick 0, so both watches start from the
        // same point.
        _watch.Check(0, out _);
        Host.Driver = this;
    }

    public Replay Replay { get; }
    public GameHost Host { get; }

    /// <summary>Frames played so far.</summary>
    public long Position { get; private set; }

    public bool AtEnd => Position >= Replay.Ticks.Count;

    /// <summary>Plays the next recorded frame; the level end it brought, or null.</summary>
    public LevelEndResult? Step()
    {
        if (AtEnd) return null;
        _current = Replay.Ticks[(int)Position];
        Host.Step(_current.Dt);
        // Raised before the check so ticks count from 1: an end in the first frame gets tick 1, as
        // in the recorder.
        Position++;
        return _watch.Check(Position, out var end) ? end : null;
    }

    void IFrameDriver.BeforeFrame()
    {
        var t = _current;
        var scene = Host.Scene;
        t.ApplyTo(scene.Input);
        scene.ScreenSize = t.Screen;
        var services = Host.Services;
        services.Social.ReportVisibility(t.Shown);
        // Input, screen and visibility apply on every frame; what follows needs a flag.
        if (t.Actions == HostActions.None) return;
        if ((t.Actions & HostActions.Rated) != 0) services.RatePrompt.Rate(t.RatedStars);
        if ((t.Actions & HostActions.RateDismissed) != 0) services.RatePrompt.Dismiss();
        if ((t.Actions & HostActions.VideoClosed) != 0) services.VideoScreen?.CloseScreen();
        if ((t.Actions & HostActions.VideoAutoCloseChanged) != 0 && services.Video is LocalRewardedVideoService v) v.AutoCloseAfterReward = t.VideoAutoClose;
        if ((t.Actions & HostActions.Paused) != 0) _overlays?.Pause();
        if ((t.Actions & HostActions.Resumed) != 0) _overlays?.Resume();
        if ((t.Actions & HostActions.Notice) != 0) _overlays?.ShowNotice(t.Notice ?? "", t.NoticeSeconds);
    }

    public void Dispose() => Host.Dispose();
}
