using System.Numerics;
using Stackfall.Engine;
using Stackfall.Game;
using Stackfall.Tests.Game.Play;

namespace Stackfall.Tests.Game.Layout;

/// <summary>How tall a stack's number is on the screen near the cannon, where the player has to read it in time.</summary>
public sealed class NumberSizeTests
{
    // A digit of the shipped bold face is this share of the pixel size its labels are drawn at (raylib sizes a font by
    // its ascent to descent: 2384 font units, of which a digit stands 1493).
    private const float DigitShare = 1493f / 2384f;

    // The digits' height in pixels of a stack's number as the renderer draws it: its world height through the lens,
    // kept within the room its cell gives it on the screen.
    private static float DigitPixels(GameHost host, Text3D label)
    {
        var cam = host.Scene.MainCamera!;
        var p = label.Owner.Position;
        var cell = label.Owner.Parent!.Position + new Vector3(0.5f, 0f, -0.5f);
        float tan = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        float depth = Vector3.Dot(p - cam.Position, cam.Forward);
        float px = label.FontSize * Text3D.WorldHeightPerSize * host.Scene.ScreenSize.Y / (2f * depth * tan);
        var at = host.WorldToScreen(p);
        var front = host.WorldToScreen(new Vector3(p.X, p.Y, cell.Z - 0.5f));
        var back = host.WorldToScreen(new Vector3(p.X, p.Y, cell.Z + 0.5f));
        px = MathF.Min(px, 2f * MathF.Min(front.Y - at.Y, at.Y - back.Y) * 0.95f);
        return px * DigitShare;
    }

    [Theory]
    [InlineData(1280, 720, 14f)]
    [InlineData(1920, 1080, 21f)]
    [InlineData(1024, 768, 14f)]
    [InlineData(540, 960, 14f)]
    public void Stack_numbers_between_the_warning_and_the_losing_line_are_tall_enough_to_read(int w, int h, float least)
    {
        using var host = PlayFixture.Level(4, PlayFixture.Board((16, PlayFixture.OneCell(0, "13")), (15, PlayFixture.OneCell(9, "13"))),
            screen: new Vector2(w, h));
        var gm = host.PlaySettled();
        host.Freeze();
        var stacks = gm.Stacks().ToList();
        Assert.Equal(2, stacks.Count);
        // The danger warning starts at depth -4; the nearest row still on the board stands at -6.
        foreach (float z in new[] { -6f, -5f, -4f })
        {
            var h0 = gm.StackHolder.Position;
            gm.StackHolder.Position = new Vector3(h0.X, h0.Y, h0.Z + z - stacks[0].Position.Z);
            host.Step();
            foreach (var stack in stacks)
            {
                var label = stack.FindChild("l_num")!.GetComponent<Text3D>()!;
                float digits = DigitPixels(host, label);
                Assert.True(digits >= least, $"at {w}x{h} the number at depth {stack.Position.Z:0.0}, x {stack.Position.X} is {digits:0.0} px tall");
            }
        }
    }
}
