using Stackfall.Engine;

namespace Stackfall.Game;

// The gem shop layer: an overlay over any screen whose only offer is free gems for a video.
public sealed partial class GameManager
{
    internal bool in_storelayer;

    internal void ToggleStore()
    {
        services.Haptics.Selection();
        sounds.s_button.Play();
        in_storelayer = true;
        store.Show();
    }

    internal void ToggleCloseStore()
    {
        services.Haptics.Selection();
        sounds.s_button.Play();
        in_storelayer = false;
        // Opened from the second-chance offer, the shop goes back to a screen that shows the gems the offer costs.
        store.Hide(keepGemCount: state == MatchState.Lost);
    }

    internal void TogglePurchaseCurrency(int tier)
    {
        // Tier 0 is the free-gems video, the only offer there is.
        if (tier != 0) return;
        video_reward = VideoRewardCode.FreeGems;
        admobManager.ShowRewardVideoAd();
        services.Haptics.Selection();
        sounds.s_button.Play();
    }
}
