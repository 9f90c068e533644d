using System.Reflection;

namespace Stackfall.Desktop.Hosting;

/// <summary>The version stamped in at build time (Directory.Build.props, or the release script's).</summary>
public static class AppVersion
{
    private static readonly string Informational =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>"1.2.0": what players see in the window title.</summary>
    public static string Number => Informational.Split('+')[0];

    /// <summary>"Stackfall 1.2.0 (commit 0123abc)": the commit when the build knew it.</summary>
    public static string Full
    {
        get
        {
            int plus = Informational.IndexOf('+');
            string commit = plus < 0 ? "" : Informational[(plus + 1)..];
            return commit.Length == 0 ? $"Stackfall {Number}" : $"Stackfall {Number} (commit {commit[..Math.Min(12, commit.Length)]})";
        }
    }
}
