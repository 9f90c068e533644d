#:project ../src/Stackfall.Game/Stackfall.Game.csproj
// How fast the server re-plays: records a bot session of about ten minutes of play (36,000 ticks), then verifies it
// on one core, and on several at once. Run: dotnet run tools/server-verify-speed.cs [-- MINUTES PARALLEL]
using System.Diagnostics;
using Stackfall.Engine;
using Stackfall.Engine.Storage;
using Stackfall.Game;
using Stackfall.Game.Replays;

double minutes = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10;
int parallel = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 4;
var catalogues = CatalogueSet.Load(StackfallGame.DefaultContentDir);
long ticks = (long)(minutes * 60 * 60);

var clock = Stopwatch.StartNew();
var store = new MemoryPreferenceStore();
using var host = StackfallGame.CreateHost(new GameHostOptions { Seed = 11, Store = store }, catalogues);
host.Driver = new AutoPlayer(host.Scene);
var recorder = SessionRecorder.Attach(host, catalogues);
// What the online game pays on the frame path when the record is saved: the replay brought up to date first.
var waits = new List<double>();
while (host.Frames < ticks)
{
    host.Step();
    if (host.Frames % 600 == 0)
    {
        long t0 = Stopwatch.GetTimestamp();
        recorder.Snapshot();
        waits.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }
}
recorder.Dispose();
waits.Sort();
Console.WriteLine($"the record was saved {store.SaveCount} times in the session");
Console.WriteLine($"replay brought up to date before a save: median {waits[waits.Count / 2]:0.000} ms, max {waits[^1]:0.000} ms ({waits.Count} samples)");
byte[] bytes = recorder.Snapshot();
Console.WriteLine($"recorded {recorder.Ticks} ticks ({recorder.Ticks / 3600.0:0.0} min of play), {recorder.LevelEnds.Count} level ends, {bytes.Length} bytes in {clock.Elapsed.TotalSeconds:0.0} s");

if (args.Length > 2) File.WriteAllBytes(args[2], bytes);
var replay = Replay.Read(new MemoryStream(bytes));
ReplayVerifier.Verify(replay, null, catalogues); // warm-up
var one = new List<double>();
for (int i = 0; i < 3; i++)
{
    clock.Restart();
    var r = ReplayVerifier.Verify(Replay.Read(new MemoryStream(bytes)), null, catalogues);
    one.Add(clock.Elapsed.TotalSeconds);
    if (!r.Verified) throw new InvalidOperationException(r.Failure);
}
one.Sort();
double median = one[1];
Console.WriteLine($"one core: {median:0.00} s per session (median of 3), {1 / median:0.000} sessions/s, {recorder.Ticks / median:0} ticks/s, {recorder.Ticks / 60.0 / median:0}x real time");

clock.Restart();
Parallel.For(0, parallel, new ParallelOptions { MaxDegreeOfParallelism = parallel }, _ =>
{
    var r = ReplayVerifier.Verify(Replay.Read(new MemoryStream(bytes)), null, catalogues);
    if (!r.Verified) throw new InvalidOperationException(r.Failure);
});
double all = clock.Elapsed.TotalSeconds;
Console.WriteLine($"{parallel} at once: {all:0.00} s, {parallel / all:0.000} sessions/s, {parallel / all / parallel:0.000} sessions/s per core");
