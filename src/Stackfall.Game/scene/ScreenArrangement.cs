using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>
/// Arranges the canvas for the window's shape. A tall window keeps the layout the canvas was built with (the board
/// under a band of heads-up labels, the menus below it). A wide one has the board fill the window's height (see
/// <see cref="ViewFraming"/>) and puts the heads-up labels and the main screen's controls in the room beside it: the
/// level, the score and PLAY on the left, the counters, the menu buttons, the settings and the play buttons on the
/// right; panels and the level's end stay centred over the board. Controls move by their anchors' offsets only, so the
/// game places them where it always has; the tall layout has no offset at all.
/// Also shows the panels' backings and titles with the controls they belong to.
/// </summary>
public sealed class ScreenArrangement : Behaviour
{
    /// <summary>Width over height from which the heads-up labels and the menus stand beside the board.</summary>
    public const float WideAspect = 1.3f;

    // In a wide window, in canvas units: the board keeps within this of the centre beside the columns' controls (the
    // main screen's straight view; in play only its near end, where no column has a control, is wider), and the
    // columns keep this far from the window's edges.
    private const float BoardHalfWidth = 660f, EdgeMargin = 50f;

    // The widest thing a side column holds at full size (the title above PLAY).
    private const float ColumnContent = 1000f;

    private GameManager _gm = null!;
    private SceneObject _hudBand = null!, _settingsPanel = null!, _upgradePanel = null!, _themeTitle = null!, _pause = null!;
    private Image _hudBandImage = null!;

    // Placed controls in a fixed order: see Arrange.
    private readonly List<(SceneObject Obj, UiAnchor Anchor, Vector2 Home)> _placed = new();
    private readonly List<(SceneObject Obj, UiAnchor Anchor)> _centred = new();

    // How much larger the centred panels and the level's end are drawn in a wide window, where the board is wider than
    // the tall canvas (the theme panel's lowest control still fits the window's height).
    public const float WideCentreScale = 1.15f;

    public static bool IsWide(Vector2 screen) => screen.Y > 0f && screen.X / screen.Y >= WideAspect;

    /// <summary>How far the second-chance offer stands above its place, so the marked block stays clear of it.</summary>
    public float OfferLift { get; set; }

    /// <summary>Whether the heads-up labels and menus stand beside the board now.</summary>
    public bool Wide { get; private set; }

    internal static ScreenArrangement Build(Scene s, SceneObject canvas, GameManager gm)
    {
        var me = new ScreenArrangement { _gm = gm };
        me._hudBand = gm.hud.Band;
        me._hudBandImage = me._hudBand.GetComponent<Image>()!;
        me._settingsPanel = gm.settings.Backing;
        me._upgradePanel = gm.upgrade.Backing;
        me._themeTitle = gm.theme.Title;
        me._pause = gm.hud.b_pause;
        foreach (var o in new[]
                 {
                     gm.main.level_bar.Owner, gm.hud.l_score.Owner, gm.main.b_play, gm.main.b_score, gm.main.b_storestar, gm.main.b_setting, gm.main.b_theme, gm.main.b_upgrade,
                     gm.main.b_leader, me._settingsPanel, gm.settings.b_sound, gm.settings.b_vibe, gm.hud.b_reset, me._pause, gm.hud.img_ingame_gem,
                 })
        {
            var anchor = o.GetComponent<UiAnchor>() ?? o.AddComponent(new UiAnchor());
            me._placed.Add((o, anchor, new Vector2(o.LocalPosition.X, o.LocalPosition.Y)));
        }
        // The rest of the canvas is centred over the board; the moments place their own by the board's points.
        foreach (var o in canvas.Children)
        {
            if (o.Name is "HudBand" or "AimHint" or "LineNote" or "LossMarker" or "BossBadge") continue;
            if (me._placed.Exists(p => p.Obj == o)) continue;
            me._centred.Add((o, o.GetComponent<UiAnchor>() ?? o.AddComponent(new UiAnchor())));
        }
        s.CreateObject("ScreenArrangement").AddComponent(me);
        // Arranged at once, so the first frame's taps find the controls where they are drawn.
        me.Arrange();
        return me;
    }

    public override void Update() => Arrange();

