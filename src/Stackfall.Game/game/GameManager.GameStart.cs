using Stackfall.Engine;
using Stackfall.Engine.Services;

namespace Stackfall.Game;

public sealed partial class GameManager
{
    internal MatchState state;
    internal int score;

    // The match's timed sequences: the win check, the firing and the board advance.
    internal SequenceHandle? IE_shootball;
    internal SequenceHandle? IE_lowerstack;
    internal SequenceHandle? IE_checkwin;

    /// <summary>
    /// Stops the firing and the board advance, as a win or a loss does; a host freezing the match (a benchmark scene)
    /// stops the win check too.
    /// </summary>
    public void StopMatchSequences(bool alsoWinCheck = false)
    {
        StopSequence(IE_lowerstack);
        StopSequence(IE_shootball);
        if (alsoWinCheck) StopSequence(IE_checkwin);
    }

    /// <summary>The play button: turns the main screen into a running game.</summary>
    internal void StartGame()
    {
        services.Analytics.ProgressionEvent(ProgressionStatus.Start, "Game", "Normal", "level" + level_id);
        services.Haptics.Selection();
        sounds.s_button.Play();
        StartSequence(StartCameraMove());

        main.HideForPlay();

        // The ball parameters must be in place before the firing's first volley below.
        int s = prefs.GetInt(PlayerKeys.upgrade_speed);
        ball_speed = s * 0.2f + 10f;
        ball_delay = 3f / (s + 10);
        // A record without the key reads 0; its colour line wraps round rather than falling off the catalogue.
        Color.TryParseHtml("#" + balls_info[((s - 1) % 35 + 35) % 35], out color_ball);

        IE_checkwin = StartSequence(CheckWinGame());
        IE_shootball = StartSequence(shoot_ball());
        IE_lowerstack = StartSequence(lower_stack());

        for (int i = 0; i < 3; i++)
        {
            row_dropped -= 1;
            generate_stack_row(row_dropped, initial_stack_y_pos - row_dropped, true);
        }

        state = MatchState.Playing;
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
            var p = main.level_bar.Owner.Position;
            main.level_bar.Owner.Position = new System.Numerics.Vector3(p.X, p.Y - level_bar_shift, p.Z);
            yield return Wait.ForSeconds(0.02f);
            i += 1;
        }
        hud.Show();
    }
}
