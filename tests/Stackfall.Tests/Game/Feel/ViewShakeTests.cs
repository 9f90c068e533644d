/*
 * Checks that the view shake follows haptic feedback and stays purely visual. The main test plays
 * two hosts in lockstep, one with vibration and one without, and compares their game state as text
 * after every frame. The others cover the vibration switch and, with a ViewShake driven by hand,
 * how trauma weakens under repeated kicks and dies away.
 */
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Engine.Services;
using Stackfall.Game;
using Stackfall.Tests.Game.Play;

namespace Stackfall.Tests.Game.Feel;

public sealed class ViewShakeTests
{
    // A row of ten weak stacks straight ahead: a stream of balls breaks blocks every few frames.
    private static GameHost Level(bool vibration)
    {
        var board = PlayFixture.Board((16, GameFixture.Row("13")), (15, GameFixture.Row("12")));
        return GameFixture.Host(1, board, record: s =>
        {
            s.SetInt(PlayerKeys.session_count, 1);
            s.SetInt(PlayerKeys.upgrade_speed, 1);
            s.SetInt(PlayerKeys.upgrade_power, 3);
            s.SetInt(PlayerKeys.difficulty_adjust, 10000);
            s.SetInt(PlayerKeys.difficulty_adjust_with_powerup, 10000);
            s.SetInt(PlayerKeys.lvldiff(1), 10000);
            // The vibration setting is the only difference between two levels built here, so any
            // difference in their play must come from the shake. On is stored as 1 and off as -1.
            s.SetInt(PlayerKeys.vibe, vibration ? 1 : -1);
        });
    }

    // Everything the shake must never touch: where the balls are, the aim, the cannon, the camera, the score.
    private static string Frame(GameHost host)
    {
        var gm = host.Manager();
        var cam = host.Scene.MainCamera!;
        var balls = string.Join(";", host.Balls().Select(b => b.Position.ToString("F5", null)));
        // Five decimals for positions and aim make even a slight drift visible, and one string
        // lets a failed comparison show which part differs.
        return $"{gm.aim_angle:F5} {gm.Cannon.EulerAngles:F4} {cam.Position:F5} {cam.Rotation:F5} {gm.score} {balls}";
    }

    [Fact]
    public void Shake_is_zero_with_vibration_off_and_never_reaches_the_physics_or_the_aim()
    {
        using var on = Level(vibration: true);
        using var off = Level(vibration: false);
        float maxOn = 0f;
        foreach (var host in new[] { on, off })
        {
            var gm = host.Play();
            // Weak blocks, so the stream breaks one every few frames.
            foreach (var stack in gm.Stacks())
            {
                var blocks = GameFixture.Blocks(stack);
                foreach (var b in blocks) b.strength = 3;
                // The stack's value is kept equal to the sum of its blocks' strengths: three
                // blocks of 3 would make 9.
                stack.GetComponent<StackManager>()!.value = 3 * blocks.Length;
            }
        }
        for (int f = 0; f < 300; f++)
        {
            // The same hand on both: a slow sweep across the board.
            var aim = new Vector3(-3f + 6f * (f % 120) / 120f, 0f, 6f);
            foreach (var host in new[] { on, off })
            {
                // The press comes once, in the first frame, and is then dragged without a release,
                // so balls keep streaming.
                if (f == 0) host.PressAtBoard(aim);
                else host.DragToBoard(aim);
            }
            Assert.Equal(Frame(off), Frame(on));
            Assert.Equal(Vector2.Zero, off.Shake.Offset);
            Assert.Equal(0f, off.Shake.Trauma);
            maxOn = MathF.Max(maxOn, on.Shake.Offset.Length());
        }

        var hapticsOn = (LocalHaptics)on.Services.Haptics;
        // Without enough breaks the equal frames above would prove nothing; this count and the
        // lower limit on the largest offset make sure that a shake really took place.
        Assert.True(hapticsOn.LightImpactCount > 3, $"only {hapticsOn.LightImpactCount} breaks were felt");
        Assert.Equal(0, ((LocalHaptics)off.Services.Haptics).LightImpactCount);
        // Felt, and small: never more than the largest offset the shake allows.
        Assert.InRange(maxOn, 0.01f, ViewShake.MaxOffset);
    }

    [Fact]
    public void Turning_vibration_off_stops_a_shake_at_once_and_turning_it_on_is_felt()
    {
        using var host = Level(vibration: true);
        Assert.True(host.Click("b_setting"));
        Assert.True(host.Shake.Trauma > 0f, "a button's selection tick shakes a little");

        Assert.True(host.Click("b_vibe"));
        Assert.False(host.Services.Haptics.Enabled);
        // Read straight after the click: switching off clears the shake under way instead of
        // letting it fade. The three frames that follow make sure it does not return.
        Assert.Equal(0f, host.Shake.Trauma);
        Assert.Equal(Vector2.Zero, host.Shake.Offset);
        host.RunFrames(3);
        Assert.Equal(Vector2.Zero, host.Shake.Offset);

        // Back on: the switch's own tick is the first thing felt.
        Assert.True(host.Click("b_vibe"));
        Assert.True(host.Shake.Trauma > 0f);
    }

    [Fact]
    public void A_stream_of_breaks_shakes_less_and_less_and_a_shake_dies_within_a_third_of_a_second()
    {
        var haptics = new LocalHaptics();
        var shake = new ViewShake(haptics);
        // There is no host here to connect the two, so the test passes each haptic signal to the
        // shake itself.
        haptics.Feedback += shake.Kick;
        var peaks = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            haptics.LightImpact();
            peaks.Add(shake.Trauma);
            // Six steps of a sixtieth put the impacts a tenth of a second apart. Each peak is read
            // right after its kick, before any fading.
            for (int f = 0; f < 6; f++) shake.Advance(1f / 60f);
        }
        Assert.True(peaks[^1] < peaks[0] * 0.5f, $"the tenth of a second apart breaks still shake at {peaks[^1]:F2} of {peaks[0]:F2}");

        haptics.Success();
        // Twenty steps of a sixtieth make a third of a second, and trauma must then be exactly 0,
        // not just small.
        for (int f = 0; f < 20; f++) shake.Advance(1f / 60f);
        Assert.Equal(0f, shake.Trauma);
    }
}
