/*
 * Checks reward videos from the shop's free-gems offer: loading, showing, granting, closing and
 * loading again. A test waits for a loaded video, opens the offer with OpenFreeGemsOffer and taps
 * it, which stores a VideoRewardCode in the game manager. Watching to the end grants what that
 * code stands for and clears it. The outcome is read from the gem count, the event names and the
 * log lines, and further tests cover failed loads and a scene reload.
 */
using Stackfall.Game;

namespace Stackfall.Tests.Game.Flow;

public sealed class VideoRewardTests
{
    private static void OpenFreeGemsOffer(FlowHost f)
    {
        f.Tap("b_storestar");
        Assert.True(f.Shown("layer_store"));
        Assert.True(f.Gm.in_storelayer);
    }

    [Fact]
    public void Free_gems_video_watched_to_its_end_gives_25_gems_once_with_its_event_and_reloads()
    {
        using var f = FlowHost.Create(level: 3);
        f.WaitForVideo();
        OpenFreeGemsOffer(f);
        // Gains are measured against this count, so the test does not depend on what a new game
        // starts with.
        int before = f.Gems;

        f.Tap("b_store_purchasefree");
        // The code is set as soon as the video is asked for, well before the reward arrives.
        Assert.Equal(VideoRewardCode.FreeGems, f.Gm.video_reward);
        Assert.True(f.Video.IsShowing);
        f.WatchVideoToTheEnd();

        Assert.Equal(before + 25, f.Gems);
        Assert.Equal(before + 25, f.Store.Snapshot["gem"]);
        Assert.Equal(VideoRewardCode.None, f.Gm.video_reward);
        Assert.False(f.Shown("b_bonusstars"));
        Assert.Single(f.EventNames(), "VideoReward/BonusGem/Plus25");
        Assert.True(f.Shown("layer_store")); // the layer stays open
        Assert.True(f.Video.IsLoading, "the close must ask for the next video at once");

        string[] lines = f.Scene.Log.Lines.Where(l => l.StartsWith("ZEP-HandleRewardBasedVideo", StringComparison.Ordinal)).ToArray();
        // The whole list is compared, so order and number both matter: a second reward line or an
        // early close fails. The 10 in the text is not the amount credited, which is 25.
        Assert.Equal(new[]
        {
            "ZEP-HandleRewardBasedVideoLoaded event received",
            "ZEP-HandleRewardBasedVideoOpened event received",
            "ZEP-HandleRewardBasedVideoStarted event received",
            "ZEP-HandleRewardBasedVideoRewarded event received for 10 gems",
            "ZEP-HandleRewardBasedVideoClosed event received",
        }, lines);

        f.Frames(3); // the labels show it on the next frame
        Assert.Equal((before + 25).ToString(), f.Gm.hud.l_ingame_gem.Text);
    }

    [Fact]
    public void A_video_closed_before_its_reward_gives_nothing_and_keeps_the_offer_code()
    {
        using var f = FlowHost.Create(level: 3, videoLength: 3f);
        f.WaitForVideo();
        OpenFreeGemsOffer(f);
        int before = f.Gems;
        f.Tap("b_store_purchasefree");
        // 1 s into a video of 3 s, so the close comes before the reward.
        f.Seconds(1f);
        f.Tap("b_video_close");
        f.Seconds(1f);

        Assert.Equal(before, f.Gems);
        Assert.Empty(f.EventNames());
        // Only a granted reward clears the code; an early close leaves it in place.
        Assert.Equal(VideoRewardCode.FreeGems, f.Gm.video_reward);
        Assert.False(f.Scene.Log.Contains("ZEP-HandleRewardBasedVideoRewarded"));
        Assert.True(f.Scene.Log.Contains("ZEP-HandleRewardBasedVideoClosed event received"));
    }

