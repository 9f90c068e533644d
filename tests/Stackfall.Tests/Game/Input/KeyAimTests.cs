using System.Numerics;
using Stackfall.Engine;
using Stackfall.Game;
using Stackfall.Tests.Game.Play;

namespace Stackfall.Tests.Game.Input;

// Keys, the d-pad and the stick aim through the game's own set_aim: the same clamp, dots and cannons as a drag.
public sealed class KeyAimTests
{
    private static readonly CatalogueSet Empty = PlayFixture.Board();

    private static float CannonYaw(SceneObject cannon)
    {
        float y = cannon.EulerAngles.Y;
        return y > 180f ? y - 360f : y;
    }

    // Holds the input for a number of frames (1/60 s each), then lets go.
    private static void Hold(GameHost host, string input, int frames)
    {
        var i = host.Scene.Input;
        void Set(bool on)
        {
            foreach (var part in input.Split('+'))
            {
                if (part.StartsWith("stick", StringComparison.Ordinal))
                    i.LeftStick = on ? new Vector2(float.Parse(part[5..], System.Globalization.CultureInfo.InvariantCulture), 0f) : Vector2.Zero;
                else if (Enum.TryParse<Key>(part, out var key)) i.SetKey(key, on);
                else i.SetPadButton(Enum.Parse<PadButton>(part), on);
            }
        }
        Set(true);
        host.RunFrames(frames);
        Set(false);
    }

    [Theory]
    [InlineData("Right", 30, 45f)]
    [InlineData("D", 30, 45f)]
    [InlineData("Left", 30, -45f)]
    [InlineData("A", 20, -30f)]
    [InlineData("Shift+Right", 30, 10f)] // fine aim
    [InlineData("Shift+Left", 60, -20f)]
    [InlineData("DPadRight", 30, 45f)]
    [InlineData("DPadLeft", 10, -15f)]
    [InlineData("stick1", 30, 45f)] // pushed all the way: as fast as a key
    [InlineData("stick0.6", 30, 22.5f)] // half way past the dead zone: half as fast
    [InlineData("stick-0.15", 30, 0f)] // inside the dead zone: nothing
    [InlineData("Left+Right", 30, 0f)] // both ways at once cancel out
    public void Held_keys_the_d_pad_and_the_stick_turn_the_aim_steadily(string input, int frames, float expected)
    {
        using var host = PlayFixture.Level(1, Empty);
        var gm = host.PlaySettled();
        Assert.Equal(0f, gm.aim_angle);
        Hold(host, input, frames);
        Assert.Equal(expected, gm.aim_angle, 1);
        if (expected == 0f) return;
        Assert.Equal(gm.aim_angle, CannonYaw(gm.Cannon), 2);
        Assert.True(gm.Aims.ActiveSelf);
        // The touch point lies along the aim, so a drag there would aim the same.
        var c = gm.Cannon.Position;
        Assert.Equal(gm.aim_angle, MathF.Atan((gm.on_touch_x - c.X) / (gm.on_touch_y - c.Z)) * MathUtil.Rad2Deg, 2);
    }

    [Theory]
    [InlineData("Right", 75f)]
    [InlineData("Left", -75f)]
    public void Holding_a_key_stops_at_the_games_clamp_and_the_volleys_leave_along_it(string key, float limit)
    {
        using var host = PlayFixture.Level(1, Empty);
        var gm = host.PlaySettled();
        Hold(host, key, 180);
        Assert.Equal(limit, gm.aim_angle);
        Assert.Equal(limit, CannonYaw(gm.Cannon), 2);
        // The dots fold at the wall exactly as for a drag at that angle.
        var dots = Enumerable.Range(0, gm.Aims.ChildCount).Select(n => gm.Aims.GetChild(n).Position.X).ToArray();
        Assert.All(dots, x => Assert.InRange(x, -gm.aim_fold_x - 1e-3f, gm.aim_fold_x + 1e-3f));
        Assert.Contains(dots, x => MathF.Abs(x) > 3f);

        var before = host.Balls().ToHashSet();
        Assert.True(host.RunUntil(() => host.Balls().Any(b => !before.Contains(b)), 60));
        host.Step();
        var v = host.Balls().First(b => !before.Contains(b)).Velocity();
        Assert.Equal(limit, MathF.Atan2(v.X, v.Z) * MathUtil.Rad2Deg, 1);

        // Turning back starts at once from the limit: holding the key did not wind past it.
        Hold(host, key == "Right" ? "Left" : "Right", 10);
        Assert.Equal(limit - MathF.Sign(limit) * 15f, gm.aim_angle, 1);
    }

    [Fact]
    public void On_a_triple_cannon_level_the_keys_aim_all_three_cannons_at_one_point()
    {
        using var host = PlayFixture.Level(7);
        var gm = host.PlaySettled();
        Assert.True(gm.triple_cannon_stage);
        Hold(host, "Right", 20);
        Assert.Equal(30f, gm.aim_angle, 1);
        Assert.True(gm.Aims2.ActiveSelf && gm.Aims3.ActiveSelf);
        var point = new Vector2(gm.on_touch_x, gm.on_touch_y);
        foreach (var (cannon, angle) in new[] { (gm.Cannon2, gm.aim_angle2), (gm.Cannon3, gm.aim_angle3) })
        {
            var c = cannon.Position;
            Assert.Equal(MathF.Atan((point.X - c.X) / (point.Y - c.Z)) * MathUtil.Rad2Deg, angle, 2);
            Assert.Equal(angle, CannonYaw(cannon), 2);
        }
        Assert.True(gm.aim_angle2 > gm.aim_angle && gm.aim_angle > gm.aim_angle3);
    }

    [Fact]
    public void The_last_device_used_wins_keys_turn_from_where_the_mouse_left_the_aim_and_the_mouse_takes_it_back()
    {
        using var host = PlayFixture.Level(1, Empty);
        var gm = host.PlaySettled();
        host.PressAtBoard(new Vector3(-3f, 0f, 6f));
        host.DragToBoard(new Vector3(-3f, 0f, 6f));
        host.Release();
        float dragged = gm.aim_angle;
        Assert.True(dragged < -10f);

        Hold(host, "Right", 10);
        Assert.Equal(dragged + 15f, gm.aim_angle, 1);

        var point = new Vector3(2f, 0f, 4f);
        host.PressAtBoard(point);
        host.DragToBoard(point);
        var c = gm.Cannon.Position;
        Assert.Equal(MathF.Atan((point.X - c.X) / (point.Z - c.Z)) * MathUtil.Rad2Deg, gm.aim_angle, 1);
        host.Release();
    }

    [Fact]
    public void Keys_do_not_aim_on_the_main_screen_under_the_pause_panel_or_under_the_shop()
    {
        using var host = PlayFixture.Level(1, Empty);
        var gm = host.Manager();
        host.RunFrames(2);
        Hold(host, "Right", 20);
        Assert.Equal(0f, gm.aim_angle);
        Assert.False(gm.Aims.ActiveSelf);

        host.PlaySettled();
        Hold(host, "P", 1);
        host.Step();
        Assert.True(host.Scene.Get<Overlays>().Paused);
        Hold(host, "Right", 20);
        Hold(host, "stick1", 20);
        Assert.Equal(0f, gm.aim_angle);
        Assert.NotNull(host.Scene.Ui.Focused); // the arrows went to the panel

        host.Scene.Get<Overlays>().Resume();
        host.Step();
        Assert.Null(host.Scene.Ui.Focused); // in play the arrows are the game's
        gm.ToggleStore();
        Hold(host, "Right", 20);
        Assert.Equal(0f, gm.aim_angle);
    }
}
