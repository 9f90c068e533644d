/*
 * Draws the host's modal screens over the game and turns clicks on them into service calls or the
 * quit flags. Update has to run before Draw in a frame: it stores the window size and pointer,
 * rebuilds the button list in Layout and then hit-tests it. Draw looks up the same rectangles by
 * Action, so what is seen is what can be clicked. The services hold which screens are up, save for
 * the quit confirmation and the notice, which are kept here. Layout and Draw go from the video up
 * to the quit confirmation.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Stackfall.Desktop.Rendering;
using Stackfall.Engine.Services;
using Stackfall.Game;
using EColor = Stackfall.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Stackfall.Desktop.Ui;

/// <summary>
/// Screens the host draws over the game from service state: the rewarded video, the rate dialog, the leaderboard,
/// the quit confirmation and short notices. While one of the modal ones is up, the game gets no pointer input.
/// </summary>
public sealed class HostOverlays
{
    /// <summary>
    /// With all the screens open Layout adds 1 video, 1 board, 6 rate and 2 quit buttons, 10 in
    /// total; AddButton drops what goes beyond the limit.
    /// </summary>
    private const int MaxButtons = 12;
    private const string TopLevelBoard = "orvanta_toplevel", TopScoreBoard = "orvanta_topscore";

    /// <summary>
    /// The five star values must stay consecutive and in order: Layout and DrawRate reach them as
    /// RateStar1 + i, and Do matches them as a range and subtracts to get the rating.
    /// </summary>
    private enum Action { None, VideoClose, RateStar1, RateStar2, RateStar3, RateStar4, RateStar5, RateLater, BoardClose, QuitYes, QuitNo }

    private struct HostButton
    {
        public Rectangle Rect;
        public Action Action;
    }

    private readonly ServiceSet _services;
    private readonly TextRenderer _text;
    private readonly Engine.GameLog _log;
    private readonly RColor[] _palette;
    private readonly HostButton[] _buttons = new HostButton[MaxButtons];
    private readonly string[] _countdown = new string[31];
    private readonly string[] _historyLines = new string[LocalLeaderboardService.HistoryLength];
    /// <summary>
    /// Two-entry cache for Number, values and texts sharing an index. Starting at long.MinValue
    /// makes a first value of 0 a miss, so its text is made instead of the empty one being
    /// returned.
    /// </summary>
    private readonly long[] _numberValues = [long.MinValue, long.MinValue];
    private readonly string[] _numberTexts = ["", ""];
    private int _numberSlot;
    /// <summary>
    /// -1 means the lines are not built for this opening; 0 or more is how many entries of
    /// _historyLines are valid.
    /// </summary>
    private int _historyCount = -1;
    private int _buttonCount;
    /// <summary>
    /// The button under the pointer when it went down, kept until release so that a click counts
    /// only if both ends hit the same button.
    /// </summary>
    private Action _pressed = Action.None;
    private Vector2 _mouse;
    private Vector2 _screen;
    private float _time;
    private string? _notice;
    private float _noticeLeft;

    public HostOverlays(ServiceSet services, CatalogueSet catalogues, TextRenderer text, Engine.GameLog log)
    {
        _services = services;
        _text = text;
        _log = log;
        _palette = ThemePalette(catalogues.ThemeText);
        for (int i = 0; i < _countdown.Length; i++) _countdown[i] = i.ToString(CultureInfo.InvariantCulture);
    }

    public bool QuitConfirmOpen { get; private set; }
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Null when the video service is of another type; VideoShowing is then false, which lets code
    /// that tests it first use Video! without a null check.
    /// </summary>
    private LocalRewardedVideoService? Video => _services.Video as LocalRewardedVideoService;
    private bool VideoShowing => Video is { IsShowing: true };
    private bool RateShown => _services.RatePrompt.IsShown;
    private bool BoardShown => _services.Leaderboard.IsScreenShown;

    /// <summary>True while a screen of ours covers the game and takes the pointer.</summary>
    public bool BlocksGame => QuitConfirmOpen || VideoShowing || RateShown || BoardShown;

    public void OpenQuitConfirm() => QuitConfirmOpen = true;

    /// <summary>A message at the bottom of the window for a few seconds.</summary>
    public void ShowNotice(string text, float seconds = 6f)
    {
        _notice = text;
        _noticeLeft = seconds;
    }

    /// <summary>Closes the topmost of our screens (Esc); false when none is up.</summary>
    public bool CloseTopmost()
    {
        // Runs against the drawing order, quit first and video last, and returns after one, so
        // each call closes a single screen.
        if (QuitConfirmOpen) { QuitConfirmOpen = false; return true; }
        if (RateShown) { _services.RatePrompt.Dismiss(); return true; }
        if (BoardShown) { _services.Leaderboard.HideScreen(); return true; }
        if (VideoShowing) { Video!.CloseScreen(); return true; }
        return false;
    }

    /// <summary>Lays out the open screens and handles clicks on their controls.</summary>
    public void Update(Vector2 screen, Vector2 mouse, bool pressed, bool released, float dt, bool enterPressed)
    {
        _screen = screen;
        _mouse = mouse;
        _time += dt;
        if (_noticeLeft > 0f) _noticeLeft -= dt;
        // Forgetting the lines while the board is closed makes BuildHistory read the scores afresh
        // at the next opening.
        if (!BoardShown) _historyCount = -1;
        // Must come before the hit tests: a service may have opened or closed a screen since the
        // last frame, and the old rectangles would still take clicks.
        Layout();

        if (QuitConfirmOpen && enterPressed) { QuitRequested = true; return; }
        // Press is handled before release, so both reported in one frame still make a click.
        if (pressed) _pressed = Hit(mouse);
        if (released)
        {
            var hit = Hit(mouse);
            if (hit != Action.None && hit == _pressed) Do(hit);
            _pressed = Action.None;
        }
    }

    private Action Hit(Vector2 p)
    {
        // Later buttons lie on top.
        for (int i = _buttonCount - 1; i >= 0; i--)
            if (Raylib.CheckCollisionPointRec(p, _buttons[i].Rect)) return _buttons[i].Action;
        return Action.None;
    }

    private void Do(Action a)
    {
        switch (a)
        {
            case Action.VideoClose: Video?.CloseScreen(); break;
            case >= Action.RateStar1 and <= Action.RateStar5:
                // RateStar1 has the value 2 and RateStar3 the value 4, so the third star logs 4 -
                // 2 + 1 = 3.
                _log.Write($"Rate prompt: rated {(int)a - (int)Action.RateStar1 + 1} of 5");
                _services.RatePrompt.Dismiss();
                break;
            case Action.RateLater: _services.RatePrompt.Dismiss(); break;
            case Action.BoardClose: _services.Leaderboard.HideScreen(); break;
            case Action.QuitYes: QuitRequested = true; break;
            case Action.QuitNo: QuitConfirmOpen = false; break;
        }
    }

    // ---- layout (shared by input and drawing) ----

    private float Unit => MathF.Min(_screen.X / 540f, _screen.Y / 960f);

    private Rectangle Panel(float w, float h)
    {
        // Unit is window pixels per unit of a 540 x 960 layout. It takes the smaller ratio, so a
        // 1080 x 960 window gives min(2, 1) = 1 and a panel within 540 x 960 units fits whatever
        // the window's shape.
        float u = Unit;
        return new Rectangle(_screen.X * 0.5f - w * u * 0.5f, _screen.Y * 0.5f - h * u * 0.5f, w * u, h * u);
    }

    private void Layout()
    {
        // Rebuilt from nothing each time. Screens add their buttons in the order Draw paints them,
        // because Hit searches from the end and so prefers the topmost.
        _buttonCount = 0;
        float u = Unit;
        if (VideoShowing)
            AddButton(new Rectangle(_screen.X - 64f * u, 18f * u, 46f * u, 46f * u), Action.VideoClose);
        if (BoardShown)
        {
            var p = Panel(440, 640);
            AddButton(new Rectangle(p.X + p.Width * 0.5f - 90f * u, p.Y + p.Height - 78f * u, 180f * u, 56f * u), Action.BoardClose);
        }
        if (RateShown)
        {
            var p = Panel(420, 260);
            float size = 52f * u, gap = 8f * u;
            // Centres the row of stars: 5 x 52 + 4 x 8 = 292 units in a 420 panel leaves 64 on
            // each side.
            float x0 = p.X + (p.Width - (5 * size + 4 * gap)) * 0.5f;
            for (int i = 0; i < 5; i++)
                AddButton(new Rectangle(x0 + i * (size + gap), p.Y + 112f * u, size, size), Action.RateStar1 + i);
            AddButton(new Rectangle(p.X + p.Width * 0.5f - 80f * u, p.Y + p.Height - 74f * u, 160f * u, 52f * u), Action.RateLater);
        }
        if (QuitConfirmOpen)
        {
            var p = Panel(380, 220);
            AddButton(new Rectangle(p.X + 30f * u, p.Y + p.Height - 84f * u, 145f * u, 56f * u), Action.QuitYes);
            AddButton(new Rectangle(p.X + p.Width - 175f * u, p.Y + p.Height - 84f * u, 145f * u, 56f * u), Action.QuitNo);
        }
    }

    private void AddButton(Rectangle r, Action a)
    {
        if (_buttonCount < MaxButtons) _buttons[_buttonCount++] = new HostButton { Rect = r, Action = a };
    }

    private Rectangle RectOf(Action a)
    {
        // A button that is not laid out yields an empty rectangle, so Hovered is false for it;
        // this can happen when a screen opens between Update and Draw.
        for (int i = 0; i < _buttonCount; i++)
            if (_buttons[i].Action == a) return _buttons[i].Rect;
        return default;
    }

    private bool Hovered(Action a) => Raylib.CheckCollisionPointRec(_mouse, RectOf(a));

    // ---- drawing ----

    public void Draw()
    {
        if (VideoShowing) DrawVideo(Video!);
        if (BoardShown) DrawLeaderboard();
        if (RateShown) DrawRate();
        if (QuitConfirmOpen) DrawQuit();
        if (_notice != null && _noticeLeft > 0f) DrawNotice();
    }

    private void Dim(byte alpha) =>
        Raylib.DrawRectangle(0, 0, (int)_screen.X + 1, (int)_screen.Y + 1, new RColor((byte)6, (byte)7, (byte)12, alpha));

    private void DrawPanel(Rectangle p)
    {
        float u = Unit;
        Raylib.DrawRectangleRounded(new Rectangle(p.X, p.Y + 6f * u, p.Width, p.Height), 0.12f, 12, new RColor(0, 0, 0, 120));
        Raylib.DrawRectangleRounded(p, 0.12f, 12, new RColor(36, 40, 58, 255));
        Raylib.DrawRectangleRoundedLinesEx(p, 0.12f, 12, 2f * u, new RColor(255, 255, 255, 40));
    }

    private void DrawHostButton(Action a, string label, RColor face)
    {
        var r = RectOf(a);
        bool hover = Hovered(a);
        bool down = hover && _pressed == a;
        float u = Unit;
        // Takes 3% off each side and keeps the centre. Only the drawn copy shrinks; the clickable
        // rectangle in _buttons stays full size.
        if (down) r = new Rectangle(r.X + r.Width * 0.03f, r.Y + r.Height * 0.03f, r.Width * 0.94f, r.Height * 0.94f);
        var col = hover ? Lighten(face, 0.14f) : face;
        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y + 4f * u, r.Width, r.Height), 0.5f, 10, Darken(face, 0.5f));
        Raylib.DrawRectangleRounded(r, 0.5f, 10, col);
        _text.DrawShadowed(label, new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f), 24f * u, RColor.White, new RColor(0, 0, 0, 90));
    }

    private void DrawVideo(LocalRewardedVideoService v)
    {
        float u = Unit;
        Raylib.DrawRectangleGradientV(0, 0, (int)_screen.X + 1, (int)_screen.Y + 1, new RColor(34, 22, 64, 255), new RColor(8, 12, 30, 255));
        // Our own showcase: blocks in the themes' colours raining down and turning.
        float t = v.ShowElapsed;
        for (int i = 0; i < 46; i++)
        {
            // Size, speed, column and spin come from hashes of the block's index, and its place
            // from these and the elapsed time, so no state is kept per block and the motion does
            // not depend on the frame rate.
            float h1 = Hash(i * 3 + 1), h2 = Hash(i * 3 + 2), h3 = Hash(i * 3 + 3);
            float size = (22f + 40f * h2) * u;
            float speed = (90f + 160f * h3) * u;
            float span = _screen.Y + size * 2f;
            // The centre runs from -size to the screen height + size and wraps there. With height
            // 960 and size 40 the span is 1040 and the centre goes from -40 to 1000, so the jump
            // back up is out of sight at any rotation.
            float y = (h1 * span + t * speed) % span - size;
            float x = Hash(i * 7 + 5) * _screen.X;
            float rot = (h2 - 0.5f) * 120f * t + h1 * 90f;
            var col = _palette[i % _palette.Length];
            var rect = new Rectangle(x, y, size, size);
            Raylib.DrawRectanglePro(new Rectangle(x + 4f * u, y + 6f * u, size, size), new Vector2(size * 0.5f), rot, new RColor(0, 0, 0, 70));
            Raylib.DrawRectanglePro(rect, new Vector2(size * 0.5f), rot, col);
            Raylib.DrawRectanglePro(new Rectangle(x, y, size * 0.62f, size * 0.62f), new Vector2(size * 0.31f), rot, Lighten(col, 0.22f));
        }
        Dim(70);
        var centre = new Vector2(_screen.X * 0.5f, _screen.Y * 0.36f);
        _text.DrawOutlined("STACKFALL", centre, 64f * u, RColor.White, new RColor(20, 10, 40, 220), 3f * u);
        _text.DrawOutlined("Break every block. Beat every level.", centre + new Vector2(0f, 56f * u), 22f * u, new RColor(255, 226, 140, 255), new RColor(20, 10, 40, 200), 2f * u);

        var ring = new Vector2(_screen.X * 0.5f, _screen.Y * 0.64f);
        // Share of the video already played: 7.5 s left of 30 gives 0.75, a 270 degree arc
        // starting at the top (-90). A zero duration skips the division and shows a full ring.
        float frac = v.Duration > 0f ? Math.Clamp(1f - v.SecondsLeft / v.Duration, 0f, 1f) : 1f;
        Raylib.DrawCircleV(ring, 62f * u, new RColor(0, 0, 0, 120));
        Raylib.DrawRing(ring, 50f * u, 60f * u, 0f, 360f, 48, new RColor(255, 255, 255, 40));
        Raylib.DrawRing(ring, 50f * u, 60f * u, -90f, -90f + 360f * frac, 48, new RColor(255, 206, 64, 255));
        if (!v.RewardEarned)
        {
            // Rounding up shows 5 at 4.2 s left and 0 only when no time remains. The clamp keeps
            // the index inside _countdown, so longer waits show 30.
            int secs = Math.Clamp((int)MathF.Ceiling(v.SecondsLeft), 0, _countdown.Length - 1);
            _text.DrawShadowed(_countdown[secs], ring, 54f * u, RColor.White, new RColor(0, 0, 0, 120));
            _text.DrawShadowed("reward in", ring + new Vector2(0f, 88f * u), 22f * u, new RColor(255, 255, 255, 200), new RColor(0, 0, 0, 100));
        }
        else
        {
            Sprites.Draw("check", ring, 70f * u, 70f * u, new RColor(90, 220, 120, 255));
            _text.DrawShadowed("Reward earned - close to collect", ring + new Vector2(0f, 88f * u), 22f * u, RColor.White, new RColor(0, 0, 0, 100));
        }

        _text.DrawShadowed("VIDEO", new Vector2(54f * u, 40f * u), 18f * u, new RColor(255, 255, 255, 170), new RColor(0, 0, 0, 0));
        var close = RectOf(Action.VideoClose);
        var cc = new Vector2(close.X + close.Width * 0.5f, close.Y + close.Height * 0.5f);
        Raylib.DrawCircleV(cc, close.Width * 0.5f, Hovered(Action.VideoClose) ? new RColor(70, 70, 90, 230) : new RColor(20, 20, 30, 200));
        Sprites.Draw("close", cc, close.Width * 0.7f, close.Height * 0.7f, RColor.White);
    }

    private void DrawRate()
    {
        float u = Unit;
        Dim(150);
        var p = Panel(420, 260);
        DrawPanel(p);
        _text.DrawShadowed("Enjoying Stackfall?", new Vector2(p.X + p.Width * 0.5f, p.Y + 44f * u), 30f * u, RColor.White, new RColor(0, 0, 0, 100));
        _text.DrawShadowed("Tap a star to rate it", new Vector2(p.X + p.Width * 0.5f, p.Y + 84f * u), 19f * u, new RColor(255, 255, 255, 180), new RColor(0, 0, 0, 0), TextAlignment.Center, 0f, false);
        // Stars up to the hovered one light up: over the third, hoverStar is 2 and stars 0 to 2
        // turn gold; -1 lights none.
        int hoverStar = -1;
        for (int i = 0; i < 5; i++) if (Hovered(Action.RateStar1 + i)) hoverStar = i;
        for (int i = 0; i < 5; i++)
        {
            var r = RectOf(Action.RateStar1 + i);
            var col = i <= hoverStar ? new RColor(255, 206, 64, 255) : new RColor(110, 116, 140, 255);
            Sprites.Star(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f), r.Width * 0.5f, r.Width * 0.22f, col);
        }
        DrawHostButton(Action.RateLater, "Not now", new RColor(70, 76, 100, 255));
    }

    private void DrawLeaderboard()
    {
        float u = Unit;
        Dim(160);
        var p = Panel(440, 640);
        DrawPanel(p);
        float cx = p.X + p.Width * 0.5f;
        Sprites.Draw("trophy", new Vector2(cx, p.Y + 52f * u), 60f * u, 60f * u, RColor.White);
        _text.DrawShadowed("LEADERBOARD", new Vector2(cx, p.Y + 108f * u), 32f * u, RColor.White, new RColor(0, 0, 0, 100));

        var best = _services.Leaderboard.Best;
        float y = p.Y + 160f * u;
        Row("Top level", best.TryGetValue(TopLevelBoard, out long lv) ? lv : 0, y, p);
        Row("Top score", best.TryGetValue(TopScoreBoard, out long sc) ? sc : 0, y + 52f * u, p);

        _text.DrawShadowed("Recent", new Vector2(p.X + 36f * u, p.Y + 270f * u), 20f * u, new RColor(255, 255, 255, 170), new RColor(0, 0, 0, 0), TextAlignment.Left, 0f);
        BuildHistory();
        if (_historyCount == 0)
            _text.DrawShadowed("No scores posted yet - play a level!", new Vector2(cx, p.Y + 312f * u), 18f * u, new RColor(255, 255, 255, 150), new RColor(0, 0, 0, 0), TextAlignment.Center, 0f, false);
        // The eighth line lies at 306 + 7 x 30 = 516 units, clear of the close button that starts
        // at 640 - 78 = 562.
        for (int i = 0; i < Math.Min(_historyCount, 8); i++)
            _text.DrawShadowed(_historyLines[i], new Vector2(cx, p.Y + (306f + i * 30f) * u), 17f * u, new RColor(230, 232, 240, 255), new RColor(0, 0, 0, 0), TextAlignment.Left, p.Width - 72f * u, false);
        DrawHostButton(Action.BoardClose, "CLOSE", new RColor(60, 120, 230, 255));
    }

    private void Row(string name, long value, float y, Rectangle p)
    {
        float u = Unit;
        Raylib.DrawRectangleRounded(new Rectangle(p.X + 24f * u, y - 22f * u, p.Width - 48f * u, 44f * u), 0.4f, 8, new RColor(255, 255, 255, 18));
        _text.DrawShadowed(name, new Vector2(p.X + p.Width * 0.5f, y), 22f * u, new RColor(255, 255, 255, 220), new RColor(0, 0, 0, 0), TextAlignment.Left, p.Width - 72f * u);
        _text.DrawShadowed(Number(value), new Vector2(p.X + p.Width * 0.5f, y), 24f * u, new RColor(255, 206, 64, 255), new RColor(0, 0, 0, 0), TextAlignment.Right, p.Width - 72f * u);
    }

    // The screen redraws every frame; a number's text is made only when the number changes.
    private string Number(long value)
    {
        // On a miss the slot not written last is replaced. Values 12 and 3400 go to slots 1 and 0
        // in the first frame and hit from then on; if 3400 becomes 3500 it takes 12's slot, and
        // the text for 12 is made again next frame.
        int slot = value == _numberValues[0] ? 0 : value == _numberValues[1] ? 1 : -1;
        if (slot >= 0) return _numberTexts[slot];
        _numberSlot ^= 1;
        _numberValues[_numberSlot] = value;
        _numberTexts[_numberSlot] = value.ToString(CultureInfo.InvariantCulture);
        return _numberTexts[_numberSlot];
    }

    // The history lines are made once each time the screen opens (it changes only between games).
    private void BuildHistory()
    {
        if (_historyCount >= 0) return;
        _historyCount = 0;
        // History is read from the local service type alone; with another one the count stays 0
        // and the "no scores" message shows.
        if (_services.Leaderboard is not LocalLeaderboardService board) return;
        var h = board.History;
        // Goes backwards from the list's end, so its last entry becomes the top line, and stops
        // when the array is full.
        for (int i = h.Count - 1; i >= 0 && _historyCount < _historyLines.Length; i--)
        {
            var e = h[i];
            string name = e.BoardId == TopLevelBoard ? "Level" : e.BoardId == TopScoreBoard ? "Score" : e.BoardId;
            _historyLines[_historyCount++] = $"{name} {e.Score}   {e.TimeUtc.ToLocalTime().ToString("d MMM HH:mm", CultureInfo.InvariantCulture)}";
        }
    }

    private void DrawQuit()
    {
        float u = Unit;
        Dim(150);
        var p = Panel(380, 220);
        DrawPanel(p);
        _text.DrawShadowed("Quit Stackfall?", new Vector2(p.X + p.Width * 0.5f, p.Y + 58f * u), 32f * u, RColor.White, new RColor(0, 0, 0, 100));
        DrawHostButton(Action.QuitYes, "Yes", new RColor(220, 70, 80, 255));
        DrawHostButton(Action.QuitNo, "No", new RColor(60, 170, 100, 255));
    }

    private void DrawNotice()
    {
        float u = Unit;
        // Full strength until the last half second, then fading: 0.25 s left gives 0.5, and the
        // box's alpha falls from 230 to 115.
        float alpha = Math.Clamp(_noticeLeft / 0.5f, 0f, 1f);
        // A notice of several lines gets a taller box; a line too long for the window shrinks the text rather than being cut.
        int lines = 1 + _notice!.AsSpan().Count('\n');
        // One or two lines keep the minimum of 86 units (two need 30 + 44 = 74); three give 96.
        // The box grows upwards, its bottom edge staying 26 units above the window's.
        float h = MathF.Max(86f, 30f + 22f * lines) * u;
        var r = new Rectangle(16f * u, _screen.Y - 26f * u - h, _screen.X - 32f * u, h);
        Raylib.DrawRectangleRounded(r, 0.25f, 10, new RColor((byte)20, (byte)22, (byte)34, (byte)(230 * alpha)));
        _text.DrawShadowed(_notice!, new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f), 16f * u,
            new RColor((byte)255, (byte)235, (byte)190, (byte)(255 * alpha)), new RColor(0, 0, 0, 0), TextAlignment.Center, r.Width - 24f * u, false, fit: true);
    }

    // ---- helpers ----

    private static float Hash(int i)
    {
        // Mixes the bits, relying on uint products that wrap, then scales the low 24 bits to a
        // value from 0 up to but not including 1. The same index gives the same value, so a block
        // keeps its traits from frame to frame.
        uint x = (uint)i * 2654435761u;
        x ^= x >> 15; x *= 0x2c1b3c6du; x ^= x >> 12;
        return (x & 0xFFFFFF) / 16777216f;
    }

    private static RColor Lighten(RColor c, float k) =>
        new((byte)(c.R + (255 - c.R) * k), (byte)(c.G + (255 - c.G) * k), (byte)(c.B + (255 - c.B) * k), c.A);

    /// <summary>
    /// Here k is the share of brightness kept, so 0 gives black and 1 no change; in Lighten 0 gives
    /// no change and 1 white.
    /// </summary>
    private static RColor Darken(RColor c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);

    // The five block colours of every theme line, for the video's showcase.
    private static RColor[] ThemePalette(string themeText)
    {
        var list = new List<RColor>();
        foreach (var line in CatalogueText.SplitLines(themeText))
        {
            if (line.Length == 0) continue;
            var fields = ThemeLine.Fields(line);
            // Takes colours with or without a leading #, by stripping it and adding it again.
            // Fields that do not parse are skipped, and a shorter line gives what it has.
            for (int f = 0; f < Math.Min(5, fields.Length); f++)
                if (EColor.TryParseHtml("#" + fields[f].Trim().TrimStart('#'), out var c)) list.Add(UiRenderer.ToRaylib(c));
        }
        // DrawVideo picks colours with i % _palette.Length, which would divide by zero on an empty
        // palette.
        if (list.Count == 0) list.Add(new RColor(230, 80, 90, 255));
        return list.ToArray();
    }
}
