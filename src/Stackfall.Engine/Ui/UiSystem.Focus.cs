using System.Numerics;

namespace Stackfall.Engine;

/// <summary>A direction the focus moves in.</summary>
public enum FocusMove { None, Up, Down, Left, Right, Next, Previous }

// Keyboard and gamepad focus: one control at a time among those a tap could reach, moved in screen space by the arrows,
// the d-pad or the left stick, pressed with Enter, Space or the pad's A through the same click as a tap.
public sealed partial class UiSystem
{
    private const float StickThreshold = 0.5f;
    private const float RepeatDelay = 0.4f, RepeatInterval = 0.12f;

    private readonly List<Button> _focusable = new();
    private readonly List<Button> _candidates = new();
    private List<Button> _defaultsShown = new();
    private List<Button> _defaultsNow = new();
    private readonly List<(UiPanel Panel, Button? Before)> _panelFocus = new();
    private Button? _focused;
    private Vector2 _lastMouse;
    private FocusMove _held;
    private float _heldFor;

    /// <summary>The control with the keyboard and gamepad focus, or null (a level in play with no panel open).</summary>
    public Button? Focused => _focused;

    /// <summary>
    /// While this says so (a level in play) and no panel is open, the arrows, Enter, Space and the pad belong to the
    /// game, not to the controls: no control has the focus.
    /// </summary>
    public Func<bool>? KeysToGame { get; set; }

    /// <summary>Whether the controls take the arrows and Enter now (a menu, a panel, a dialog).</summary>
    public bool KeysToControls => !(KeysToGame?.Invoke() ?? false) || TopmostPanel() != null;

    /// <summary>The controls the focus can move to now, in drawing order: shown, interactable and not covered.</summary>
    public IReadOnlyList<Button> Focusable
    {
        get
        {
            CollectFocusable();
            return _focusable;
        }
    }

    /// <summary>Puts the focus on a control that can take it; false when it cannot.</summary>
    public bool Focus(Button button)
    {
        CollectFocusable();
        if (!_focusable.Contains(button)) return false;
        SetFocused(button);
        return true;
    }

    /// <summary>Moves the focus as an arrow (or Tab) would; false when there is nothing that way.</summary>
    public bool MoveFocus(FocusMove move)
    {
        RefreshFocus();
        if (_focused == null || move == FocusMove.None) return false;
        var scope = TopmostPanel()?.FocusScope;
        var next = move is FocusMove.Next or FocusMove.Previous ? InReadingOrder(move == FocusMove.Next, scope) : Nearest(move, scope);
        if (next == null) return false;
        SetFocused(next);
        return true;
    }

    private void ProcessFocus(Button? hovered)
    {
        var input = _scene.Input;
        RefreshFocus();
        // The pointer moving over a control takes the focus with it: the last device used wins. Where it rests while
        // nothing has the focus (in play) is followed too, so a panel opening under a still pointer keeps its own focus.
        bool pointerMoved = input.MousePosition != _lastMouse;
        _lastMouse = input.MousePosition;
        if (_focused == null) return;
        if (pointerMoved && hovered != null && hovered != _focused && _focusable.Contains(hovered)) SetFocused(hovered);
        var move = ReadMove(input);
        if (move != FocusMove.None) MoveFocus(move);
        if (input.KeyPressed(Key.Enter) || input.KeyPressed(Key.Space) || input.PadPressed(PadButton.A))
        {
            var b = _focused;
            if (b is { Enabled: true, Interactable: true } && !b.Owner.IsDestroyed && b.Owner.ActiveInHierarchy) b.Click();
        }
    }

