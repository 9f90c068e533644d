/*
 * Draws two ten-row columns, levels on the left and scores on the right, with a line for the
 * player above and a status line below, all from the view of one IOnlineBoards. The constructor
 * creates the labels once; Fill afterwards only rewrites their texts and colours.
 * LeaderboardScreen calls Fill as it opens, and again when Stale turns true while it is up. Fill
 * appends ranks to the two top labels, so their texts must be set afresh before each call.
 */
using System.Globalization;
using Stackfall.Engine;
using Stackfall.Engine.Services;

namespace Stackfall.Game;

/// <summary>
/// The server's part of the leaderboard screen: the player's rank on each board, the rows around and above them,
/// the state of the last session sent, and plainly when the server cannot be reached. Names come from other players:
/// they are drawn as plain text, made of drawable characters only.
/// </summary>
internal sealed class OnlinePart
{
    private const int Rows = 10;
    private const float ColumnX = 212f, ColumnWidth = 400f, RowTop = 50f, RowStep = 42f;
    private static readonly Color Dim = new(1f, 1f, 1f, 0.67f), Plain = OverlayLayout.Rgb(230, 232, 240), Warning = OverlayLayout.Rgb(255, 150, 120);

    private readonly IOnlineBoards _online;
    private readonly Label[] _levelNames = new Label[Rows], _levelValues = new Label[Rows], _scoreNames = new Label[Rows], _scoreValues = new Label[Rows];
    private readonly Label _status, _who;
    /// <summary>
    /// The ViewVersion that the last Fill drew; -1 until the first one.
    /// </summary>
    private int _shownVersion = -1;

    public OnlinePart(Scene s, SceneObject p, IOnlineBoards online)
    {
        _online = online;
        _who = Ui.Lbl(s, "LeaderboardOnlineWho", p, 0, 146, "", 34, Dim, width: 800f);
        _who.Bold = false;
        Header(s, p, "LeaderboardOnlineLevel", -ColumnX, "LEVEL");
        Header(s, p, "LeaderboardOnlineScore", ColumnX, "SCORE");
        for (int i = 0; i < Rows; i++)
        {
            // Rows go downwards: row 0 at 50, row 9 at 50 - 9 * 42 = -328, which keeps them above
            // the status line at -380.
            float y = RowTop - i * RowStep;
            (_levelNames[i], _levelValues[i]) = Row(s, p, "LeaderboardOnlineLevelRow", -ColumnX, y, i);
            (_scoreNames[i], _scoreValues[i]) = Row(s, p, "LeaderboardOnlineScoreRow", ColumnX, y, i);
        }
        _status = Ui.Lbl(s, "LeaderboardOnlineStatus", p, 0, -380, "", 30, Dim, width: 800f);
        _status.Bold = false;
        // A reason can be long (where a re-play went wrong): two lines before it shrinks.
        _status.Wrap = true;
        _status.Size = new System.Numerics.Vector2(800f, 76f);
    }

    /// <summary>A newer answer than the one shown has arrived.</summary>
    public bool Stale => _online.ViewVersion != _shownVersion;

    public void Fill(Label topLevel, Label topScore)
    {
        // Noted before the view is read: an answer arriving in between leaves Stale true and
        // brings another Fill, instead of being missed.
        _shownVersion = _online.ViewVersion;
        var v = _online.View;
        topLevel.Text += Rank(v.TopLevel);
        topScore.Text += Rank(v.TopScore);
        _who.Text = v.PlayerName != null ? $"Online as {v.PlayerName}" : "Online";
        Column(v.TopLevel, _levelNames, _levelValues);
        Column(v.TopScore, _scoreNames, _scoreValues);

        string? problem = v.Status switch
        {
            OnlineStatus.Unreachable => $"The server cannot be reached ({v.Server}); {Queued(v.QueuedUploads)}",
            _ => v.Problem,
        };
        // A problem goes before the last session, and that before the connecting text, which
        // therefore shows only while LastSession is null.
        string text = problem ?? (v.LastSession != null ? "Last session: " + v.LastSession : v.Status == OnlineStatus.Connecting ? "Connecting to " + v.Server : "No session sent yet");
        // The unreachable message already tells what is queued, and another problem stands alone,
        // so the count is added only when there is no problem.
        if (problem == null && v.QueuedUploads > 0) text += "; " + Queued(v.QueuedUploads);
        _status.Text = text;
        // A rejected session also counts as a warning; it is known only by its text, which must
        // begin with "rejected" in exactly that case.
        _status.Color = problem != null || (v.LastSession?.StartsWith("rejected", StringComparison.Ordinal) ?? false) ? Warning : Dim;
    }

    private static string Queued(int n) => n == 0 ? "nothing waits to be sent" : n == 1 ? "1 session waits to be sent" : $"{n.ToString(CultureInfo.InvariantCulture)} sessions wait to be sent";

    /// <summary>
    /// Without a board or a rank this is empty, leaving the local best as it stands; rank 12 gives
    /// "   #12".
    /// </summary>
    private static string Rank(OnlineBoard? b) => b?.Rank is long r ? "   #" + r.ToString(CultureInfo.InvariantCulture) : "";

    private static void Column(OnlineBoard? board, Label[] names, Label[] values)
    {
        // A missing board counts as empty, and rows past the tenth are not drawn. The loop still
        // visits all ten labels, so a shorter answer clears what a longer one left behind.
        int n = board?.Rows.Count ?? 0;
        for (int i = 0; i < Rows; i++)
        {
            if (i >= n)
            {
                names[i].Text = values[i].Text = "";
                continue;
            }
            var row = board!.Rows[i];
            names[i].Text = row.Rank.ToString(CultureInfo.InvariantCulture) + ". " + PlayerNames.ForDisplay(row.Name);
            values[i].Text = row.Value.ToString(CultureInfo.InvariantCulture);
            names[i].Color = values[i].Color = row.IsPlayer ? Ui.Gold : Plain;
        }
    }

    private static void Header(Scene s, SceneObject p, string name, float x, string text)
    {
        var l = Ui.Lbl(s, name, p, x, 98f, text, 30, Dim, width: ColumnWidth);
        l.Align = TextAlign.Left;
    }

    private static (Label Name, Label Value) Row(Scene s, SceneObject p, string name, float x, float y, int i)
    {
        string n = name + i.ToString(CultureInfo.InvariantCulture);
        // The name takes the column's left part, the value its right edge.
        var left = Ui.Lbl(s, n, p, x - 55f, y, "", 30, Plain, width: ColumnWidth - 110f);
        left.Bold = false;
        left.Align = TextAlign.Left;
        // Measured from centres, the name spans x - 200 to x + 90 and this label x - 200 to x +
        // 200, which leaves the last 110 to the digits.
        var right = Ui.Lbl(s, n + "Value", p, x, y, "", 30, Plain, width: ColumnWidth);
        right.Align = TextAlign.Right;
        return (left, right);
    }
}
