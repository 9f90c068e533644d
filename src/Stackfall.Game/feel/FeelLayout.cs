using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>
/// Builds the feedback layer at every scene load: a canvas between the game's and the desktop's own screens for gems in
/// flight and confetti, the music cue, and the pulses of the controls that answer a purchase.
/// </summary>
public static class FeelLayout
{
    public const int SortOrder = 50;

    public static void Build(Scene s, GameManager gm)
    {
        var canvas = s.CreateObject("Feel");
        canvas.AddComponent(new Canvas { SortOrder = SortOrder });

        // The purchase buttons pulse when a purchase goes through.
        foreach (var button in new[] { gm.upgrade.b_speed, gm.upgrade.b_power, gm.theme.b_theme_select })
            button.AddComponent(new Punch { Peak = new Vector3(1.14f), Duration = 0.3f });

        gm.GemFlights = GemFlights.Build(s, canvas, gm);
        gm.Celebration = Celebration.Build(s, canvas);
        MusicCue.Build(canvas, gm);
    }
}
