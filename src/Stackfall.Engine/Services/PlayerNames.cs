namespace Stackfall.Engine.Services;

/// <summary>
/// What a display name on the server's boards may be: 2 to 20 characters of letters (Latin, with accents: what the
/// game's font draws), digits, single spaces and - _ . ; names need not be unique. The game and the server check
/// with this same code.
/// </summary>
public static class PlayerNames
{
    public const int MinLength = 2, MaxLength = 20;

    /// <summary>The name to keep (trimmed), or the reason it is refused.</summary>
    public static (string? Name, string? Problem) Check(string? raw)
    {
        if (raw == null) return (null, "a name is needed");
        string name = raw.Trim();
        if (name.Length < MinLength || name.Length > MaxLength)
            return (null, $"a name has {MinLength} to {MaxLength} characters (this one has {name.Length})");
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (c == ' ' && name[i - 1] == ' ') return (null, "a name has no two spaces in a row");
            if (!IsAllowed(c)) return (null, $"a name holds letters, digits, spaces and - _ . only ('{Shown(c)}' at {i + 1} is not allowed)");
        }
        return (name, null);
    }

    public static bool IsAllowed(char c) =>
        char.IsAsciiLetterOrDigit(c) || c is ' ' or '-' or '_' or '.' || (c >= '\u00C0' && c <= '\u017F' && c != '\u00D7' && c != '\u00F7');

    /// <summary>A name from elsewhere made safe to draw: disallowed characters become '?', and it is cut to the longest name.</summary>
    public static string ForDisplay(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "?";
        var chars = new char[Math.Min(name.Length, MaxLength)];
        for (int i = 0; i < chars.Length; i++) chars[i] = IsAllowed(name[i]) ? name[i] : '?';
        return new string(chars);
    }

    private static string Shown(char c) => char.IsControl(c) || char.IsSurrogate(c) ? $"U+{(int)c:X4}" : c.ToString();
}
