/*
 * Checks which buttons can hold the keyboard focus, using a column of four and a cover that can be
 * switched on. Layout builds the scene while the host is being constructed; the tests then change
 * the cover or _inPlay and call Step, after which the focus has been settled anew. Focused gives
 * the owner's name, or null when nothing has the focus.
 */
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Tests.Engine.Hosting;

namespace Stackfall.Tests.Engine.Ui;

// The focus goes only where a tap could: never to a disabled control, nor to one under a backdrop or a modal panel.
public sealed class UiFocusTests : IDisposable
{
    private readonly GameHost _host;
    private bool _inPlay;

    public UiFocusTests() => _host = BareHost.Create(new GameHostOptions(), _ => { }, Layout);

    public void Dispose() => _host.Dispose();

    private Scene Scene => _host.Scene;

    private void Layout(Scene s)
    {
        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        Button(s, canvas, "Top", 0, 400);
        Button(s, canvas, "Middle", 0, 0).DefaultFocus = true;
        Button(s, canvas, "Off", 0, -400).Interactable = false;
        Button(s, canvas, "Bottom", 0, -800);
        // A backdrop over the lower half, drawn after the buttons under it.
        var cover = s.CreateObject("Cover", canvas);
        // Same place as Bottom and larger than it. It reaches at most 300 from -800, so the button
        // at -400 and those above stay clear.
        cover.LocalPosition = new Vector3(0, -800, 0);
        cover.AddComponent(new Image { Size = new Vector2(1080, 300), RaycastTarget = true });
        // Starts inactive, so Bottom can be reached until a test switches the cover on.
        cover.SetActive(false);
        // The function is asked again later, so flipping _inPlay takes effect at the next Step.
        s.Ui.KeysToGame = () => _inPlay;
    }

    private static Button Button(Scene s, SceneObject parent, string name, float x, float y)
    {
        var o = s.CreateObject(name, parent);
        o.LocalPosition = new Vector3(x, y, 0);
        return o.AddComponent(new Button { Size = new Vector2(300, 120) });
    }

    private string? Focused => Scene.Ui.Focused?.Owner.Name;

    [Fact]
    public void The_arrows_pass_over_a_disabled_control_and_stop_at_one_under_a_backdrop()
    {
        _host.Step();
        Assert.Equal("Middle", Focused);
        // Down from 0 skips the disabled button at -400 and lands on the one at -800.
        Assert.True(Scene.Ui.MoveFocus(FocusMove.Down));
        Assert.Equal("Bottom", Focused);

        Scene.FindIncludingInactive("Cover")!.SetActive(true);
        _host.Step();
        // The focus left the covered control for the screen's default.
        Assert.Equal("Middle", Focused);
        // Nothing is left below Middle: Off is disabled and Bottom is covered, so the move reports
        // false.
        Assert.False(Scene.Ui.MoveFocus(FocusMove.Down));
        Assert.Equal(new[] { "Top", "Middle" }, Scene.Ui.Focusable.Select(b => b.Owner.Name));
    }

    [Fact]
    public void While_the_keys_belong_to_the_game_no_control_has_the_focus()
    {
        _host.Step();
        Assert.True(Scene.Find("Middle")!.GetComponent<Button>()!.IsFocused);
        _inPlay = true;
        _host.Step();
        Assert.Null(Focused);
        Assert.False(Scene.Find("Middle")!.GetComponent<Button>()!.IsFocused);
        // Enter is held for one whole step; with a focused button this could count as a click, so
        // the zero counts show that the key reached none.
        Scene.Input.SetKey(Key.Enter, true);
        _host.Step();
        Scene.Input.SetKey(Key.Enter, false);
        Assert.All(Scene.AllObjects().Select(o => o.GetComponent<Button>()).OfType<Button>(), b => Assert.Equal(0, b.ClickCount));
        _inPlay = false;
        _host.Step();
        Assert.Equal("Middle", Focused);
    }
}
