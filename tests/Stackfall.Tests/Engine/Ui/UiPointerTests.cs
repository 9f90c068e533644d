/*
 * Checks how a pointer press gets from screen pixels, through the canvas hit test, to a button's
 * click handler. The constructor builds one fixed layout for the tests, which then drive it with
 * the host's Press, DragTo, Release and Click. Results are read from two records: _clicks, filled
 * by the buttons' handlers, and _captured, to which a probe adds one entry per frame. Press and
 * Release each step one frame themselves, so any added step in a test that compares _captured also
 * changes the expected array.
 */
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Tests.Engine.Hosting;
using Stackfall.Tests.Engine.SceneGraph;

namespace Stackfall.Tests.Engine.Ui;

public sealed class UiPointerTests : IDisposable
{
    /// <summary>
    /// A name gets a key only when its button is clicked, so the keys alone show which buttons took
    /// a click. xUnit makes a new instance for each test case, so counts never carry over.
    /// </summary>
    private readonly Dictionary<string, int> _clicks = new();
    private readonly List<bool> _captured = new();
    private readonly GameHost _host;

    public UiPointerTests()
    {
        // 540x960 pixels: half the canvas size, canvas (0, 0) at pixel (270, 480).
        _host = BareHost.Create(new GameHostOptions { ScreenSize = new Vector2(540, 960) }, _ => { }, Layout);
    }

    public void Dispose() => _host.Dispose();

    private Scene Scene => _host.Scene;

    /// <summary>
    /// Works on the scene it is given, not on the Scene property, so it does not rely on _host
    /// being assigned yet. Creation order is part of the test data: Cover must follow Shop, and
    /// Glass must follow Tip.
    /// </summary>
    private void Layout(Scene s)
    {
        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        AddButton(s, canvas, "Play", new Vector2(0, 200));
        AddButton(s, canvas, "Shop", new Vector2(0, -200));
        // Later children lie on top: a panel that catches the pointer, and one that lets it through.
        AddPanel(s, canvas, "Cover", new Vector2(0, -200), raycastTarget: true);
        AddButton(s, canvas, "Tip", new Vector2(300, 600));
        AddPanel(s, canvas, "Glass", new Vector2(300, 600), raycastTarget: false);
        // Settings sits one level deeper than the other buttons, so a test can hide it through its
        // parent as well as directly.
        var menu = s.CreateObject("Menu", canvas);
        AddButton(s, menu, "Settings", new Vector2(-300, 600));

        // What the aiming code would read each frame.
        s.CreateObject("Aim").AddComponent(new Probe()).WhenUpdated = p => _captured.Add(p.Scene.Input.PressCapturedByUi);
    }

    private void AddButton(Scene s, SceneObject parent, string name, Vector2 at)
    {
        var o = s.CreateObject(name, parent);
        o.LocalPosition = new Vector3(at, 0);
        o.AddComponent(new Button { Size = new Vector2(300, 120), OnClick = () => _clicks[name] = Clicks(name) + 1 });
    }

    private static void AddPanel(Scene s, SceneObject parent, string name, Vector2 at, bool raycastTarget)
    {
        var o = s.CreateObject(name, parent);
        o.LocalPosition = new Vector3(at, 0);
        // At 400 x 200 a panel reaches past the 300 x 120 button at the same position on all
        // sides, so no edge of the button stays uncovered.
        o.AddComponent(new Image { Size = new Vector2(400, 200), RaycastTarget = raycastTarget });
    }

    private int Clicks(string name) => _clicks.GetValueOrDefault(name);

    /// <summary>
    /// The centre of Play: canvas y 200 is 100 pixels above the middle row, 480 - 100 = 380.
    /// </summary>
    private static readonly Vector2 PlayPixel = new(270, 380);
    /// <summary>
    /// Canvas (0, -440), which is below the lower edge of Cover at -300 and so over no control.
    /// </summary>
    private static readonly Vector2 Empty = new(270, 700);

    [Fact]
    public void Press_and_release_over_a_button_clicks_it_once_on_release_and_the_press_is_captured_until_after_release()
    {
        _host.RunFrames(2);
        Assert.Equal(PlayPixel, _host.ControlScreenPoint("Play"));
        var play = Scene.Find("Play")!.GetComponent<Button>()!;
        // Drops the entries of the two warm-up frames, so that the first entry belongs to the
        // press frame.
        _captured.Clear();

        _host.Press(PlayPixel);
        Assert.True(play.IsPressed);
        _host.RunFrames(3); // held
        Assert.Equal(0, Clicks("Play"));
        _host.Release();
        Assert.Equal(1, Clicks("Play"));
        Assert.Equal(1, play.ClickCount);
        Assert.False(play.IsPressed);
        _host.RunFrames(3);
        Assert.Equal(1, Clicks("Play"));

        // Captured from the press frame through the release frame, so the press never aims.
        Assert.Equal(new[] { true, true, true, true, true, false, false, false }, _captured);

        // A press on empty canvas is not captured.
        _captured.Clear();
        _host.Press(Empty);
        _host.RunFrames(2);
        _host.Release();
        Assert.Equal(new[] { false, false, false, false }, _captured);
        Assert.Equal(1, Clicks("Play"));
    }

