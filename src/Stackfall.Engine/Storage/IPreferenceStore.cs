namespace Stackfall.Engine.Storage;

/// <summary>The player's record: named 32-bit integers that survive between runs once saved.</summary>
public interface IPreferenceStore
{
    /// <summary>The value stored under <paramref name="key"/>, or 0 when there is none.</summary>
    int GetInt(string key);

    /// <summary>Sets a value; it reaches disk on the next <see cref="Save"/>.</summary>
    void SetInt(string key, int value);

    /// <summary>Whether a value is stored under <paramref name="key"/>.</summary>
    bool HasKey(string key);

    /// <summary>Every key stored and its value (a replay keeps the whole record).</summary>
    IEnumerable<KeyValuePair<string, int>> Entries => throw new NotSupportedException($"{GetType().Name} cannot list its keys");

    /// <summary>Writes the record out.</summary>
    void Save();

    /// <summary>Once a frame with real (unscaled) seconds: a store whose saves fail tries again from here.</summary>
    void Update(float unscaledDeltaTime)
    {
    }
}
