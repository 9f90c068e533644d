using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>Signs in to the leaderboard and posts the level reached and the score.</summary>
public sealed class LeaderboardManager : Behaviour
{
    public bool loginSuccessful;
    public string leaderboardIDTopLevel = "orvanta_toplevel";
    public string leaderboardIDTopScore = "orvanta_topscore";

    // TODO(issue 6): start-up sign-in, PostScoreOnLeaderBoard.
    public void PostScoreOnLeaderBoard(int myScore, int board) => throw new NotImplementedException();
}
