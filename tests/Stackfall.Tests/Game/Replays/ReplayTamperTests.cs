/*
 * Checks that a replay is refused when its contents no longer match what playing it gives, or when
 * its file is damaged. One bot session is recorded and shared; the tests read it, change a copy
 * and look at the outcome. Edits go through With and come out as readable files, so the verifier
 * has to catch them, while damage to the raw bytes must already stop Replay.Read.
 */
using System.Buffers.Binary;
using Stackfall.Game;
using Stackfall.Game.Replays;
using Xunit;

namespace Stackfall.Tests.Game.Replays;

public class ReplayTamperTests
{
    /// <summary>
    /// Recorded once, on first use, because playing the levels is slow compared with reading them.
    /// The tests share these bytes, so a test that changes them must work on a copy.
    /// </summary>
    private static readonly Lazy<(byte[] Bytes, IReadOnlyList<LevelEndResult> Ends, long Ticks)> Session =
        new(() => ReplayRoundTripTests.RecordBotSession(2, record: s =>
        {
            // A player who has played before: the first-run set-up would reset an edited record.
            s.SetInt(PlayerKeys.session_count, 4);
            s.SetInt(PlayerKeys.gem, 30);
            s.SetInt(PlayerKeys.level, 1);
            s.SetInt(PlayerKeys.upgrade_speed, 1);
            s.SetInt(PlayerKeys.upgrade_power, 1);
            s.SetInt(PlayerKeys.difficulty_adjust, 10000);
            s.SetInt(PlayerKeys.difficulty_adjust_with_powerup, 10000);
        }));

    /// <summary>
    /// Parses the bytes anew on each call, so no test sees another's edited replay.
    /// </summary>
    private static Replay Original() => Replay.Read(new MemoryStream(Session.Value.Bytes));

    /// <summary>
    /// A part left null keeps the value from r, and the session's end is kept in every case.
    /// </summary>
    private static Replay With(Replay r, ReplayHeader? header = null, IReadOnlyList<TickInput>? ticks = null,
        IReadOnlyList<LevelEndMark>? ends = null) =>
        // Through the file format, as an edited file would come.
        Replay.Read(new MemoryStream(new Replay(header ?? r.Header, ticks ?? r.Ticks, ends ?? r.LevelEnds, r.End).ToBytes()));

