using System.Globalization;
using Stackfall.Engine;
using Stackfall.Engine.Storage;

namespace Stackfall.Game;

/// <summary>Names of the player record's keys.</summary>
public static class PlayerKeys
{
    public const string level = "level";
    public const string top_level = "top_level";
    public const string top_score = "top_score";
    public const string attempts = "attempts";
    public const string session_count = "session_count";
    public const string gem = "gem";
    public const string upgrade_speed = "upgrade_speed";
    public const string upgrade_power = "upgrade_power";
    public const string theme = "theme";
    public const string newthemepopup = "newthemepopup";
    public const string vibe = "vibe";
    public const string sound = "sound";
    public const string previous_bonus_level = "previous_bonus_level";
    public const string previous_boss = "previous_boss";
    public const string this_boss = "this_boss";
    public const string difficulty_adjust = "difficulty_adjust";
    public const string difficulty_adjust_with_powerup = "difficulty_adjust_with_powerup";
    public const string previous_result = "previous_result";
    public const string total_first_play = "total_first_play";
    public const string total_first_win = "total_first_win";

    /// <summary>The rating fixed for a level at its first play ("lvldiff12").</summary>
    public static string lvldiff(int level) => "lvldiff" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>1 when theme n is owned ("theme3"); not the bare "theme" key.</summary>
    public static string theme_owned(int n) => "theme" + n.ToString(CultureInfo.InvariantCulture);

    private static readonly HashSet<string> Named = new(StringComparer.Ordinal)
    {
        level, top_level, top_score, attempts, session_count, gem, upgrade_speed, upgrade_power, theme, newthemepopup,
        vibe, sound, previous_bonus_level, previous_boss, this_boss, difficulty_adjust, difficulty_adjust_with_powerup,
        previous_result, total_first_play, total_first_win,
    };

    /// <summary>Whether the game reads or writes this key: the named ones, "lvldiff" + a level, "theme" + a theme number.</summary>
    public static bool IsKnown(string key) =>
        Named.Contains(key) || NumberAfter(key, "lvldiff") || NumberAfter(key, "theme");

