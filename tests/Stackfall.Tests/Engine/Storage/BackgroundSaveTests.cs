/*
 * Checks the background writing of the player record and the scores, and the size limit of the
 * analytics file. A store or leaderboard is opened, switched with WriteInBackground, and then
 * given changes and saves from the test's thread. Flush or Close waits for the writer, and
 * RunPending on the shared dispatcher plays the part of the main loop that delivers its news. What
 * reached the disk is judged by opening the same path again with a new instance.
 */
using Stackfall.Engine;
using Stackfall.Engine.Services;
using Stackfall.Engine.Storage;

namespace Stackfall.Tests.Engine.Storage;

// Saves leave the frame: one writer thread writes them in order, saves that pile up become one, what it has to tell
// reaches the main thread through the dispatcher, and closing writes the last one.
public sealed class BackgroundSaveTests : IDisposable
{
    /// <summary>
    /// An upper bound only: a stuck writer makes the test fail instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    private readonly TempDir _dir = new();
    private readonly GameLog _log = new();
    private readonly Dispatcher _main = new();
    private string RecordPath => _dir.File("player.json");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Saves_made_while_the_disk_is_busy_do_not_wait_for_it_and_become_one_write()
    {
        var store = JsonFilePreferenceStore.Open(RecordPath, _log);
        store.WriteInBackground(_main);
        using var writing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int writes = 0;
        // Runs on the writer's thread, hence Interlocked, and holds the first write open until the
        // test sets release. The event stays set afterwards, so the second write passes straight
        // through.
        store.BeforeRename = () =>
        {
            Interlocked.Increment(ref writes);
            writing.Set();
            Assert.True(release.Wait(Wait));
        };

        store.SetInt("gem", 1);
        store.Save();
        // The first write must be under way before more saves arrive; otherwise gem 1 could be
        // merged with the later ones and the count would be 1.
        Assert.True(writing.Wait(Wait));
        // The disk is stuck on the first save; every later one returns at once.
        for (int gem = 2; gem <= 50; gem++)
        {
            store.SetInt("gem", gem);
            store.Save();
        }
        release.Set();
        Assert.True(store.Flush(Wait));

        // One write for gem 1 and one for the 49 saves from 2 to 50, which collapse into the
        // newest value.
        Assert.Equal(2, writes);
        Assert.Equal(50, JsonFilePreferenceStore.Open(RecordPath, new GameLog()).GetInt("gem"));
        Assert.False(File.Exists(RecordPath + ".tmp"));
    }

    [Fact]
    public void A_failing_background_save_is_told_on_the_main_thread_once_and_retried_every_two_seconds()
    {
        // A folder at the record's own path makes the write fail until the folder is deleted.
        Directory.CreateDirectory(RecordPath);
        var store = JsonFilePreferenceStore.Open(RecordPath, _log);
        store.WriteInBackground(_main);
        var told = new List<(string What, int Thread)>();
        store.SaveFailed += p => told.Add((p.Reason, Environment.CurrentManagedThreadId));
        store.SaveRecovered += _ => told.Add(("again", Environment.CurrentManagedThreadId));

        store.SetInt("gem", 7);
        store.Save();
        // Flush returns true although the write failed: it says that the writer has finished, not
        // that the record is on disk.
        Assert.True(store.Flush(Wait));
        // Nothing reaches the game from the writer's thread: only the main thread's dispatch tells it.
        Assert.Empty(told);
        Assert.Null(store.SaveProblem);
        _main.RunPending();
        Assert.Equal([("a folder stands where the record should be", Environment.CurrentManagedThreadId)], told);
        Assert.NotNull(store.SaveProblem);

        store.SetInt("gem", 8);
        store.Save();
        Assert.True(store.Flush(Wait));
        _main.RunPending();
        // The second failure continues the same problem, so it adds no second message.
        Assert.Single(told);

        // The cause goes away; no more saves come, yet the record is written within the retry time.
        Directory.Delete(RecordPath);
        // The two updates add up to 0.4 and then 1.1 of the retry time, so the first must not
        // write and the second must. The value written is 8, the newest one, without a further
        // Save.
        store.Update(JsonFilePreferenceStore.RetrySeconds * 0.4f);
        Assert.True(store.Flush(Wait));
        Assert.False(File.Exists(RecordPath));
        store.Update(JsonFilePreferenceStore.RetrySeconds * 0.7f);
        Assert.True(store.Flush(Wait));
        Assert.Equal(8, JsonFilePreferenceStore.Open(RecordPath, new GameLog()).GetInt("gem"));
        _main.RunPending();
        Assert.Equal("again", told[^1].What);
        Assert.Equal(Environment.CurrentManagedThreadId, told[^1].Thread);
        Assert.Null(store.SaveProblem);
    }

    [Fact]
    public void Closing_writes_the_last_save_before_it_returns()
    {
        var store = JsonFilePreferenceStore.Open(RecordPath, _log);
        store.WriteInBackground(_main);
        // Slows each write so that saves are still outstanding when Close is called.
        store.BeforeRename = () => Thread.Sleep(50);
        for (int gem = 1; gem <= 20; gem++)
        {
            store.SetInt("gem", gem);
            store.Save();
        }
        // No Save follows this change, so Close has to write unsaved values too, not just wait for
        // the queue.
        store.SetInt("level", 3);

        store.Close();

        var reopened = JsonFilePreferenceStore.Open(RecordPath, new GameLog());
        Assert.Equal(20, reopened.GetInt("gem"));
        Assert.Equal(3, reopened.GetInt("level"));
    }

    [Fact]
    public void Scores_are_written_off_the_frame_too_and_closing_waits_for_the_last()
    {
        string path = _dir.File("leaderboard.json");
        var board = new LocalLeaderboardService(_main, _log, path);
        board.WriteInBackground();
        board.Authenticate(_ => { });
        _main.RunPending();

        // Scores rise, so the last is also the best; losing the final write would leave less than
        // 30 in the file.
        for (int score = 1; score <= 30; score++) board.ReportScore("main", score);
        board.Close();

        Assert.Equal(30, new LocalLeaderboardService(new Dispatcher(), new GameLog(), path).Best["main"]);
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void The_analytics_file_is_started_afresh_past_its_size_and_the_old_one_kept()
    {
        string path = _dir.File("analytics.jsonl");
        // The newline brings the file to one byte past the limit.
        string old = new string('x', (int)LocalAnalyticsService.MaxFileBytes) + "\n";
        File.WriteAllText(path, old);
        var analytics = new LocalAnalyticsService(_log, path);

        analytics.ProgressionEvent(ProgressionStatus.Start, "level_1", "", "");
        analytics.ProgressionEvent(ProgressionStatus.Complete, "level_1", "", "", 5);

        Assert.Equal(old, File.ReadAllText(path + ".1"));
        // Both events are in the new file, so it was started before the first of them was written
        // and not again for the second.
        Assert.Equal(2, File.ReadAllLines(path).Length);
        Assert.Contains(_log.Lines, l => l.Contains(path + ".1", StringComparison.Ordinal));
    }
}
