using System.Numerics;
using Raylib_cs;
using Stackfall.Desktop.Hosting;
using Stackfall.Desktop.Rendering;
using Stackfall.Engine;
using Stackfall.Engine.Services;
using Color = Raylib_cs.Color;

namespace Stackfall.Desktop.Online;

/// <summary>
/// The name dialog the window draws over the scene when the leaderboard's NAME is clicked: typed with the window's
/// character queue, Backspace, Enter to keep, Esc to cancel. While it is up (and until the keys that closed it are let
/// go) the scene gets no input at all, so the session's replay holds ticks in which nothing happens and re-plays the
/// same on a host without the dialog.
/// </summary>
public sealed class NameDialog : IPlayerNameChooser
{
    private static readonly Color Shade = new(0, 0, 0, 170), Face = new(34, 38, 52, 250), Field = new(14, 16, 24, 255),
        Plain = new(235, 236, 242, 255), Dim = new(170, 174, 190, 255), Warning = new(255, 150, 120, 255), Good = new(140, 220, 150, 255),
        SaveColour = new(60, 120, 230, 255), CancelColour = new(88, 96, 128, 255);

    private readonly TextRenderer _text;
    private readonly OnlineLeaderboardService? _online;
    private readonly NameEntry _entry = new();
    private readonly SceneInputGate _gate = new();
    private bool _openedThisFrame;
    private Rectangle _save, _cancel;
    private string _hint = "";

    public NameDialog(TextRenderer text, OnlineLeaderboardService? online)
    {
        _text = text;
        _online = online;
    }

    /// <summary>Makes the dialog the scene's name chooser.</summary>
    public static NameDialog Attach(GameBoot boot, TextRenderer text)
    {
        var dialog = new NameDialog(text, boot.Services.Leaderboard as OnlineLeaderboardService);
        boot.Scene.Set<IPlayerNameChooser>(dialog);
        return dialog;
    }

    public bool IsOpen => _entry.IsOpen;

    public void ChooseName()
    {
        if (_entry.IsOpen) return;
        _entry.Open(_online?.View.PlayerName, _online != null);
        _hint = $"{PlayerNames.MinLength}-{PlayerNames.MaxLength} letters, digits, spaces and - _ .   Now: {_entry.Current ?? "none chosen"}";
        _gate.Shut();
        _openedThisFrame = true;
    }

    /// <summary>One tick's input: the window's as usual, or nothing while the dialog has it (the window's events are used up).</summary>
    public void ApplyInput(WindowInput input, InputState scene, bool firstTickOfFrame)
    {
        if (!_gate.IsShut)
        {
            input.ApplyTo(scene, firstTickOfFrame);
            return;
        }
        input.ApplyTo(_gate.Window, firstTickOfFrame);
        _gate.Apply(scene);
    }

    /// <summary>Once a drawn frame, over the scene: takes the frame's typing and draws the dialog.</summary>
    public void Frame(WindowInput input)
    {
        if (!_entry.IsOpen) return;
        // The key or click that opened it belongs to the scene.
        if (_openedThisFrame) _openedThisFrame = false;
        else TakeInput(input.KeysThisFrame);
        if (_entry.IsOpen) Draw();
        else _gate.Release();
    }

    // Keys from the frame's queue: a press and release that both fall between two frames still counts.
    private void TakeInput(IReadOnlyList<int> keys)
    {
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) _entry.Type(c);
        bool save = false, cancel = false;
        for (int i = 0; i < keys.Count; i++)
        {
            int k = keys[i];
            if (k == (int)KeyboardKey.Backspace) _entry.Backspace();
            else if (k is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter) save = true;
            else if (k == (int)KeyboardKey.Escape) cancel = true;
        }
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) _entry.Backspace();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            var at = Raylib.GetMousePosition();
            cancel |= Raylib.CheckCollisionPointRec(at, _cancel);
            save |= Raylib.CheckCollisionPointRec(at, _save);
        }
        if (cancel) _entry.Cancel();
        else if (save && _entry.Submit() is { } name) _online?.ChangeName(name);
    }

    private void Draw()
    {
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // The scene's own scale (its canvas is 1080 wide and 1920 high), so the dialog matches the panels under it.
        float u = MathF.Min(w / 1080f, h / 1920f);
        float pw = 900f * u, ph = (_entry.CanChoose ? 620f : 480f) * u;
        var panel = new Rectangle((w - pw) / 2f, (h - ph) / 2f, pw, ph);
        Raylib.DrawRectangle(0, 0, (int)w, (int)h, Shade);
        Raylib.DrawRectangleRounded(panel, 0.08f, 8, Face);
        float cx = w / 2f, y = panel.Y + 40f * u;
        Centred(_entry.CanChoose ? "YOUR NAME ON THE BOARDS" : "ONLINE BOARDS", cx, y, 48f * u, Plain, bold: true);
        y += 90f * u;
        if (!_entry.CanChoose)
        {
            Centred("Names are shown on the online boards.", cx, y, 34f * u, Dim);
            Centred("Set a server with --server to rank online.", cx, y + 56f * u, 34f * u, Plain);
            _cancel = Button("CLOSE", cx - 160f * u, panel.Y + ph - 150f * u, 320f * u, 100f * u, SaveColour);
            _save = _cancel;
            return;
        }
        var field = new Rectangle(panel.X + 50f * u, y, pw - 100f * u, 100f * u);
        Raylib.DrawRectangleRounded(field, 0.2f, 8, Field);
        string typed = _entry.Text;
        float px = 48f * u;
        var size = _text.Measure(typed, px, bold: false);
        float tx = field.X + 24f * u, ty = field.Y + (field.Height - px * 1.15f) / 2f;
        _text.Draw(typed, new Vector2(tx, ty), px, Plain, bold: false);
        // A caret that blinks twice a second.
        if ((int)(Raylib.GetTime() * 2) % 2 == 0) Raylib.DrawRectangle((int)(tx + size.X + 4f * u), (int)(field.Y + 20f * u), Math.Max(2, (int)(4f * u)), (int)(60f * u), Plain);
        y += 130f * u;
        Centred(_entry.StatusLine, cx, y, 30f * u, _entry.Problem != null ? Warning : Good);
        y += 50f * u;
        Centred(_hint, cx, y, 26f * u, Dim);
        float by = panel.Y + ph - 140f * u;
        _save = Button("SAVE", cx - 360f * u, by, 320f * u, 100f * u, _entry.Problem == null ? SaveColour : CancelColour);
        _cancel = Button("CANCEL", cx + 40f * u, by, 320f * u, 100f * u, CancelColour);
        Centred("Enter saves, Esc cancels", cx, panel.Y + ph - 34f * u, 24f * u, Dim);
    }

    private Rectangle Button(string label, float x, float y, float bw, float bh, Color colour)
    {
        var r = new Rectangle(x, y, bw, bh);
        Raylib.DrawRectangleRounded(r, 0.3f, 8, colour);
        Centred(label, x + bw / 2f, y + (bh - bh * 0.42f * 1.15f) / 2f, bh * 0.42f, Plain, bold: true);
        return r;
    }

    private void Centred(string s, float cx, float top, float px, Color colour, bool bold = false)
    {
        var size = _text.Measure(s, px, bold);
        _text.Draw(s, new Vector2(cx - size.X / 2f, top), px, colour, bold);
    }
}
