using System.Numerics;
using Stackfall.Engine;
using static Stackfall.Game.Ui;

namespace Stackfall.Game;

/// <summary>The play HUD: the score, restart and pause, and the in-game gem counter (which stands above the shop).</summary>
public sealed class PlayHud
{
    internal Label l_score = null!;
    internal SceneObject b_reset = null!, b_pause = null!;
    internal SceneObject img_ingame_gem = null!;
    internal Label l_ingame_gem = null!;

    // The backing of the play HUD in a tall window: rows dropping in and a boss's tower pass under it.
    internal SceneObject Band = null!;

    // Built first, so that every control of the canvas is drawn over it.
    internal static SceneObject BuildBand(Scene s, SceneObject canvas)
    {
        var hudBand = Img(s, "HudBand", canvas, 0, 760, 1080, 400, null, new Color(0.02f, 0.02f, 0.05f, 0.88f));
        var band = hudBand.GetComponent<Image>()!;
        band.BottomColor = new Color(0.02f, 0.02f, 0.05f, 0f);
        band.Roundness = 0f;
        hudBand.SetActive(false);
        return hudBand;
    }

    internal static PlayHud Build(Scene s, SceneObject canvas, GameManager gm, Overlays overlays, SceneObject band)
    {
        var me = new PlayHud { Band = band };
        me.l_score = Lbl(s, "l_score", canvas, 0, 650, "0", 96, Color.White, width: 640f);
        me.l_score.Owner.SetActive(false);
        me.b_reset = Btn(s, "b_reset", canvas, -450, 892, 120, 120, Dark, null, "restart", () => gm.ToggleReset());
        me.b_reset.SetActive(false);
        me.b_pause = Btn(s, "b_pause", canvas, -310, 892, 120, 120, Dark, null, "pause", () => overlays.Pause());
        me.b_pause.SetActive(false);
        return me;
    }

    // Built after the shop layer, so that it is drawn above it.
    internal void BuildGemCounter(Scene s, SceneObject canvas)
    {
        var ingameGem = Img(s, "img_ingame_gem", canvas, 340, 892, 300, 110, null, Dark);
        Img(s, "IngameGemIcon", ingameGem, -90, 0, 70, 70, "gem", Color.White);
        l_ingame_gem = Lbl(s, "l_ingame_gem", ingameGem, 40, 0, "0", 56, Color.White);
        ingameGem.SetActive(false);
        img_ingame_gem = ingameGem;
    }

    /// <summary>The end of the camera's move into play.</summary>
    internal void Show()
    {
        b_reset.SetActive(true);
        img_ingame_gem.SetActive(true);
        l_score.Owner.SetActive(true);
    }
}
