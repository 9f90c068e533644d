using Stackfall.Game.Replays;
using Stackfall.Server.Storage;
using Stackfall.Server.Verification;

namespace Stackfall.Server.Tests;

/// <summary>
/// A game killed mid-level: its disk may hold a record a few saves older than the last one its replay made, and the
/// next session starts from that. The chain takes any of the last few records the re-play saved, and nothing else.
/// </summary>
public sealed class KilledSessionChainTests
{
    private static readonly GameSessionVerifier Verifier = new(BotSessions.Catalogues);

    // The first bot session as a killed game leaves it: three quarters of its frames, no end.
    private static Verdict CutShort()
    {
        var r = BotSessions.First.Read();
        int n = r.Ticks.Count * 3 / 4;
        var cut = new Replay(r.Header, r.Ticks.Take(n).ToList(), r.LevelEnds.Where(e => e.Tick <= n).ToList(), null);
        var v = Verifier.Verify(cut.ToBytes(), CancellationToken.None);
        Assert.True(v.Verified, v.Failure);
        return v;
    }

    private static Verdict StartingFrom(IReadOnlyDictionary<string, int> start) =>
        new(true, null, 600, [], start, new Dictionary<string, int>(start) { ["level"] = start.GetValueOrDefault("level") + 1 });

    private static JobOutcome Follow(ChainHead head, IReadOnlyDictionary<string, int> start) =>
        ChainRule.Decide(StartingFrom(start), "next", head, 0, Verifier.IsFreshRecord);

    [Fact]
    public void The_next_session_may_start_from_any_of_the_last_records_saved_but_not_from_an_edited_one()
    {
        var killed = CutShort();
        var earlier = killed.EarlierEndRecords!;
        Assert.True(earlier.Count > 1, "the cut should fall after several saves");
        var texts = earlier.Select(RecordText.Of).Prepend(RecordText.Of(killed.EndRecord)).ToList();
        Assert.Equal(texts.Count, texts.Distinct().Count());

        var head = ChainRule.Decide(killed, "killed", new ChainHead(null, null, null, 0), 0, Verifier.IsFreshRecord).NewHead!;
        Assert.NotNull(head);
        foreach (var record in earlier.Prepend(killed.EndRecord))
        {
            var o = Follow(head, record);
            Assert.True(o.Counted, o.Reason);
        }

        var edited = new Dictionary<string, int>(killed.EndRecord) { ["gem"] = killed.EndRecord["gem"] + 1 };
        var refused = Follow(head, edited);
        Assert.False(refused.Counted);
        Assert.Contains("does not start from the record the player's last verified session ended with", refused.Reason);
    }

    [Fact]
    public void A_whole_session_offers_only_its_end()
    {
        var v = Verifier.Verify(BotSessions.First.Final, CancellationToken.None);
        Assert.True(v.Verified, v.Failure);
        Assert.Null(v.EarlierEndRecords);
        var head = ChainRule.Decide(v, "whole", new ChainHead(null, null, null, 0), 0, Verifier.IsFreshRecord).NewHead!;
        Assert.Null(head.EarlierEndRecords);
        var before = Verifier.Verify(BotSessions.First.AfterLevel[0], CancellationToken.None).EndRecord;
        Assert.False(Follow(head, before).Counted);
    }
}
