namespace Stackfall.Server.Verification;

/// <summary>Re-plays sessions with the game's own code, headless.</summary>
public sealed class GameSessionVerifier : ISessionVerifier
{
    public string GameVersion => "0";
    public string CatalogueDigest => "";
    public ReplayHeader ReadHeader(ReadOnlyMemory<byte> body) => throw new ReplayRejectedException("no replay reader yet");
    public Verdict Verify(ReadOnlyMemory<byte> body, CancellationToken ct) => throw new ReplayRejectedException("no replay reader yet");
    public bool IsFreshRecord(IReadOnlyDictionary<string, int> record) => record.Count == 0;
}
