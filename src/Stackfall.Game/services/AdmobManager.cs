using Stackfall.Engine;
using Stackfall.Engine.Services;

namespace Stackfall.Game;

/// <summary>Keeps one rewarded video loaded, shows it on request and hands out the reward when it closes.</summary>
public sealed class AdmobManager : Behaviour
{
    public GameManager gameManager = null!;
    public IRewardedVideoService? rewardBasedVideo;
    public string appIdAdr = "";
    public string rewardIdAdr = "";
    public int adReloadRetryCount;
    public bool giveRewardOnClose;

    // TODO(issue 6): start-up, RequestRewardBasedVideo, ShowRewardVideoAd, the seven handlers, tear-down.
    public void ShowRewardVideoAd() => throw new NotImplementedException();
}
