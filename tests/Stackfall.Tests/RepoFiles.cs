namespace Stackfall.Tests;

/// <summary>Files of the repository the tests read, and the checked-in expectations they compare with.</summary>
public static class RepoFiles
{
    private static readonly Lazy<string> RootFolder = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Stackfall.slnx"))) return dir.FullName;
        throw new InvalidOperationException("cannot find the solution folder above " + AppContext.BaseDirectory);
    });

    /// <summary>The solution folder (where Stackfall.slnx is).</summary>
    public static string Root => RootFolder.Value;

    /// <summary>A path below the solution folder.</summary>
    public static string At(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>
    /// Compares a text with the checked-in one at <paramref name="path"/>; with <paramref name="variable"/> set to 1 in
    /// the environment it rewrites the file instead (a deliberate change of what is recorded).
    /// </summary>
    public static void MatchOrRecord(string path, string actual, string variable)
    {
        if (Environment.GetEnvironmentVariable(variable) == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, actual);
            return;
        }
        Assert.True(File.Exists(path), $"no expectation at {path}; run with {variable}=1 to record one");
        Assert.Equal(File.ReadAllText(path), actual);
    }
}
