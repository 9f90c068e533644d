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

    /// <summary>Writes the record out.</summary>
    void Save();

    /// <summary>Once a frame with real (unscaled) seconds: a store whose saves fail tries again from here.</summary>
    void Update(float unscaledDeltaTime)
    {
    }
}
