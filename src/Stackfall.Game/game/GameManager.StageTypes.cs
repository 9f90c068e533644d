using Stackfall.Engine;

namespace Stackfall.Game;

public sealed partial class GameManager
{
    internal bool bonus_stage;
    internal bool speed_stage;
    internal bool triple_cannon_stage;
    internal bool boss_stage;

    /// <summary>Boss shapes by the "this_boss" number.</summary>
    public const int boss_square = 1, boss_hexagon = 2, boss_octagon = 3, boss_circle = 4;

    /// <summary>Sets the stage flag from the level's last digit and announces a special level.</summary>
    internal void SetStageType()
    {
        int L = level_id;
        int d = L % 10;
        if ((d == 1 || d == 7) && L >= 6) triple_cannon_stage = true;
        else if (d == 3 && L >= 11) speed_stage = true;
        else if (d == 5) bonus_stage = true;
        else if (d == 9) boss_stage = true;

        if (bonus_stage)
        {
            // A bonus level pays out once; a replay is an ordinary level.
            if (prefs.GetInt(PlayerKeys.previous_bonus_level) == L)
            {
                bonus_stage = false;
            }
            else
            {
                prefs.SetInt(PlayerKeys.previous_bonus_level, L);
                prefs.Save();
                SetSpecialLevelText("BONUS LEVEL !!");
                popups.PopUpSpecialLevel.SetActive(true);
                return;
            }
        }
        else if (speed_stage)
        {
            SetSpecialLevelText("SPEED LEVEL");
        }
        else if (triple_cannon_stage)
        {
            SetSpecialLevelText("TRIPLE CANNON LEVEL");
        }
        else if (boss_stage)
        {
            // The shape is chosen once per boss level and kept until it is won.
            int previous = prefs.GetInt(PlayerKeys.previous_boss);
            if (prefs.GetInt(PlayerKeys.this_boss) == 0)
            {
                int n = previous % 4 + 1;
                prefs.SetInt(PlayerKeys.this_boss, n);
                prefs.SetInt(PlayerKeys.previous_boss, n);
                prefs.Save();
            }
            SetSpecialLevelText("BOSS LEVEL");
        }

        if (bonus_stage || speed_stage || triple_cannon_stage || boss_stage) popups.PopUpSpecialLevel.SetActive(true);
    }

    private void SetSpecialLevelText(string text) => popups.PopUpSpecialLevel.GetChild(0).GetComponent<Label>()!.Text = text;
}
