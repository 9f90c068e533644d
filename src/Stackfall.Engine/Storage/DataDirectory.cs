namespace Stackfall.Engine.Storage;

/// <summary>The data folder cannot be used; the message says which folder and why.</summary>
public sealed class DataDirectoryException(string folder, string message, Exception? inner = null) : IOException(message, inner)
{
    /// <summary>The folder that cannot be used (may be empty when there is none to name).</summary>
    public string Folder { get; } = folder;
}

/// <summary>Where the game keeps the player's record, scores and analytics on this machine.</summary>
public static class DataDirectory
{
    private const string AppFolder = "Stackfall";

    /// <summary>The per-user application-data folder for the game (not created); always a full path.</summary>
    /// <exception cref="DataDirectoryException">No usable per-user folder: the message says which and why.</exception>
    public static string Default() =>
        Default(OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            Directory.Exists);

    internal static string Default(bool isLinux, Func<string, string?> env, string home, string appData) =>
        Default(isLinux, env, home, appData, _ => true);

    // ApplicationData on Linux is the config folder; a save record is data, so follow the XDG data rule instead.
    // A folder relative to wherever the game happened to start would lose the record at the next start elsewhere,
    // so without an absolute, existing base folder the answer is a clear refusal.
    internal static string Default(bool isLinux, Func<string, string?> env, string home, string appData, Func<string, bool> exists)
    {
        if (isLinux)
        {
            string? xdg = env("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
            return Path.Combine(Base(home, "home folder", exists), ".local", "share", AppFolder);
        }
        return Path.Combine(Base(appData, "application-data folder", exists), AppFolder);
    }

    private static string Base(string folder, string what, Func<string, bool> exists)
    {
        if (string.IsNullOrEmpty(folder))
            throw new DataDirectoryException("", $"there is no {what} to keep the game's data in; give one with --data-dir");
        if (!Path.IsPathRooted(folder))
            throw new DataDirectoryException(folder, $"the {what} '{folder}' is not a full path; give a data folder with --data-dir");
        if (!exists(folder))
            throw new DataDirectoryException(folder, $"the {what} {folder} does not exist; give a data folder with --data-dir");
        return folder;
    }

    /// <summary>The override folder when given, else <see cref="Default()"/>; created if missing, returned as a full path.</summary>
    /// <exception cref="DataDirectoryException">The folder cannot be used: the message says which and why.</exception>
    public static string Resolve(string? overrideDir)
    {
        string dir = Path.GetFullPath(string.IsNullOrWhiteSpace(overrideDir) ? Default() : overrideDir);
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            string why = e switch
            {
                UnauthorizedAccessException => "no permission to make it",
                _ when File.Exists(dir) || PlainFile.Inspect(dir, long.MaxValue, out _) == PlainFileKind.Link => "a file stands in its place",
                _ => e.Message.TrimEnd('.'),
            };
            throw new DataDirectoryException(dir, $"cannot use the data folder {dir}: {why}", e);
        }
        // A folder that exists but may not be entered (no execute permission): nothing in it can be read or written.
        if (!CanEnter(dir)) throw new DataDirectoryException(dir, $"cannot use the data folder {dir}: no permission to enter it");
        return dir;
    }

    /// <summary>Whether names inside the folder can be looked up (a folder without execute permission refuses that).</summary>
    internal static bool CanEnter(string folder)
    {
        try
        {
            File.GetAttributes(Path.Combine(folder, DataFolderLock.FileName));
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
