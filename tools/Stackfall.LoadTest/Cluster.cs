/*
 * Runs the server under test as separate dotnet processes on loopback, one node for each process.
 * A caller first adds nodes, which fixes their role, port and log path, then starts them and waits
 * until each answers its ready check. Kill ends a process at once, and another Start on the same
 * node brings up a new process at the same URL with the same log. Dispose ends what still runs and
 * frees the process handles.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Stackfall.LoadTest;

/// <summary>The server processes under test, on loopback: started, killed (SIGKILL) and started again.</summary>
public sealed class Cluster : IDisposable
{
    private readonly string _serverDll, _database, _logDir;
    private readonly string[] _extra;
    private readonly List<Node> _nodes = new();

    public sealed class Node
    {
        public required string Role { get; init; }
        public required int Index { get; init; }
        public required string Url { get; init; }
        public Process? Process { get; set; }
        public string Log { get; init; } = "";
        public int Starts { get; set; }
    }

    public Cluster(string serverDll, string database, string logDir, string[] extra)
    {
        (_serverDll, _database, _logDir, _extra) = (serverDll, database, logDir, extra);
        Directory.CreateDirectory(logDir);
    }

    public IReadOnlyList<Node> Nodes => _nodes;

    public IEnumerable<Node> Apis => _nodes.Where(n => n.Role == "api");

    /// <summary>
    /// Filters in the order of Add, so the first item is the node with index 0.
    /// </summary>
    public IEnumerable<Node> Workers => _nodes.Where(n => n.Role == "worker");

    public Node Add(string role)
    {
        // The index counts only nodes of the same role: with api-0 and api-1 present, the first
        // worker is still worker-0. The port is chosen here and not in Start, so the URL survives
        // a restart.
        int index = _nodes.Count(n => n.Role == role);
        var node = new Node { Role = role, Index = index, Url = $"http://127.0.0.1:{FreePort()}", Log = Path.Combine(_logDir, $"{role}-{index}.log") };
        _nodes.Add(node);
        return node;
    }

    public void Start(Node n)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { _serverDll, "--role", n.Role, "--urls", n.Url, "--database", _database }.Concat(_extra)) psi.ArgumentList.Add(a);
        if (n.Role == "worker") psi.ArgumentList.Add("--Server:Workers=1");
        // Turns server garbage collection off, so that many processes on one machine don't each
        // set up a heap per core.
        psi.Environment["DOTNET_gcServer"] = "0";
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the server");
        // Append keeps the lines from before a kill, so one log covers every start of the node.
        // The share mode lets a new writer open the file while an earlier one still holds it, and
        // AutoFlush hands over each line at once.
        var log = new StreamWriter(new FileStream(n.Log, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        // Output and error lines arrive on different threads and StreamWriter is not thread-safe,
        // so both handlers write under this lock.
        var gate = new object();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (gate) log.WriteLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (gate) log.WriteLine(e.Data); };
        p.Exited += (_, _) => { lock (gate) log.Flush(); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        n.Process = p;
        n.Starts++;
    }

    /// <summary>SIGKILL: no shutdown, no job given back.</summary>
    public void Kill(Node n)
    {
        n.Process?.Kill(entireProcessTree: false);
        // Waits for the process to be gone, so that its port can be bound again by the next Start.
        n.Process?.WaitForExit(10_000);
    }

    public async Task WaitReady(Node n, TimeSpan limit)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            try
            {
                if ((await http.GetAsync(n.Url + "/ready")).StatusCode == HttpStatusCode.OK) return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            // Checked after each failed try, so a server that dies at start is reported at once,
            // with its log path, and not after the whole limit.
            if (n.Process is { HasExited: true }) throw new InvalidOperationException($"{n.Role}-{n.Index} exited at start; see {n.Log}");
            await Task.Delay(200);
        }
        throw new TimeoutException($"{n.Role}-{n.Index} was not ready in {limit.TotalSeconds} s; see {n.Log}");
    }

    public void Dispose()
    {
        // All processes get the signal before any is waited for, so they shut down side by side
        // and not one after another.
        foreach (var n in _nodes)
        {
            if (n.Process is not { HasExited: false } p) continue;
            // SIGTERM first: workers give their jobs back.
            Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])?.WaitForExit();
        }
        foreach (var n in _nodes)
        {
            if (n.Process is not { } p) continue;
            // A process that is still running 15 seconds after its turn to be waited for is
            // killed.
            if (!p.WaitForExit(15_000)) p.Kill();
            p.Dispose();
        }
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick a free port; the listener closes on return so that the
        // server can bind it.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