    // A direction pressed this frame, or held long enough to repeat (on real time: menus work while the game is paused).
    private FocusMove ReadMove(InputState input)
    {
        if (input.KeyPressed(Key.Tab)) return input.KeyHeld(Key.Shift) ? FocusMove.Previous : FocusMove.Next;
        var stick = input.LeftStick;
        var dir = FocusMove.None;
        if (input.KeyHeld(Key.Up) || input.KeyHeld(Key.W) || input.PadHeld(PadButton.DPadUp) || stick.Y > StickThreshold) dir = FocusMove.Up;
        else if (input.KeyHeld(Key.Down) || input.KeyHeld(Key.S) || input.PadHeld(PadButton.DPadDown) || stick.Y < -StickThreshold) dir = FocusMove.Down;
        else if (input.KeyHeld(Key.Left) || input.KeyHeld(Key.A) || input.PadHeld(PadButton.DPadLeft) || stick.X < -StickThreshold) dir = FocusMove.Left;
        else if (input.KeyHeld(Key.Right) || input.KeyHeld(Key.D) || input.PadHeld(PadButton.DPadRight) || stick.X > StickThreshold) dir = FocusMove.Right;
        if (dir != _held)
        {
            _held = dir;
            _heldFor = 0f;
            return dir;
        }
        if (dir == FocusMove.None) return FocusMove.None;
        _heldFor += _scene.Time.UnscaledDeltaTime;
        if (_heldFor < RepeatDelay) return FocusMove.None;
        _heldFor -= RepeatInterval;
        return dir;
    }

    /// <summary>
    /// Keeps the focus on a control that can take it: a panel that opens takes it (and gives it back when it closes), a
    /// default control that comes into view takes it, and a focus left on nothing goes to the screen's default.
    /// </summary>
    internal void RefreshFocus()
    {
        if (!KeysToControls)
        {
            SetFocused(null);
            _panelFocus.Clear();
            _defaultsShown.Clear();
            _held = FocusMove.None;
            return;
        }
        CollectFocusable();
        bool panelChanged = false;
        for (int i = _panelFocus.Count - 1; i >= 0; i--)
        {
            if (_panelFocus[i].Panel.IsOpen) continue;
            var before = _panelFocus[i].Before;
            _panelFocus.RemoveAt(i);
            panelChanged = true;
            if (before != null && _focusable.Contains(before)) SetFocused(before);
        }
        var top = TopmostPanel();
        if (top != null && !Remembered(top))
        {
            _panelFocus.Add((top, _focused));
            panelChanged = true;
            SetFocused(PanelDefault(top));
        }

        _defaultsNow.Clear();
        for (int i = 0; i < _focusable.Count; i++)
            if (_focusable[i].DefaultFocus) _defaultsNow.Add(_focusable[i]);
        if (!panelChanged)
        {
            for (int i = 0; i < _defaultsNow.Count; i++)
            {
                if (_defaultsShown.Contains(_defaultsNow[i])) continue;
                SetFocused(_defaultsNow[i]);
                break;
            }
        }
        (_defaultsShown, _defaultsNow) = (_defaultsNow, _defaultsShown);

        if (_focused == null || !_focusable.Contains(_focused)) SetFocused(Fallback());
    }

    private bool Remembered(UiPanel panel)
    {
        for (int i = 0; i < _panelFocus.Count; i++)
            if (ReferenceEquals(_panelFocus[i].Panel, panel)) return true;
        return false;
    }

    // The panel's chosen first control, else its first control in reading order, else nothing of its own.
    private Button? PanelDefault(UiPanel panel)
    {
        if (panel.FirstFocus is { } first && _focusable.Contains(first)) return first;
        Button? best = null;
        for (int i = 0; i < _focusable.Count; i++)
        {
            var b = _focusable[i];
            if (IsUnder(b.Owner, panel.Owner) && (best == null || ReadsBefore(b, best))) best = b;
        }
        return best;
    }

    // A default control in view, else the first control in reading order.
    private Button? Fallback()
    {
        Button? best = null;
        var from = _defaultsShown.Count > 0 ? _defaultsShown : _focusable;
        for (int i = 0; i < from.Count; i++)
            if (best == null || ReadsBefore(from[i], best)) best = from[i];
        return best;
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }

