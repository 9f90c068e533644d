/*
 * Runs the cycle of a rewarded video over one shared service object. Start subscribes the handlers
 * and asks for the first load, and ShowRewardVideoAd plays the video once it is ready. The
 * service's events then carry control: Rewarded only raises giveRewardOnClose, and Closed pays
 * through GameManager.PresentReward and asks for the next video. OnDestroyed takes the handlers
 * off again.
 */
using System.Globalization;
using Stackfall.Engine;
using Stackfall.Engine.Services;

namespace Stackfall.Game;

/// <summary>Keeps one rewarded video loaded, shows it on request and hands out the reward when it closes.</summary>
public sealed class AdmobManager : Behaviour
{
    // Failed loads in one scene after which only an offer asks for another.
    public const int max_load_failures = 20;

    public GameManager gameManager = null!;
    // Handed by the layout; set up at start.
    internal IRewardedVideoService video = null!;
    /// <summary>
    /// Null until Start has run, which is why requesting, showing and tearing down each check it
    /// first.
    /// </summary>
    public IRewardedVideoService? rewardBasedVideo;
    public string appIdAdr = "";
    public string rewardIdAdr = "";
    /// <summary>
    /// Counts failures over the component's life; a successful load does not set it back.
    /// </summary>
    public int adReloadRetryCount;
    /// <summary>
    /// Links two events: Rewarded sets it, Closed reads it, and the next Loaded clears it.
    /// </summary>
    public bool giveRewardOnClose;

    // Kept so that the tear-down removes exactly what the start-up added.
    private EventHandler? _onLoaded, _onOpened, _onStarted, _onClosed, _onLeftApplication;
    private EventHandler<string>? _onFailedToLoad;
    private EventHandler<VideoReward>? _onRewarded;

    public override void Start()
    {
        video.Initialize(appIdAdr);
        rewardBasedVideo = video;

        _onLoaded = HandleRewardBasedVideoLoaded;
        _onFailedToLoad = HandleRewardBasedVideoFailedToLoad;
        _onOpened = HandleRewardBasedVideoOpened;
        _onStarted = HandleRewardBasedVideoStarted;
        _onRewarded = HandleRewardBasedVideoRewarded;
        _onClosed = HandleRewardBasedVideoClosed;
        _onLeftApplication = HandleRewardBasedVideoLeftApplication;
        // Subscribed before the first request, so that a load which finishes or fails at once
        // still reaches the handlers.
        video.Loaded += _onLoaded;
        video.FailedToLoad += _onFailedToLoad;
        video.Opening += _onOpened;
        video.Started += _onStarted;
        video.Rewarded += _onRewarded;
        video.Closed += _onClosed;
        video.LeftApplication += _onLeftApplication;

        RequestRewardBasedVideo();
    }

    public void RequestRewardBasedVideo() => rewardBasedVideo?.Load(rewardIdAdr);

    public void ShowRewardVideoAd()
    {
        if (rewardBasedVideo == null) return;
        // With nothing loaded, the call only starts a load. The video does not open by itself when
        // that load ends, so the player has to ask again.
        if (rewardBasedVideo.IsLoaded) rewardBasedVideo.Show();
        else RequestRewardBasedVideo();
    }

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args)
    {
        Scene.Log.Write("ZEP-HandleRewardBasedVideoLoaded event received");
        giveRewardOnClose = false;
    }

    public void HandleRewardBasedVideoFailedToLoad(object? sender, string message)
    {
        Scene.Log.Write("ZEP-HandleRewardBasedVideoFailedToLoad event received with message: " + message);
        adReloadRetryCount += 1;
        // The 19th failure still asks again (19 < 20); the 20th does not, which ends the chain of
        // retries.
        if (adReloadRetryCount < max_load_failures) RequestRewardBasedVideo();
    }

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) =>
        Scene.Log.Write("ZEP-HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) =>
        Scene.Log.Write("ZEP-HandleRewardBasedVideoStarted event received");

    public void HandleRewardBasedVideoRewarded(object? sender, VideoReward args)
    {
        Scene.Log.Write("ZEP-HandleRewardBasedVideoRewarded event received for "
            + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);
        giveRewardOnClose = true;
    }

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        Scene.Log.Write("ZEP-HandleRewardBasedVideoClosed event received");
        // A video closed before Rewarded was raised pays nothing. The payment comes before the new
        // request because a finished load clears the flag.
        if (giveRewardOnClose) gameManager.PresentReward();
        RequestRewardBasedVideo();
    }

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) =>
        Scene.Log.Write("ZEP-HandleRewardBasedVideoLeftApplication event received");

    // The shared video object outlives the scene; the next scene's manager subscribes again.
    public override void OnDestroyed()
    {
        var video = rewardBasedVideo;
        // Without a Start there are no subscriptions to remove.
        if (video == null) return;
        video.Loaded -= _onLoaded;
        video.FailedToLoad -= _onFailedToLoad;
        video.Opening -= _onOpened;
        video.Started -= _onStarted;
        video.Rewarded -= _onRewarded;
        video.Closed -= _onClosed;
        video.LeftApplication -= _onLeftApplication;
    }
}
