using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>
/// The canvas (1080 x 1920, centre origin, y up) and the small builders and colours its screens are made with; each
/// screen builds its own controls (see the screens folder).
/// </summary>
public static class Ui
{
    public static readonly Color Blue = new(0.16f, 0.55f, 0.98f);
    public static readonly Color Green = new(0.2f, 0.78f, 0.42f);
    public static readonly Color Orange = new(1f, 0.6f, 0.12f);
    public static readonly Color Purple = new(0.56f, 0.36f, 0.95f);
    public static readonly Color Dark = new(0.1f, 0.11f, 0.16f, 0.86f);
    public static readonly Color Glass = new(1f, 1f, 1f, 0.14f);
    public static readonly Color Gold = new(1f, 0.82f, 0.25f);
    public static readonly Color Switch = new(0.25f, 0.27f, 0.36f);

    public const string UpgradeHintText = "Speed: balls fly and fire faster\nPower: each hit takes more off";

    public static void Build(Scene s, GameManager gm, Overlays overlays)
    {
        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<PopUpQueue>();

        var hudBand = PlayHud.BuildBand(s, canvas);

        gm.main = MainScreen.Build(s, canvas, gm);
        gm.settings = SettingsPanel.Build(s, canvas, gm.main, gm);
        gm.upgrade = UpgradePanel.Build(s, canvas, gm);
        gm.theme = ThemePanel.Build(s, canvas, gm);
        gm.hud = PlayHud.Build(s, canvas, gm, overlays, hudBand);
        gm.win = WinScreen.Build(s, canvas, gm);
        gm.second_chance = SecondChanceScreen.Build(s, canvas, gm);

        var marks = MomentMarks.Build(s, canvas);

        gm.popups = PopUps.Build(s, canvas);
        gm.store = StoreLayer.Build(s, canvas, gm, gm.hud);
        // The in-game gem counter sits above the shop layer.
        gm.hud.BuildGemCounter(s, canvas);
        gm.win.BuildEffect(s);

        var arrangement = ScreenArrangement.Build(s, canvas, gm);
        Moments.Build(s, gm, marks, arrangement);
    }

    public static SceneObject Node(Scene s, string name, SceneObject parent, float x, float y)
    {
        var o = s.CreateObject(name, parent);
        o.LocalPosition = new Vector3(x, y, 0f);
        return o;
    }

    public static SceneObject Btn(Scene s, string name, SceneObject parent, float x, float y, float w, float h, Color color,
        string? text, string? sprite, Action click)
    {
        var o = Node(s, name, parent, x, y);
        o.AddComponent(new Button { Size = new Vector2(w, h), Color = color, Sprite = text == null ? sprite : null, OnClick = click });
        if (text != null)
        {
            // With an icon, the text is centred in the room right of it and shrinks to fit there (bold glyphs ~0.62 em).
            float iconSize = h * 0.55f;
            float left = -w * 0.5f + (sprite != null ? iconSize * 1.5f : h * 0.2f), right = w * 0.5f - h * 0.2f;
            float size = MathF.Min(MathF.Min(h * 0.42f, 80f), (right - left) / (0.62f * Math.Max(1, text.Length)));
            if (sprite != null) Img(s, name + "_icon", o, -w * 0.5f + iconSize * 0.9f, 0, iconSize, iconSize, sprite, Color.White);
            Lbl(s, name + "_text", o, sprite != null ? (left + right) * 0.5f : 0f, 0, text, size, Color.White, width: right - left);
        }
        return o;
    }

    // A level number inside its round badge: four or five digits shrink to stay inside the circle.
    internal static Label Badge(Label l)
    {
        l.Size = new Vector2(100f, l.Size.Y);
        l.ShrinkToFit = true;
        return l;
    }

    /// <summary>
    /// A label that never leaves its box: inside a control it spans the room the control gives it (less a margin),
    /// elsewhere as wide as its first text needs or <paramref name="width"/>; longer texts are drawn smaller.
    /// </summary>
    public static Label Lbl(Scene s, string name, SceneObject parent, float x, float y, string text, float size, Color color, float width = 0f)
    {
        var o = Node(s, name, parent, x, y);
        var box = parent.GetComponent<UiElement>();
        if (width <= 0f)
            width = box != null ? MathF.Max(40f, box.Size.X - 2f * MathF.Abs(x) - 0.12f * box.Size.X) : MathF.Max(200f, size * text.Length * 0.7f);
        return o.AddComponent(new Label { Text = text, FontSize = size, Color = color, Size = new Vector2(width, size * 1.3f), ShrinkToFit = true });
    }

    public static SceneObject Img(Scene s, string name, SceneObject parent, float x, float y, float w, float h, string? sprite, Color color)
    {
        var o = Node(s, name, parent, x, y);
        o.AddComponent(new Image { Size = new Vector2(w, h), Sprite = sprite, Color = color });
        return o;
    }
}
