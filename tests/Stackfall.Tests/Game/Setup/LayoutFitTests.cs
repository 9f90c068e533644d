using System.Numerics;
using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Setup;

public sealed class LayoutFitTests
{
    // Every text of every screen, the game's and the overlays', is drawn smaller (or wrapped) rather than leave its box,
    // and its box lies inside the control it belongs to, or inside the canvas, which is always in view whole.
    [Fact]
    public void Every_label_fits_its_box_and_its_box_fits_its_control()
    {
        using var host = GameFixture.Host(level: 7);
        var problems = new List<string>();
        foreach (var o in host.Scene.AllObjects())
        {
            var label = o.GetComponent<Label>();
            if (label == null) continue;
            if (!label.ShrinkToFit && !label.Wrap) problems.Add($"{o.Name}: neither shrinks nor wraps");
            var half = label.ScaledSize / 2f;
            // A label whose centre lies on its parent's control is that control's text; others (a title grouped with a
            // button to show and hide with it) only need the canvas.
            var box = o.Parent?.GetComponent<UiElement>();
            var local = new Vector2(o.LocalPosition.X, o.LocalPosition.Y);
            var room = box?.Size / 2f ?? Vector2.Zero;
            if (box != null && !box.FillsScreen && MathF.Abs(local.X) <= room.X && MathF.Abs(local.Y) <= room.Y)
            {
                if (MathF.Abs(local.X) + label.Size.X / 2f > room.X + 0.5f)
                    problems.Add($"{o.Name}: {label.Size.X} wide at {local.X} in {o.Parent!.Name}, {box.Size.X} wide");
            }
            else
            {
                var c = label.CanvasPosition;
                if (MathF.Abs(c.X) + half.X > Canvas.ReferenceWidth / 2f + 0.5f)
                    problems.Add($"{o.Name}: {label.Size.X} wide at {c.X} passes the canvas");
            }
        }
        Assert.Empty(problems);
    }
}
