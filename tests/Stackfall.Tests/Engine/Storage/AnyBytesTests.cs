/*
 * Feeds damaged bytes to the loaders of the player record, the scores, the window settings and the
 * rating, and checks what survives. A case is written as text, turned into raw bytes by Bytes, put
 * into a file in the temporary folder, and only then opened, because loading happens in Open, Load
 * or the constructor. The record and scores tests then compare the quarantined copy with the
 * original bytes and open the path a second time to see that the damage is gone from disk. The
 * window and rating tests look only at the loaded values, and for the window at the log as well.
 */
using System.Text;
using Stackfall.Desktop.Hosting;
using Stackfall.Engine;
using Stackfall.Engine.Services;
using Stackfall.Engine.Storage;
using Stackfall.Game;

namespace Stackfall.Tests.Engine.Storage;

// Every file the game reads is recovered by the same rules whatever bytes it holds: no exception of any kind reaches
// the start, what can be read is kept, and the original is kept aside before anything replaces it.
public sealed class AnyBytesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so a case starts with its own
    /// folder object and an empty log.
    /// </summary>
    private readonly TempDir _dir = new();
    private readonly GameLog _log = new();

    public void Dispose() => _dir.Dispose();

    // Text with \xNN standing for one raw byte, so a case can hold bytes that are no UTF-8.
    private static byte[] Bytes(string text)
    {
        var bytes = new List<byte>();
        for (int i = 0; i < text.Length; i++)
        {
            // The bound i + 3 makes sure both hex digits exist before Substring reads them.
            if (text[i] == '\\' && i + 3 < text.Length && text[i + 1] == 'x')
            {
                bytes.Add(Convert.ToByte(text.Substring(i + 2, 2), 16));
                // Moves to the second digit; the loop's own i++ then steps past it.
                i += 3;
            }
            else bytes.AddRange(Encoding.UTF8.GetBytes(text[i].ToString()));
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// Invalid UTF-8 inside a name or a value costs only that entry. A broken escape, a raw zero
    /// byte in a string or stray bytes before the brace break the JSON itself, so those rows expect
    /// nothing to be kept.
    /// </summary>
    public static TheoryData<string, string> BadRecords => new()
    {
        // the record's bytes, the values kept (key=value, ...; empty: a fresh record)
        { "{\"level\": 19, \"g\\xffm\": 3}", "level=19" },
        { "{\"level\": 19, \"gem\": \"\\xff\\xfe\"}", "level=19" },
        { "{\"level\": 19, \"\\xc3\": 3, \"gem\": 40}", "level=19,gem=40" },
        { "{\"level\": 19, \"\\xed\\xa0\\x80\": 1}", "level=19" },
        { "{\"level\": 19, \"g\\u00\": 1}", "" },
        { "\\xff\\xfe{\"level\": 19}", "" },
        { "{\"level\": 19, \"\\x00\": 1}", "" },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_record_with_any_bytes_keeps_what_can_be_read_and_the_original(string content, string kept)
    {
        string path = _dir.File("player.json");
        byte[] original = Bytes(content);
        File.WriteAllBytes(path, original);

        var store = JsonFilePreferenceStore.Open(path, _log, PlayerRecordRules.Instance);

        // For an empty list the split must yield nothing: without RemoveEmptyEntries it would
        // yield one empty string, and taking its part [1] would throw.
        foreach (var pair in kept.Split(',', StringSplitOptions.RemoveEmptyEntries))
            Assert.Equal(int.Parse(pair.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture), store.GetInt(pair.Split('=')[0]));
        if (kept == "") Assert.NotNull(store.UnreadableReason);
        Assert.NotNull(store.QuarantinedPath);
        Assert.Equal(original, File.ReadAllBytes(store.QuarantinedPath!));
        Assert.NotNull(RecordNotices.AfterOpen(store));
        // What is on disk now reads cleanly.
        store.SetInt(PlayerKeys.gem, 7);
        // The store was not switched to background writing, so the file is complete when Save
        // returns and can be reopened at once.
        store.Save();
        var reopened = JsonFilePreferenceStore.Open(path, new GameLog(), PlayerKeys.IsKnown);
        Assert.Null(reopened.QuarantinedPath);
        Assert.Equal(7, reopened.GetInt(PlayerKeys.gem));
    }

    /// <summary>
    /// A damaged name is dropped, not repaired: "m\xffain" must not count as main. In the last row
    /// the pending 9 has an unreadable time, so it must not lift the best score above 7.
    /// </summary>
    public static TheoryData<string, string> BadScores => new()
    {
        // the scores file, the best scores kept (board=score, ...)
        { "{\"best\": {\"m\\xffain\": 5, \"main\": 7}}", "main=7" },
        { "{\"best\": {\"main\": 7}, \"history\": [{\"board\": \"\\xff\", \"score\": 1, \"time\": \"2031-01-01T00:00:00Z\"}, {\"board\": \"main\", \"score\": 7, \"time\": \"2031-01-01T00:00:00Z\"}]}", "main=7" },
        { "{\"best\": {\"main\": 7, \"side\": \"lots\"}, \"history\": [{\"board\": \"main\", \"score\": \"x\"}]}", "main=7" },
        { "{\"best\": {\"main\": 7}, \"pending\": [{\"board\": \"main\", \"score\": 9, \"time\": \"\\xff\"}]}", "main=7" },
    };

    [Theory]
    [MemberData(nameof(BadScores))]
    public void One_bad_entry_of_the_scores_file_leaves_the_readable_ones(string content, string kept)
    {
        string path = _dir.File("leaderboard.json");
        byte[] original = Bytes(content);
        File.WriteAllBytes(path, original);

        var board = new LocalLeaderboardService(new Dispatcher(), _log, path);

        var expected = kept.Split(',').Select(p => p.Split('=')).ToDictionary(p => p[0], p => long.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
        // Comparing the whole sorted sequences also catches a board that should have been dropped;
        // sorting is needed because dictionary order is not a promise.
        Assert.Equal(expected.OrderBy(p => p.Key), board.Best.OrderBy(p => p.Key));
        Assert.Equal(original, File.ReadAllBytes(board.QuarantinedPath!));
        // The cleaned file reads cleanly from now on.
        var reopened = new LocalLeaderboardService(new Dispatcher(), new GameLog(), path);
        // No score was reported in between, so the cleaned file must already have been written
        // while the first service was being constructed.
        Assert.Null(reopened.QuarantinedPath);
        Assert.Equal(expected.OrderBy(p => p.Key), reopened.Best.OrderBy(p => p.Key));
    }

    [Fact]
    public void The_history_keeps_its_good_entries_beside_a_bad_one()
    {
        string path = _dir.File("leaderboard.json");
        File.WriteAllText(path, "{\"history\": [{\"board\": \"main\", \"score\": 3, \"time\": \"2031-01-01T00:00:00Z\"}, 17, {\"board\": \"main\", \"score\": 4, \"time\": \"2031-01-02T00:00:00Z\"}]}");

        var board = new LocalLeaderboardService(new Dispatcher(), _log, path);

        // The bare 17 stands between two good entries, so reading has to go on past it and keep
        // the order 3, 4.
        Assert.Equal([3L, 4L], board.History.Select(e => e.Score));
        Assert.Contains(_log.Lines, l => l.Contains("1 malformed entry of \"history\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{\"width\": 600, \"height\": 900, \"monitor\": \"\\xff\"}")]
    [InlineData("{\"width\": 600, \"height\": 900, \"monitor\": \"\\xc3\\x28\"}")]
    [InlineData("\\xff\\xfe\\x00")]
    public void Window_settings_with_any_bytes_open_the_window_as_by_default(string content)
    {
        string path = _dir.File("window.json");
        File.WriteAllBytes(path, Bytes(content));

        var settings = WindowSettings.Load(path, _log);

        // Either outcome is accepted: no settings at all, as for bytes that are no JSON, or
        // settings without a monitor.
        Assert.True(settings == null || settings.Monitor == null);
        Assert.Contains(_log.Lines, l => l.Contains(path, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first row loses only its bad entry and keeps 5. The second has a stray byte between the
    /// byte order mark and the brace, and the third a damaged key, so both end at 0 stars.
    /// </summary>
    [Theory]
    [InlineData("{\"stars\": 5, \"\\xff\": \"\\xff\"}", 5)]
    [InlineData("\\xef\\xbb\\xbf\\xff{\"stars\": 5}", 0)]
    [InlineData("{\"st\\xffars\": 5}", 0)]
    public void A_rating_file_with_any_bytes_never_stops_the_start(string content, int stars)
    {
        string path = _dir.File("rate-prompt.json");
        File.WriteAllBytes(path, Bytes(content));

        var prompt = new LocalRatePrompt(path, _log);

        Assert.Equal(stars, prompt.Stars);
    }
}
