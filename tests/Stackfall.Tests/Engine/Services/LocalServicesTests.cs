using System.Text.Json;
using Stackfall.Engine;
using Stackfall.Engine.Services;
using Stackfall.Tests.Engine.Storage;

namespace Stackfall.Tests.Engine.Services;

public sealed class LocalServicesTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly Dispatcher _dispatcher = new();
    private readonly GameLog _log = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Analytics_appends_one_json_object_per_line()
    {
        var time = new FixedTime(new DateTimeOffset(2031, 1, 2, 3, 4, 5, TimeSpan.Zero));
        string path = _dir.File("analytics.jsonl");
        var analytics = new LocalAnalyticsService(_log, path, time);
        analytics.Initialize();
        // Empty names are left out of the written list, so this event carries one name instead of
        // three.
        analytics.ProgressionEvent(ProgressionStatus.Start, "level_3", "", "");
        // The quotes inside the name must be escaped on writing; otherwise the second line would
        // not parse or would give back another name.
        analytics.ProgressionEvent(ProgressionStatus.Complete, "level_3", "stage \"b\"", "", score: 120);

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);

        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("2031-01-02T03:04:05.0000000Z", first.RootElement.GetProperty("time").GetString());
        Assert.Equal("Start", first.RootElement.GetProperty("status").GetString());
        Assert.Equal(new[] { "level_3" }, first.RootElement.GetProperty("names").EnumerateArray().Select(n => n.GetString()));
        // An event without a score has no score property at all, so a reader can tell "no score"
        // from a score of 0.
        Assert.False(first.RootElement.TryGetProperty("score", out _));

        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal("Complete", second.RootElement.GetProperty("status").GetString());
        Assert.Equal(new[] { "level_3", "stage \"b\"" }, second.RootElement.GetProperty("names").EnumerateArray().Select(n => n.GetString()));
        Assert.Equal(120, second.RootElement.GetProperty("score").GetInt32());

        Assert.Equal(2, analytics.Events.Count);
        Assert.Equal(120, analytics.Events[1].Score);
    }

    [Fact]
    public void Analytics_logs_a_failing_file_once_and_keeps_going()
    {
        // A plain file sits where the log's parent folder would go, so the folder cannot be made
        // and the writes fail on any platform without touching permissions.
        File.WriteAllText(_dir.File("blocker"), "a file where the folder should be");
        var analytics = new LocalAnalyticsService(_log, Path.Combine(_dir.File("blocker"), "analytics.jsonl"));

        analytics.ProgressionEvent(ProgressionStatus.Start, "level_1", "", "");
        analytics.ProgressionEvent(ProgressionStatus.Fail, "level_1", "", "", 3);

        // Both events stay in memory although neither reached the disk, and the second failure
        // adds no further log line.
        Assert.Equal(2, analytics.Events.Count);
        Assert.Single(_log.Lines, l => l.StartsWith("Analytics:", StringComparison.Ordinal));
    }

    [Fact]
    public void Social_initialises_on_the_next_dispatch_and_reports_only_visibility_changes()
    {
        var social = new LocalSocialService(_dispatcher, _log);
        var shown = new List<bool>();
        int inits = 0;
        social.Initialize(() => inits++, shown.Add);
        // Initialize just queues its work: the flag and the callback both wait for the dispatcher,
        // so a caller cannot rely on either right after the call.
        Assert.False(social.IsInitialized);
        Assert.Equal(0, inits);
        _dispatcher.RunPending();
        Assert.True(social.IsInitialized);
        Assert.Equal(1, inits);
        social.ActivateApp();
        Assert.Equal(1, social.ActivationCount);

        // The host reports every frame; only the changes reach the game, and only through the dispatcher.
        foreach (bool visible in new[] { true, true, false, false, false, true, true, false })
        {
            // The app counts as visible from the start, so the two leading trues report nothing.
            // The changes are then false at the third value, true at the sixth and false at the
            // eighth, which gives the three entries expected below.
            social.ReportVisibility(visible);
            Assert.Empty(shown);
        }
        _dispatcher.RunPending();
        Assert.Equal(new[] { false, true, false }, shown);
    }

    [Fact]
    public void Social_failed_start_up_still_calls_back_and_ignores_activation()
    {
        // With FailInit set the callback still fires, so a game waiting for it is not stuck; it
        // has to read IsInitialized to learn how start-up went.
        var social = new LocalSocialService(_dispatcher, _log) { FailInit = true };
        bool called = false;
        social.Initialize(() => called = true, _ => { });
        _dispatcher.RunPending();
        Assert.True(called);
        Assert.False(social.IsInitialized);
        social.ActivateApp();
        Assert.Equal(0, social.ActivationCount);
    }

    [Fact]
    public void Haptics_give_feedback_only_while_enabled()
    {
        var felt = new List<HapticKind>();
        var haptics = new LocalHaptics { Feedback = felt.Add };
        haptics.Selection();
        haptics.Success();
        haptics.Enabled = false;
        // While disabled, a call leaves the feedback, the counters and LastKind as they were,
        // which is why LastKind is still Success and the light impact count is 0.
        haptics.LightImpact();
        haptics.Selection();

        Assert.Equal(new[] { HapticKind.Selection, HapticKind.Success }, felt);
        Assert.Equal(HapticKind.Success, haptics.LastKind);
        Assert.Equal((1, 0, 1), (haptics.SelectionCount, haptics.LightImpactCount, haptics.SuccessCount));
    }

    [Fact]
    public void The_local_set_keeps_its_files_in_the_data_folder_and_drives_the_video_clock()
    {
        var set = ServiceSet.CreateLocal(_dispatcher, _log, _dir.Path);
        set.Video.Load("unit");
        // The set passes the time on to the video service; the two steps add up to 1.2 s, enough
        // to get past its load delay.
        set.Update(0.6f);
        set.Update(0.6f);
        Assert.True(set.Video.IsLoaded);

        set.Leaderboard.Authenticate(_ => { });
        _dispatcher.RunPending();
        set.Leaderboard.ReportScore("main", 12);
        set.Analytics.ProgressionEvent(ProgressionStatus.Start, "level_1", "", "");
        // The whole folder listing is compared, so a stray temporary file or a renamed data file
        // would fail here too.
        Assert.Equal(new[] { "analytics.jsonl", "leaderboard.json" }, _dir.Names());
    }
}
