using Stackfall.Engine.Storage;

namespace Stackfall.Desktop.Online;

/// <summary>
/// The player record, saved only after the replay holds every tick up to the save. The server's chain of records
/// needs the replay of a session that was killed to end where its record on disk ends; without this the replay's
/// last second (still in the recorder's buffer) would be missing and the next session would not follow on.
/// </summary>
public sealed class ReplayFirstStore(IPreferenceStore inner) : IPreferenceStore
{
    /// <summary>Brings the replay on disk up to this tick; called on the thread that saves.</summary>
    public Action? BeforeSave { get; set; }

    public int GetInt(string key) => inner.GetInt(key);

    public void SetInt(string key, int value) => inner.SetInt(key, value);

    public bool HasKey(string key) => inner.HasKey(key);

    public IEnumerable<KeyValuePair<string, int>> Entries => inner.Entries;

    public void Save()
    {
        BeforeSave?.Invoke();
        inner.Save();
    }

    public void Update(float unscaledDeltaTime) => inner.Update(unscaledDeltaTime);
}
