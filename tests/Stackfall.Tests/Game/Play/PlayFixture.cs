using System.Numerics;
using Stackfall.Engine;
using Stackfall.Engine.Storage;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Play;

/// <summary>Hosts for playing a level: a returning player's record with chosen upgrades, and small boards.</summary>
internal static class PlayFixture
{
    /// <summary>A returning player (no first-run set-up) on the given level with these upgrade levels.</summary>
    public static GameHost Level(int level, CatalogueSet? board = null, int speed = 1, int power = 1, int gem = 0, int seed = 1, Vector2? screen = null)
    {
        return GameFixture.Host(level, board, record: s =>
        {
            s.SetInt(PlayerKeys.session_count, 1);
            s.SetInt(PlayerKeys.upgrade_speed, speed);
            s.SetInt(PlayerKeys.upgrade_power, power);
            s.SetInt(PlayerKeys.difficulty_adjust, 10000);
            s.SetInt(PlayerKeys.difficulty_adjust_with_powerup, 10000);
            s.SetInt(PlayerKeys.previous_result, 1);
            s.SetInt(PlayerKeys.gem, gem);
            s.SetInt(PlayerKeys.lvldiff(level), 10000);
        }, seed: seed, screen: screen);
    }

    /// <summary>Levels whose only blocks are the given rows (row index to row string); everything else is empty.</summary>
    public static CatalogueSet Board(params (int Row, string Cells)[] rows) =>
        GameFixture.Board(rows.ToDictionary(r => r.Row, r => r.Cells), balance: false);

    /// <summary>A row with one cell set (cell index 0 to 9), the rest empty.</summary>
    public static string OneCell(int cell, string code)
    {
        var cells = Enumerable.Repeat("00", 10).ToArray();
        cells[cell] = code;
        return string.Join(',', cells);
    }

    /// <summary>Taps play as a player would and returns the match controller.</summary>
    public static GameManager Play(this GameHost host)
    {
        Assert.True(host.Click("b_play"), "could not tap play");
        return host.Manager();
    }

    /// <summary>Taps play and waits for the camera to settle (the start sequence takes 26 passes of 0.02 s).</summary>
    public static GameManager PlaySettled(this GameHost host)
    {
        var gm = host.Play();
        host.RunSeconds(1f);
        return gm;
    }

    /// <summary>Stops the firing and the board advance, and removes the balls in play.</summary>
    public static void Freeze(this GameHost host)
    {
        var gm = host.Manager();
        Behaviour.StopSequence(gm.IE_shootball);
        Behaviour.StopSequence(gm.IE_lowerstack);
        foreach (var b in host.Balls()) host.Scene.Destroy(b);
        host.Step();
    }

    public static List<SceneObject> Balls(this GameHost host) =>
        host.Scene.AllObjects().Where(o => o.Name == "Ball(Clone)").ToList();

    public static List<SceneObject> Named(this GameHost host, string name) =>
        host.Scene.AllObjects().Where(o => o.Name == name).ToList();

    /// <summary>A ball made as the cannon makes them, placed and pushed by hand.</summary>
    public static SceneObject NewBall(this GameHost host, Vector3 position, Vector3 velocity)
    {
        var ball = host.Scene.Instantiate("Prefabs/Ball");
        ball.Position = position;
        ball.GetComponent<Rigidbody>()!.AddImpulse(velocity);
        return ball;
    }

    public static Vector3 Velocity(this SceneObject o) => o.GetComponent<Rigidbody>()!.Velocity;

    public static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>The live stacks with blocks, in registry order.</summary>
    public static List<SceneObject> Stacks(this GameManager gm) =>
        gm.tiles.OfType<SceneObject>().Where(s => !s.IsDestroyed && s.ChildCount > 1).ToList();

    /// <summary>One frame like the host's, returning the sounds started in it.</summary>
    public static List<string> StepSounds(this GameHost host)
    {
        var played = new List<string>();
        host.AudioOut = a => played.AddRange(a.PendingCommands.Where(c => c.Play).Select(c => c.Source.Clip));
        host.Step();
        host.AudioOut = null;
        return played;
    }

    /// <summary>Makes every block on the board too strong to break (the stacks' values too, or they would go at 0).</summary>
    public static void Unbreakable(this GameManager gm)
    {
        foreach (var stack in gm.Stacks())
        {
            var blocks = GameFixture.Blocks(stack);
            foreach (var b in blocks) b.strength = 1_000_000;
            stack.GetComponent<StackManager>()!.value = blocks.Length * 1_000_000;
        }
    }

    /// <summary>Ball height as the cannon launches it.</summary>
    public static float BallY => SceneLayout.CannonY + 0.15f;
}
