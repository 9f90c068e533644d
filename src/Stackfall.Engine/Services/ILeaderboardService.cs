namespace Stackfall.Engine.Services;

/// <summary>Online-style leaderboards; the sign-in callback arrives on the main thread.</summary>
public interface ILeaderboardService
{
    /// <summary>Signs the player in; the callback gets whether it worked.</summary>
    void Authenticate(Action<bool> callback);

    /// <summary>Whether the player is signed in.</summary>
    bool IsSignedIn { get; }

    /// <summary>Posts a score; kept until the next sign-in when not signed in.</summary>
    void ReportScore(string boardId, long score);

    /// <summary>Opens the leaderboard screen.</summary>
    void ShowLeaderboard();

    /// <summary>The best reported score per board.</summary>
    IReadOnlyDictionary<string, long> Best { get; }

    /// <summary>The latest posted scores, oldest first.</summary>
    IReadOnlyList<LeaderboardEntry> History { get; }

    /// <summary>Whether the leaderboard screen is up.</summary>
    bool IsScreenShown { get; }

    /// <summary>Closes the leaderboard screen.</summary>
    void HideScreen();
}

/// <summary>One posted score.</summary>
public readonly record struct LeaderboardEntry(string BoardId, long Score, DateTime TimeUtc);
