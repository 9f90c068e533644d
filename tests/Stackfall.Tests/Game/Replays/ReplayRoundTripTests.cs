using Stackfall.Engine;
using Stackfall.Game;
using Stackfall.Game.Replays;
using Xunit;

namespace Stackfall.Tests.Game.Replays;

public class ReplayRoundTripTests
{
    // A bot's session of a few levels, recorded in memory as a window's would be.
    internal static (byte[] Bytes, IReadOnlyList<LevelEndResult> Ends, long Ticks) RecordBotSession(int levels, int seed = 3,
        Action<Stackfall.Engine.Storage.MemoryPreferenceStore>? record = null)
    {
        using var host = GameFixture.Host(seed: seed, record: record);
        var bot = new AutoPlayer(host.Scene, levels);
        host.Driver = bot;
        using var recorder = SessionRecorder.Attach(host, GameFixture.Shipped);
        while (!bot.Finished && host.Frames < 60 * 60 * 20) host.Step();
        recorder.Dispose();
        return (recorder.Snapshot(), recorder.LevelEnds.ToArray(), recorder.Ticks);
    }

    [Fact]
    public void A_recorded_bot_session_verifies_with_the_same_level_ends()
    {
        var (bytes, ends, ticks) = RecordBotSession(3);
        Assert.True(ends.Count >= 3, $"{ends.Count} level ends in {ticks} frames");
        Assert.Contains(ends, e => e.Won);
        var replay = Replay.Read(new MemoryStream(bytes));
        Assert.NotNull(replay.End);
        Assert.Equal(ticks, replay.Ticks.Count);
        var result = ReplayVerifier.Verify(replay);
        Assert.True(result.Verified, result.Failure);
        Assert.Equal(ends, result.LevelEnds);
        Assert.Equal(replay.End!.Record, result.EndRecord);
        Assert.Equal(replay.Header.StartRecord, result.StartRecord);
        // Level 2's win asks for a rating; the bot says "not now" straight to the prompt, between frames: recorded too.
        Assert.Contains(replay.Ticks, t => (t.Actions & HostActions.RateDismissed) != 0);
        Console.WriteLine($"replay: {ticks} frames, {ends.Count} level ends, {bytes.Length} bytes");
    }
}

public class HostActionTests
{
    public static TheoryData<string> Actions => new() { "pause", "hide", "notice" };

    // What a window does to the game between two frames (a pause on a stall, a minimised window, a notice) re-plays.
    [Theory]
    [MemberData(nameof(Actions))]
    public void What_the_host_does_between_frames_is_recorded_and_replayed(string action)
    {
        using var host = GameFixture.Host(seed: 4);
        using var recorder = SessionRecorder.Attach(host, GameFixture.Shipped);
        var overlays = host.Scene.Get<Overlays>();
        Assert.True(host.TapControl("b_play"));
        host.Press(host.WorldToScreen(new System.Numerics.Vector3(1.5f, 0f, 2f)));
        host.RunFrames(120);
        switch (action)
        {
            case "pause": overlays.Pause(); break;
            case "hide": host.Services.Social.ReportVisibility(false); break;
            default: overlays.ShowNotice("Progress is not being saved", 12f); break;
        }
        host.RunFrames(300);
        if (action == "pause") overlays.Resume();
        if (action == "hide")
        {
            host.Services.Social.ReportVisibility(true);
            host.Release();
            host.TapControl("b_pause_resume");
            host.Press(host.WorldToScreen(new System.Numerics.Vector3(-1f, 0f, 2f)));
        }
        host.RunUntil(() => recorder.LevelEnds.Count > 0, 6000);
        Assert.NotEmpty(recorder.LevelEnds);
        recorder.Dispose();
        var replay = Replay.Read(new MemoryStream(recorder.Snapshot()));
        var result = ReplayVerifier.Verify(replay);
        Assert.True(result.Verified, result.Failure);
        Assert.Equal(recorder.LevelEnds, result.LevelEnds);
        switch (action)
        {
            case "pause": Assert.Contains(replay.Ticks, t => (t.Actions & HostActions.Paused) != 0); break;
            case "hide": Assert.Contains(replay.Ticks, t => !t.Shown); break;
            default: Assert.Contains(replay.Ticks, t => t.Notice == "Progress is not being saved"); break;
        }
    }
}

public class CrashCopyTests
{
    [Fact]
    public void A_copy_taken_in_play_holds_every_frame_so_far_and_replays_to_it()
    {
        using var dir = new Stackfall.Tests.Engine.Storage.TempDir();
        using var host = GameFixture.Host(seed: 5);
        host.Driver = new AutoPlayer(host.Scene);
        using var recorder = SessionRecorder.Attach(host, GameFixture.Shipped, dir.File("session.sfr"));
        host.RunFrames(1000);
        // Mid-chunk, as an unexpected error would find it.
        host.RunFrames(17);
        Assert.True(recorder.KeepCopy(dir.File("crash-replay.sfr")));
        var copy = Replay.Read(dir.File("crash-replay.sfr"));
        Assert.Null(copy.End);
        Assert.Equal(1017, copy.Ticks.Count);
        var result = ReplayVerifier.Verify(copy);
        Assert.True(result.Verified, result.Failure);
        // The session's own file, as a crash would leave it (the writer flushes about once a second): readable too.
        var onDisk = Replay.Read(dir.File("session.sfr"), allowCutShort: true);
        Assert.InRange(onDisk.Ticks.Count, 1017 - 60, 1017);
    }
}
