using System.Numerics;
using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Flow;

// Whole levels without a mouse: the menus by focus and Enter (or A), the aim by the arrow keys (or the stick).
public sealed class KeyboardPlayTests
{
    // The centre of the bottom block of the live stack nearest the losing line, as the aim wants it.
    private static bool Target(GameManager gm, out float angle)
    {
        angle = 0f;
        float best = float.MaxValue;
        foreach (var stack in gm.tiles)
        {
            if (!SceneObject.Exists(stack) || !stack!.ActiveInHierarchy || stack.ChildCount < 2) continue;
            var p = stack.Position;
            if (p.Z < SceneLayout.BoardNearEdge || p.Z >= best) continue;
            best = p.Z;
            var c = gm.Cannon.Position;
            angle = MathF.Atan((Math.Clamp(p.X + 0.5f, -4.8f, 4.8f) - c.X) / (p.Z - 0.5f - c.Z)) * MathUtil.Rad2Deg;
        }
        return best < float.MaxValue;
    }

    // One frame of a player steering with the arrows (Shift when close) or with the stick (pushed as far as it is off).
    private static void Steer(FlowHost f, bool pad)
    {
        var input = f.Scene.Input;
        var gm = f.Gm;
        float diff = Target(gm, out float want) ? want - gm.aim_angle : 0f;
        if (pad)
        {
            float push = MathF.Abs(diff) < 0.75f ? 0f : MathF.Min(1f, 0.25f + MathF.Abs(diff) / 6f);
            input.LeftStick = new Vector2(MathF.Sign(diff) * push, 0f);
        }
        else
        {
            input.SetKey(Key.Right, diff > 1f);
            input.SetKey(Key.Left, diff < -1f);
            input.SetKey(Key.Shift, MathF.Abs(diff) < 4f);
        }
        f.Frames(1);
    }

    private static void LetGo(FlowHost f)
    {
        f.Scene.Input.LeftStick = Vector2.Zero;
        foreach (var k in new[] { Key.Left, Key.Right, Key.Shift }) f.Scene.Input.SetKey(k, false);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_is_played_through_and_won_without_a_mouse(bool pad)
    {
        using var f = FlowHost.Create(); // a new installation, at level 1
        void Go(Key key, PadButton button)
        {
            if (pad) f.Press(button);
            else f.Press(key);
        }
        f.Frames(2);
        Assert.Equal("b_play", f.FocusedName);

        // Into the upgrades and back, then play.
        Go(Key.Down, PadButton.DPadDown);
        Go(Key.Right, PadButton.DPadRight);
        Assert.Equal("b_upgrade", f.FocusedName);
        Go(Key.Enter, PadButton.A);
        Assert.True(f.Shown("b_upgrade_back"));
        Assert.Equal("b_speed", f.FocusedName);
        Go(Key.Escape, PadButton.B);
        Assert.Equal("b_upgrade", f.FocusedName);
        Go(Key.Up, PadButton.DPadUp);
        Assert.Equal("b_play", f.FocusedName);
        Go(Key.Enter, PadButton.A);
        Assert.Equal(MatchState.Playing, f.Gm.state);
        Assert.Null(f.FocusedName);

        var gm = f.Gm;
        float least = 0f, most = 0f;
        for (int i = 0; i < 20000 && gm.state == MatchState.Playing; i++)
        {
            Steer(f, pad);
            least = MathF.Min(least, gm.aim_angle);
            most = MathF.Max(most, gm.aim_angle);
        }
        LetGo(f);
        Assert.Equal(MatchState.Won, gm.state);
        Assert.True(most - least > 20f, "the aim hardly moved");
        Assert.Equal(0, gm.hud.b_reset.GetComponent<Button>()!.ClickCount);

        // The next button takes the focus when it shows; Enter (or A) goes on to the next level.
        Assert.True(f.Host.RunUntil(() => f.FocusedName == "b_next", 900), $"the focus is on {f.FocusedName}");
        Go(Key.Enter, PadButton.A);
        f.Frames(2);
        Assert.Equal(2, f.Gm.level_id);
        Assert.Equal(MatchState.MainScreen, f.Gm.state);
        Assert.Equal("b_play", f.FocusedName);
    }
}
