using Stackfall.Engine.Storage;

namespace Stackfall.Desktop.Online;

/// <summary>
/// The player record, saved only after the replay holds every tick up to the save, and only once the save before it
/// is on disk. The server's chain of records needs the replay of a session that was killed to end where its record on
/// disk ends: without the first, the replay's last second (still in the recorder's buffer) would be missing; without
/// the second, a slow disk could leave the record several saves behind the replay, further than the server looks back.
/// </summary>
/// <param name="waitForWrites">Waits (at most the time given) until the saves handed to the record's writer are written.</param>
public sealed class ReplayFirstStore(IPreferenceStore inner, Func<TimeSpan, bool> waitForWrites) : IPreferenceStore
{
    /// <summary>How long a save waits for the one before it; a disk slower than that only costs the chain, never the game.</summary>
    public static readonly TimeSpan WriteWait = TimeSpan.FromSeconds(1);

    /// <summary>Brings the replay on disk up to this tick; called on the thread that saves.</summary>
    public Action? BeforeSave { get; set; }

    public int GetInt(string key) => inner.GetInt(key);

    public void SetInt(string key, int value) => inner.SetInt(key, value);

    public bool HasKey(string key) => inner.HasKey(key);

    public IEnumerable<KeyValuePair<string, int>> Entries => inner.Entries;

    public void Save()
    {
        if (BeforeSave is { } catchUp)
        {
            waitForWrites(WriteWait);
            catchUp();
        }
        inner.Save();
    }

    public void Update(float unscaledDeltaTime) => inner.Update(unscaledDeltaTime);
}
