/*
 * Records sessions played by a bot, reads the recording back and has the verifier play it again,
 * expecting the same level ends and records. RecordBotSession supplies finished sessions from
 * memory, while the crash test copies a session that is still running and also reads its
 * unfinished file.
 */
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
        // Attached before the first step, so the recording starts with the session's first frame.
        // The loop below gives up after 72,000 frames, 20 minutes at 60 a second, if the bot never
        // finishes.
        using var recorder = SessionRecorder.Attach(host, GameFixture.Shipped);
        while (!bot.Finished && host.Frames < 60 * 60 * 20) host.Step();
        // Disposed before the snapshot so that the bytes hold the session's end, which the round
        // trip expects to find. The using disposes it once more on the way out, so a second call
        // must do no harm.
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
        // The ends come from two separate runs, the recorded one and the verifier's, and must
        // agree in every value.
        Assert.Equal(ends, result.LevelEnds);
        Assert.Equal(replay.End!.Record, result.EndRecord);
        Assert.Equal(replay.Header.StartRecord, result.StartRecord);
        Console.WriteLine($"replay: {ticks} frames, {ends.Count} level ends, {bytes.Length} bytes");
    }
}

public class CrashCopyTests
{
    [Fact]
    public void A_copy_taken_in_play_holds_every_frame_so_far_and_replays_to_it()
    {
        // Declared first and so disposed last, after the recorder has let go of its file in this
        // folder.
        using var dir = new Stackfall.Tests.Engine.Storage.TempDir();
        using var host = GameFixture.Host(seed: 5);
        host.Driver = new AutoPlayer(host.Scene);
        using var recorder = SessionRecorder.Attach(host, GameFixture.Shipped, dir.File("session.sfr"));
        host.RunFrames(1000);
        // Mid-chunk, as an unexpected error would find it.
        host.RunFrames(17);
        Assert.True(recorder.KeepCopy(dir.File("crash-replay.sfr")));
        var copy = Replay.Read(dir.File("crash-replay.sfr"));
        // The session is still running, so the copy has no end, yet it reads without
        // allowCutShort.
        Assert.Null(copy.End);
        Assert.Equal(1017, copy.Ticks.Count);
        var result = ReplayVerifier.Verify(copy);
        Assert.True(result.Verified, result.Failure);
        // The session's own file, as a crash would leave it (the writer flushes about once a second): readable too.
        var onDisk = Replay.Read(dir.File("session.sfr"), allowCutShort: true);
        // Up to 60 frames, about one second, may not have reached the disk yet.
        Assert.InRange(onDisk.Ticks.Count, 1017 - 60, 1017);
    }
}
