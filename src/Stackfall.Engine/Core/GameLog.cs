namespace Stackfall.Engine;

/// <summary>The engine's log: keeps its lines for tests and forwards each to an optional sink.</summary>
public sealed class GameLog
{
    private readonly List<string> _lines = new();
    private readonly int _capacity;

    public GameLog(int capacity = 10_000) => _capacity = capacity;

    /// <summary>Called for every line written (the desktop host prints them).</summary>
    public Action<string>? Sink { get; set; }

    public IReadOnlyList<string> Lines => _lines;

    public void Write(string line)
    {
        if (_lines.Count >= _capacity) _lines.RemoveRange(0, _capacity / 2);
        _lines.Add(line);
        Sink?.Invoke(line);
    }

    public bool Contains(string text) => _lines.Exists(l => l.Contains(text, StringComparison.Ordinal));

    public void Clear() => _lines.Clear();
}