    // The number exactly as the game writes it: an int in invariant form, no leading zeros or '+'.
    private static bool NumberAfter(string key, string prefix)
    {
        if (!key.StartsWith(prefix, StringComparison.Ordinal) || key.Length == prefix.Length) return false;
        var digits = key.AsSpan(prefix.Length);
        return int.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)
               && digits.SequenceEqual(n.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>Limits of the numbers that grow with play: they stop at the end of their range instead of wrapping.</summary>
public static class RecordLimits
{
    /// <summary>The highest level: far beyond any career, and low enough that the level after it still counts.</summary>
    public const int MaxLevel = 999_999_999;

    /// <summary>a + b, held within the 32-bit range (a counter at its top stays there).</summary>
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>a x b, held within the 32-bit range.</summary>
    public static int Multiply(int a, int b) => (int)Math.Clamp((long)a * b, int.MinValue, int.MaxValue);

    /// <summary>Truncates towards zero, held within the 32-bit range.</summary>
    public static int Truncate(decimal value) => (int)Math.Clamp(decimal.Truncate(value), int.MinValue, int.MaxValue);

    /// <summary>The level after <paramref name="level"/>, never past <see cref="MaxLevel"/>.</summary>
    public static int NextLevel(int level) => Math.Min(Add(level, 1), MaxLevel);
}

/// <summary>
/// The recovery rules of a record read from disk: the keys the game uses, a session count for a record that has
/// progress, and values inside the range the game can play.
/// </summary>
public sealed class PlayerRecordRules : IRecordRules
{
    public static readonly PlayerRecordRules Instance = new();

    // Below these the game cannot be played: a level before the first reads no catalogue line, an upgrade level of 0 or
    // less gives no or negative damage and an endless wait between volleys.
    private static readonly (string Key, int Min, int Max)[] Ranges =
    [
        (PlayerKeys.level, 1, RecordLimits.MaxLevel),
        (PlayerKeys.upgrade_speed, 1, int.MaxValue),
        (PlayerKeys.upgrade_power, 1, int.MaxValue),
    ];

    public bool IsKnown(string key) => PlayerKeys.IsKnown(key);

    public void Repair(IDictionary<string, int> values, IReadOnlyCollection<string> unreadable, ICollection<RecordChange> changes)
    {
        int Get(string key) => values.TryGetValue(key, out int v) ? v : 0;
        bool established = Get(PlayerKeys.session_count) != 0 || PlayerRecord.HoldsProgress(Get, themeCount: ThemeKeysIn(values));
        // A record with progress is never a new installation: the first-run set-up would take the gems.
        if (Get(PlayerKeys.session_count) == 0 && established)
        {
            changes.Add(new RecordChange(PlayerKeys.session_count, Was(values, unreadable, PlayerKeys.session_count), 1));
            values[PlayerKeys.session_count] = 1;
        }
        foreach (var (key, min, max) in Ranges)
        {
            if (!values.TryGetValue(key, out int v))
            {
                // Missing from a record that is under way: the first-run set-up that gives it will not run again.
                if (established && key != PlayerKeys.level)
                {
                    values[key] = min;
                    changes.Add(new RecordChange(key, null, min));
                }
                continue;
            }
            int now = Math.Clamp(v, min, max);
            if (now == v) continue;
            values[key] = now;
            changes.Add(new RecordChange(key, v, now));
        }
    }

    private static int? Was(IDictionary<string, int> values, IReadOnlyCollection<string> unreadable, string key) =>
        unreadable.Contains(key) || !values.ContainsKey(key) ? null : values[key];

    // Enough to look at every "theme" + n key the record holds.
    private static int ThemeKeysIn(IDictionary<string, int> values)
    {
        int most = 0;
        foreach (var key in values.Keys)
            if (key.StartsWith("theme", StringComparison.Ordinal) && int.TryParse(key.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                most = Math.Max(most, n);
        return most;
    }
}

/// <summary>What a record says about the player.</summary>
public static class PlayerRecord
{
    /// <summary>Whether the record holds anything won or bought: a level past the first, gems, upgrades, themes.</summary>
    public static bool HoldsProgress(Func<string, int> get, int themeCount)
    {
        if (get(PlayerKeys.level) > 1 || get(PlayerKeys.top_level) > 1 || get(PlayerKeys.top_score) > 0 || get(PlayerKeys.gem) > 0) return true;
        if (get(PlayerKeys.upgrade_speed) > 1 || get(PlayerKeys.upgrade_power) > 1 || get(PlayerKeys.theme) > 1) return true;
        if (get(PlayerKeys.total_first_play) > 0) return true;
        for (int n = 2; n <= themeCount; n++)
            if (get(PlayerKeys.theme_owned(n)) == 1) return true;
        return false;
    }
}

public sealed partial class GameManager
{
    /// <summary>Creates the record's keys on a new installation and counts scene starts.</summary>
    internal void SetUserData()
    {
        var p = prefs;
        EnsureRecordKey(PlayerKeys.previous_bonus_level, 0);
        EnsureRecordKey(PlayerKeys.previous_boss, 0);
        EnsureRecordKey(PlayerKeys.this_boss, 0);
        EnsureRecordKey(PlayerKeys.top_score, 0);
        EnsureRecordKey(PlayerKeys.level, 1);
        EnsureRecordKey(PlayerKeys.theme, 1);
        // Only a stored -1 means "off"; anything else is rewritten as on.
        if (p.GetInt(PlayerKeys.vibe) >= 0) p.SetInt(PlayerKeys.vibe, 1);
        if (p.GetInt(PlayerKeys.sound) >= 0) p.SetInt(PlayerKeys.sound, 1);
        EnsureRecordKey(PlayerKeys.newthemepopup, 0);
        p.SetInt(PlayerKeys.theme_owned(1), 1);

        int sessions = p.GetInt(PlayerKeys.session_count);
        // Read before the count is written: a record that lost its count but holds progress keeps its gems.
        bool fresh = sessions == 0 && !PlayerRecord.HoldsProgress(p.GetInt, CatalogueText.SplitLines(catalogues.ThemeText).Length);
        p.SetInt(PlayerKeys.session_count, RecordLimits.Add(sessions, 1));
        if (sessions == 0)
        {
            if (fresh) p.SetInt(PlayerKeys.gem, 0);
            else EnsureRecordKey(PlayerKeys.gem, 0);
            EnsureRecordKey(PlayerKeys.total_first_play, 0);
            EnsureRecordKey(PlayerKeys.total_first_win, 0);
            EnsureRecordKey(PlayerKeys.difficulty_adjust, 10000);
            EnsureRecordKey(PlayerKeys.difficulty_adjust_with_powerup, 10000);
            EnsureRecordKey(PlayerKeys.previous_result, 1);
            EnsureRecordKey(PlayerKeys.upgrade_speed, 1);
            EnsureRecordKey(PlayerKeys.upgrade_power, 1);
        }
        p.Save();
    }

    // Writes the value only when the key reads 0; ensuring 0 just makes the key exist.
    private void EnsureRecordKey(string key, int value)
    {
        if (prefs.GetInt(key) == 0) prefs.SetInt(key, value);
    }
}
