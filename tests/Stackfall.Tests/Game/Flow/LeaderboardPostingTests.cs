/*
 * Checks how a won level reaches the leaderboard, signed in or not, by winning at level 7 and
 * reading what the local service holds. The first test also reads the files written to a temporary
 * data folder; in the second the scores wait as pending until a later sign-in succeeds.
 */
using System.Text.Json;
using Stackfall.Tests.Engine.Storage;

namespace Stackfall.Tests.Game.Flow;

public sealed class LeaderboardPostingTests
{
    [Fact]
    public void A_win_posts_the_level_reached_and_the_score_and_the_files_keep_them()
    {
        // Declared before the host, so it is disposed after it.
        using var dir = new TempDir();
        using var f = FlowHost.Create(level: 7, catalogues: TestBoards.FewStacks, dataDir: dir.Path);
        f.Frames(2);
        Assert.True(f.Scene.Find("LeaderboardManager")!.GetComponent<Stackfall.Game.LeaderboardManager>()!.loginSuccessful);
        Assert.Contains("ZEP-Leaderboard-Authentication Success", f.Scene.Log.Lines);

        f.PlayClearingTheBoard();
        int score = f.Gm.score;
        Assert.True(score > 0);
        // Winning level 7 posts 8, the level reached, while the analytics line below names level7,
        // the one played.
        Assert.Equal(8, f.Leaderboard.Best["orvanta_toplevel"]);
        Assert.Equal(score, f.Leaderboard.Best["orvanta_topscore"]);

        using var saved = JsonDocument.Parse(File.ReadAllText(dir.File("leaderboard.json")));
        Assert.Equal(8, saved.RootElement.GetProperty("best").GetProperty("orvanta_toplevel").GetInt32());
        var analytics = File.ReadAllLines(dir.File("analytics.jsonl"));
        Assert.Contains(analytics, l => l.Contains("\"level7\"", StringComparison.Ordinal) && l.Contains("\"Complete\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Scores_of_a_win_while_signed_out_reach_the_board_at_the_next_sign_in()
    {
        using var f = FlowHost.Create(level: 7, catalogues: TestBoards.FewStacks);
        // Must be set before the first frames, because they try the sign-in.
        f.Leaderboard.FailSignIn = true;
        f.Frames(2);
        Assert.Contains("ZEP-Leaderboard-Authentication Failed!", f.Scene.Log.Lines);
        Assert.False(f.Scene.Find("LeaderboardManager")!.GetComponent<Stackfall.Game.LeaderboardManager>()!.loginSuccessful);

        f.PlayClearingTheBoard();
        Assert.Empty(f.Leaderboard.Best);
        // One entry for the level and one for the score.
        Assert.Equal(2, f.Leaderboard.Pending.Count);

        f.Leaderboard.FailSignIn = false;
        f.WaitForNext();
        // Moving on to the next level brings the new sign-in attempt.
        f.Tap("b_next");
        f.Frames(2);
        Assert.Equal(8, f.Leaderboard.Best["orvanta_toplevel"]);
        Assert.Empty(f.Leaderboard.Pending);
    }
}
