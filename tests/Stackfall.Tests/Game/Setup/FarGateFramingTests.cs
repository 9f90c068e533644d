/*
 * Checks where the far gate stands, against the window on one side and the rows of blocks on the
 * other. The framing test projects the gate's extreme points to the screen, first on the main
 * screen and then in play, and each must lie inside the window and below the labels. The other
 * test measures the farthest corner of the blocks while rows drop in, and it must stay nearer than
 * the gate's front. Both ask FarGate.ZFor for the depth again after play begins, because it
 * changes from MainZ to PlayZ.
 */
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Game;
using Stackfall.Tests.Game.Play;

namespace Stackfall.Tests.Game.Setup;

public sealed class FarGateFramingTests
{
    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 1080, 2340 }, { 768, 1024 }, { 1280, 720 }, { 1920, 1080 }, { 1024, 768 }, { 2560, 1080 } };

    // The gate's highest points (its beam's top at the back, over both posts) and its sill at the board's sides.
    private static IEnumerable<Vector3> GatePoints(float z)
    {
        float back = z + FarGate.Depth * 0.5f, front = FarGate.Front(z), outer = FarGate.PostX + FarGate.PostWidth * 0.5f;
        foreach (float x in new[] { -outer, outer })
        {
            yield return new Vector3(x, FarGate.BeamTop, back);
            yield return new Vector3(x, FarGate.BeamTop, front);
            // x is plus or minus outer, so x * 5 / outer gives exactly -5 or 5, the board's sides,
            // however wide the gate is.
            yield return new Vector3(x * 5f / outer, 0f, front);
        }
        yield return new Vector3(0f, FarGate.BeamTop, back);
    }

    /// <summary>
    /// Screen y grows downwards, so hudBottom is the smallest y allowed and the window's height the
    /// largest.
    /// </summary>
    private static void AssertFramed(GameHost host, float z, float hudBottom, string view)
    {
        var size = host.Scene.ScreenSize;
        foreach (var p in GatePoints(z))
        {
            var s = host.WorldToScreen(p);
            Assert.True(s.X >= 0f && s.X <= size.X && s.Y >= hudBottom && s.Y <= size.Y,
                $"{view}: the gate's {p} shows at {s} in a {size.X}x{size.Y} window (allowed from y = {hudBottom})");
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_far_gate_stands_in_the_window_below_the_heads_up_labels_on_the_main_screen_and_in_play(int width, int height)
    {
        using var host = PlayFixture.Level(7, screen: new Vector2(width, height));
        host.Step();
        var gm = host.Scene.Find("GameManager")!.GetComponent<GameManager>()!;
        Assert.Equal(FarGate.MainZ, FarGate.ZFor(gm));
        // A wide screen leaves the whole height to the gate. Otherwise the labels' lower edge is
        // converted from canvas units to window pixels, the unit WorldToScreen answers in.
        float mainHud = ScreenArrangement.IsWide(host.Scene.ScreenSize) ? 0f : host.Scene.Ui.CanvasToScreen(new Vector2(0f, ViewFraming.MainHudBottom)).Y;
        AssertFramed(host, FarGate.MainZ, mainHud, "main screen");

        host.PlaySettled();
        Assert.Equal(FarGate.PlayZ, FarGate.ZFor(gm));
        AssertFramed(host, FarGate.PlayZ, ViewFraming.HudBottomOnScreen(host.Scene), "play");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(9)]
    public void The_gate_stands_beyond_every_row_on_the_board(int level)
    {
        using var host = PlayFixture.Level(level);
        var gm = host.Scene.Find("GameManager")!.GetComponent<GameManager>()!;
        host.Step();
        Assert.True(FarthestBlock(host) < FarGate.Front(FarGate.ZFor(gm)), $"the first rows reach {FarthestBlock(host)}");
        host.PlaySettled();
        // Through several rows dropping in.
        for (int i = 0; i < 8; i++)
        {
            host.RunSeconds(0.5f);
            Assert.True(FarthestBlock(host) < FarGate.Front(FarGate.ZFor(gm)), $"a row reaches {FarthestBlock(host)}");
        }
    }

    // The far side of the farthest block on the board, from the corners of its shape where it stands.
    private static float FarthestBlock(GameHost host)
    {
        float far = float.MinValue;
        foreach (var o in host.Scene.AllObjects())
            if (o.Name == "Block" && o.ActiveInHierarchy && o.GetComponent<MeshRenderer>() is { Prism: { } shape })
                foreach (var c in shape.Outline)
                    far = MathF.Max(far, o.TransformPoint(new Vector3(c.X, 0f, c.Y)).Z);
        // Without a block, far would still be float.MinValue and the callers' "nearer than the
        // gate" checks would pass on an empty board.
        Assert.True(far > 0f, "the board has blocks");
        return far;
    }
}
