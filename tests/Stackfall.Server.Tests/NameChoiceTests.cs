/*
 * Tests choosing an online name at three levels: the leaderboard's controls with and without a
 * server, the text rules of NameEntry alone, and a full run against the in-process server. In the
 * full run a small chooser plays the part of the window's dialog: the NAME button opens the entry
 * and shuts the gate, and the test then types, submits and releases the gate itself. The gate has
 * to be applied before each step so that keys meant for the dialog stay out of the scene. That run
 * is recorded and must still verify.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Stackfall.Desktop.Online;
using Stackfall.Engine;
using Stackfall.Engine.Services;
using Stackfall.Engine.Storage;
using Stackfall.Game;

namespace Stackfall.Server.Tests;

/// <summary>
/// Choosing the online name from the leaderboard screen: the NAME button is the same control at the same place with
/// or without a server, the dialog's entry words the shared rules, and a session in which the dialog was used
/// re-plays and verifies on the server's host (which has no dialog).
/// </summary>
public sealed class NameChoiceTests
{
    /// <summary>
    /// Fails each request after yielding, so the online service can be built and shown with no
    /// server behind it.
    /// </summary>
    private sealed class Down : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            await Task.Yield();
            throw new HttpRequestException("connection refused");
        }
    }

    // What the window's dialog does in the scene, without drawing: opened by the button, the scene's input shut.
    private sealed class Chooser(Func<string?> current) : IPlayerNameChooser
    {
        public NameEntry Entry { get; } = new();
        public SceneInputGate Gate { get; } = new();

        /// <summary>
        /// The name is read through the delegate at each click, so the dialog starts from the
        /// current one, not the one known when the chooser was made.
        /// </summary>
        public void ChooseName()
        {
            Entry.Open(current(), canChoose: true);
            Gate.Shut();
        }
    }

    private static string Text(GameHost host, string name) => host.Scene.Find(name)?.GetComponent<Label>()?.Text ?? $"<no {name}>";

    /// <summary>
    /// Each host gets its own in-memory preferences, so two hosts in one test share no saved state.
    /// Without a factory the services are the local ones, with no online part.
    /// </summary>
    private static GameHost Host(GameLog log, Func<Dispatcher, ServiceSet>? services = null) => StackfallGame.CreateHost(new GameHostOptions
    {
        Store = new MemoryPreferenceStore(),
        Log = log,
        CreateServices = services ?? (d => ServiceSet.CreateLocal(d, log, null)),
    }, BotSessions.Catalogues);

    // Every control of the open leaderboard: where it is and how big, and the order the arrows reach them in.
    private static string Controls(GameHost host)
    {
        // Opens the screen itself, so it expects a host whose leaderboard is still closed.
        Assert.True(host.Click("b_score"));
        host.RunFrames(2);
        var screen = host.Scene.Find("LeaderboardScreen")!;
        var lines = host.Scene.AllObjects()
            .Where(o => o.ActiveInHierarchy && o.GetComponent<Button>() != null && IsUnder(o, screen))
            .Select(o => $"{o.Name} at {host.ControlScreenPoint(o.Name)} size {o.GetComponent<Button>()!.Size}");
        // The focus list is taken from the whole scene, not only from this screen, so a control
        // elsewhere that became reachable would show up too.
        var focus = host.Scene.Ui.Focusable.Select(b => b.Owner.Name);
        return string.Join("\n", lines) + "\nfocus: " + string.Join(" ", focus) + "\nfocused: " + host.Scene.Ui.Focused?.Owner.Name;
    }

    /// <summary>
    /// Walks up from the object itself, so the root counts as being under itself.
    /// </summary>
    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var t = o; t != null; t = t.Parent) if (t == root) return true;
        return false;
    }

    [Fact]
    public void The_name_button_is_the_same_control_at_the_same_place_with_and_without_a_server()
    {
        var log = new GameLog();
        using var offline = Host(log);
        string without = Controls(offline);

        using var dir = new TempFolder();
        OnlineLeaderboardService? online = null;
        using var withServer = Host(log, d =>
        {
            var local = ServiceSet.CreateLocal(d, log, null);
            // The address is only a formality, since the handler fails the request before anything
            // is sent.
            online = new OnlineLeaderboardService(local.Leaderboard, d, log, dir.Path, new OnlineSettings { Server = "http://127.0.0.1:9/", PlayerName = "Me" }, "test", new Down());
            return new ServiceSet(local.Video, online, local.Analytics, local.Social, local.RatePrompt, local.Haptics);
        });
        using var _ = online!;
        string with = Controls(withServer);

        Assert.Contains("b_leaderboard_name at", without);
        // Clicks and arrow keys must land on the same controls in both, or a session recorded with
        // a server would re-play differently on a host without one.
        Assert.Equal(without, with);
        // The two screens do differ: the online part is there, labels only.
        Assert.Equal("Online as Me", Text(withServer, "LeaderboardOnlineWho"));
        Assert.Null(offline.Scene.Find("LeaderboardOnlineWho"));
        // Without a window nobody answers the button: the click changes nothing in the scene.
        Assert.True(offline.Click("b_leaderboard_name"));
        // Neither host here has a chooser registered, so the click is accepted and the screen
        // stays open.
        offline.RunFrames(2);
        Assert.True(offline.Services.Leaderboard.IsScreenShown);
    }

    /// <summary>
    /// The length limits are 2 and 20, counted after trimming: the padded K counts as 1, and the
    /// run from a to u has 21 letters. A disallowed character is quoted in the message, except the
    /// emoji, which gets a general wording.
    /// </summary>
    [Theory]
    [InlineData("Kay", null, "Kay")]
    [InlineData("  Kay Lee  ", null, "Kay Lee")]
    [InlineData("Zoë-Kay_2.0", null, "Zoë-Kay_2.0")]
    [InlineData("K", "Too short: at least 2 characters", null)]
    [InlineData("   K   ", "Too short: at least 2 characters", null)]
    [InlineData("", "Too short: at least 2 characters", null)]
    [InlineData("abcdefghijklmnopqrstu", "Too long: at most 20 characters", null)]
    [InlineData("Kay*", "'*' is not allowed: letters, digits, spaces and - _ . only", null)]
    [InlineData("Kay<b>", "'<' is not allowed: letters, digits, spaces and - _ . only", null)]
    [InlineData("Kay\U0001F600", "That character is not allowed: letters, digits, spaces and - _ . only", null)]
    [InlineData("Kay  Lee", "A name has no two spaces in a row", null)]
    public void The_entry_checks_each_text_as_typed_and_keeps_only_a_name_the_server_takes(string typed, string? problem, string? kept)
    {
        var entry = new NameEntry();
        entry.Open("Old", canChoose: true);
        Assert.Equal("Old", entry.Text);
        // Three backspaces clear the three letters of "Old".
        for (int i = 0; i < 3; i++) entry.Backspace();
        // Goes by code point, so the emoji arrives as one character instead of two surrogate
        // halves.
        foreach (var rune in typed.EnumerateRunes()) entry.Type(rune.Value);
        Assert.Equal(typed, entry.Text);
        Assert.Equal(problem, entry.Problem);
        // The count ignores outer spaces, though Text keeps them: "  Kay Lee  " reads as 7 of 20.
        Assert.Equal(problem ?? $"Fine: {typed.Trim().Length} of 20 characters", entry.StatusLine);
        Assert.Equal(kept, entry.Submit());
        // A refused text keeps the dialog open to be mended; a kept one closes it. The server agrees either way.
        Assert.Equal(kept == null, entry.IsOpen);
        Assert.Equal(kept, PlayerNames.Check(typed).Name);
    }

    [Fact]
    public void Typing_backspace_cancel_and_the_dialog_without_a_server()
    {
        var entry = new NameEntry();
        entry.Open(null, canChoose: true);
        // Control characters passed to Type are dropped, and '\b' does not erase either: A, n and
        // the last n remain. Erasing is done by Backspace alone.
        foreach (int c in new[] { 'A', 'n', '\b', '\r', 0x7F, 'n' }) entry.Type(c);
        Assert.Equal("Ann", entry.Text);
        entry.Type(0x1F600);
        // One backspace removes the whole emoji, although it takes two UTF-16 units.
        entry.Backspace();
        Assert.Equal("Ann", entry.Text);
        // 3 letters plus 40 would make 43, but the text stops growing at 30. That is still past
        // the limit of 20, so an overlong name is reported, not silently cut to fit.
        for (int i = 0; i < 40; i++) entry.Type('x');
        Assert.Equal(30, entry.Text.Length);
        Assert.Equal("Too long: at most 20 characters", entry.Problem);
        entry.Cancel();
        Assert.False(entry.IsOpen);

        // With canChoose false the entry drops the given name and ignores typing. Submit returns
        // null yet closes the dialog, unlike a refused text, which keeps it open.
        entry.Open("Me", canChoose: false);
        entry.Type('x');
        Assert.Equal("", entry.Text);
        Assert.Null(entry.Problem);
        Assert.Null(entry.Submit());
        Assert.False(entry.IsOpen);
    }

    [Theory, InlineData(Db.Sqlite)]
    public async Task A_name_chosen_in_the_dialog_is_kept_sent_and_shown_and_the_session_still_verifies(string db)
    {
        using var f = new ServerFactory(db: db);
        var c = f.CreateClient();
        string dataDir = Path.Combine(f.DataDir, "game");
        Directory.CreateDirectory(dataDir);
        var log = new GameLog();
        OnlineLeaderboardService? online = null;
        // The service works on this same object, so the test can later read PlayerId and
        // NameUnsent from it.
        var settings = new OnlineSettings { Server = f.Server.BaseAddress.ToString(), PlayerName = "Me" };
        using var host = Host(log, d =>
        {
            var local = ServiceSet.CreateLocal(d, log, null);
            online = new OnlineLeaderboardService(local.Leaderboard, d, log, dataDir, settings, "test", f.Server.CreateHandler());
            return new ServiceSet(local.Video, online, local.Analytics, local.Social, local.RatePrompt, local.Haptics);
        });
        using var _ = online!;
        var chooser = new Chooser(() => online!.View.PlayerName);
        // Has to be in the scene before the NAME button is clicked; without it the click would
        // open nothing.
        host.Scene.Set<IPlayerNameChooser>(chooser);
        var recorder = Stackfall.Game.Replays.SessionRecorder.Attach(host, BotSessions.Catalogues, startedUtc: DateTime.UtcNow);
        host.RunFrames(5);
        Assert.True(host.Click("b_score"));
        host.RunFrames(2);
        Assert.True(RunUntil(host, () => Text(host, "LeaderboardOnlineWho") == "Online as Me"), Text(host, "LeaderboardOnlineWho"));

        Assert.True(host.Click("b_leaderboard_name"));
        Assert.True(chooser.Entry.IsOpen && chooser.Gate.IsShut);
        Assert.Equal("Me", chooser.Entry.Text);
        // Typed over some ticks; a key left held from before (an arrow) and the window's keys never reach the scene.
        string? focused = host.Scene.Ui.Focused?.Owner.Name;
        // Set directly on the scene's input, as if already down when the dialog opened. If the
        // gate let them through, Right could move the focus and Escape could close the screen.
        host.Scene.Input.SetKey(Key.Right, true);
        host.Scene.Input.SetKey(Key.Escape, true);
        int tick = 0;
        // Applies the gate before the step, so the frame sees the input as the gate leaves it.
        void Tick()
        {
            chooser.Gate.Apply(host.Scene.Input);
            host.Step();
            tick++;
        }
        // From here keys go to the gate's own window input, where they are held back while the
        // gate is shut.
        chooser.Gate.Window.SetKey(Key.Escape, true);
        chooser.Gate.Window.SetKey(Key.Left, true);
        // Two backspaces clear "Me" before the new name is typed.
        chooser.Entry.Backspace();
        chooser.Entry.Backspace();
        foreach (char ch in "New Name") { chooser.Entry.Type(ch); Tick(); Tick(); }
        Assert.Null(chooser.Entry.Problem);
        // Submit only checks and returns the name; passing it to the service and releasing the
        // gate are separate steps, done here in the window's place.
        string kept = chooser.Entry.Submit()!;
        online!.ChangeName(kept);
        chooser.Gate.Release();
        // The Esc still down after the dialog closed is not the scene's.
        Tick();
        Tick();
        // Release alone does not open the gate: it stays shut while a window key is still down,
        // and opens on the first tick after both are up.
        Assert.True(chooser.Gate.IsShut);
        chooser.Gate.Window.SetKey(Key.Escape, false);
        chooser.Gate.Window.SetKey(Key.Left, false);
        Tick();
        Assert.False(chooser.Gate.IsShut);
        Assert.True(online.IsScreenShown);
        Assert.Equal(focused, host.Scene.Ui.Focused?.Owner.Name);

        // Shown at once, kept beside the record, and taken by the server.
        host.RunFrames(2);
        Assert.Equal("Online as New Name", Text(host, "LeaderboardOnlineWho"));
        // The log line shows that the choice was made, and NameUnsent turning false that it no
        // longer waits to be sent, so the server can be asked next.
        Assert.True(RunUntil(host, () => log.Lines.Any(l => l.Contains("the name New Name was chosen", StringComparison.Ordinal)) && !settings.NameUnsent), string.Join("\n", log.Lines.TakeLast(5)));
        using (var file = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, OnlineSettings.FileName))))
            Assert.Equal("New Name", file.RootElement.GetProperty("playerName").GetString());
        // Asks the server itself, so the check does not rest on what the game believes.
        var me = await c.GetFromJsonAsync<JsonElement>($"/api/players/{settings.PlayerId}");
        Assert.Equal("New Name", me.GetProperty("name").GetString());

        Assert.True(host.Click("b_leaderboard_close"));
        Assert.True(host.Click("b_play"));
        host.RunFrames(120);
        recorder.Dispose();
        var verdict = new Verification.GameSessionVerifier(BotSessions.Catalogues).Verify(recorder.Snapshot(), default);
        Assert.True(verdict.Verified, verdict.Failure);
        // Eight characters at two ticks each make 16, and the three ticks around the release bring
        // it to 19, so the recording does include frames with the dialog open.
        Assert.True(tick > 16);
    }

    /// <summary>
    /// Checks the condition only after a step, and returns false on timeout so that the caller can
    /// say what it saw.
    /// </summary>
    private static bool RunUntil(GameHost host, Func<bool> condition, int seconds = 60)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            host.Step();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("sf-name-").FullName;

        public void Dispose()
        {
            // A file still in use makes the delete fail with an IOException; that is ignored so
            // that cleanup cannot fail a passing test.
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
        }
    }
}
