using System.Globalization;
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Engine.Services;

namespace Stackfall.Game;

// The end of a won level: the win check, the record update, the star rain and the win screen.
public sealed partial class GameManager
{
    internal bool level_complete;

    // The win screen's controls come up one group at a time; until NEXT is up no control holds the focus, so the Enter
    // of a player who wants to go on never starts the bonus-stars video or buys an upgrade by surprise.
    internal bool keys_to_game => state == MatchState.Playing || (state == MatchState.Won && !win.b_next.ActiveSelf);

    internal IEnumerator<Wait> CheckWinGame()
    {
        while (true)
        {
            if (board_cleared())
            {
                win_game();
                yield break;
            }
            yield return Wait.ForSeconds(0.2f);
        }
    }

    // Every level row placed, playing, and every stack gone (all entries looked at, no early exit).
    private bool board_cleared()
    {
        // While row_dropped is 0 or more, a board emptied between rows is not a win. A lost match
        // cannot win until continue_game sets Playing again.
        bool cleared = row_dropped < 0 && state == MatchState.Playing;
        for (int i = 0; i < tiles.Length; i++)
            if (SceneObject.Exists(tiles[i])) cleared = false;
        return cleared;
    }

    internal void win_game()
    {
        level_complete = true;
        state = MatchState.Won;

        main.level_bar.Value = 100;

        hud.b_reset.SetActive(false);
        Aims.SetActive(false);
        Aims2.SetActive(false);
        Aims3.SetActive(false);
        hud.img_ingame_gem.SetActive(false);

        StopMatchSequences();
        // The board advance that would put the warning out is stopped: a won level has no danger left.
        if (Warnings.ActiveSelf)
        {
            Warnings.SetActive(false);
            sounds.s_warning.Stop();
        }

        int next = RecordLimits.NextLevel(level_id);
        prefs.SetInt(PlayerKeys.level, next);
        if (prefs.GetInt(PlayerKeys.top_level) < next) prefs.SetInt(PlayerKeys.top_level, next);
        if (prefs.GetInt(PlayerKeys.top_score) < score) prefs.SetInt(PlayerKeys.top_score, score);
        prefs.SetInt(PlayerKeys.this_boss, 0);

        if (level_first_play)
        {
            if (game_continued <= 1)
            {
                prefs.SetInt(PlayerKeys.total_first_win, RecordLimits.Add(prefs.GetInt(PlayerKeys.total_first_win), 1));
                prefs.SetInt(PlayerKeys.previous_result, 1);
            }
            else
            {
                prefs.SetInt(PlayerKeys.previous_result, -1);
            }
        }

        sounds.s_win.Play();
        win.Show();

        prefs.Save();

        if (level_id == 2 || level_id == 19 || level_id == 99) services.RatePrompt.RequestReview();

        leaderboardManager.PostScoreOnLeaderBoard(next, 1);
        leaderboardManager.PostScoreOnLeaderBoard(score, 2);

        services.Analytics.ProgressionEvent(ProgressionStatus.Complete, "Game", "Normal",
            "level" + level_id.ToString(CultureInfo.InvariantCulture), 1);

        services.Haptics.Success();

        StartSequence(win_sequence());

        UpdateUpgradeInfo();

        unlock_theme_of_level(next);
    }

    // The first theme whose unlock level is the level just reached becomes owned and selected.
    private void unlock_theme_of_level(int next)
    {
        for (int i = 0; i < theme_count && i < theme_split.Length; i++)
        {
            string[] fields = theme_split[i].Split(',');
            if (fields.Length <= ThemeLine.UnlockLevelField) continue;
            if (theme_unlock_level(fields) != next) continue;

            // Themes count from 1, the array from 0. The colours already loaded stay; OnCreate
            // reads the saved theme at the next load, and DisplaySetup then shows the popup.
            theme_id = i + 1;
            prefs.SetInt(PlayerKeys.theme + theme_id.ToString(CultureInfo.InvariantCulture), 1);
            prefs.SetInt(PlayerKeys.theme, theme_id);
            prefs.SetInt(PlayerKeys.newthemepopup, 1);
            prefs.Save();
            break;
        }
    }

    internal IEnumerator<Wait> win_sequence()
    {
        if (level_complete)
        {
            for (int i = 0; i < 10; i++)
            {
                var star = Scene.Instantiate("Prefabs/StarHolder");
                int a = Scene.Random.Range(-3, 3);
                int b = Scene.Random.Range(1, 7);
                int height = Scene.Random.Range(10, 50);
                star.Position = new Vector3(a + 0.5f, height, b + 0.5f);
                StartSequence(star_flight(star, height));
            }

            for (int i = 0; i < stars.Length; i++)
            {
                var star = stars[i];
                // A star collected this very frame still has its child until the frame ends: it has paid already.
                if (!SceneObject.Exists(star) || star!.ChildCount < 1 || star.GetChild(0).IsDestroyPending) continue;
                StartSequence(star_flight(star, Scene.Random.Range(10, 50)));
            }

            yield return Wait.ForSeconds(1.0f);
        }

        upgrade.b_power.SetActive(true);
        upgrade.b_speed.SetActive(true);
        win.b_bonusstars.SetActive(true);
        main.b_storestar.LocalPosition = new Vector3(-5f, 19f, 0f);
        main.b_storestar.LocalScale = new Vector3(0.92f, 0.92f, 0.92f);
        main.b_storestar.SetActive(true);
        yield return Wait.ForSeconds(1.2f);

        yield return Wait.ForSeconds(0.5f);

        win.b_next.SetActive(true);
    }

    // A star's own fall (the template's gravity) brings it down in about sqrt(height) / 3 seconds.
    internal IEnumerator<Wait> star_flight(SceneObject star, int height)
    {
        yield return Wait.ForSeconds(MathF.Sqrt(height) / 3f);

        var p = star.Position;
        Scene.Instantiate("Prefabs/StarPickUpEffect", new Vector3(p.X, 0.5f, p.Z));
        GemFlights.StarCollected(new Vector3(p.X, 0.5f, p.Z));

        prefs.SetInt(PlayerKeys.gem, RecordLimits.Add(prefs.GetInt(PlayerKeys.gem), 1));
        prefs.Save();

        Scene.Destroy(star);
    }
}
