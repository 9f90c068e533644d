namespace Stackfall.Engine.Storage;

/// <summary>Where the game keeps the player's record, scores and analytics on this machine.</summary>
public static class DataDirectory
{
    private const string AppFolder = "Stackfall";

    /// <summary>The per-user application-data folder for the game (not created).</summary>
    public static string Default() =>
        Default(OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    // ApplicationData on Linux is the config folder; a save record is data, so follow the XDG data rule instead.
    internal static string Default(bool isLinux, Func<string, string?> env, string home, string appData)
    {
        if (isLinux)
        {
            string? xdg = env("XDG_DATA_HOME");
            string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(home, ".local", "share");
            return Path.Combine(root, AppFolder);
        }
        return Path.Combine(appData, AppFolder);
    }

    /// <summary>The override folder when given, else <see cref="Default()"/>; created if missing, returned as a full path.</summary>
    public static string Resolve(string? overrideDir)
    {
        string dir = Path.GetFullPath(string.IsNullOrWhiteSpace(overrideDir) ? Default() : overrideDir);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
