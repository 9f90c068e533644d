/*
 * Checks the score board that keeps its data in a JSON file, using a temporary folder, a clock set
 * by hand and a dispatcher pumped by the test. Opening a second service on the same path stands in
 * for a restart, so whatever the new instance shows must have come from disk. Sign-in answers
 * travel through the dispatcher, so a test has to run the pending work before it looks at the
 * result.
 */
using Stackfall.Engine;
using Stackfall.Engine.Services;
using Stackfall.Tests.Engine.Storage;

namespace Stackfall.Tests.Engine.Services;

public sealed class LeaderboardTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly Dispatcher _dispatcher = new();
    private readonly GameLog _log = new();
    private readonly FixedTime _time = new(new DateTimeOffset(2031, 1, 2, 3, 4, 5, TimeSpan.Zero));

    public void Dispose() => _dir.Dispose();

    private LocalLeaderboardService Open() => new(_dispatcher, _log, _dir.File("leaderboard.json"), _time);

    /// <summary>
    /// Signs in and pumps the dispatcher, because the callback does not run inside Authenticate.
    /// The nullable result also fails the assertion if the callback never came.
    /// </summary>
    private static void SignIn(LocalLeaderboardService board, Dispatcher dispatcher)
    {
        bool? result = null;
        board.Authenticate(ok => result = ok);
        dispatcher.RunPending();
        Assert.True(result);
    }

    [Fact]
    public void Keeps_the_best_score_per_board_and_a_short_history_across_restarts()
    {
        var board = Open();
        SignIn(board, _dispatcher);
        board.ReportScore("main", 50);
        board.ReportScore("main", 90);
        board.ReportScore("main", 30);
        board.ReportScore("weekly", 7);
        for (int i = 0; i < 20; i++)
        {
            // The clock moves before the report, so score 0 is stamped 03:05:05, one minute after
            // the start time.
            _time.Now = _time.Now.AddMinutes(1);
            board.ReportScore("daily", i);
        }

        var reopened = Open();
        Assert.Equal(90, reopened.Best["main"]);
        Assert.Equal(7, reopened.Best["weekly"]);
        Assert.Equal(19, reopened.Best["daily"]);
        // 24 reports were made and the oldest one left is daily 0, so the four earlier ones fell
        // out of the history while their bests stayed.
        Assert.Equal(LocalLeaderboardService.HistoryLength, reopened.History.Count);
        Assert.Equal(new LeaderboardEntry("daily", 0, new DateTime(2031, 1, 2, 3, 5, 5, DateTimeKind.Utc)), reopened.History[0]);
        Assert.Equal(DateTimeKind.Utc, reopened.History[^1].TimeUtc.Kind);
        Assert.Equal(19, reopened.History[^1].Score);
    }

    [Fact]
    public void Scores_posted_while_signed_out_wait_for_a_successful_sign_in_even_across_a_restart()
    {
        var board = Open();
        board.FailSignIn = true;
        board.ReportScore("main", 40);
        bool? result = null;
        board.Authenticate(ok => result = ok);
        Assert.Null(result); // the callback waits for the main-thread dispatch
        _dispatcher.RunPending();
        Assert.False(result);
        Assert.False(board.IsSignedIn);
        Assert.Empty(board.Best);

        var restarted = Open();
        Assert.Single(restarted.Pending);
        // Now 40 from the earlier run and 25 from this one both wait; signing in posts the two,
        // and the best is the higher, not the later.
        restarted.ReportScore("main", 25);
        SignIn(restarted, _dispatcher);
        Assert.Equal(40, restarted.Best["main"]);
        Assert.Empty(restarted.Pending);
        Assert.Equal(2, restarted.History.Count);

        Assert.Equal(40, Open().Best["main"]);
        Assert.Empty(Open().Pending);
    }

    [Fact]
    public void A_damaged_scores_file_is_moved_aside_with_a_log_line()
    {
        string path = _dir.File("leaderboard.json");
        // This is well-formed JSON with text where a number belongs, so the type check has to
        // catch it, not the parser.
        File.WriteAllText(path, "{\"best\": {\"main\": \"lots\"}}");

        var board = Open();

        Assert.Empty(board.Best);
        Assert.NotNull(board.QuarantinedPath);
        Assert.Equal("{\"best\": {\"main\": \"lots\"}}", File.ReadAllText(board.QuarantinedPath));
        Assert.True(_log.Contains(board.QuarantinedPath));
        SignIn(board, _dispatcher);
        board.ReportScore("main", 3);
        Assert.Equal(3, Open().Best["main"]);
    }
}
