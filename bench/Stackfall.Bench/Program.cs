/*
 * Runs the game without a window through a series of scenarios and prints frame times,
 * allocations, reload and start-up times, save costs and simulation speed. The top-level
 * statements parse the switches, collect the frame-time rows in a Report, print them, then take
 * and print the other figures one after another. Scenarios builds a fresh in-memory game host per
 * measurement, steps it through a warm-up and then times each step, while RecordSaves times a
 * file-backed store. With --window, WindowBench also builds the desktop program and runs it as a
 * child process to get render figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Stackfall.Bench;
using Stackfall.Engine;
using Stackfall.Engine.Storage;
using Stackfall.Game;
using Stackfall.Game.Replays;

var options = BenchOptions.Parse(args);
// A null result means an argument was not recognised; the run stops with exit code 2 before
// anything is measured.
if (options == null)
{
    Console.Error.WriteLine("usage: Stackfall.Bench [--quick] [--window] [--single-thread]");
    return 2;
}

var report = new Report();
var scenes = new Scenarios(options);
Console.WriteLine($"Stackfall benchmark ({(options.Quick ? "quick" : "full")}, {Environment.ProcessorCount} cores, " +
                  $"physics {(options.SingleThread ? "single-threaded" : "multi-threaded")})");
Console.WriteLine();

report.Frames("physics only: 170 prisms, 300 balls", PhysicsScenario.Measure(300, !options.SingleThread, options.Warmup, options.Frames).Ms);
report.Frames("logic+physics: level 1 at start", scenes.NormalLevelAtStart());
// The quick run leaves out the 1000-ball board.
foreach (int balls in options.Quick ? new[] { 100, 300 } : new[] { 100, 300, 1000 })
    report.Frames($"logic+physics: full board, {balls} balls", scenes.FullBoard(balls));
report.Frames("logic+physics: triple cannon, speed 40", scenes.Autoplayed(level: 17, speedLevel: 40));
report.Frames("logic+physics: boss level", scenes.Autoplayed(level: 9, speedLevel: 1));
report.Frames("logic+physics: level 2 autoplayed", scenes.Autoplayed(level: 2, speedLevel: 1));
report.Frames("logic+physics: level 2 autoplayed, recorded", scenes.Autoplayed(level: 2, speedLevel: 1, record: true));
report.Print();

Console.WriteLine();
// This figure counts the whole process, while the two calls that follow count only the thread
// stepping the frames, so a recorder's own thread does not blur the comparison between them.
var (bytesPerFrame, gen0) = scenes.SteadyAllocations();
Console.WriteLine($"allocated per frame in steady play: {bytesPerFrame:F1} bytes ({gen0} gen-0 collections over the run)");
var (unrecordedBytes, _, _) = scenes.SteadyAllocations(record: false, frameThreadOnly: true);
var (recordedBytes, recordedGen0, replayBytesPerMinute) = scenes.SteadyAllocations(record: true, frameThreadOnly: true);
Console.WriteLine($"allocated per frame on the frame's thread: {unrecordedBytes:F1} bytes unrecorded, {recordedBytes:F1} bytes recorded ({recordedGen0} gen-0 collections); replay {replayBytesPerMinute / 1024:F1} KB a minute");
var (reloadMs, startupMs) = scenes.ReloadAndStartup();
Console.WriteLine($"scene reload (level to level): {reloadMs:F2} ms median");
Console.WriteLine($"start-up to first frame: {startupMs:F1} ms");
// The same saves are measured first written on the calling thread, then through the background
// writer.
foreach (bool background in new[] { false, true })
{
    var (call, onDisk, alloc) = RecordSaves.Measure(background, options.Quick ? 100 : 300);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"record save, {(background ? "background writer" : "on the calling thread")}: call {call.Median:F3} ms median, {call.P99:F3} p99, {call.Max:F3} max; " +
        $"on disk after {onDisk.Median:F3} ms median, {onDisk.Max:F3} max; {alloc:F0} bytes allocated per save"));
}
var speed = scenes.SimulationSpeed();
Console.WriteLine($"headless simulation: {speed:F0} x real time (autoplayed level 2)");

if (options.Window)
{
    Console.WriteLine();
    WindowBench.Run(options);
}
return 0;

namespace Stackfall.Bench
{
    /// <summary>
    /// Quick shortens the runs and drops the largest board, Window adds the render pass, and
    /// SingleThread turns multi-threaded physics off.
    /// </summary>
    internal sealed record BenchOptions(bool Quick, bool Window, bool SingleThread)
    {
        public int Frames => Quick ? 240 : 600;
        // Enough frames for the JIT to settle on its optimised code before anything is measured.
        public int Warmup => Quick ? 240 : 300;

        /// <summary>
        /// Matches switches exactly, case included, and gives null at the first unknown one. No
        /// arguments is valid and means a full, multi-threaded run without the window part; a
        /// repeated switch changes nothing.
        /// </summary>
        public static BenchOptions? Parse(string[] args)
        {
            bool quick = false, window = false, single = false;
            foreach (var a in args)
            {
                switch (a)
                {
                    case "--quick": quick = true; break;
                    case "--window": window = true; break;
                    case "--single-thread": single = true; break;
                    default: return null;
                }
            }
            return new BenchOptions(quick, window, single);
        }
    }

    /// <summary>Frame-time samples and their summary.</summary>
    internal sealed class Report
    {
        /// <summary>
        /// Rows keep the raw samples in the order they were added, which is also the order printed;
        /// they are summarised only in Print.
        /// </summary>
        private readonly List<(string Name, double[] Ms)> _rows = new();

        public void Frames(string name, double[] ms) => _rows.Add((name, ms));

        public void Print()
        {
            Console.WriteLine($"{"scenario",-44} {"median ms",10} {"p99 ms",10} {"max ms",10}");
            foreach (var (name, ms) in _rows)
            {
                var s = Stats.Of(ms);
                Console.WriteLine($"{name,-44} {s.Median,10:F3} {s.P99,10:F3} {s.Max,10:F3}");
            }
        }
    }

    internal readonly record struct Stats(double Median, double P99, double Max)
    {
        /// <summary>
        /// Sorts a copy, so the caller's samples keep their order in time. An empty array gives all
        /// zeros instead of an index error.
        /// </summary>
        public static Stats Of(double[] samples)
        {
            if (samples.Length == 0) return default;
            var s = (double[])samples.Clone();
            Array.Sort(s);
            // The median is the upper middle sample when the count is even, and p99 is a
            // nearest-rank pick without interpolation. With 240 samples the median is index 120,
            // and p99 is ceil(237.6) - 1 = index 237, the third largest. With 15 samples p99 lands
            // on index 14, the same as the maximum.
            return new Stats(s[s.Length / 2], s[Math.Min(s.Length - 1, (int)Math.Ceiling(s.Length * 0.99) - 1)], s[^1]);
        }
    }

    /// <summary>What a save (one per gem) costs the thread that makes it, and how soon the gem is on disk.</summary>
    internal static class RecordSaves
    {
        public static (Stats Call, Stats OnDisk, double BytesPerSave) Measure(bool background, int saves)
        {
            // The process id in the name keeps benchmark runs going on at the same time out of
            // each other's directory.
            string dir = Path.Combine(Path.GetTempPath(), "stackfall-bench-saves-" + Environment.ProcessId);
            Directory.CreateDirectory(dir);
            try
            {
                var store = JsonFilePreferenceStore.Open(Path.Combine(dir, "player.json"), new GameLog());
                // Thirty extra entries give the store some content beyond the one value that
                // changes.
                for (int i = 0; i < 30; i++) store.SetInt("lvldiff" + i, 10000 + i);
                // Has to come before the loop, so that every timed save goes through the same
                // writer.
                if (background) store.WriteInBackground(new Dispatcher());
                var call = new double[saves];
                var onDisk = new double[saves];
                long allocated = 0;
                for (int i = 0; i < saves; i++)
                {
                    // The value differs on each pass, so each save has a change to write. Setting
                    // it stays outside the timed span.
                    store.SetInt("gem", i + 1);
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    long start = Stopwatch.GetTimestamp();
                    store.Save();
                    long returned = Stopwatch.GetTimestamp();
                    // Read before Flush, and for this thread only: work done by a background
                    // writer is not in the bytes per save.
                    allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                    // Waits up to ten seconds for the write to finish. The call time was already
                    // taken above, so only the on-disk time includes this wait.
                    store.Flush(TimeSpan.FromSeconds(10));
                    long written = Stopwatch.GetTimestamp();
                    call[i] = (returned - start) * 1000.0 / Stopwatch.Frequency;
                    onDisk[i] = (written - start) * 1000.0 / Stopwatch.Frequency;
                }
                // The store is closed before the finally block deletes the directory its file
                // lives in.
                store.Close();
                return (Stats.Of(call), Stats.Of(onDisk), (double)allocated / saves);
            }
            finally
            {
                // A directory that cannot be removed because of an I/O error is left behind rather
                // than losing the finished measurement.
                try { Directory.Delete(dir, recursive: true); }
                catch (IOException) { }
            }
        }
    }

    internal sealed class Scenarios
    {
        private readonly BenchOptions _o;

        public Scenarios(BenchOptions o) => _o = o;

        /// <summary>
        /// Builds a host on an in-memory store, so no player file is read or written. The keys are
        /// set before the host is created, so it starts from them, and the fixed default seed gives
        /// each run the same starting point. The caller owns the host and must dispose it.
        /// </summary>
        private GameHost NewHost(int level, int speedLevel = 1, int powerLevel = 1, int seed = 7)
        {
            var store = new MemoryPreferenceStore();
            store.SetInt(PlayerKeys.level, level);
            store.SetInt(PlayerKeys.session_count, 1);
            store.SetInt(PlayerKeys.upgrade_speed, speedLevel);
            store.SetInt(PlayerKeys.upgrade_power, powerLevel);
            store.SetInt(PlayerKeys.difficulty_adjust, 10000);
            store.SetInt(PlayerKeys.difficulty_adjust_with_powerup, 10000);
            store.SetInt(PlayerKeys.previous_result, 1);
            store.SetInt(PlayerKeys.gem, 0);
            var host = StackfallGame.CreateHost(new GameHostOptions { Seed = seed, Store = store });
            host.Scene.Physics.MultiThreaded = !_o.SingleThread;
            return host;
        }

        /// <summary>
        /// Returns one time in milliseconds per measured frame. The warm-up makes the same calls as
        /// the measured loop, including beforeFrame, so the scenario is already under way when
        /// timing starts. Without a bot the host runs undriven.
        /// </summary>
        private double[] Measure(GameHost host, Action? beforeFrame = null, AutoPlayer? bot = null)
        {
            host.Driver = bot;
            for (int i = 0; i < _o.Warmup; i++) { beforeFrame?.Invoke(); host.Step(); }
            var ms = new double[_o.Frames];
            for (int i = 0; i < ms.Length; i++)
            {
                // Runs before the clock is read, so preparing the frame, such as adding balls, is
                // not charged to it.
                beforeFrame?.Invoke();
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            return ms;
        }

        public double[] NormalLevelAtStart()
        {
            using var host = NewHost(level: 1);
            host.Click("b_play");
            return Measure(host);
        }

        /// <summary>All 17 rows on the board with blocks too strong to break, and a constant number of balls.</summary>
        public double[] FullBoard(int balls)
        {
            using var host = NewHost(level: 2);
            // Blocks that do not break keep the board full for the whole run.
            host.Scene.Prefs.SetInt(PlayerKeys.lvldiff(2), 400_000_000);
            // The block strength was changed after the host was created, so the scene is reloaded
            // to pick it up; the step carries the reload out before play is pressed.
            host.Scene.RequestReload();
            host.Step();
            host.Click("b_play");
            // Looked up only after the reload, so that it is the manager of the scene being
            // measured.
            var gm = GameManagerOf(host);
            gm.FillBoard();
            // A fixed seed gives the same sequence of positions and directions in every run.
            var rng = new Random(3);
            var spawned = new List<SceneObject>(balls);
            // Brings the count back to the target before each frame. Balls that are destroyed or
            // about to be are dropped from the list first; otherwise they would still count and
            // the load would shrink as the run goes on.
            void TopUp()
            {
                spawned.RemoveAll(static b => b.IsDestroyed || b.IsDestroyPending);
                while (spawned.Count < balls)
                {
                    var b = host.Scene.Instantiate("Prefabs/Ball");
                    b.Position = new Vector3((float)(rng.NextDouble() * 8 - 4), SceneLayout.CannonY + 0.15f, (float)(rng.NextDouble() * 4 - 6));
                    // An angle from -60 to 60 degrees around straight ahead (+z). Its sine and
                    // cosine form a unit vector, so each ball gets an impulse of the same size
                    // whatever its direction.
                    float a = (float)(rng.NextDouble() * 120 - 60) * MathUtil.Deg2Rad;
                    b.GetComponent<Rigidbody>()!.AddImpulse(new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * gm.BallSpeed);
                    spawned.Add(b);
                }
            }
            return Measure(host, TopUp);
        }

        /// <summary>
        /// Measures a level played by the bot. The recorder is declared after the host, so it is
        /// disposed first, while the host still exists.
        /// </summary>
        public double[] Autoplayed(int level, int speedLevel, bool record = false)
        {
            using var host = NewHost(level, speedLevel);
            var bot = new AutoPlayer(host.Scene);
            // The session's replay as the desktop records it: frames buffered here, compressed and written by its own thread.
            using var recorder = record ? SessionRecorder.Attach(host, CatalogueSet.Load(StackfallGame.DefaultContentDir), TempReplay()) : null;
            return Measure(host, bot: bot);
        }

        /// <summary>
        /// The process id and a fresh GUID give each recording its own file, even for several
        /// within one run.
        /// </summary>
        private static string TempReplay() => Path.Combine(Path.GetTempPath(), $"stackfall-bench-{Environment.ProcessId}-{Guid.NewGuid():N}.sfr");

        public (double BytesPerFrame, int Gen0) SteadyAllocations()
        {
            var (bytes, gen0, _) = SteadyAllocations(record: false, frameThreadOnly: false);
            return (bytes, gen0);
        }

        // Allocations of the frame's own thread (the replay's writer allocates on its own), and the replay's size.
        public (double BytesPerFrame, int Gen0, double ReplayBytesPerMinute) SteadyAllocations(bool record, bool frameThreadOnly)
        {
            using var host = NewHost(level: 2);
            host.Driver = new AutoPlayer(host.Scene);
            string file = TempReplay();
            using var recorder = record ? SessionRecorder.Attach(host, CatalogueSet.Load(StackfallGame.DefaultContentDir), file) : null;
            // These frames let play settle, so start-up allocations stay out of the count.
            host.RunFrames(300);
            int frames = 600;
            int gen0 = GC.CollectionCount(0);
            // The closing read must use the same counter as this one: either this thread's bytes
            // or the precise total over all threads.
            long before = frameThreadOnly ? GC.GetAllocatedBytesForCurrentThread() : GC.GetTotalAllocatedBytes(precise: true);
            host.RunFrames(frames);
            long after = frameThreadOnly ? GC.GetAllocatedBytesForCurrentThread() : GC.GetTotalAllocatedBytes(precise: true);
            double perMinute = 0;
            if (recorder != null)
            {
                // Closes the recording before its size is read, so that buffered frames are in the
                // file. The using declaration disposes it again on leaving the method, so Dispose
                // has to tolerate a second call.
                recorder.Dispose();
                // File size divided by simulated minutes, not real ones. The frame count takes in
                // the settling frames too, since they were recorded as well. If a frame were 1/60
                // s, 900 frames would be 0.25 minutes and the size would be multiplied by four.
                perMinute = new FileInfo(file).Length / (host.Frames * host.FrameTime / 60.0);
                File.Delete(file);
            }
            return ((after - before) / (double)frames, GC.CollectionCount(0) - gen0, perMinute);
        }

        /// <summary>
        /// Start-up is the time to build a host and step it once, inside a process that is already
        /// running, so launching the runtime is not part of it. Reload is the median over several
        /// levels, counting up from 3.
        /// </summary>
        public (double ReloadMs, double StartupMs) ReloadAndStartup()
        {
            long t0 = Stopwatch.GetTimestamp();
            using var host = NewHost(level: 3);
            host.Step();
            double startup = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var samples = new double[_o.Quick ? 5 : 15];
            for (int i = 0; i < samples.Length; i++)
            {
                host.Scene.Prefs.SetInt(PlayerKeys.level, 3 + i);
                // The scene's collection hook is replaced by one that does nothing, so its work is
                // not part of the reload time.
                host.Scene.CollectGarbage = static () => { };
                host.Scene.RequestReload();
                long t1 = Stopwatch.GetTimestamp();
                // The request alone is not timed; the reload happens within this step, together
                // with the frame's ordinary work.
                host.Step();
                samples[i] = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            }
            return (Stats.Of(samples).Median, startup);
        }

        public double SimulationSpeed()
        {
            using var host = NewHost(level: 2);
            host.Driver = new AutoPlayer(host.Scene);
            int frames = _o.Quick ? 1200 : 3600;
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrames(frames);
            double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            // Simulated seconds over elapsed seconds. If 3600 frames stood for 60 s of play and
            // took half a second, the result would be 120.
            return frames * host.FrameTime / seconds;
        }

        /// <summary>
        /// Turns a missing manager into an immediate exception, so callers can use the result
        /// without a null check.
        /// </summary>
        private static GameManager GameManagerOf(GameHost host) =>
            StackfallGame.Match(host.Scene) ?? throw new InvalidOperationException("no GameManager");
    }

    /// <summary>Render figures come from the desktop program's own benchmark mode, under a display.</summary>
    internal static class WindowBench
    {
        // Builds the desktop program in Release next to the sources and returns its main assembly.
        private static string? DesktopBuild()
        {
            // Climbs from the benchmark's own output directory to the one holding the solution
            // file. Run from outside the source tree, the climb ends at null and no build is
            // tried.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Stackfall.slnx"))) dir = dir.Parent;
            if (dir == null) return null;
            var project = Path.Combine(dir.FullName, "src", "Stackfall.Desktop");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
            foreach (var a in new[] { "build", project, "-c", "Release", "--nologo", "-v", "q" }) psi.ArgumentList.Add(a);
            using (var p = Process.Start(psi)!)
            {
                // Drains the redirected output before waiting; a child that filled the pipe with
                // nobody reading would never exit. The text itself is dropped, and only the exit
                // code matters.
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                if (p.ExitCode != 0) return null;
            }
            // The path names the target framework and the assembly, so it must change along with
            // either in the desktop project. If not, the file is not found and Run reports it as a
            // failed build.
            var dll = Path.Combine(project, "bin", "Release", "net10.0", "Stackfall.dll");
            return File.Exists(dll) ? dll : null;
        }

        public static void Run(BenchOptions o)
        {
            var dll = DesktopBuild();
            if (dll == null)
            {
                Console.WriteLine("render: could not build src/Stackfall.Desktop");
                return;
            }
            foreach (var scene in new[] { "main", "heavy" })
            {
                var psi = new ProcessStartInfo("dotnet")
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                };
                // Added one by one to ArgumentList, which does the quoting, so paths with spaces
                // arrive whole. Both scenes share one data directory under the temp path, named by
                // process id.
                foreach (var a in new[] { dll, "--benchmark", scene, "--frames", o.Frames.ToString(CultureInfo.InvariantCulture), "--size", "540x960",
                             "--data-dir", Path.Combine(Path.GetTempPath(), "stackfall-bench-" + Environment.ProcessId) })
                    psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                string output = p.StandardOutput.ReadToEnd();
                string err = p.StandardError.ReadToEnd();
                p.WaitForExit();
                // A scene that fails is reported with its exit code and error text, and the loop
                // goes on to the next.
                Console.WriteLine(p.ExitCode == 0 ? $"render 540x960: {output.Trim()}" : $"render {scene}: failed ({p.ExitCode}) {err.Trim()}");
            }
        }
    }
}
