/*
 * Pays out a watched video according to video_reward, the one piece of state that joins an offer
 * to its payment. An offer such as ToggleBonusStarVideo stores its code and asks for the video;
 * AdmobManager calls PresentReward when a rewarded video closes, and the code is then cleared.
 */
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Engine.Services;

namespace Stackfall.Game;

// What a watched video pays, by the code the offer left in video_reward.
public sealed partial class GameManager
{
    internal VideoRewardCode video_reward;

    /// <summary>
    /// The analytics labels Plus25 and Plus50 are separate literals and do not follow a change to
    /// these amounts.
    /// </summary>
    public const int free_gems_reward = 25;
    public const int bonus_star_count = 50;

    internal void PresentReward()
    {
        switch (video_reward)
        {
            case VideoRewardCode.FreeGems:
                win.b_bonusstars.SetActive(false);
                prefs.SetInt(PlayerKeys.gem, RecordLimits.Add(prefs.GetInt(PlayerKeys.gem), free_gems_reward));
                prefs.Save();
                GemFlights.EarnedFrom(store.b_store_purchasefree, free_gems_reward);
                services.Analytics.ProgressionEvent(ProgressionStatus.Complete, "VideoReward", "BonusGem", "Plus25", 1);
                break;
            case VideoRewardCode.BonusStars:
                win.b_bonusstars.SetActive(false);
                for (int i = 0; i < bonus_star_count; i++)
                {
                    var star = Scene.Instantiate("Prefabs/StarHolder");
                    int a = Scene.Random.Range(-4, 4);
                    int b = Scene.Random.Range(-5, 8);
                    int height = Scene.Random.Range(10, 50);
                    // Whole-number draws plus a half put each star midway between whole
                    // coordinates: a = -4 gives x = -3.5. Draws may repeat, so stars can share a
                    // column.
                    star.Position = new Vector3(a + 0.5f, height, b + 0.5f);
                    StartSequence(star_flight(star, height));
                }
                services.Analytics.ProgressionEvent(ProgressionStatus.Complete, "VideoReward", "BonusGem", "Plus50", 1);
                break;
            // Only a game still on its second-chance screen goes on; a second continue would double the board advance.
            case VideoRewardCode.SecondChance when state == MatchState.Lost:
                continue_game();
                services.Analytics.ProgressionEvent(ProgressionStatus.Complete, "VideoReward", "Continue", "Continue", 1);
                break;
        }
        // Cleared even when no case matched, so a late second-chance reward is dropped, not kept
        // for another close.
        video_reward = VideoRewardCode.None;
    }

    internal void ToggleBonusStarVideo()
    {
        // Set before the video is requested, since PresentReward reads it at the close.
        video_reward = VideoRewardCode.BonusStars;
        sounds.s_button.Play();
        admobManager.ShowRewardVideoAd();
        services.Haptics.Selection();
    }
}
