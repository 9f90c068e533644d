using Stackfall.Engine;
using Stackfall.Engine.Services;

namespace Stackfall.Game;

public sealed partial class GameManager
{
    /// <summary>The play button: turns the main screen into a running game.</summary>
    public void StartGame()
    {
        services.Analytics.ProgressionEvent(ProgressionStatus.Start, "Game", "Normal", "level" + level_id);
        services.Haptics.Selection();
        s_button.Play();
        StartSequence(StartCameraMove());

        b_play.SetActive(false);
        b_upgrade.SetActive(false);
        b_score.SetActive(false);
        b_storestar.SetActive(false);
        b_setting.SetActive(false);
        b_theme.SetActive(false);
        b_sound.SetActive(false);
        b_vibe.SetActive(false);
        b_leader.SetActive(false);
        img_helphand.SetActive(false);

        // The ball parameters must be in place before the firing's first volley below.
        int s = prefs.GetInt("upgrade_speed");
        ball_speed = s * 0.2f + 10f;
        ball_delay = 3f / (s + 10);
        Color.TryParseHtml("#" + balls_info[(s - 1) % 35], out color_ball);

        IE_checkwin = StartSequence(CheckWinGame());
        IE_shootball = StartSequence(shoot_ball());
        IE_lowerstack = StartSequence(lower_stack());

        for (int i = 0; i < 3; i++)
        {
            row_dropped -= 1;
            generate_stack_row(row_dropped, initial_stack_y_pos - row_dropped, true);
        }

        state = 1;
    }

    // The camera tilts towards the board while the level bar slides down.
    private IEnumerator<Wait> StartCameraMove()
    {
        int camera_angle = 25;
        float level_bar_shift = 4.0f;
        int i = 0;
        while (i <= camera_angle)
        {
            CameraHolder.EulerAngles = new System.Numerics.Vector3(-(camera_angle * i) * 0.05f, 0f, 0f);
            if (CameraInner.Aspect > 0.56f) level_bar_shift = 3.0f;
            var p = level_bar.Owner.Position;
            level_bar.Owner.Position = new System.Numerics.Vector3(p.X, p.Y - level_bar_shift, p.Z);
            yield return Wait.ForSeconds(0.02f);
            i += 1;
        }
        b_reset.SetActive(true);
        img_ingame_gem.SetActive(true);
        l_score.Owner.SetActive(true);
    }
}
