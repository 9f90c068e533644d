using System.Globalization;
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Engine.Services;

namespace Stackfall.Game;

/// <summary>The leaderboard: the best level and score, and the latest posts; NAME asks for the name dialog, CLOSE (or Esc) goes back.</summary>
public sealed class LeaderboardScreen : Behaviour
{
    /// <summary>
    /// The labels are made once in Build and reused at each opening, so this is also the limit on
    /// posts shown.
    /// </summary>
    private const int HistoryRows = 8;

    private ILeaderboardService _board = null!;
    private SceneObject _screen = null!;
    private Label _topLevel = null!, _topScore = null!, _empty = null!, _recent = null!;
    private readonly Label[] _history = new Label[HistoryRows];
    private OnlinePart? _online;

    internal static void Build(Scene s, SceneObject canvas, ILeaderboardService board)
    {
        var screen = OverlayLayout.Screen(s, canvas, "LeaderboardScreen", out var panel);
        OverlayLayout.Dim(s, screen);
        var p = OverlayLayout.Panel(s, screen, 880, 1280);
        Ui.Img(s, "LeaderboardTrophy", p, 0, 536, 120, 120, "trophy", Color.White);
        Ui.Lbl(s, "LeaderboardTitle", p, 0, 424, "LEADERBOARD", 64, Color.White);
        var me = new LeaderboardScreen { _board = board, _screen = screen };
        me._topLevel = Row(s, p, "Top level", 320);
        me._topScore = Row(s, p, "Top score", 216);
        var recent = Ui.Lbl(s, "LeaderboardRecent", p, 0, 100, "Recent", 40, new Color(1f, 1f, 1f, 0.67f));
        Left(recent, 736f);
        me._recent = recent;
        me._empty = Ui.Lbl(s, "LeaderboardEmpty", p, 0, 16, "No scores posted yet - play a level!", 36, new Color(1f, 1f, 1f, 0.6f));
        me._empty.Bold = false;
        me._empty.ShrinkToFit = true;
        me._empty.Size = new Vector2(760f, 60f);
        for (int i = 0; i < HistoryRows; i++)
        {
            var l = Ui.Lbl(s, "LeaderboardHistory" + i.ToString(CultureInfo.InvariantCulture), p, 0, 28 - i * 60, "", 34, OverlayLayout.Rgb(230, 232, 240));
            l.Bold = false;
            Left(l, 736f);
            me._history[i] = l;
        }
        if (board is IOnlineBoards online) me._online = new OnlinePart(s, p, online);
        // Built whatever the mode, at one place: an online-only control would change the focus order between the
        // game and the server's re-play. The click only asks the window (a no-op where there is none).
        Ui.Btn(s, "b_leaderboard_name", p, -200, -506, 320, 112, OverlayLayout.Rgb(88, 96, 128), "NAME", null,
            () => s.TryGet<IPlayerNameChooser>()?.ChooseName());
        var close = Ui.Btn(s, "b_leaderboard_close", p, 200, -506, 320, 112, OverlayLayout.Rgb(60, 120, 230), "CLOSE", null, board.HideScreen);
        panel.BackButton = close.GetComponent<Button>();
        panel.FirstFocus = close.GetComponent<Button>();
        canvas.AddComponent(me);
    }

    /// <summary>
    /// Title and value share one 736-wide box, aligned to opposite sides, which leaves 24 at either
    /// end of the 784-wide row. The value label is returned for Fill to write.
    /// </summary>
    private static Label Row(Scene s, SceneObject p, string name, float y)
    {
        var row = Ui.Img(s, "Row", p, 0, y, 784, 88, null, new Color(1f, 1f, 1f, 0.07f));
        row.GetComponent<Image>()!.Roundness = 0.4f;
        var title = Ui.Lbl(s, "RowName", row, 0, 0, name, 44, new Color(1f, 1f, 1f, 0.86f));
        Left(title, 736f);
        var value = Ui.Lbl(s, "RowValue", row, 0, 0, "0", 48, Ui.Gold);
        value.Align = TextAlign.Right;
        value.Size = new Vector2(736f, value.Size.Y);
        return value;
    }

    private static void Left(Label l, float width)
    {
        l.Align = TextAlign.Left;
        l.Size = new Vector2(width, l.Size.Y);
    }

    public override void Update()
    {
        bool open = _board.IsScreenShown;
        if (_screen.ActiveSelf == open)
        {
            // The server's answers come while the screen is up: redrawn when (and only when) a new one arrived.
            if (open && _online != null && _online.Stale) Fill();
            return;
        }
        _screen.SetActive(open);
        if (open) Fill();
    }

    // The lines change only between games: they are made each time the screen opens.
    private void Fill()
    {
        var best = _board.Best;
        _topLevel.Text = (best.TryGetValue(LeaderboardManager.TopLevelBoard, out long lv) ? lv : 0).ToString(CultureInfo.InvariantCulture);
        _topScore.Text = (best.TryGetValue(LeaderboardManager.TopScoreBoard, out long sc) ? sc : 0).ToString(CultureInfo.InvariantCulture);
        var h = _board.History;
        int shown = 0;
        for (int i = h.Count - 1; i >= 0 && shown < HistoryRows; i--, shown++)
        {
            var e = h[i];
            string name = e.BoardId == LeaderboardManager.TopLevelBoard ? "Level" : e.BoardId == LeaderboardManager.TopScoreBoard ? "Score" : e.BoardId;
            _history[shown].Text = $"{name} {e.Score.ToString(CultureInfo.InvariantCulture)}   {e.TimeUtc.ToLocalTime().ToString("d MMM HH:mm", CultureInfo.InvariantCulture)}";
        }
        for (int i = shown; i < HistoryRows; i++) _history[i].Text = "";
        _empty.Owner.SetActive(shown == 0 && _online == null);
        if (_online == null) return;
        // With a server, the local history gives way to the boards around the player.
        _recent.Owner.SetActive(false);
        foreach (var l in _history) l.Owner.SetActive(false);
        _online.Fill(_topLevel, _topScore);
    }
}
