/*
 * Checks what the player hears and sees when balls hit blocks: merged hit sounds, sparks, the
 * squash of the stack, the floating amount and the burst of a break. TenWeakStacks prepares a
 * board whose blocks break at one hit, and Volley or a single ball supplies the hits. Sounds are
 * read from the commands handed over in each frame, and visual effects from the scene's effect
 * buffers.
 */
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Game;
using Stackfall.Tests.Game.Play;

namespace Stackfall.Tests.Game.Feel;

public sealed class HitFeedbackTests
{
    // Ten one-block stacks in row 16 (cells x..x+1, depth 1..2), each block of strength 1.
    private static GameHost TenWeakStacks(out GameManager gm, int power = 1)
    {
        var host = PlayFixture.Level(1, PlayFixture.Board((16, GameFixture.Row("11"))), power: power);
        gm = host.Manager();
        host.RunFrames(2);
        // Strength belongs to the block and value to its stack, so both are set together; with one
        // block per stack the two must be equal.
        foreach (var stack in gm.Stacks())
        {
            GameFixture.Blocks(stack)[0].strength = 1;
            stack.GetComponent<StackManager>()!.value = 1;
        }
        return host;
    }

    // Ten balls side by side flying straight at the ten stacks: they all arrive in the same frame.
    private static void Volley(GameHost host)
    {
        // The balls start at x -4.5, -3.5 and so on up to 4.5, the middle of each cell, and share
        // depth and speed, so that all ten contacts fall in one frame.
        for (int i = 0; i < 10; i++) host.NewBall(new Vector3(i - 4.5f, 0.25f, 0.2f), new Vector3(0f, 0f, 10f));
    }

    [Fact]
    public void One_frame_of_many_breaks_gives_one_louder_hit_sound()
    {
        using var host = TenWeakStacks(out var gm);
        Volley(host);
        int playsBefore = host.Scene.Audio.PlayCount;
        var hitFrames = new List<SoundCommand[]>();
        for (int f = 0; f < 60; f++)
        {
            SoundCommand[] frame = [];
            // A fresh array is caught for each frame and filtered to hit sounds, so frames without
            // a hit add nothing to the list.
            host.AudioOut = a => frame = a.PendingCommands.Where(c => c.Play && c.Source.Clip == "s_hit").ToArray();
            host.Step();
            if (frame.Length > 0) hitFrames.Add(frame);
        }
        host.AudioOut = null;

        Assert.Equal(10, gm.broken_block);
        // Every break asked for its sound; the frame hands the host one command for them all.
        Assert.Equal(10, host.Scene.Audio.PlayCount - playsBefore);
        // The inner Single demands that just one frame carried hit sounds, the outer that this
        // frame held one command. Its Count of 10 keeps the number of breaks merged into it.
        var loudest = Assert.Single(Assert.Single(hitFrames));
        Assert.Equal(10, loudest.Count);
    }

    [Fact]
    public void A_stop_between_two_plays_keeps_them_apart()
    {
        using var scene = new Scene();
        var src = scene.CreateObject("s").AddComponent(new SoundSource { Clip = "s_win" });
        src.Play();
        src.Play();
        src.Stop();
        src.Play();
        // No frame runs here, so the commands are still pending. The first two plays merge into a
        // count of 2, the stop closes that group, and the last play opens a new one; merging
        // across the stop would lose the order.
        Assert.Equal(new[] { (true, 2), (false, 1), (true, 1) }, scene.Audio.PendingCommands.Select(c => (c.Play, c.Count)));
    }

    [Fact]
    public void Every_hit_answers_with_a_spark_a_squash_and_its_amount_and_a_break_with_a_burst()
    {
        using var host = TenWeakStacks(out var gm, power: 3);
        var stack = gm.Stacks().First(s => s.Position.X == 0f);
        var block = GameFixture.Blocks(stack)[0];
        // With power 3, strength 7 survives the first hit and leaves 4, so this ball must give a
        // spark and a number but no burst.
        block.strength = 7;
        stack.GetComponent<StackManager>()!.value = 7;
        var fx = host.Scene.Effects;
        var punch = stack.GetComponent<Punch>()!;

        host.NewBall(new Vector3(0.5f, 0.25f, 0.2f), new Vector3(0f, 0f, 10f));
        Assert.True(host.RunUntil(() => block.strength < 7, 60));
        Assert.Equal(4, block.strength);

        Assert.Equal(1, fx.LiveCount(EffectKind.Spark));
        // The effect buffer can hold several entries, so the newest by start time is taken as the
        // spark of this hit.
        var spark = fx.Sparks.ToArray().OrderByDescending(s => s.Start).First();
        Assert.InRange(spark.Position.Z, 0.5f, 1.1f); // where the ball met the block's near face
        Assert.True(punch.Amount > 0f, "the stack squashes");
        // The punch squashes only the drawing; the object's own scale must stay at one while it is
        // active.
        Assert.Equal(Vector3.Zero, stack.LocalScale - Vector3.One); // only as drawn
        // Entries without an amount or past their life are left out, because the buffer is not
        // limited to numbers still on show.
        var number = Assert.Single(fx.Numbers.ToArray(), n => n.Amount > 0 && fx.Age(n.Start) < FeedbackEffects.NumberLife);
        Assert.Equal("+3", number.Text);
        Assert.Equal(0, fx.LiveCount(EffectKind.Burst));

        // The next ball breaks it: the burst comes with the splash.
        host.RunFrames(20);
        // The first hit left 4, which would survive another 3; lowering it to 2 makes the next
        // ball break the block.
        block.strength = 2;
        stack.GetComponent<StackManager>()!.value = 2;
        host.NewBall(new Vector3(0.5f, 0.25f, 0.2f), new Vector3(0f, 0f, 10f));
        Assert.True(host.RunUntil(() => gm.broken_block == 1, 60));
        Assert.Equal(1, fx.LiveCount(EffectKind.Burst));
        Assert.Equal(block.initial_color, fx.Bursts.ToArray().OrderByDescending(b => b.Start).First().Color);
    }
}
