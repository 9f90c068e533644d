using System.Text;
using Stackfall.Engine.Services;

namespace Stackfall.Desktop.Online;

/// <summary>
/// What the name dialog holds, apart from drawing: the text typed so far, checked as it changes by the same rules the
/// server uses (<see cref="PlayerNames"/>), worded as one short line. Without a server there is nothing to name: the
/// dialog only says how to get one.
/// </summary>
public sealed class NameEntry
{
    // Room to type past the longest name, so "too long" is seen rather than keys silently ignored.
    private const int MaxTyped = PlayerNames.MaxLength + 10;

    private readonly StringBuilder _typed = new(MaxTyped);

    public bool IsOpen { get; private set; }

    /// <summary>Whether a name can be chosen here (a server is set); otherwise the dialog is a notice.</summary>
    public bool CanChoose { get; private set; }

    /// <summary>The name in use when the dialog opened (null: none chosen yet).</summary>
    public string? Current { get; private set; }

    /// <summary>The text typed so far (made when it changes, not each frame it is drawn).</summary>
    public string Text { get; private set; } = "";

    /// <summary>The one line under the field: the problem, or how long the name is.</summary>
    public string StatusLine { get; private set; } = "";

    /// <summary>Why the text cannot be kept, in one line; null when it can.</summary>
    public string? Problem { get; private set; }

    public void Open(string? current, bool canChoose)
    {
        IsOpen = true;
        CanChoose = canChoose;
        Current = current;
        _typed.Clear();
        if (canChoose && current != null) _typed.Append(current);
        Check();
    }

    /// <summary>One character typed (a code point, as the window's character queue gives it).</summary>
    public void Type(int codePoint)
    {
        if (!IsOpen || !CanChoose || codePoint < 32 || codePoint == 127 || codePoint > 0x10FFFF || (codePoint >= 0xD800 && codePoint <= 0xDFFF)) return;
        string c = char.ConvertFromUtf32(codePoint);
        if (_typed.Length + c.Length > MaxTyped) return;
        _typed.Append(c);
        Check();
    }

    public void Backspace()
    {
        if (!IsOpen || _typed.Length == 0) return;
        // A character beyond the first plane is two chars: both go.
        int cut = _typed.Length >= 2 && char.IsSurrogatePair(_typed[^2], _typed[^1]) ? 2 : 1;
        _typed.Length -= cut;
        Check();
    }

    /// <summary>Enter: the name to keep and the dialog closed, or null (nothing to keep: it stays open with its problem).</summary>
    public string? Submit()
    {
        if (!IsOpen) return null;
        if (!CanChoose)
        {
            IsOpen = false;
            return null;
        }
        var (name, _) = PlayerNames.Check(Text);
        if (name == null) return null;
        IsOpen = false;
        return name;
    }

    public void Cancel() => IsOpen = false;

    private void Check()
    {
        Text = _typed.ToString();
        Problem = CanChoose ? Word(Text) : null;
        StatusLine = Problem ?? $"Fine: {Text.Trim().Length} of {PlayerNames.MaxLength} characters";
    }

    /// <summary>The rules' verdict on a text as the dialog says it; null when the name is fine.</summary>
    public static string? Word(string text)
    {
        var (name, problem) = PlayerNames.Check(text);
        if (name != null) return null;
        string trimmed = text.Trim();
        if (trimmed.Length < PlayerNames.MinLength) return $"Too short: at least {PlayerNames.MinLength} characters";
        if (trimmed.Length > PlayerNames.MaxLength) return $"Too long: at most {PlayerNames.MaxLength} characters";
        for (int i = 0; i < trimmed.Length; i++)
            if (!PlayerNames.IsAllowed(trimmed[i]))
            {
                string shown = char.IsSurrogate(trimmed[i]) ? "That character" : $"'{trimmed[i]}'";
                return $"{shown} is not allowed: letters, digits, spaces and - _ . only";
            }
        // Any other rule (two spaces in a row): the rules' own words, capitalised.
        return problem == null ? null : char.ToUpperInvariant(problem[0]) + problem[1..];
    }
}
