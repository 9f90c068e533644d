/*
 * Prints a trace for diagnosis and asserts nothing in its own body: it fires at speed level 60 at
 * a row of very strong blocks and keeps a history for each ball. The first ball not yet returned
 * that gets past the row's near face has its last 12 entries written out, and the run ends. If
 * none does within 400 frames, nothing is written.
 */
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Game;
using Xunit.Abstractions;

namespace Stackfall.Tests.Game.Play;

public class Scratch(ITestOutputHelper o)
{
    [Fact]
    public void Run()
    {
        using var host = PlayFixture.Level(1, PlayFixture.Board((16, GameFixture.Row("10"))), speed: 60);
        var gm = host.Manager();
        foreach (var stack in gm.Stacks())
            foreach (var b in GameFixture.Blocks(stack)) b.strength = int.MaxValue / 2;
        gm = host.Play();
        var hist = new Dictionary<SceneObject, List<string>>();
        for (int f = 0; f < 400; f++)
        {
            host.Step();
            // Worked out anew each frame, because the board keeps advancing.
            float near = gm.Stacks()[0].Position.Z - 0.95f;
            foreach (var ball in host.Balls())
            {
                if (!hist.TryGetValue(ball, out var h)) hist[ball] = h = new List<string>();
                var m = ball.GetComponent<BallManager>()!;
                h.Add($"f={f} {ball.Position} {ball.Velocity()} it={m.initial_touch} ret={m.already_returned}");
                if (!m.already_returned && ball.Position.Z > near)
                {
                    foreach (var line in h.TakeLast(12)) o.WriteLine(line);
                    o.WriteLine($"near={near} aim={gm.aim_angle}");
                    return;
                }
            }
        }
    }
}
