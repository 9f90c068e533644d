using System.Numerics;
using Stackfall.Engine;
using static Stackfall.Game.Ui;

namespace Stackfall.Game;

/// <summary>The win screen: the caption, the bonus-stars video, NEXT and the confetti over the board.</summary>
public sealed class WinScreen
{
    internal Label l_complete = null!;
    internal SceneObject b_bonusstars = null!, b_next = null!;
    internal SceneObject e_wins = null!;

    // The level's summary under the caption (see Moments).
    internal Label Summary = null!;

    internal static WinScreen Build(Scene s, SceneObject canvas, GameManager gm)
    {
        var me = new WinScreen();
        me.l_complete = Lbl(s, "l_complete", canvas, 0, 480, "LEVEL COMPLETE!", 100, Gold, width: 1000f);
        me.l_complete.Owner.SetActive(false);
        me.Summary = Lbl(s, "WinSummary", canvas, 0, 372, "", 56, Color.White, width: 1000f);
        me.Summary.Owner.SetActive(false);
        // Fifty stars fall onto the board, a gem each: the button says what the player ends up with.
        me.b_bonusstars = Btn(s, "b_bonusstars", canvas, 0, 230, 560, 140, Purple, "+50 GEMS", "video", () => gm.ToggleBonusStarVideo());
        me.b_bonusstars.SetActive(false);
        me.b_next = Btn(s, "b_next", canvas, 0, -600, 520, 170, Green, "NEXT", null, () => gm.NewGame());
        me.b_next.GetComponent<Button>()!.DefaultFocus = true;
        me.b_next.SetActive(false);
        return me;
    }

    // The win effect: a burst of confetti over the board's centre (built after the canvas's last control).
    internal void BuildEffect(Scene s)
    {
        var wins = s.CreateObject("e_wins");
        wins.Position = new Vector3(0f, 2f, 2f);
        wins.AddComponent(new ParticleSystem { Count = 48, Duration = 2.2f, Speed = 5f, Size = 0.22f, Gravity = 4f, Color = Gold });
        wins.SetActive(false);
        e_wins = wins;
    }

    /// <summary>The moment of the win: the caption and the confetti.</summary>
    internal void Show()
    {
        l_complete.Owner.SetActive(true);
        e_wins.SetActive(true);
    }
}
