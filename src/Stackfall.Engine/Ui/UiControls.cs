using System.Numerics;

namespace Stackfall.Engine;

/// <summary>Horizontal placement of a label's text in its rectangle.</summary>
public enum TextAlign { Left, Center, Right }

/// <summary>A control on the 1080x1920 canvas: centred on its object's (x, y), y up, with a size.</summary>
public abstract class UiElement : Component
{
    /// <summary>Width and height in canvas units (before the object's scale).</summary>
    public Vector2 Size { get; set; } = new(200, 80);

    /// <summary>Whether the control catches the pointer (and blocks what lies under it).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>
    /// A pointer target that sees a press without taking it: it gets <see cref="PointerDown"/> and the press goes on to
    /// whatever lies under it (a pop-up that closes on a tap while the same press aims).
    /// </summary>
    public bool PassThrough { get; set; }

    /// <summary>Called when a press begins on the control (before a pass-through press goes on).</summary>
    public Action? PointerDown { get; set; }

    /// <summary>Covers the whole window, whatever its shape, instead of its own rectangle (dimming, backdrops).</summary>
    public bool FillsScreen { get; set; }

    /// <summary>Centre in canvas units.</summary>
    public Vector2 CanvasPosition
    {
        get
        {
            if (FillsScreen) return Vector2.Zero;
            return UiAnchor.CanvasPositionOf(Owner);
        }
    }

    /// <summary>The centre the view draws, between the last two ticks (see <see cref="Scene.RenderAlpha"/>).</summary>
    public Vector2 RenderCanvasPosition
    {
        get
        {
            if (FillsScreen) return Vector2.Zero;
            return UiAnchor.RenderCanvasPositionOf(Owner);
        }
    }

    /// <summary>Size after the object's scale (the window's size in canvas units when it fills the screen).</summary>
    public Vector2 ScaledSize
    {
        get
        {
            if (FillsScreen) return Scene.Ui.ScreenSizeInCanvas;
            var s = Owner.LossyScale;
            return new Vector2(Size.X * s.X, Size.Y * s.Y);
        }
    }

    public bool Contains(Vector2 canvasPoint)
    {
        var c = CanvasPosition;
        var h = ScaledSize * 0.5f;
        return MathF.Abs(canvasPoint.X - c.X) <= h.X && MathF.Abs(canvasPoint.Y - c.Y) <= h.Y;
    }
}

/// <summary>A clickable control; the scene layout binds its handler.</summary>
public sealed class Button : UiElement
{
    public Button() => RaycastTarget = true;

    public Action? OnClick { get; set; }
    public bool Interactable { get; set; } = true;

    /// <summary>Fill colour of the button face.</summary>
    public Color Color { get; set; } = new(0.2f, 0.6f, 1f, 1f);

    /// <summary>Optional icon sprite drawn on the face.</summary>
    public string? Sprite { get; set; }

    /// <summary>Corner rounding as a share of the shorter side (0.5 = pill).</summary>
    public float Roundness { get; set; } = 0.35f;

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>Whether the keyboard and gamepad focus is on this control (Enter, Space or the pad's A press it).</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>Takes the focus when it comes into view on a screen (the main screen's play button, the win screen's next).</summary>
    public bool DefaultFocus { get; set; }

    /// <summary>Clicks received (for tests).</summary>
    public int ClickCount { get; private set; }

    internal void Click()
    {
        ClickCount++;
        OnClick?.Invoke();
    }
}

/// <summary>Text on the canvas.</summary>
public sealed class Label : UiElement
{
    public string Text { get; set; } = "";

    /// <summary>What the host shows instead of <see cref="Text"/> while set (a counter rolling up to it); view only.</summary>
    public string? DisplayText { get; set; }
    public float FontSize { get; set; } = 60f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; } = true;
    public bool Shadow { get; set; } = true;
    /// <summary>Text wider than the label is drawn smaller until it fits (a badge with a number of any length).</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>
    /// Lines break at each newline and wherever a line would pass the label's width; the whole text is drawn smaller
    /// if its lines would pass the label's height.
    /// </summary>
    public bool Wrap { get; set; }
}

/// <summary>A picture drawn by the host from a named sprite of our own (or a plain rounded panel).</summary>
public sealed class Image : UiElement
{
    /// <summary>Sprite name; null draws a filled panel in <see cref="Color"/>.</summary>
    public string? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public float Roundness { get; set; } = 0.2f;

    /// <summary>A panel shaded from <see cref="Color"/> at the top to this at the bottom; null is flat.</summary>
    public Color? BottomColor { get; set; }

