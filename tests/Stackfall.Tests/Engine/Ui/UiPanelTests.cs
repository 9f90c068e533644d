using System.Numerics;
using Stackfall.Engine;
using Stackfall.Tests.Engine.Hosting;
using Stackfall.Tests.Engine.SceneGraph;

namespace Stackfall.Tests.Engine.Ui;

// Canvases in order, modal panels, pass-through controls and Esc going back: the one pointer path of every screen.
public sealed class UiPanelTests : IDisposable
{
    private readonly Dictionary<string, int> _clicks = new();
    private readonly List<bool> _captured = new();
    private readonly GameHost _host;
    private int _popUpTaps, _unhandledBacks;

    public UiPanelTests()
    {
        // 540x960 pixels: half the canvas size, canvas (0, 0) at pixel (270, 480).
        _host = BareHost.Create(new GameHostOptions { ScreenSize = new Vector2(540, 960) }, _ => { }, Layout);
    }

    public void Dispose() => _host.Dispose();

    private Scene Scene => _host.Scene;

    private void Layout(Scene s)
    {
        var game = s.CreateObject("Game");
        game.AddComponent(new Canvas());
        Button(s, game, "Play", new Vector2(0, 200));
        Button(s, game, "Shop", new Vector2(0, -200));
        // A pop-up over the play button that closes on a tap without taking it.
        var popUp = s.CreateObject("PopUp", game);
        popUp.LocalPosition = new Vector3(0, 200, 0);
        popUp.AddComponent(new Image { Size = new Vector2(600, 200), RaycastTarget = true, PassThrough = true, PointerDown = () => _popUpTaps++ });
        // A store over the whole canvas, opened and closed by the test; its close button lies above its backdrop.
        var store = s.CreateObject("Store", game);
        store.AddComponent(new Image { Size = new Vector2(1080, 1920), RaycastTarget = true });
        var close = Button(s, store, "StoreClose", new Vector2(0, -600), () => Scene.Find("Store")!.SetActive(false));
        store.AddComponent(new UiPanel { BackButton = close, Modal = true });
        store.SetActive(false);

        // A dialog on a higher canvas, created before it in the layout: canvases, not creation, decide what is on top.
        var overlay = s.CreateObject("Overlay");
        overlay.AddComponent(new Canvas { SortOrder = 10 });
        var dialog = s.CreateObject("Dialog", overlay);
        dialog.AddComponent(new Image { FillsScreen = true, RaycastTarget = true });
        Button(s, dialog, "Yes", new Vector2(-200, 0));
        var no = Button(s, dialog, "No", new Vector2(200, 0), () => Scene.Find("Dialog")!.SetActive(false));
        dialog.AddComponent(new UiPanel { BackButton = no, Modal = true });
        dialog.SetActive(false);

        s.Ui.BackUnhandled = () => _unhandledBacks++;
        s.CreateObject("Aim").AddComponent(new Probe()).WhenUpdated = p => _captured.Add(p.Scene.Input.PressCapturedByUi);
    }

    private Button Button(Scene s, SceneObject parent, string name, Vector2 at, Action? then = null)
    {
        var o = s.CreateObject(name, parent);
        o.LocalPosition = new Vector3(at, 0);
        return o.AddComponent(new Button
        {
            Size = new Vector2(300, 120),
            OnClick = () =>
            {
                _clicks[name] = _clicks.GetValueOrDefault(name) + 1;
                then?.Invoke();
            },
        });
    }

    private void Open(string name) => Scene.FindIncludingInactive(name)!.SetActive(true);

    private void PressEscape()
    {
        Scene.Input.SetKey(Key.Escape, true);
        _host.Step();
        Scene.Input.SetKey(Key.Escape, false);
        _host.Step();
    }

    [Fact]
    public void A_pass_through_control_sees_the_press_and_the_control_under_it_still_takes_it()
    {
        Assert.True(_host.Click("Play"));
        Assert.Equal(1, _popUpTaps);
        Assert.Equal(1, _clicks["Play"]);

        // Over nothing else the press is not captured: it would aim.
        Scene.Find("Play")!.SetActive(false);
        _captured.Clear();
        _host.Press(new Vector2(270, 380));
        _host.Release();
        Assert.Equal(2, _popUpTaps);
        Assert.Equal(new[] { false, false }, _captured);
    }

    [Theory]
    [InlineData(null, "Play", true)]
    [InlineData("Store", "Play", false)] // drawn before the open store
    [InlineData("Store", "StoreClose", true)] // drawn after its backdrop
    [InlineData("Dialog", "StoreClose", false)] // on a lower canvas than the open dialog
    [InlineData("Dialog", "Yes", true)]
    public void An_open_modal_panel_takes_the_pointer_from_everything_under_it(string? open, string control, bool clicks)
    {
        Open("Store");
        Scene.Find("Store")!.SetActive(open is "Store" or "Dialog");
        if (open == "Dialog") Open("Dialog");
        Assert.Equal(open != null, Scene.Ui.ModalOpen);
        var pixel = Scene.Ui.CanvasToScreen(Scene.FindIncludingInactive(control)!.GetComponent<UiElement>()!.CanvasPosition);
        _host.Press(pixel);
        _host.Release();
        Assert.Equal(clicks ? 1 : 0, _clicks.GetValueOrDefault(control));
    }

    [Fact]
    public void A_backdrop_that_fills_the_screen_covers_a_landscape_window_beyond_the_canvas()
    {
        Scene.ScreenSize = new Vector2(1280, 720);
        Open("Dialog");
        _host.Step();
        // The canvas spans only 405 pixels in the middle; the corner is far outside it.
        Assert.NotNull(Scene.Ui.HitTest(Scene.Ui.ScreenToCanvas(new Vector2(5, 5))));
        Assert.Equal(new Vector2(1280, 720) / Scene.Ui.Scale, Scene.Ui.ScreenSizeInCanvas);
    }

    [Fact]
    public void Esc_asks_the_topmost_open_panel_to_go_back_and_with_none_open_says_so()
    {
        Open("Store");
        Open("Dialog");
        PressEscape();
        Assert.Equal(1, _clicks.GetValueOrDefault("No"));
        Assert.False(Scene.FindIncludingInactive("Dialog")!.ActiveSelf);
        Assert.True(Scene.Find("Store")!.ActiveSelf);

        PressEscape();
        Assert.Equal(1, _clicks.GetValueOrDefault("StoreClose"));
        Assert.Null(Scene.Find("Store"));
        Assert.Equal(0, _unhandledBacks);

        PressEscape();
        Assert.Equal(1, _unhandledBacks);
    }

    [Fact]
    public void A_press_held_when_a_modal_panel_opens_stops_aiming()
    {
        _host.Press(new Vector2(270, 800));
        _host.RunFrames(2);
        Open("Dialog");
        _host.RunFrames(2);
        _host.Release();
        _host.RunFrames(2);
        Assert.Equal(new[] { false, false, false, true, true, true, false, false }, _captured);
    }
}