    /// <summary>Places everything for the window as it is now.</summary>
    public void Arrange()
    {
        var gm = _gm;
        var screen = Scene.Ui.ScreenSizeInCanvas;
        Wide = IsWide(Scene.ScreenSize);

        // Backings and titles show with their panels.
        Show(_settingsPanel, gm.settings.b_sound.ActiveSelf);
        Show(_upgradePanel, gm.upgrade.b_upgrade_back.ActiveSelf);
        Show(_themeTitle, gm.theme.b_theme_back.ActiveSelf);
        Show(_pause, gm.hud.b_reset.ActiveSelf);
        Show(_hudBand, !Wide && gm.hud.l_score.Owner.ActiveSelf);
        if (_hudBand.ActiveSelf)
        {
            // From the window's top down to just below the score, the window's width.
            float top = screen.Y * 0.5f, bottom = ViewFraming.PlayHudBottom - 30f;
            _hudBand.LocalPosition = new Vector3(0f, (top + bottom) * 0.5f, 0f);
            _hudBandImage.Size = new Vector2(screen.X, top - bottom);
        }

        ArrangeCentred(Wide);
        float half = screen.X * 0.5f;
        float column = MathF.Max(0f, half - EdgeMargin - BoardHalfWidth);
        float cx = BoardHalfWidth + column * 0.5f;
        float k = Math.Clamp(column / ColumnContent, 0.3f, 1f);
        bool won = gm.state == MatchState.Won;
        for (int i = 0; i < _placed.Count; i++)
        {
            var (o, anchor, home) = _placed[i];
            if (!Wide)
            {
                anchor.Offset = Vector2.Zero;
                // The win screen sets the shop button's own size; everything else is at its built size in a tall window.
                if (!(won && o == gm.main.b_storestar)) o.LocalScale = Vector3.One;
                continue;
            }
            if (won && o == gm.main.b_storestar)
            {
                // On the win screen the shop button joins the centred offers (at the size the win gave it).
                anchor.Offset = Centred(o, WideCentreScale);
                continue;
            }
            var (target, scale) = Target(i, cx, k, column, home);
            anchor.Offset = target - home;
            o.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    private void ArrangeCentred(bool wide)
    {
        var gm = _gm;
        float scale = wide ? WideCentreScale : 1f;
        for (int i = 0; i < _centred.Count; i++)
        {
            var (o, anchor) = _centred[i];
            var offset = wide ? Centred(o, scale) : Vector2.Zero;
            if (o == gm.second_chance.img_secondchance || o == gm.second_chance.b_savevideo || o == gm.second_chance.b_savegem || o == gm.second_chance.b_taptoskip) offset.Y += OfferLift;
            anchor.Offset = offset;
            o.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    // The offset that moves an object (and everything under it, which its scale already spreads) as a scaling about
    // the canvas's centre would.
    private static Vector2 Centred(SceneObject o, float scale)
    {
        var p = o.LocalPosition;
        return new Vector2(p.X, p.Y) * (scale - 1f);
    }

    // The controls of the side columns are drawn larger than on the tall canvas, as the column's width allows.
    private const float Large = 1.45f, Play = 1.15f;

    // Where each placed control stands in a wide window and its scale, in the order they were listed in Build.
    private static (Vector2 At, float Scale) Target(int index, float cx, float k, float column, Vector2 home)
    {
        float big = k * Large;
        // A row of the round menu buttons level with PLAY, and the settings column under the gear: its panel, then the
        // two switches at their places in it.
        float rowY = -170f, step = 200f * big, gearX = cx - step;
        float panelY = rowY - (85f + 215f) * big - 30f * k;
        return index switch
        {
            0 => (new Vector2(-cx, home.Y), MathF.Min(1f, column / 920f)), // level bar: it slides down by itself in play
            1 => (new Vector2(-cx, 620f), k * 1.5f),                        // score, the one number of play
            2 => (new Vector2(-cx, rowY), k * Play),                        // PLAY, with the title above it
            3 => (new Vector2(cx, 860f), k * 1.5f),                         // best score
            4 => (new Vector2(cx, 690f), k * 1.5f),                         // gems
            5 => (new Vector2(gearX, rowY), big),                           // settings
            6 => (new Vector2(cx, rowY), big),                              // themes
            7 => (new Vector2(cx + step, rowY), big),                       // upgrades
            8 => (new Vector2(cx + step, rowY), big),                       // leaderboard (in the upgrade button's place)
            9 => (new Vector2(gearX, panelY), big),                         // settings panel
            10 => (new Vector2(gearX, panelY + 60f * big), big),            // sound switch
            11 => (new Vector2(gearX, panelY - 125f * big), big),           // vibration switch
            // In play: restart and pause clear of the window's top edge, the gems clear of them.
            12 => (new Vector2(cx - 90f * big, 840f), big),                 // restart
            13 => (new Vector2(cx + 90f * big, 840f), big),                 // pause
            _ => (new Vector2(cx, 640f), big),                              // gems in play
        };
    }

    private static void Show(SceneObject o, bool on)
    {
        if (o.ActiveSelf != on) o.SetActive(on);
    }
}
