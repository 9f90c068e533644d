namespace Stackfall.Engine.Storage;

/// <summary>A value the record's rules changed at open: what it was (null: unreadable or missing) and what it is now.</summary>
public sealed record RecordChange(string Key, int? Was, int Now);

/// <summary>
/// What the game knows about its own record, for a record opened from disk: which keys it uses, and the values it can
/// play with. The store applies them once at open, after the readable values are in.
/// </summary>
public interface IRecordRules
{
    /// <summary>Whether the game reads or writes this key; others are dropped.</summary>
    bool IsKnown(string key);

    /// <summary>
    /// Puts every value the game cannot play with back into range, and gives keys that could not be read
    /// (<paramref name="unreadable"/>) a safe value where the rest of the record needs one; each change goes into
    /// <paramref name="changes"/>.
    /// </summary>
    void Repair(IDictionary<string, int> values, IReadOnlyCollection<string> unreadable, ICollection<RecordChange> changes);
}

/// <summary>Rules that only say which keys are known and change no value.</summary>
public sealed class KnownKeysRule(Func<string, bool> isKnown) : IRecordRules
{
    public bool IsKnown(string key) => isKnown(key);

    public void Repair(IDictionary<string, int> values, IReadOnlyCollection<string> unreadable, ICollection<RecordChange> changes)
    {
    }
}
