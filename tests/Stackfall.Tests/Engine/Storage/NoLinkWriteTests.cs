/*
 * Plants symbolic links where the record, scores, rating and window files are about to be written,
 * and checks that the write replaces the link. Each case makes a file for the link to point to,
 * lets one writer save a small value, and then inspects three places: the target, the final name
 * and the temporary name. The last test uses a link whose target does not exist, where writing
 * through it would create a file.
 */
using Stackfall.Desktop.Hosting;
using Stackfall.Engine;
using Stackfall.Engine.Services;
using Stackfall.Engine.Storage;
using Stackfall.Tests.Desktop;

namespace Stackfall.Tests.Engine.Storage;

// No write of the game, temporary or final, ever follows a link: a link left at either name is replaced itself and
// what it points to is never touched.
public sealed class NoLinkWriteTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly GameLog _log = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Four writers, each with the link at the temporary name and at the final one, give eight
    /// cases.
    /// </summary>
    public static TheoryData<string, string> Writers => new()
    {
        // who writes, the name a link is left at (".tmp": the temporary file)
        { "record", ".tmp" }, { "record", "" },
        { "scores", ".tmp" }, { "scores", "" },
        { "rating", ".tmp" }, { "rating", "" },
        { "window", ".tmp" }, { "window", "" },
    };

    [LinuxTheory]
    [MemberData(nameof(Writers))]
    public void A_link_at_the_temporary_or_final_name_is_replaced_never_written_through(string writer, string at)
    {
        string name = writer switch { "record" => "player.json", "scores" => "leaderboard.json", "rating" => "rate-prompt.json", _ => "window.json" };
        string path = _dir.File(name);
        string outside = Path.Combine(_dir.Path, "outside", "theirs.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        File.WriteAllText(outside, "not the game's\n");

        switch (writer)
        {
            case "record":
            {
                var store = JsonFilePreferenceStore.Open(path, _log);
                // The link is made after Open, so it is the save that meets it and not the
                // loading, which would otherwise read the target at the final name.
                File.CreateSymbolicLink(path + at, outside);
                store.SetInt("gem", 5);
                store.Save();
                Assert.Null(store.SaveProblem);
                break;
            }
            case "scores":
            {
                var dispatcher = new Dispatcher();
                var board = new LocalLeaderboardService(dispatcher, _log, path);
                File.CreateSymbolicLink(path + at, outside);
                // Background writing is not switched on here, so the file can be checked as soon
                // as this returns.
                board.ReportScore("main", 5);
                break;
            }
            case "rating":
            {
                var prompt = new LocalRatePrompt(path, _log);
                File.CreateSymbolicLink(path + at, outside);
                prompt.Rate(4);
                break;
            }
            default:
                File.CreateSymbolicLink(path + at, outside);
                new WindowSettings(600, 900, 10, 20, false, null).Save(path);
                break;
        }

        Assert.Equal("not the game's\n", File.ReadAllText(outside));
        // Reading the path would follow a link and could look right, so the name itself has to be
        // shown to be an ordinary file.
        Assert.Null(new FileInfo(path).LinkTarget);
        string written = writer switch { "record" => "\"gem\": 5", "scores" => "\"score\": 5", "rating" => "\"stars\": 4", _ => "\"width\": 600" };
        Assert.Contains(written, File.ReadAllText(path));
        // The LinkTarget part looks at the name itself, so a leftover link is caught whatever has
        // become of its target.
        Assert.False(File.Exists(path + ".tmp") || new FileInfo(path + ".tmp").LinkTarget != null);
    }

    [LinuxFact]
    public void A_dangling_link_at_the_temporary_name_makes_no_file_where_it_points()
    {
        string path = _dir.File("window.json");
        string nowhere = _dir.File("elsewhere/made-by-the-game.json");
        // The folder must exist, or a write through the link would fail for want of it and the
        // test would pass for the wrong reason.
        Directory.CreateDirectory(_dir.File("elsewhere"));
        File.CreateSymbolicLink(path + ".tmp", nowhere);

        new WindowSettings(600, 900, null, null, false, null).Save(path);

        Assert.False(File.Exists(nowhere));
        Assert.True(File.Exists(path));
    }
}