    /// <summary>Turn of the picture in degrees, clockwise on screen.</summary>
    public float Rotation { get; set; }

    /// <summary>How much of a gauge sprite ("ring") is filled, from 0 to 1.</summary>
    public float Fill { get; set; } = 1f;
}

/// <summary>A horizontal bar from 0 to 100.</summary>
public sealed class Slider : UiElement
{
    private float _value;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 100f;
    public float Value { get => _value; set => _value = Math.Clamp(value, MinValue, MaxValue); }
    public Color FillColor { get; set; } = new(1f, 0.8f, 0.2f, 1f);
    public Color BackColor { get; set; } = new(0f, 0f, 0f, 0.35f);
    public float Fraction => MaxValue <= MinValue ? 0f : (_value - MinValue) / (MaxValue - MinValue);
}

/// <summary>A label in the 3D scene, drawn facing the camera (the stacks' numbers).</summary>
public sealed class Text3D : Component
{
    public string Text { get; set; } = "";

    /// <summary>World height of the label's text per unit of <see cref="FontSize"/> (a stack's size 4 number is 0.52 high).</summary>
    public const float WorldHeightPerSize = 0.13f;

    /// <summary>Font size in the layout's units; the host maps it to world height (see <see cref="WorldHeightPerSize"/>).</summary>
    public float FontSize { get; set; } = 4f;
    public Color Color { get; set; } = Color.White;

    /// <summary>Rectangle of the label in world units (width, height).</summary>
    public Vector2 RectSize { get; set; } = new(1f, 0.6f);

    /// <summary>Where the label is drawn from its object's place, in world units: a view-only shift that nothing else sees.</summary>
    public Vector3 ViewOffset { get; set; }

    /// <summary>Drawn where it can be read even when its place is off the screen or behind the heads-up labels (a tall tower's number).</summary>
    public bool KeepInView { get; set; }
}

/// <summary>
/// Moves a control and everything under it on the canvas by <see cref="Offset"/> without touching its transform, so a
/// screen can be arranged for the window's shape while the game goes on placing its controls where it always has.
/// </summary>
public sealed class UiAnchor : Component
{
    public Vector2 Offset { get; set; }

    /// <summary>Where an object lies on the canvas: its position plus the offsets of its anchors and its ancestors'.</summary>
    public static Vector2 CanvasPositionOf(SceneObject o) => WithOffsets(o, o.Position);

    /// <summary>The same for the view: the object's place between the last two ticks, plus the anchors' offsets.</summary>
    public static Vector2 RenderCanvasPositionOf(SceneObject o) => WithOffsets(o, o.RenderPosition);

    private static Vector2 WithOffsets(SceneObject o, Vector3 p)
    {
        var at = new Vector2(p.X, p.Y);
        for (var a = o; a != null; a = a.Parent)
            if (a.GetComponent<UiAnchor>() is { } anchor) at += anchor.Offset;
        return at;
    }
}

/// <summary>Marks the root of a UI canvas; canvases of higher <see cref="SortOrder"/> lie on top.</summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1080f, ReferenceHeight = 1920f;

    /// <summary>Drawing and pointer order among canvases (the game's own is 0).</summary>
    public int SortOrder { get; init; }

    protected override void OnAttached() => Scene.Ui.AddCanvas(this);
}

/// <summary>
/// A screen or panel of the canvas, open while its object is active: Esc (or a gamepad's back button) asks the
/// topmost open panel to go back, by clicking its back button or calling its back action. A modal panel takes the
/// pointer from everything under it, the game's aiming included, for as long as it is open.
/// </summary>
public sealed class UiPanel : Component
{
    /// <summary>Clicked to go back (the same click as a tap on it).</summary>
    public Button? BackButton { get; set; }

    /// <summary>Called to go back when there is no back button.</summary>
    public Action? OnBack { get; set; }

    /// <summary>Whether nothing under the panel may take the pointer while it is open.</summary>
    public bool Modal { get; set; }

    /// <summary>The control that gets the focus when the panel opens; without one, its first control in reading order.</summary>
    public Button? FirstFocus { get; set; }

    /// <summary>
    /// The controls the arrows and Tab keep to while the panel is open, for a panel whose controls stand beside it on the
    /// canvas with the screen's own still in reach of a tap; without them, every control a tap could reach.
    /// </summary>
    public IReadOnlyList<Button>? FocusScope { get; set; }

    internal bool IsOpen => Enabled && !Owner.IsDestroyed && Owner.ActiveInHierarchy;

    protected override void OnAttached() => Scene.Ui.AddPanel(this);
}
