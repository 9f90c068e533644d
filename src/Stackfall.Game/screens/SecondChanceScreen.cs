using Stackfall.Engine;
using static Stackfall.Game.Ui;

namespace Stackfall.Game;

/// <summary>The second-chance screen: the dimming, the heart and its title, the two offers and the way out.</summary>
public sealed class SecondChanceScreen
{
    internal SceneObject img_background = null!, img_secondchance = null!;
    internal SceneObject b_savevideo = null!, b_savegem = null!, b_taptoskip = null!;

    // The block that reached the line, marked where it crossed it, and the pointer beside it (see Moments).
    internal SceneObject LossMarker = null!, LossPointer = null!;

    internal static SecondChanceScreen Build(Scene s, SceneObject canvas, GameManager gm)
    {
        var me = new SecondChanceScreen();
        // Dimming of the whole window, whatever its shape, dark enough that the board under it reads as no control.
        var bg = Img(s, "img_background", canvas, 0, 0, 1080, 1920, null, new Color(0.03f, 0.03f, 0.06f, 0.88f));
        // Lighter towards the bottom: the block that got through stays in view under the offer.
        bg.GetComponent<Image>()!.BottomColor = new Color(0.03f, 0.03f, 0.06f, 0.45f);
        bg.GetComponent<Image>()!.RaycastTarget = true;
        bg.GetComponent<Image>()!.FillsScreen = true;
        bg.GetComponent<Image>()!.Roundness = 0f;
        me.img_background = bg;
        // The block that reached the line, marked where it crossed it (see Moments).
        var lossMarker = Img(s, "LossMarker", canvas, 0, -600, 150, 150, "ring", new Color(1f, 0.3f, 0.25f));
        lossMarker.AddComponent(new AnimationComponent { Clip = "pulse", Speed = 2f });
        me.LossPointer = Img(s, "LossMarkerPointer", lossMarker, 140, 0, 110, 110, "alert", Color.White);
        lossMarker.SetActive(false);
        me.LossMarker = lossMarker;
        var sc = Img(s, "img_secondchance", canvas, 0, 425, 220, 220, "heart", new Color(1f, 0.32f, 0.4f));
        Lbl(s, "SecondChanceTitle", sc, 0, -185, "SECOND CHANCE?", 84, Color.White, width: 1000f);
        me.img_secondchance = sc;
        me.b_savevideo = Btn(s, "b_savevideo", canvas, 0, 60, 600, 160, Purple, "WATCH VIDEO", "video", () => gm.ToggleSaveVideo());
        me.b_savegem = Btn(s, "b_savegem", canvas, 0, -150, 600, 160, Blue, "200", "gem", () => gm.ToggleSaveGem());
        me.b_taptoskip = Btn(s, "b_taptoskip", canvas, 0, -320, 460, 110, new Color(1f, 1f, 1f, 0f), "No thanks", null, () => gm.ToggleReset());
        me.Hide();
        return me;
    }

    internal void Show()
    {
        img_background.SetActive(true);
        img_secondchance.SetActive(true);
        b_savevideo.SetActive(true);
        b_savegem.SetActive(true);
        b_taptoskip.SetActive(true);
    }

    internal void Hide()
    {
        img_background.SetActive(false);
        img_secondchance.SetActive(false);
        b_savevideo.SetActive(false);
        b_savegem.SetActive(false);
        b_taptoskip.SetActive(false);
    }
}
