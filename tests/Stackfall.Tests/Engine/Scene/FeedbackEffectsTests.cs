/*
 * Checks the limits of the scene's feedback effects: sparks per frame, live bursts and live
 * numbers. The tests overfill each kind and compare the live counts with the limits, using very
 * short ticks where nothing may fade and longer ones where age matters. Scene.Tick both ages the
 * effects and opens a new frame for the spark limit.
 */
using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Tests.Engine.SceneGraph;

// The effects' pools hold whatever is thrown at them: capped, the oldest giving way, numbers for one stack adding up.
public sealed class FeedbackEffectsTests
{
    [Fact]
    public void Sparks_are_capped_per_frame_and_in_all_and_fade_out()
    {
        using var scene = new Scene();
        var fx = scene.Effects;
        for (int f = 0; f < 3; f++)
        {
            int taken = 0;
            // Spark returns false once the frame's share is used up, so only the accepted ones are
            // counted out of 40 offered.
            for (int i = 0; i < 40; i++) if (fx.Spark(new Vector3(i, 0, 0), Color.White)) taken++;
            Assert.Equal(FeedbackEffects.MaxSparksPerFrame, taken);
            scene.Tick(0.001f);
        }
        Assert.Equal(3 * FeedbackEffects.MaxSparksPerFrame, fx.LiveCount(EffectKind.Spark));

        for (int i = 0; i < 100; i++) fx.Burst(new Vector3(i, 0, 0), Color.White);
        Assert.Equal(FeedbackEffects.MaxBursts, fx.LiveCount(EffectKind.Burst));
        // The newest stay.
        Assert.Equal(Enumerable.Range(100 - FeedbackEffects.MaxBursts, FeedbackEffects.MaxBursts).Select(i => (float)i),
            fx.Bursts.ToArray().Select(b => b.Position.X).Order());

        for (int i = 0; i < 6; i++) scene.Tick(0.1f);
        Assert.Equal(0, fx.LiveCount(EffectKind.Spark));
        Assert.Equal(0, fx.LiveCount(EffectKind.Burst));
    }

    [Fact]
    public void Numbers_for_one_stack_add_up_while_young_and_a_reload_clears_everything()
    {
        using var scene = new Scene();
        scene.Load(_ => { });
        var fx = scene.Effects;
        object stackA = new(), stackB = new();
        fx.Number(Vector3.Zero, 3, Color.White, stackA);
        fx.Number(Vector3.Zero, 3, Color.White, stackA);
        fx.Number(Vector3.One, 5, Color.White, stackB);
        // Entries with an amount of zero are left out. The two threes for stackA merged into one
        // +6, while stackB kept its own +5.
        Assert.Equal(new[] { "+5", "+6" }, fx.Numbers.ToArray().Where(n => n.Amount > 0).Select(n => n.Text).Order());

        for (int i = 0; i < 4; i++) scene.Tick(0.1f);
        fx.Number(Vector3.Zero, 3, Color.White, stackA);
        // After 0.4 s the +6 is too old to add to but still alive, so the new 3 gets its own entry
        // beside +6 and +5.
        Assert.Equal(3, fx.LiveNumbers);

        // Without a stack nothing is merged, so each call asks for an entry of its own.
        for (int i = 0; i < 100; i++) fx.Number(Vector3.Zero, 1, Color.White);
        Assert.Equal(FeedbackEffects.MaxNumbers, fx.LiveNumbers);

        scene.RequestReload();
        scene.Tick(0.01f);
        Assert.Equal(0, fx.LiveNumbers);
    }
}
