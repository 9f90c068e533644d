using System.Numerics;
using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Play;

public class TunnellingTests
{
    // Speed level 200: 0.2 x 200 + 10 = 50 units per second, a volley every 3/210 s.
    [Theory]
    [InlineData(200)]
    [InlineData(60)]
    public void No_ball_passes_through_a_block_or_a_wall_at_upgrade_speeds(int speed)
    {
        // Row 16 is a closed wall of unbreakable blocks; the gaps between them are narrower than a ball.
        using var host = PlayFixture.Level(1, PlayFixture.Board((16, GameFixture.Row("10"))), speed: speed);
        var gm = host.Manager();
        var wall = gm.Stacks();
        Assert.Equal(10, wall.Count);
        gm.Unbreakable();
        gm = host.PlaySettled();
        Behaviour.StopSequence(gm.IE_lowerstack);
        Assert.Equal(speed * 0.2f + 10f, gm.ball_speed);

        // The wall's near face: blocks span z - 0.95 .. z - 0.05 of their stack.
        float nearFace = wall[0].Position.Z - 0.95f;
        float deepest = float.MinValue, widest = 0f;
        int seen = 0;
        var targets = new[] { new Vector3(4.5f, 0f, -5f), new Vector3(-3f, 0f, 0.5f), new Vector3(0.3f, 0f, 0f), new Vector3(-4.8f, 0f, -6f), new Vector3(2f, 0f, -1f) };
        host.PressAtBoard(targets[0]);
        foreach (var target in targets)
        {
            host.DragToBoard(target, 2);
            for (int f = 0; f < 60; f++)
            {
                host.Step();
                foreach (var ball in host.Balls())
                {
                    var p = ball.Position;
                    if (ball.GetComponent<BallManager>()!.already_returned) continue; // falling away behind the line
                    seen++;
                    deepest = MathF.Max(deepest, p.Z);
                    widest = MathF.Max(widest, MathF.Abs(p.X));
                }
            }
        }

        Assert.True(seen > 2000, $"only {seen} ball frames");
        // A touching ball's centre stays short of the face (by up to a radius); a centre past it is inside a block.
        Assert.True(deepest < nearFace, $"a ball reached z = {deepest}, the wall starts at {nearFace}");
        Assert.True(widest < 5f, $"a ball reached |x| = {widest}");
        Assert.True(wall.All(s => !s.IsDestroyed));
    }
}