    [Fact]
    public void Two_rewards_need_two_loads()
    {
        // With a load time of 1 s, the tap right after the first video finds none ready.
        using var f = FlowHost.Create(level: 3, videoLoad: 1f);
        f.WaitForVideo();
        OpenFreeGemsOffer(f);
        int before = f.Gems;
        f.Tap("b_store_purchasefree");
        f.WatchVideoToTheEnd();
        Assert.Equal(before + 25, f.Gems);

        // At once again: the next video is still loading, so the tap shows nothing.
        f.Tap("b_store_purchasefree");
        Assert.False(f.Video.IsShowing);
        // Long enough for the load to finish, which shows that the earlier tap is not remembered
        // and played late.
        f.Seconds(1f);
        Assert.Equal(before + 25, f.Gems);

        f.WaitForVideo();
        f.Tap("b_store_purchasefree");
        f.WatchVideoToTheEnd();
        Assert.Equal(before + 50, f.Gems);
        Assert.Equal(2, f.EventNames().Count(n => n == "VideoReward/BonusGem/Plus25"));
    }

    [Fact]
    public void After_20_failed_loads_no_retry_comes_by_itself_but_an_offer_still_asks_for_one()
    {
        using var f = FlowHost.Create(level: 3);
        f.Video.FailAllLoads = true;
        Assert.True(f.Host.RunUntil(() => f.Admob.adReloadRetryCount >= 20, 2000));
        // Three more seconds with no new request show that the retries have stopped, not merely
        // paused.
        f.Seconds(3f);

        Assert.Equal(20, f.Admob.adReloadRetryCount);
        // Requests and failures match, 20 each: every retry made one request and got one failure.
        Assert.Equal(20, f.Video.LoadRequests);
        Assert.False(f.Video.IsLoading);
        Assert.Equal(20, f.Scene.Log.Lines.Count(l =>
            l.StartsWith("ZEP-HandleRewardBasedVideoFailedToLoad event received with message: No video available", StringComparison.Ordinal)));

        OpenFreeGemsOffer(f);
        // With no video ready, the tap asks for a load instead of showing one, which makes request
        // 21.
        f.Tap("b_store_purchasefree");
        Assert.True(f.Video.IsLoading);
        Assert.Equal(21, f.Video.LoadRequests);
        f.Seconds(1f);
        Assert.Equal(21, f.Admob.adReloadRetryCount);
        Assert.False(f.Video.IsLoading); // still no automatic retry

        // A load that works again makes the offer work again.
        f.Video.FailAllLoads = false;
        // This tap only starts the load; the one after the wait shows the video.
        f.Tap("b_store_purchasefree");
        f.WaitForVideo();
        int before = f.Gems;
        f.Tap("b_store_purchasefree");
        f.WatchVideoToTheEnd();
        Assert.Equal(before + 25, f.Gems);
    }

    [Fact]
    public void A_reward_with_code_0_changes_nothing()
    {
        using var f = FlowHost.Create(level: 3);
        f.Frames(2);
        f.Store.SetInt(PlayerKeys.gem, 7);
        var gm = f.Gm;
        // Turned on beforehand so that a reward wrongly carried out could be seen to hide it.
        gm.win.b_bonusstars.SetActive(true);
        gm.video_reward = VideoRewardCode.None;
        // Called directly, as no video leads here with the code at None.
        gm.PresentReward();

        Assert.Equal(7, f.Gems);
        Assert.True(gm.win.b_bonusstars.ActiveSelf);
        Assert.Empty(f.EventNames());
        Assert.Equal(VideoRewardCode.None, gm.video_reward);
    }

    [Fact]
    public void Each_scene_subscribes_once_and_a_reload_tears_the_old_handlers_down()
    {
        using var f = FlowHost.Create(level: 3);
        f.WaitForVideo();
        // A new game loads the scene again; if the old handlers stayed subscribed, the video below
        // would be rewarded twice.
        f.Gm.NewGame();
        f.Frames(2);
        f.WaitForVideo();
        OpenFreeGemsOffer(f);
        int before = f.Gems;
        f.Tap("b_store_purchasefree");
        f.WatchVideoToTheEnd();

        // One manager handled it: one reward, one closed line after the show.
        Assert.Equal(before + 25, f.Gems);
        // A second handler would add its own event here, even if the gem count happened to agree.
        Assert.Single(f.EventNames());
        Assert.Equal(1, f.Scene.Log.Lines.Count(l => l == "ZEP-HandleRewardBasedVideoClosed event received"));
    }
}