    [Theory]
    [InlineData(270, 380, 270, 700, false)] // pressed on it, released off it
    [InlineData(270, 700, 270, 380, false)] // pressed off it, released on it
    [InlineData(270, 380, 300, 400, true)] // moved but still on it
    public void Only_a_press_and_a_release_both_on_the_button_click_it(float fromX, float fromY, float toX, float toY, bool clicks)
    {
        // The third case ends at pixel (300, 400), canvas (60, 160), which is still inside Play's
        // range of -150 to 150 across and 140 to 260 up.
        _host.Press(new Vector2(fromX, fromY));
        _host.DragTo(new Vector2(toX, toY), frames: 5);
        _host.Release();
        _host.RunFrames(1);

        Assert.Equal(clicks ? 1 : 0, Clicks("Play"));
    }

    [Theory]
    [InlineData("Play", true)]
    [InlineData("Shop", false)] // under a panel that catches the pointer
    [InlineData("Tip", true)] // under a panel that does not
    [InlineData("Settings", true)]
    public void GameHost_Click_taps_a_control_like_a_player_and_panels_that_catch_the_pointer_block_it(string name, bool clicks)
    {
        Assert.Equal(clicks, _host.Click(name));
        Assert.Equal(clicks ? 1 : 0, Clicks(name));
        // A tap that went through to a different button would leave a foreign key here. When
        // nothing was clicked the dictionary is empty and this passes.
        Assert.All(_clicks.Keys, k => Assert.Equal(name, k));
    }

    [Theory]
    [InlineData("self")]
    [InlineData("parent")]
    [InlineData("not interactable")]
    [InlineData("disabled")]
    public void Hidden_or_switched_off_buttons_cannot_be_clicked(string how)
    {
        var settings = Scene.Find("Settings")!;
        // Read while the button is still shown, because the host gives no point for a hidden
        // control and the raw press below needs one.
        var pixel = _host.ControlScreenPoint("Settings")!.Value;
        var button = settings.GetComponent<Button>()!;
        switch (how)
        {
            case "self": settings.SetActive(false); break;
            case "parent": Scene.Find("Menu")!.SetActive(false); break;
            case "not interactable": button.Interactable = false; break;
            case "disabled": button.Enabled = false; break;
        }

        Assert.False(_host.Click("Settings"));
        Assert.False(Scene.Ui.ClickByName("Settings"));
        _host.Press(pixel);
        _host.Release();
        Assert.Equal(0, Clicks("Settings"));
        Assert.False(button.IsHovered);
        if (how is "self" or "parent") Assert.Null(_host.ControlScreenPoint("Settings"));
    }

    [Fact]
    public void ClickByName_and_Click_refuse_unknown_names_and_objects_without_a_button()
    {
        Assert.False(_host.Click("Nope"));
        // Cover is what a hit test finds at its place, yet it is an Image without a Button, so
        // there is nothing to click.
        Assert.False(_host.Click("Cover"));
        Assert.False(Scene.Ui.ClickByName("Nope"));
        // Works without a pointer or a frame step: the handler has already run when the call
        // returns.
        Assert.True(Scene.Ui.ClickByName("Play"));
        Assert.Equal(1, Clicks("Play"));
    }

    [Fact]
    public void Hit_tests_map_screen_pixels_to_canvas_units_with_y_up()
    {
        Assert.Equal(new Vector2(0, 200), Scene.Ui.ScreenToCanvas(PlayPixel));
        // The bottom left pixel corner maps to the lowest canvas corner, and the next line takes
        // the top right corner the other way.
        Assert.Equal(new Vector2(-540, -960), Scene.Ui.ScreenToCanvas(new Vector2(0, 960)));
        Assert.Equal(new Vector2(540, 0), Scene.Ui.CanvasToScreen(new Vector2(540, 960)));
        // Play spans -150 to 150 across and 140 to 260 up, so this point is one unit inside its
        // top right corner and the next is one unit past its right edge.
        Assert.Same(Scene.Find("Play")!.GetComponent<Button>(), Scene.Ui.HitTest(new Vector2(149, 259)));
        Assert.Null(Scene.Ui.HitTest(new Vector2(151, 200)));
        Assert.Same(Scene.Find("Cover")!.GetComponent<Image>(), Scene.Ui.HitTest(new Vector2(0, -200)));
    }
}
