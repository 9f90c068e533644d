using System.Globalization;
using Stackfall.Engine.Storage;

namespace Stackfall.Desktop.Hosting;

/// <summary>What the player is told about their record: how it was found at start, and saves that cannot be written.</summary>
public static class RecordNotices
{
    private const int MaxKeysNamed = 6;

    /// <summary>The line for stderr when saving starts to fail.</summary>
    public static string NotSaving(SaveProblem p) => $"progress is not being saved: {p.Reason}, {p.Path}";

    /// <summary>The on-screen notice for the same, one short line each so nothing is cut in a narrow window.</summary>
    public static string NotSavingOnScreen(SaveProblem p) => $"Progress is not being saved:\n{p.Reason}\n{p.Path}";

    /// <summary>The line for stderr when saving works again.</summary>
    public static string SavingAgain(string path) => $"progress is being saved again, {path}";

    /// <summary>How the record was found at start, for stderr; null when it read cleanly.</summary>
    public static string? AfterOpen(JsonFilePreferenceStore s)
    {
        string kept = s.QuarantinedPath != null ? $"kept as {s.QuarantinedPath}" : "left untouched until it can be kept aside";
        if (s.UnreadableReason != null)
            return $"your saved record {s.Path} could not be read ({s.UnreadableReason}); it was {kept} and a fresh record was started.";
        if (s.DroppedKeys.Count > 0 || s.ChangedValues.Count > 0)
        {
            var dropped = Dropped(s);
            string what = dropped.Count > 0 ? $"some values of your saved record {s.Path} could not be read and were dropped: {Names(dropped)}; " : $"some values of your saved record {s.Path} were put right: ";
            string changed = s.ChangedValues.Count == 0 ? "" : (dropped.Count > 0 ? "put right: " : "") + string.Join(", ", s.ChangedValues.Select(Changed)) + "; ";
            return what + changed + $"everything else was kept, and the original file was {kept}.";
        }
        if (s.UnknownKeys.Count > 0)
            return $"your saved record {s.Path} held {s.UnknownKeys.Count} key(s) the game does not use; they were dropped and the original file was {kept}.";
        return null;
    }

    /// <summary>How the record was found at start, for the window; null when there is nothing the player needs to know.</summary>
    public static string? AfterOpenOnScreen(JsonFilePreferenceStore s)
    {
        string file = s.QuarantinedPath != null ? Path.GetFileName(s.QuarantinedPath) : "left as it was";
        if (s.UnreadableReason != null)
            return $"Your saved record could not be read; a fresh one was started.\nThe old file was kept: {file}";
        var dropped = Dropped(s);
        string changed = s.ChangedValues.Count > 0
            ? (s.ChangedValues.Count <= MaxKeysNamed ? string.Join(", ", s.ChangedValues.Select(Changed)) : $"{s.ChangedValues.Count} values were put right") + "\n"
            : "";
        if (dropped.Count > 0)
            return $"Some saved values could not be read and were dropped:\n{Names(dropped)}\n{changed}The rest was kept; the original file: {file}";
        if (changed.Length > 0)
            return $"Some saved values were put right:\n{changed}The rest was kept; the original file: {file}";
        return null;
    }

    // Dropped and left out; a key that could not be read but was given a safe value is told as changed instead.
    private static List<string> Dropped(JsonFilePreferenceStore s) =>
        s.DroppedKeys.Where(k => !s.ChangedValues.Any(c => c.Key == k)).ToList();

    private static string Changed(RecordChange c) => c.Was is int was
        ? string.Create(CultureInfo.InvariantCulture, $"{c.Key} {was} became {c.Now}")
        : string.Create(CultureInfo.InvariantCulture, $"{c.Key} (unreadable or missing) became {c.Now}");

    private static string Names(IReadOnlyList<string> keys) =>
        keys.Count <= MaxKeysNamed
            ? string.Join(", ", keys)
            : string.Join(", ", keys.Take(MaxKeysNamed)) + $" and {keys.Count - MaxKeysNamed} more";
}
