namespace Stackfall.Game;

/// <summary>What a watched video pays, as the offer that showed it left in <c>video_reward</c>.</summary>
public enum VideoRewardCode
{
    None = 0,
    SecondChance = 1,
    BonusStars = 2,
    FreeGems = 3,
}
