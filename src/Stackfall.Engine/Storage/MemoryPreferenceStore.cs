namespace Stackfall.Engine.Storage;

/// <summary>A preference store kept in memory, for tests and headless runs.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _saved = new(StringComparer.Ordinal);

    /// <summary>How many times <see cref="Save"/> was called.</summary>
    public int SaveCount { get; private set; }

    /// <summary>Heard after every save, with <see cref="Snapshot"/> already holding it.</summary>
    public event Action? Saved;

    /// <summary>The values as of the last save (what a restart would see).</summary>
    public IReadOnlyDictionary<string, int> Snapshot => _saved;

    /// <summary>Every key and its value as they stand (saved or not).</summary>
    public IEnumerable<KeyValuePair<string, int>> Entries => _values;

    /// <summary>The value under <paramref name="key"/>, or 0.</summary>
    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out int v) ? v : 0;
    }

    /// <summary>Sets a value in memory.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
    }

    /// <summary>Whether a value is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    /// <summary>Copies the current values into <see cref="Snapshot"/>.</summary>
    public void Save()
    {
        _saved.Clear();
        foreach (var pair in _values) _saved[pair.Key] = pair.Value;
        SaveCount++;
        Saved?.Invoke();
    }
}
