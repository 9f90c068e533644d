namespace Stackfall.Engine.Services;

/// <summary>Whether the leaderboard server answered last time it was asked.</summary>
public enum OnlineStatus { Connecting, Online, Unreachable }

/// <summary>One row of a server's board as the game shows it.</summary>
public readonly record struct OnlineRow(long Rank, string Name, long Value, bool IsPlayer);

/// <summary>A board around the player: their rank and value (null before a verified result) and the rows shown.</summary>
public sealed record OnlineBoard(long? Rank, long? Value, IReadOnlyList<OnlineRow> Rows);

/// <summary>What the leaderboard screen shows of the server, as of the last answer.</summary>
public sealed record OnlineBoardsView(
    OnlineStatus Status,
    string Server,
    string? PlayerName,
    OnlineBoard? TopLevel,
    OnlineBoard? TopScore,
    string? LastSession,
    int QueuedUploads,
    string? Problem)
{
    /// <summary>The last session's state as the screen words it: "verified", "waiting", "rejected: reason".</summary>
    public static string DescribeSession(string state, string? reason) => state == "rejected" && reason != null ? "rejected: " + reason : state;
}

/// <summary>A leaderboard service that also ranks on a server; its view changes on the main thread only.</summary>
public interface IOnlineBoards
{
    /// <summary>The latest view; replaced (never changed in place) through the engine's dispatcher.</summary>
    OnlineBoardsView View { get; }

    /// <summary>Grows by one whenever <see cref="View"/> is replaced.</summary>
    int ViewVersion { get; }

    /// <summary>Asks the server again for the standings (the leaderboard screen opened).</summary>
    void Refresh();
}
