namespace Stackfall.Engine;

/// <summary>
/// The engine's log: keeps its lines for tests and forwards each to an optional sink. Safe from any thread: the native
/// libraries' messages may come from their own threads, and the set-up runs beside the opening window.
/// </summary>
public sealed class GameLog
{
    private readonly object _gate = new();
    private readonly List<string> _lines = new();
    private readonly int _capacity;

    public GameLog(int capacity = 10_000) => _capacity = capacity;

    /// <summary>Called for every line written, one line at a time (the desktop host prints them).</summary>
    public Action<string>? Sink { get; set; }

    /// <summary>A copy of the lines kept so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public void Write(string line)
    {
        lock (_gate)
        {
            if (_lines.Count >= _capacity) _lines.RemoveRange(0, _capacity / 2);
            _lines.Add(line);
            Sink?.Invoke(line);
        }
    }

    public bool Contains(string text)
    {
        lock (_gate) return _lines.Exists(l => l.Contains(text, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }
}
