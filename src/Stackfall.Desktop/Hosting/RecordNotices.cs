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
        if (s.DroppedKeys.Count > 0)
            return $"some values of your saved record {s.Path} could not be read and were dropped: {Names(s.DroppedKeys)}; " +
                   $"everything else was kept, and the original file was {kept}.";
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
        if (s.DroppedKeys.Count > 0)
            return $"Some saved values could not be read and were dropped:\n{Names(s.DroppedKeys)}\nThe rest was kept; the original file: {file}";
        return null;
    }

    private static string Names(IReadOnlyList<string> keys) =>
        keys.Count <= MaxKeysNamed
            ? string.Join(", ", keys)
            : string.Join(", ", keys.Take(MaxKeysNamed)) + $" and {keys.Count - MaxKeysNamed} more";
}
