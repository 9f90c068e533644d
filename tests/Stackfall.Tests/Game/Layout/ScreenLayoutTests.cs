using System.Numerics;
using Stackfall.Engine;
using Stackfall.Game;
using Stackfall.Tests.Game.Flow;

namespace Stackfall.Tests.Game.Layout;

/// <summary>
/// Every screen at every window shape: what shows lies inside the window, no two controls, counters or pictures lie
/// on each other, and in a wide window the heads-up labels and the main screen's controls stand beside the board.
/// </summary>
public sealed class ScreenLayoutTests
{
    public static readonly (int W, int H)[] Shapes =
        { (540, 960), (1080, 2340), (768, 1024), (1280, 720), (1920, 1080), (1024, 768), (2560, 1080), (1920, 1200), (1280, 1024) };

    public static readonly string[] Screens =
        { "main", "settings", "upgrades", "themes", "shop", "play", "first play", "line note", "boss", "pause", "win", "second chance" };

    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var screen in Screens)
            foreach (var (w, h) in Shapes)
                data.Add(screen, w, h);
        return data;
    }

    internal static FlowHost Open(string screen, int w, int h)
    {
        int level = screen switch { "first play" or "line note" => 1, "boss" => 9, _ => 4 };
        var f = FlowHost.Create(level: level, screen: new Vector2(w, h), record: s =>
        {
            if (level == 1) return;
            s.SetInt(PlayerKeys.session_count, 3);
            s.SetInt(PlayerKeys.top_level, level);
            s.SetInt(PlayerKeys.attempts, 2);
        });
        f.Frames(1);
        switch (screen)
        {
            case "main": break;
            case "settings": f.Tap("b_setting"); break;
            case "upgrades": f.Tap("b_upgrade"); break;
            case "themes": f.Tap("b_theme"); f.Seconds(1f); break;
            case "shop": f.Tap("b_storestar"); break;
            case "play":
            case "boss":
                f.Tap("b_play");
                f.Seconds(screen == "boss" ? 6f : 3f);
                break;
            case "first play": f.Tap("b_play"); f.Seconds(1f); break;
            case "line note":
                // The first aim puts the hint away and brings the losing line's note.
                f.Tap("b_play");
                f.Seconds(1f);
                f.Host.PressAtBoard(new Vector3(0f, 0f, 4f));
                f.Host.DragToBoard(new Vector3(1f, 0f, 4f), 3);
                f.Host.Release();
                f.Seconds(0.5f);
                Assert.True(f.Shown("LineNote"));
                break;
            case "pause": f.Tap("b_play"); f.Seconds(1f); f.Press(Key.P); break;
            case "win":
                f.PlayClearingTheBoard();
                f.WaitForNext();
                break;
            case "second chance":
                f.PlayUntilLoss();
                Assert.True(f.Host.RunUntil(() => f.Shown("b_taptoskip"), 600));
                break;
            default: throw new ArgumentException(screen);
        }
        f.Frames(2);
        return f;
    }

    private readonly record struct Piece(UiElement Element, Vector2 Centre, Vector2 Half, int Canvas)
    {
        public string Name => Element.Owner.Name;
    }

    // Everything shown on the canvases, with its rectangle in canvas units.
    private static List<Piece> Shown(Scene scene)
    {
        var list = new List<Piece>();
        var canvases = scene.Ui.Canvases;
        // The feedback canvas's gems and confetti fly over everything for a moment by design.
        for (int c = 0; c < canvases.Count; c++)
            if (canvases[c].Owner.Name != "Feel") Walk(canvases[c].Owner, c, list);
        return list;
    }

    private static void Walk(SceneObject o, int canvas, List<Piece> list)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        foreach (var e in o.Components.OfType<UiElement>())
            if (e.Enabled && !e.FillsScreen) list.Add(new Piece(e, e.CanvasPosition, e.ScaledSize * 0.5f, canvas));
        foreach (var child in o.Children) Walk(child, canvas, list);
    }

    // A label's box is the room it may fill; what it shows is its text, drawn no wider than the box.
    private static Vector2 Half(Piece p)
    {
        if (p.Element is not Label l) return p.Half;
        float textWidth = MathF.Min(p.Half.X * 2f, l.FontSize * 0.62f * l.Owner.LossyScale.X * (l.DisplayText ?? l.Text).Length);
        return new Vector2(textWidth * 0.5f, l.FontSize * 0.5f * l.Owner.LossyScale.Y);
    }

    // The pieces that may not lie on each other: controls, counters, texts and pictures. Plain panels behind them
    // (backings, dimming, a dialog's face) are left out, and so are a control's own parts, which lie on it by design.
    private static bool Counts(Piece p)
    {
        if (p.Element is Label { Text.Length: 0, DisplayText: null }) return false;
        if (p.Element is Image { Sprite: null }) return false;
        for (var a = p.Element.Owner.Parent; a != null; a = a.Parent)
            if (a.GetComponent<Button>() != null || a.GetComponent<Slider>() != null) return false;
        return true;
    }

    private static bool Related(SceneObject a, SceneObject b)
    {
        for (var p = a; p != null; p = p.Parent) if (p == b) return true;
        for (var p = b; p != null; p = p.Parent) if (p == a) return true;
        return false;
    }

    // What lies under an open modal panel (the pause, a dialog, the shop) is out of play: only the top layer counts.
    private static List<Piece> TopLayer(Scene scene, List<Piece> shown)
    {
        int top = -1;
        SceneObject? modal = null;
        for (int i = 0; i < shown.Count; i++)
        {
            var owner = shown[i].Element.Owner;
            for (var a = owner; a != null; a = a.Parent)
                if (a.GetComponent<UiPanel>() is { Modal: true, Enabled: true } && a.ActiveInHierarchy) { top = i; modal = a; }
        }
        if (modal == null) return shown;
        return shown.Where(p => Related(p.Element.Owner, modal)).ToList();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_screen_lies_in_the_window_and_nothing_on_it_lies_on_anything_else(string screen, int w, int h)
    {
        using var f = Open(screen, w, h);
        var window = f.Scene.Ui.ScreenSizeInCanvas * 0.5f;
        var shown = Shown(f.Scene);
        var problems = new List<string>();
        foreach (var p in shown)
        {
            var half = Half(p);
            if (MathF.Abs(p.Centre.X) + half.X > window.X + 1f || MathF.Abs(p.Centre.Y) + half.Y > window.Y + 1f)
                problems.Add($"{p.Name} at {p.Centre} ({half * 2f}) leaves the {window * 2f} window");
        }

        var pieces = TopLayer(f.Scene, shown).Where(Counts).ToList();
        for (int i = 0; i < pieces.Count; i++)
            for (int j = i + 1; j < pieces.Count; j++)
            {
                var (a, b) = (pieces[i], pieces[j]);
                if (Related(a.Element.Owner, b.Element.Owner)) continue;
                var (ha, hb) = (Half(a), Half(b));
                var d = Vector2.Abs(a.Centre - b.Centre);
                if (d.X < ha.X + hb.X - 1f && d.Y < ha.Y + hb.Y - 1f)
                    problems.Add($"{a.Name} at {a.Centre} ({ha * 2f}) lies on {b.Name} at {b.Centre} ({hb * 2f})");
            }
        Assert.True(problems.Count == 0, $"{screen} at {w}x{h}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [InlineData("main", 1280, 720)]
    [InlineData("main", 1920, 1080)]
    [InlineData("main", 1024, 768)]
    [InlineData("main", 2560, 1080)]
    [InlineData("settings", 1280, 720)]
    [InlineData("play", 1280, 720)]
    [InlineData("play", 1920, 1080)]
    [InlineData("play", 1024, 768)]
    [InlineData("play", 2560, 1080)]
    [InlineData("themes", 1280, 720)]
    [InlineData("boss", 1280, 720)]
    public void In_a_wide_window_the_counters_and_the_main_screens_controls_stand_beside_the_board(string screen, int w, int h)
    {
        using var f = Open(screen, w, h);
        var cam = f.Scene.MainCamera!;
        // The board's frame as this view shows it, from its near end to its far one.
        var edge = new List<Vector2>();
        for (float z = -7f; z <= SceneLayout.BoardFarEdge + 0.5f; z += 0.25f)
            if (cam.WorldToScreenPoint(new Vector3(5.5f, 0.35f, z), out var at)) edge.Add(f.Scene.Ui.ScreenToCanvas(at));
        // How far out the board reaches over a piece's height (at the window's top or bottom where it runs past them).
        float BoardAt(float low, float high) => edge.Where(e => e.Y >= low && e.Y <= high).Select(e => e.X).DefaultIfEmpty(0f).Max();
        var beside = new[]
        {
            "level_bar", "l_score", "b_play", "b_score", "b_storestar", "b_setting", "b_theme", "b_upgrade", "b_sound", "b_vibe",
            "b_reset", "b_pause", "img_ingame_gem", "Title",
        };
        var problems = new List<string>();
        foreach (var p in Shown(f.Scene).Where(p => p.Canvas == 0 && beside.Contains(p.Name)))
        {
            var half = Half(p);
            float inner = MathF.Abs(p.Centre.X) - half.X;
            float board = BoardAt(p.Centre.Y - half.Y, p.Centre.Y + half.Y);
            if (inner < board) problems.Add($"{p.Name} reaches {inner:0} from the centre, over the board (to {board:0})");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