    /// <summary>
    /// Pairs the name of an edit with a word that the failure message must contain.
    /// </summary>
    public static TheoryData<string, string> Edits => new()
    {
        { "score", "score" },
        { "gems", "gems" },
        { "won", "won" },
        { "start gems", "gems" },
        { "the aim", "tick" },
        { "moved", "tick" },
        { "added", "never came" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edited_replay_fails_and_says_where(string edit, string said)
    {
        var r = Original();
        var first = r.LevelEnds[0];
        // Each arm changes one thing and leaves the rest as recorded. The start record is copied
        // before its gems go from 30 to 500. The last arm serves "added": it repeats the final
        // level end at tick r.Ticks.Count, an end that the replayed run does not produce.
        Replay edited = edit switch
        {
            "score" => With(r, ends: [first with { Score = first.Score + 10 }, .. r.LevelEnds.Skip(1)]),
            "gems" => With(r, ends: [first with { Gems = first.Gems + 5 }, .. r.LevelEnds.Skip(1)]),
            "won" => With(r, ends: [first with { Won = !first.Won }, .. r.LevelEnds.Skip(1)]),
            "start gems" => With(r, header: r.Header with
            {
                StartRecord = new Dictionary<string, int>(r.Header.StartRecord) { [PlayerKeys.gem] = 500 },
            }),
            "the aim" => With(r, ticks: DropFirstAim(r.Ticks)),
            "moved" => With(r, ends: [first with { Tick = first.Tick + 30 }, .. r.LevelEnds.Skip(1)]),
            _ => With(r, ends: [.. r.LevelEnds, r.LevelEnds[^1] with { Tick = r.Ticks.Count }]),
        };
        var result = ReplayVerifier.Verify(edited);
        Assert.False(result.Verified);
        Assert.Contains(said, result.Failure);
        // Whatever was edited, the message must open with the tick at which the run and the replay
        // part.
        Assert.Matches(@"^tick \d+", result.Failure);
    }

    // The first level aimed to the other side of the board: the balls leave on other lines, so it ends otherwise.
    private static TickInput[] DropFirstAim(IReadOnlyList<TickInput> ticks)
    {
        var copy = ticks.ToArray();
        // Mirrors the pointer about x = 270, so 100 becomes 440. It starts at tick 10 and stops at
        // the first tick without the button, so it relies on the button being held at tick 10.
        for (int i = 10; i < copy.Length && copy[i].ButtonHeld; i++) copy[i].Pointer.X = 540 - copy[i].Pointer.X;
        return copy;
    }

    /// <summary>
    /// The baseline for the edits: since the untouched session verifies, a failure there comes from
    /// the edit. It also makes sure that the session holds a won level with a score.
    /// </summary>
    [Fact]
    public void The_unedited_replay_verifies()
    {
        var result = ReplayVerifier.Verify(Original());
        Assert.True(result.Verified, result.Failure);
        Assert.Contains(result.LevelEnds, e => e.Won && e.Score > 0);
        Assert.Equal(Session.Value.Ends, result.LevelEnds);
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "one byte of the frames", "does not match its checksum" },
        { "cut", "cut short" },
        { "version", "format 9" },
        { "not a replay", "not a Stackfall replay" },
        { "empty", "empty" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_with_what_is_wrong(string damage, string said)
    {
        // Cloned because the byte flip and the version change write in place, which would spoil
        // the shared session for the other tests.
        var bytes = (byte[])Session.Value.Bytes.Clone();
        switch (damage)
        {
            // Flips a single bit in the middle byte, leaving the length as it was, so only a
            // checksum can show it.
            case "one byte of the frames": bytes[bytes.Length / 2] ^= 0x10; break;
            case "cut": bytes = bytes[..(bytes.Length - 5)]; break;
            // The format number is a little-endian 16-bit value at offset 8, and the message has
            // to name the 9 written there.
            case "version": BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(8), 9); break;
            case "not a replay": bytes = "{\"level\": 3}"u8.ToArray(); break;
            default: bytes = []; break;
        }
        // Read without allowCutShort, so the file that lost its last 5 bytes is refused too.
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Read(new MemoryStream(bytes)));
        Assert.Contains(said, e.Message);
    }

    [Fact]
    public void A_file_cut_short_by_a_crash_reads_up_to_its_last_whole_chunk()
    {
        var bytes = Session.Value.Bytes;
        // Keeps the first two thirds, so 3,000 bytes would become 2,000. The slice is a new array,
        // and the shared bytes stay whole.
        var cut = Replay.Read(new MemoryStream(bytes[..(bytes.Length * 2 / 3)]), allowCutShort: true);
        Assert.True(cut.CutShort);
        Assert.Null(cut.End);
        // At least one tick must survive and at least one must be lost, or the cut would prove
        // nothing.
        Assert.InRange(cut.Ticks.Count, 1, Session.Value.Ticks - 1);
        var result = ReplayVerifier.Verify(cut);
        Assert.True(result.Verified, result.Failure);
        // The verifier plays just the ticks that were kept and does not count the missing end as a
        // failure.
        Assert.Equal(cut.Ticks.Count, result.Ticks);
    }

    [Fact]
    public void A_replay_of_other_catalogues_is_not_verified()
    {
        var r = Original();
        // Only the digest differs; the ticks and level ends are as recorded, so the refusal has to
        // come from comparing catalogues.
        var other = With(r, header: r.Header with { CatalogueDigest = new byte[32] });
        var result = ReplayVerifier.Verify(other);
        Assert.False(result.Verified);
        Assert.Contains("other catalogues", result.Failure);
    }
}
