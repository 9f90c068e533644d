using System.Numerics;

namespace Stackfall.Engine;

/// <summary>Pointer handling for the canvas: hover, press capture and clicks on release.</summary>
public sealed class UiSystem
{
    private readonly Scene _scene;
    private Button? _pressed;
    private Button? _hovered;
    private bool _captureEndsNextFrame;

    internal UiSystem(Scene scene) => _scene = scene;

    /// <summary>The root object of the canvas, set by its <see cref="Engine.Canvas"/> component.</summary>
    public SceneObject? Canvas { get; internal set; }

    /// <summary>Canvas units to pixels for the current window.</summary>
    public float Scale
    {
        get
        {
            var s = _scene.ScreenSize;
            return MathF.Min(s.X / Engine.Canvas.ReferenceWidth, s.Y / Engine.Canvas.ReferenceHeight);
        }
    }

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

    /// <summary>The topmost pointer target under a canvas point (drawn last = on top), or null.</summary>
    public UiElement? HitTest(Vector2 canvasPoint)
    {
        if (Canvas == null || !Canvas.ActiveInHierarchy) return null;
        UiElement? top = null;
        Walk(Canvas, canvasPoint, ref top);
        return top;
    }

    private static void Walk(SceneObject o, Vector2 p, ref UiElement? top)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiElement { Enabled: true, RaycastTarget: true } e && e.Contains(p)) top = e;
        var ch = o.ChildList;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i], p, ref top);
    }

    internal void ProcessPointer()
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
        var hit = HitTest(canvasPoint);
        if (hit is Button { Interactable: true } hb) { _hovered = hb; hb.IsHovered = true; }

        if (input.MouseButtonPressed)
        {
            input.PressCapturedByUi = hit != null;
            _pressed = hit as Button;
            if (_pressed != null) _pressed.IsPressed = true;
        }
        else if (input.MouseButtonReleased)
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
        Canvas = null;
        _scene.Input.PressCapturedByUi = false;
    }
}
