using System.Numerics;

namespace Stackfall.Engine;

/// <summary>
/// The one path from the player's hands to the controls of every canvas: hover, press capture, clicks on release,
/// taps seen by pass-through controls, modal panels, keyboard and gamepad focus, and Esc asking the topmost panel to
/// go back.
/// </summary>
public sealed partial class UiSystem
{
    private readonly Scene _scene;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiPanel> _panels = new();
    private readonly List<UiElement> _passThrough = new();
    private Button? _pressed;
    private Button? _hovered;
    private bool _captureEndsNextFrame;

    internal UiSystem(Scene scene) => _scene = scene;

    /// <summary>The root object of the game's own canvas (the lowest one).</summary>
    public SceneObject? Canvas => _canvases.Count > 0 ? _canvases[0].Owner : null;

    /// <summary>The canvases from bottom to top.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Called when Esc finds no open panel to go back from.</summary>
    public Action? BackUnhandled { get; set; }

    /// <summary>Canvas units to pixels for the current window.</summary>
    public float Scale
    {
        get
        {
            var s = _scene.ScreenSize;
            return MathF.Min(s.X / Engine.Canvas.ReferenceWidth, s.Y / Engine.Canvas.ReferenceHeight);
        }
    }

    /// <summary>The window's size in canvas units (at least the reference canvas).</summary>
    public Vector2 ScreenSizeInCanvas => _scene.ScreenSize / Scale;

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var s = _scene.ScreenSize;
        float k = Scale;
        return new Vector2((screen.X - s.X * 0.5f) / k, (s.Y * 0.5f - screen.Y) / k);
    }

    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        var s = _scene.ScreenSize;
        float k = Scale;
        return new Vector2(s.X * 0.5f + canvas.X * k, s.Y * 0.5f - canvas.Y * k);
    }

    /// <summary>Whether an open modal panel takes the pointer from the game.</summary>
    public bool ModalOpen
    {
        get
        {
            for (int i = 0; i < _panels.Count; i++)
                if (_panels[i].Modal && _panels[i].IsOpen) return true;
            return false;
        }
    }

    internal void AddCanvas(Canvas c)
    {
        int i = 0;
        while (i < _canvases.Count && _canvases[i].SortOrder <= c.SortOrder) i++;
        _canvases.Insert(i, c);
    }

    internal void AddPanel(UiPanel p) => _panels.Add(p);

    /// <summary>The topmost pointer target under a canvas point (drawn last = on top), or null.</summary>
    public UiElement? HitTest(Vector2 canvasPoint)
    {
        _passThrough.Clear();
        return Hit(canvasPoint, null);
    }

    // Top canvas first; within a canvas the last element drawn wins, and an open modal panel hides what came before it.
    private UiElement? Hit(Vector2 p, List<UiElement>? passThrough)
    {
        for (int c = _canvases.Count - 1; c >= 0; c--)
        {
            var root = _canvases[c].Owner;
            if (root.IsDestroyed || !root.ActiveInHierarchy) continue;
            UiElement? top = null;
            bool modal = false;
            int passStart = passThrough?.Count ?? 0;
            Walk(root, p, ref top, ref modal, passThrough, passStart);
            if (top != null || modal) return top;
        }
        return null;
    }

    private static void Walk(SceneObject o, Vector2 p, ref UiElement? top, ref bool modal, List<UiElement>? passThrough, int passStart)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiPanel { Modal: true, Enabled: true }) continue;
            // Everything drawn before an open modal panel lies under it (its own controls come after).
            top = null;
            modal = true;
            passThrough?.RemoveRange(passStart, passThrough.Count - passStart);
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiElement { Enabled: true, RaycastTarget: true } e && e.Contains(p))
            {
                if (e.PassThrough) passThrough?.Add(e);
                else top = e;
            }
        }
        var ch = o.ChildList;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i], p, ref top, ref modal, passThrough, passStart);
    }

    internal void ProcessInput()
    {
        var input = _scene.Input;
        if (_captureEndsNextFrame)
        {
            input.PressCapturedByUi = false;
            _captureEndsNextFrame = false;
        }
        if (_hovered != null) _hovered.IsHovered = false;
        _hovered = null;
        var canvasPoint = ScreenToCanvas(input.MousePosition);
        _passThrough.Clear();
        var hit = Hit(canvasPoint, _passThrough);
        if (hit is Button { Interactable: true } hb) { _hovered = hb; hb.IsHovered = true; }

        // Both in one frame: up at its end means a press then a release (a click); held means a release, then a new press.
        bool pressed = input.MouseButtonPressed, released = input.MouseButtonReleased;
        bool releaseFirst = pressed && released && input.MouseButtonHeld;
        if (releaseFirst) PointerUp(input, hit);
        if (pressed) PointerDown(input, hit);
        if (released && !releaseFirst) PointerUp(input, hit);
        // A press held when a modal panel opened is the panel's now: it no longer aims.
        if (input.MouseButtonHeld && ModalOpen) input.PressCapturedByUi = true;

        ProcessFocus(hit as Button);

        if ((input.KeyPressed(Key.Escape) || input.PadPressed(PadButton.B)) && !Back()) BackUnhandled?.Invoke();
    }

    private void PointerDown(InputState input, UiElement? hit)
    {
        input.PressCapturedByUi = hit != null;
        _pressed = hit as Button;
        if (_pressed != null) _pressed.IsPressed = true;
        hit?.PointerDown?.Invoke();
        // Pass-through controls see the press; it goes on to what lies under them.
        for (int i = 0; i < _passThrough.Count; i++) _passThrough[i].PointerDown?.Invoke();
    }

    private void PointerUp(InputState input, UiElement? hit)
    {
        var pressed = _pressed;
        _pressed = null;
        if (pressed != null)
        {
            pressed.IsPressed = false;
            if (ReferenceEquals(hit, pressed) && pressed.Interactable && !pressed.Owner.IsDestroyed && pressed.Owner.ActiveInHierarchy)
                pressed.Click();
        }
        if (input.PressCapturedByUi) _captureEndsNextFrame = true;
    }

    /// <summary>Asks the topmost open panel to go back; false when no panel is open.</summary>
    public bool Back()
    {
        var panel = TopmostPanel();
        if (panel == null) return false;
        var b = panel.BackButton;
        if (b != null)
        {
            if (b.Enabled && b.Interactable && !b.Owner.IsDestroyed && b.Owner.ActiveInHierarchy) b.Click();
            return true;
        }
        panel.OnBack?.Invoke();
        return true;
    }

    /// <summary>The open panel drawn last on the highest canvas, or null.</summary>
    public UiPanel? TopmostPanel()
    {
        for (int c = _canvases.Count - 1; c >= 0; c--)
        {
            var root = _canvases[c].Owner;
            if (root.IsDestroyed || !root.ActiveInHierarchy) continue;
            UiPanel? top = null;
            LastPanel(root, ref top);
            if (top != null) return top;
        }
        return null;
    }

    private static void LastPanel(SceneObject o, ref UiPanel? top)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiPanel { Enabled: true } p) top = p;
        var ch = o.ChildList;
        for (int i = 0; i < ch.Count; i++) LastPanel(ch[i], ref top);
    }

    /// <summary>Clicks an active, interactable button by its object's name, as a tap on it would; false when there is none.</summary>
    public bool ClickByName(string name)
    {
        var obj = _scene.Find(name);
        var b = obj?.GetComponent<Button>();
        if (b == null || !b.Enabled || !b.Interactable || !obj!.ActiveInHierarchy) return false;
        b.Click();
        return true;
    }

    internal void Reset()
    {
        _pressed = null;
        _hovered = null;
        _canvases.Clear();
        _panels.Clear();
        _passThrough.Clear();
        BackUnhandled = null;
        _scene.Input.PressCapturedByUi = false;
        ResetFocus();
    }
}
