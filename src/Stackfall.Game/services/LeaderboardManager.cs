using Stackfall.Engine;
using Stackfall.Engine.Services;

namespace Stackfall.Game;

/// <summary>Signs in to the leaderboard and posts the level reached and the score.</summary>
public sealed class LeaderboardManager : Behaviour
{
    /// <summary>The boards of the level reached and of the score.</summary>
    public const string TopLevelBoard = "orvanta_toplevel", TopScoreBoard = "orvanta_topscore";

    public bool loginSuccessful;
    public string leaderboardIDTopLevel = TopLevelBoard;
    public string leaderboardIDTopScore = TopScoreBoard;

    // Handed by the layout.
    internal ILeaderboardService leaderboard = null!;

    public override void Start() => AuthenticateUser();

    public void AuthenticateUser() => leaderboard.Authenticate(OnAuthenticated);

    private void OnAuthenticated(bool success)
    {
        // A sign-in that ends after a reload belongs to the scene that asked; the new one asks for itself.
        if (Owner.IsDestroyed) return;
        if (success)
        {
            loginSuccessful = true;
            Scene.Log.Write("ZEP-Leaderboard-Authentication Success");
        }
        else
        {
            Scene.Log.Write("ZEP-Leaderboard-Authentication Failed!");
        }
    }

    // Board 1 holds the level reached, board 2 the score. The service keeps posts made while signed out
    // and sends them at the next sign-in, so nothing is lost.
    public void PostScoreOnLeaderBoard(int myScore, int board)
    {
        string? id = board switch
        {
            1 => leaderboardIDTopLevel,
            2 => leaderboardIDTopScore,
            _ => null,
        };
        if (id != null) leaderboard.ReportScore(id, myScore);
    }
}
