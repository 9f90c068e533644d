/*
 * Lets a test decide what a verification finds by writing the answer into the upload itself. Body
 * builds the bytes, and ReadHeader and Verify each parse them again, so nothing is remembered
 * between calls. The only state is Gate, which holds verifications back while it is reset.
 */
using System.Text.Json;
using Stackfall.Server.Verification;

namespace Stackfall.Server.Tests;

/// <summary>
/// A stand-in for the game's re-play, for the server's own rules (chain, supersede, ties, limits, restarts): the
/// body is a small JSON saying what the re-play would find. The real re-play is tested in the replay tests.
/// </summary>
public sealed class FakeVerifier : ISessionVerifier
{
    public const string Version = "9.9.9", Digest = "feedc0de";

    /// <summary>Verifications wait here while it is not set (a worker kept busy).</summary>
    public ManualResetEventSlim Gate { get; } = new(true);

    public string GameVersion => Version;
    public string CatalogueDigest => Digest;

    /// <summary>
    /// The defaults match GameVersion and CatalogueDigest. Level ends are put at ticks 100, 200,
    /// 300 and so on, whatever value ticks has.
    /// </summary>
    public static byte[] Body(string key, long ticks, object? start = null, object? end = null, (int Level, bool Won, int Score)[]? ends = null,
        bool ok = true, string? failure = null, bool spin = false, string version = Version, string digest = Digest, bool finished = true) =>
        JsonSerializer.SerializeToUtf8Bytes(new FakeReplay
        {
            Key = key, Ticks = ticks, Ok = ok, Failure = failure, Spin = spin, Version = version, Digest = digest, Finished = finished,
            Start = Record(start), End = Record(end),
            Ends = (ends ?? []).Select((e, i) => new FakeEnd { Tick = (i + 1) * 100, Level = e.Level, Won = e.Won, Score = e.Score }).ToList(),
        });

    /// <summary>
    /// Going through JSON turns an anonymous object such as new { gem = 5 } into a dictionary with
    /// gem = 5. Null gives an empty record, which IsFreshRecord accepts as fresh.
    /// </summary>
    private static Dictionary<string, int> Record(object? o) =>
        o == null ? new() : JsonSerializer.Deserialize<Dictionary<string, int>>(JsonSerializer.Serialize(o))!;

    public UploadHeader ReadHeader(ReadOnlyMemory<byte> body)
    {
        var r = Parse(body);
        return new UploadHeader(r.Version, r.Digest, r.Key, r.Ticks, r.Start, r.Finished);
    }

    /// <summary>
    /// A malformed body is rejected before the gate is waited on. Spin loops until the token is
    /// cancelled, which is how a test reaches the worker's time limit.
    /// </summary>
    public Verdict Verify(ReadOnlyMemory<byte> body, CancellationToken ct)
    {
        var r = Parse(body);
        Gate.Wait(ct);
        while (r.Spin) ct.ThrowIfCancellationRequested();
        return new Verdict(r.Ok, r.Failure, r.Ticks, r.Ends.Select(e => new LevelEnd(e.Tick, e.Level, e.Won, e.Score, 0)).ToList(), r.Start, r.End);
    }

    public bool IsFreshRecord(IReadOnlyDictionary<string, int> record) => record.Count == 0;

    private static FakeReplay Parse(ReadOnlyMemory<byte> body)
    {
        try
        {
            // The JSON text null deserializes to null and is rejected here; a body of no bytes
            // throws JsonException instead.
            return JsonSerializer.Deserialize<FakeReplay>(body.Span) ?? throw new ReplayRejectedException("empty");
        }
        catch (JsonException e)
        {
            // The worker records a ReplayRejectedException as the session's result, while a
            // JsonException would count as a server fault and be retried.
            throw new ReplayRejectedException("not a replay: " + e.Message);
        }
    }

    private sealed class FakeReplay
    {
        public string Version { get; set; } = "";
        public string Digest { get; set; } = "";
        public string Key { get; set; } = "";
        public long Ticks { get; set; }
        public bool Ok { get; set; }
        public string? Failure { get; set; }
        public bool Spin { get; set; }
        /// <summary>
        /// Fields missing from the JSON keep these initial values, so a body of {} counts as
        /// finished but not Ok.
        /// </summary>
        public bool Finished { get; set; } = true;
        public Dictionary<string, int> Start { get; set; } = new();
        public Dictionary<string, int> End { get; set; } = new();
        public List<FakeEnd> Ends { get; set; } = new();
    }

    private sealed class FakeEnd
    {
        public long Tick { get; set; }
        public int Level { get; set; }
        public bool Won { get; set; }
        public int Score { get; set; }
    }
}
