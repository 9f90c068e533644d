/*
 * Checks what the local score, rating and analytics services do when something other than a plain
 * file sits at their path. Scores and rating must set it aside, start empty and leave a linked
 * file unchanged; analytics must not write through a link and must replace a pipe. Calls that
 * could block forever run in a task with a time limit, so a hang becomes a failed assertion.
 */
using Stackfall.Engine;
using Stackfall.Engine.Services;
using Stackfall.Tests.Desktop;
using Stackfall.Tests.Engine.Storage;

namespace Stackfall.Tests.Engine.Services;

// The services' files follow the record's rules: plain files only, never through a link, never a pipe or device.
public sealed class DataFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so folder and log start out fresh; the test
    /// that expects a single log line depends on that.
    /// </summary>
    private readonly TempDir _dir = new();
    private readonly GameLog _log = new();

    public void Dispose() => _dir.Dispose();

    [LinuxTheory]
    [MemberData(nameof(RecordRecoveryTests.NotRecords), MemberType = typeof(RecordRecoveryTests))]
    public void A_scores_file_that_is_no_plain_file_is_kept_aside_unread(string what)
    {
        string path = _dir.File("leaderboard.json");
        string outside = _dir.File("elsewhere.json");
        File.WriteAllText(outside, "{\"best\": {\"main\": 5}}");
        PutInPlace(what, path, outside);

        // Opening a pipe for reading waits for a writer, and /dev/zero has no end, so a careless
        // read here would not return.
        var opening = Task.Run(() => new LocalLeaderboardService(new Dispatcher(), _log, path));
        Assert.True(opening.Wait(TimeSpan.FromSeconds(60)), "opening the scores hung");
        var board = opening.Result;

        Assert.NotNull(board.QuarantinedPath);
        // In the "link to a record" row the target holds a score of 5, so an empty result shows
        // that the link was not followed.
        Assert.Empty(board.Best);
        Assert.True(_log.Contains(board.QuarantinedPath!));
        Assert.Equal("{\"best\": {\"main\": 5}}", File.ReadAllText(outside));
    }

    [LinuxTheory]
    [MemberData(nameof(RecordRecoveryTests.NotRecords), MemberType = typeof(RecordRecoveryTests))]
    public void A_rating_file_that_is_no_plain_file_is_kept_aside_unread(string what)
    {
        string path = _dir.File("rate-prompt.json");
        string outside = _dir.File("elsewhere.json");
        File.WriteAllText(outside, "{\"stars\": 5}");
        PutInPlace(what, path, outside);

        var opening = Task.Run(() => new LocalRatePrompt(path, _log));
        Assert.True(opening.Wait(TimeSpan.FromSeconds(60)), "opening the rating hung");
        var prompt = opening.Result;

        Assert.NotNull(prompt.QuarantinedPath);
        Assert.False(prompt.HasRated); // asking once more is the harmless way out
        Assert.Equal("{\"stars\": 5}", File.ReadAllText(outside));
    }

    // Something that is no plain file where a data file should be; "outside" is a good file a link may point at.
    private static void PutInPlace(string what, string path, string outside)
    {
        // A name without a case puts nothing in place, so a new kind in NotRecords needs a case
        // here as well.
        switch (what)
        {
            case "fifo": RecordRecoveryTests.Run("mkfifo", path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to a record": File.CreateSymbolicLink(path, outside); break;
            // The content is well-formed JSON just over 2 MiB, so it is the size and not the
            // syntax that must get it set aside.
            case "two megabytes": File.WriteAllText(path, "{\"pad\": \"" + new string('x', 2 * 1024 * 1024) + "\"}"); break;
            case "empty": File.WriteAllText(path, ""); break;
        }
    }

    [Fact]
    public void Analytics_never_appends_through_a_link()
    {
        string outside = _dir.File("outside.txt");
        File.WriteAllText(outside, "not the game's\n");
        string path = _dir.File("analytics.jsonl");
        File.CreateSymbolicLink(path, outside);
        var analytics = new LocalAnalyticsService(_log, path);

        analytics.ProgressionEvent(ProgressionStatus.Start, "level_1", "", "");
        analytics.ProgressionEvent(ProgressionStatus.Complete, "level_1", "", "", 10);

        Assert.Equal("not the game's\n", File.ReadAllText(outside));
        // Events stay in memory even when they cannot be written, and the two refused writes
        // produce only one log line.
        Assert.Equal(2, analytics.Events.Count);
        Assert.Single(_log.Lines, l => l.Contains("is a link", StringComparison.Ordinal) && l.Contains(path, StringComparison.Ordinal));

        // Once the link is gone the events go to a plain file of the data folder again.
        File.Delete(path);
        analytics.ProgressionEvent(ProgressionStatus.Fail, "level_2", "", "", 3);
        // Only the third event is in the file; the two refused earlier are not written later.
        Assert.Single(File.ReadAllLines(path));
        Assert.Null(new FileInfo(path).LinkTarget);
    }

    [LinuxFact]
    public void Analytics_replaces_a_pipe_instead_of_waiting_on_it()
    {
        string path = _dir.File("analytics.jsonl");
        RecordRecoveryTests.Run("mkfifo", path);
        var analytics = new LocalAnalyticsService(_log, path);

        // Opening a pipe for writing waits for a reader, and none exists here.
        var writing = Task.Run(() => analytics.ProgressionEvent(ProgressionStatus.Start, "level_1", "", ""));
        Assert.True(writing.Wait(TimeSpan.FromSeconds(60)), "appending to the pipe hung");

        Assert.Single(File.ReadAllLines(path));
    }
}
