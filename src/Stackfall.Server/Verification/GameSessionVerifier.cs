using System.Security.Cryptography;
using System.Text;
using Stackfall.Game;
using Stackfall.Game.Replays;

namespace Stackfall.Server.Verification;

/// <summary>
/// Re-plays sessions with the game's own code and shipped catalogues, headless: what the re-play produces is all
/// that counts. A replay says which session it belongs to by its seed, its start time and its start record, so the
/// uploads of one session after each level end are known as one.
/// </summary>
public sealed class GameSessionVerifier : ISessionVerifier
{
    private readonly CatalogueSet _catalogues;

    public GameSessionVerifier() : this(CatalogueSet.Load(StackfallGame.DefaultContentDir)) { }

    public GameSessionVerifier(CatalogueSet catalogues)
    {
        _catalogues = catalogues;
        CatalogueDigest = Convert.ToHexStringLower(Game.Replays.ReplayHeader.DigestOf(catalogues));
    }

    public string GameVersion => Game.Replays.ReplayHeader.CurrentGameVersion;

    public string CatalogueDigest { get; }

    public UploadHeader ReadHeader(ReadOnlyMemory<byte> body)
    {
        var replay = Parse(body);
        var h = replay.Header;
        return new UploadHeader(h.GameVersion, Convert.ToHexStringLower(h.CatalogueDigest), ClientKey(h), replay.Ticks.Count, h.StartRecord);
    }

    public Verdict Verify(ReadOnlyMemory<byte> body, CancellationToken ct)
    {
        var replay = Parse(body);
        var r = ReplayVerifier.Verify(replay, null, _catalogues, ct);
        return new Verdict(r.Verified, r.Failure, r.Ticks,
            r.LevelEnds.Select(e => new LevelEnd(e.Tick, e.Level, e.Won, e.Score, e.Gems)).ToList(), r.StartRecord, r.EndRecord);
    }

    // A new player's record is empty until the game's first start fills it; anything else carries progress in.
    public bool IsFreshRecord(IReadOnlyDictionary<string, int> record) => record.Count == 0;

    private static Replay Parse(ReadOnlyMemory<byte> body)
    {
        try
        {
            using var s = new MemoryStream(body.ToArray(), writable: false);
            return Replay.Read(s);
        }
        catch (ReplayFormatException e)
        {
            throw new ReplayRejectedException("the upload " + e.Message);
        }
    }

    private static string ClientKey(Game.Replays.ReplayHeader h)
    {
        var text = new StringBuilder();
        text.Append(h.GameVersion).Append('|').Append(h.Seed).Append('|').Append(h.StartedUtc.Ticks).Append('|').Append(RecordText.Of(h.StartRecord));
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..32];
    }
}
