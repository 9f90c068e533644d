/*
 * Places a button inside a group on a canvas, adds UiAnchor offsets to both, and checks that hit
 * testing and a real press follow the shifted place while the transform stays put. The host calls
 * Layout during construction, which fills the two fields the test uses.
 */
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Tests.Engine.Hosting;

namespace Stackfall.Tests.Engine.Ui;

// An anchor moves a control and everything under it for the pointer, the focus and the drawing alike.
public sealed class UiAnchorTests : IDisposable
{
    private readonly GameHost _host;
    private SceneObject _group = null!;
    private Button _button = null!;

    public UiAnchorTests() => _host = BareHost.Create(new GameHostOptions(), _ => { }, Layout);

    public void Dispose() => _host.Dispose();

    private void Layout(Scene s)
    {
        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        _group = s.CreateObject("Group", canvas);
        _group.LocalPosition = new Vector3(100, 200, 0);
        var o = s.CreateObject("Child", _group);
        o.LocalPosition = new Vector3(50, -20, 0);
        _button = o.AddComponent(new Button { Size = new Vector2(100, 60) });
    }

    [Fact]
    public void The_offsets_of_a_control_and_its_ancestors_add_to_where_it_is_hit_and_clicked()
    {
        // Without anchors the local positions simply add: 100 + 50 and 200 - 20.
        Assert.Equal(new Vector2(150, 180), _button.CanvasPosition);
        _group.AddComponent(new UiAnchor { Offset = new Vector2(-400, 30) });
        _button.Owner.AddComponent(new UiAnchor { Offset = new Vector2(0, 10) });
        // Both offsets count: 150 - 400 + 0 = -250 and 180 + 30 + 10 = 220.
        Assert.Equal(new Vector2(-250, 220), _button.CanvasPosition);
        Assert.Same(_button, _host.Scene.Ui.HitTest(new Vector2(-250, 220)));
        Assert.Null(_host.Scene.Ui.HitTest(new Vector2(150, 180)));
        // The transform is the game's own: it is left as it was.
        Assert.Equal(new Vector3(150, 180, 0), _button.Owner.Position);

        // Press takes screen coordinates, so the canvas position is converted first.
        var screen = _host.Scene.Ui.CanvasToScreen(_button.CanvasPosition);
        _host.Press(screen);
        _host.Release();
        Assert.Equal(1, _button.ClickCount);
    }
}
