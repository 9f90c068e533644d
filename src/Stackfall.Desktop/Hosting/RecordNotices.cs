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
        var dropped = Dropped(s);
        var told = new List<string>();
        if (dropped.Count > 0) told.Add($"some values could not be read and were dropped: {Names(dropped)}");
        if (s.ChangedValues.Count > 0) told.Add("some were put right: " + string.Join(", ", s.ChangedValues.Select(Changed)));
        if (s.UnknownKeys.Count > 0) told.Add($"it held {s.UnknownKeys.Count} key(s) the game does not use; they were dropped");
        if (told.Count > 0)
            return $"in your saved record {s.Path}, {string.Join("; ", told)}; everything else was kept, and the original file was {kept}.";
        return null;
    }

    /// <summary>How the record was found at start, for the window; null when there is nothing the player needs to know.</summary>
    public static string? AfterOpenOnScreen(JsonFilePreferenceStore s)
    {
        string file = s.QuarantinedPath != null ? Path.GetFileName(s.QuarantinedPath) : "left as it was";
        if (s.UnreadableReason != null)
            return $"Your saved record could not be read; a fresh one was started.\nThe old file was kept: {file}";
        var dropped = Dropped(s);
        // One short line per change, so nothing is cut in a narrow window.
        string changed = string.Concat(s.ChangedValues.Take(3).Select(c => Changed(c) + "\n"))
                         + (s.ChangedValues.Count > 3 ? $"and {s.ChangedValues.Count - 3} more\n" : "");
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