    private static bool ReadsBefore(Button a, Button b) => ReadingOrder(a, b) < 0;

    // Top to bottom, then left to right.
    private static int ReadingOrder(Button a, Button b)
    {
        Vector2 pa = a.CanvasPosition, pb = b.CanvasPosition;
        if (MathF.Abs(pa.Y - pb.Y) > 1f) return pa.Y > pb.Y ? -1 : 1;
        return pa.X.CompareTo(pb.X);
    }

    private Button? InReadingOrder(bool forward, IReadOnlyList<Button>? scope)
    {
        _candidates.Clear();
        for (int i = 0; i < _focusable.Count; i++)
            if (InScope(_focusable[i], scope) || ReferenceEquals(_focusable[i], _focused)) _candidates.Add(_focusable[i]);
        _candidates.Sort(ReadingOrder);
        int at = _candidates.IndexOf(_focused!);
        if (_candidates.Count < 2 || at < 0) return null;
        return _candidates[(at + (forward ? 1 : _candidates.Count - 1)) % _candidates.Count];
    }

    // The control that way whose centre is nearest along the direction, kept near the line the focus moves on: a
    // sideways gap between the two boxes costs double, the sideways distance of the centres once.
    private Button? Nearest(FocusMove move, IReadOnlyList<Button>? scope)
    {
        var from = _focused!;
        Vector2 c = from.CanvasPosition, h = from.ScaledSize * 0.5f;
        bool vertical = move is FocusMove.Up or FocusMove.Down;
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _focusable.Count; i++)
        {
            var b = _focusable[i];
            if (ReferenceEquals(b, from) || !InScope(b, scope)) continue;
            Vector2 p = b.CanvasPosition, bh = b.ScaledSize * 0.5f;
            var d = p - c;
            float along = move switch { FocusMove.Up => d.Y, FocusMove.Down => -d.Y, FocusMove.Left => -d.X, _ => d.X };
            if (along <= 1f) continue;
            float side = vertical ? MathF.Abs(d.X) : MathF.Abs(d.Y);
            float gap = MathF.Max(0f, side - (vertical ? h.X + bh.X : h.Y + bh.Y));
            float score = along + 2f * gap + side;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }

    private static bool InScope(Button b, IReadOnlyList<Button>? scope)
    {
        if (scope == null) return true;
        for (int i = 0; i < scope.Count; i++)
            if (ReferenceEquals(scope[i], b)) return true;
        return false;
    }

    // Every shown, interactable button that a tap at its centre would reach: a modal panel or a backdrop over it hides it.
    private void CollectFocusable()
    {
        _focusable.Clear();
        _candidates.Clear();
        for (int c = _canvases.Count - 1; c >= 0; c--)
        {
            var root = _canvases[c].Owner;
            if (root.IsDestroyed || !root.ActiveInHierarchy) continue;
            CollectButtons(root, _candidates);
        }
        for (int i = 0; i < _candidates.Count; i++)
        {
            var b = _candidates[i];
            if (ReferenceEquals(Hit(b.CanvasPosition, null), b)) _focusable.Add(b);
        }
        _candidates.Clear();
    }

    private static void CollectButtons(SceneObject o, List<Button> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Button { Enabled: true, Interactable: true, RaycastTarget: true } b) into.Add(b);
        var ch = o.ChildList;
        for (int i = 0; i < ch.Count; i++) CollectButtons(ch[i], into);
    }

    private void SetFocused(Button? b)
    {
        if (ReferenceEquals(_focused, b)) return;
        if (_focused != null) _focused.IsFocused = false;
        _focused = b;
        if (b != null) b.IsFocused = true;
    }

    private void ResetFocus()
    {
        SetFocused(null);
        _panelFocus.Clear();
        _defaultsShown.Clear();
        _defaultsNow.Clear();
        _held = FocusMove.None;
        _heldFor = 0f;
        KeysToGame = null;
    }
}
