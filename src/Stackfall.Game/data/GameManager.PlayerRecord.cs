using System.Globalization;
using Stackfall.Engine;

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
}

public sealed partial class GameManager
{
    /// <summary>Creates the record's keys on a new installation and counts scene starts.</summary>
    public void SetUserData()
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
        p.SetInt(PlayerKeys.session_count, sessions + 1);
        if (sessions == 0)
        {
            p.SetInt(PlayerKeys.gem, 0);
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
