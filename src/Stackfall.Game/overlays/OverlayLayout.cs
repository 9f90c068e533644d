using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>Builds the overlay canvas, above the game's own, at every scene load.</summary>
public static class OverlayLayout
{
    public const int SortOrder = 100;

    internal static readonly Color PanelColour = new(36 / 255f, 40 / 255f, 58 / 255f);

    public static void Build(Scene s, GameContext context, GameManager gm)
    {
        var root = s.CreateObject("Overlays");
        root.AddComponent(new Canvas { SortOrder = SortOrder });
        VideoScreen.Build(s, root, context);
        LeaderboardScreen.Build(s, root, context.Services.Leaderboard);
        RateScreen.Build(s, root, context, gm);
        var pause = PauseScreen.Build(s, root, context, gm);
        QuitScreen.Build(s, root, context.Overlays);
        NoticeBar.Build(s, root, context.Overlays);
        // Esc with no panel open pauses a level in play, and elsewhere asks before quitting.
        s.Ui.BackUnhandled = pause.OnBackUnhandled;
    }

    /// <summary>
    /// A dimming of the whole window that takes the pointer from everything under it, dark enough that nothing behind
    /// reads as a control.
    /// </summary>
    internal static SceneObject Dim(Scene s, SceneObject parent, float alpha = 0.84f)
    {
        var o = s.CreateObject("Dim", parent);
        o.AddComponent(new Image { FillsScreen = true, RaycastTarget = true, Roundness = 0f, Color = new Color(6 / 255f, 7 / 255f, 12 / 255f, alpha) });
        return o;
    }

    /// <summary>A dialog's panel, centred on the canvas.</summary>
    internal static SceneObject Panel(Scene s, SceneObject parent, float w, float h)
    {
        var o = Ui.Node(s, "Panel", parent, 0, 0);
        var shadow = Ui.Node(s, "Shadow", o, 0, -12);
        shadow.AddComponent(new Image { Size = new Vector2(w, h), Color = new Color(0f, 0f, 0f, 0.47f), Roundness = 0.12f });
        var face = Ui.Node(s, "Face", o, 0, 0);
        face.AddComponent(new Image { Size = new Vector2(w, h), Color = PanelColour, Roundness = 0.12f, RaycastTarget = true });
        return o;
    }

    /// <summary>A modal screen: hidden until its behaviour opens it; Esc presses its back button.</summary>
    internal static SceneObject Screen(Scene s, SceneObject parent, string name, out UiPanel panel)
    {
        var o = s.CreateObject(name, parent);
        panel = o.AddComponent(new UiPanel { Modal = true });
        o.SetActive(false);
        return o;
    }

    internal static Color Rgb(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
