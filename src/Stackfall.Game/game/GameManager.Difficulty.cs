using Stackfall.Engine;

namespace Stackfall.Game;

public sealed partial class GameManager
{
    internal int this_level_user_difficulty;
    internal float difficulty;
    internal bool level_first_play;

    /// <summary>Moves the skill rating at a level's first play and fixes the level's scaled rating.</summary>
    internal void user_difficulty_adjust()
    {
        int L = level_id;
        // Exact decimal arithmetic: in floats 10000 x 1.32 x 1.2 comes to 15839.999 and truncates a point short.
        decimal R = prefs.GetInt(PlayerKeys.difficulty_adjust);
        int N = prefs.GetInt(PlayerKeys.total_first_play);
        if (prefs.GetInt(PlayerKeys.lvldiff(L)) != 0) return;

        level_first_play = true;
        int previous = prefs.GetInt(PlayerKeys.previous_result);
        if (previous == 1) R += 1000m;
        else if (previous == -1) R -= (decimal)rating_decrease(L);
        R = Math.Max(R, 2500m);

        decimal s = prefs.GetInt(PlayerKeys.upgrade_speed);
        int p = prefs.GetInt(PlayerKeys.upgrade_power);
        decimal P = p > 2 ? 0.4m * p : 1m;
        decimal W = R * (0.92m + 0.08m * s) * P;

        // Each held within the record's range: a rating at the top stays there instead of wrapping negative.
        prefs.SetInt(PlayerKeys.total_first_play, RecordLimits.Add(N, 1));
        prefs.SetInt(PlayerKeys.difficulty_adjust, RecordLimits.Truncate(R));
        prefs.SetInt(PlayerKeys.difficulty_adjust_with_powerup, RecordLimits.Truncate(W));
        prefs.SetInt(PlayerKeys.lvldiff(L), RecordLimits.Truncate(W));
        prefs.Save();
    }

    /// <summary>How far a failure lowers the rating; less as the levels get higher.</summary>
    internal static float rating_decrease(int level) => level switch
    {
        < 20 => 3300f,
        < 40 => 3200f,
        < 60 => 3100f,
        < 80 => 3000f,
        < 100 => 2800f,
        < 150 => 2650f,
        < 200 => 2400f,
        < 250 => 2300f,
        < 300 => 2200f,
        < 400 => 2100f,
        < 99999 => 2000f,
        _ => 0f,
    };

    /// <summary>6 over the mean weighted count of the occupied cells of rows 0 to 16.</summary>
    internal float game_difficulty_analysis(string[] matrix)
    {
        int C = 0;
        float S = 0f;
        for (int r = 0; r < LevelCatalogue.BoardRows; r++)
        {
            var cells = matrix[r].Split(',');
            for (int i = 0; i < LevelCatalogue.Cells; i++)
            {
                var cell = cells[i];
                int n = CellCode.Count(cell);
                if (n >= 1)
                {
                    C++;
                    S += n;
                }
                char kind = cell[0];
                if (kind == '9') S += 2 * n;
                else if (kind == '2' || kind == '3') S += 0.1f * n;
            }
        }
        // A level without a single counted cell has nothing to scale (and would divide by zero).
        if (C == 0) return 1f;
        return 6f / (S / C);
    }
}
