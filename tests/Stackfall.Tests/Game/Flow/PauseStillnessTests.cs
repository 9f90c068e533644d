using System.Globalization;
using System.Text;
using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Flow;

// While the game's time stands still nothing of the game moves, not even what steps once a frame: a stack sinking
// after a break, its flash, the squash of a hit, the effects, the gems on their way to the counter.
public sealed class PauseStillnessTests
{
    // Every object of the game: where it is, how it is turned and scaled, its colour, its squash, its shown text.
    // The desktop's own screens (pause panel, quit question) are left out: they are what the player uses meanwhile.
    private static string Everything(FlowHost f)
    {
        var text = new StringBuilder();
        var fx = f.Scene.Effects;
        text.Append(CultureInfo.InvariantCulture, $"sparks {fx.LiveCount(EffectKind.Spark)} bursts {fx.LiveCount(EffectKind.Burst)} numbers {fx.LiveNumbers}\n");
        foreach (var o in f.Scene.AllObjects())
        {
            if (UnderOverlay(o)) continue;
            text.Append(o.Name).Append(o.ActiveSelf ? " on " : " off ").Append(o.Position).Append(o.Rotation).Append(o.LocalScale);
            foreach (var c in o.Components)
            {
                switch (c)
                {
                    case MeshRenderer r: text.Append(" colour ").Append(r.Color); break;
                    case Punch p: text.Append(" punch ").Append(p.Amount.ToString("R", CultureInfo.InvariantCulture)); break;
                    case Label l: text.Append(" text ").Append(l.DisplayText ?? l.Text); break;
                    case Image i: text.Append(" image ").Append(i.Color); break;
                    case PopUpAutoHide h: text.Append(" age ").Append(h.Age.ToString("R", CultureInfo.InvariantCulture)); break;
                }
            }
            text.Append('\n');
        }
        return text.ToString();
    }

    private static bool UnderOverlay(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.Name is "PauseScreen" or "QuitScreen") return true;
        return false;
    }

    private static StackManager? Sinking(FlowHost f) =>
        TestBoards.Stacks(f.Gm).Select(s => s.GetComponent<StackManager>()!).FirstOrDefault(m => m.move_lock);

    public enum PauseBy { P, Escape, FocusLost }

    [Theory]
    [InlineData(PauseBy.P)]
    [InlineData(PauseBy.Escape)]
    [InlineData(PauseBy.FocusLost)]
    public void Paused_in_the_frame_after_a_break_the_stack_neither_sinks_nor_fades_until_play_goes_on(PauseBy by)
    {
        using var f = FlowHost.Create(level: 1);
        f.Tap("b_play");
        Assert.True(f.Host.RunUntil(() => Sinking(f) != null, 1800), "no block broke");
        var stack = Sinking(f)!;
        float startY = stack.Owner.Position.Y;

        switch (by)
        {
            case PauseBy.P: f.Press(Key.P); break;
            case PauseBy.Escape: f.Press(Key.Escape); break;
            default:
                f.Host.Services.Social.ReportVisibility(false);
                f.Frames(2);
                break;
        }
        Assert.True(f.Shown("PauseScreen"));
        Assert.True(stack.move_lock, "the step-down was over before the pause");
        float pausedY = stack.Owner.Position.Y;
        string before = Everything(f);

        f.Seconds(3f);
        Assert.Equal(before, Everything(f));
        Assert.Equal(pausedY, stack.Owner.Position.Y);

        if (by == PauseBy.FocusLost) f.Host.Services.Social.ReportVisibility(true);
        f.Tap("b_pause_resume");
        Assert.True(f.Host.RunUntil(() => !stack.move_lock, 60));
        Assert.NotEqual(before, Everything(f));
        // The rest of the step-down (its first step came with the break): one block height in all, and no more.
        Assert.Equal(startY - 0.45f, stack.Owner.Position.Y, 3);
    }

    [Fact]
    public void Under_the_quit_question_the_wins_gems_stay_where_they_are_on_their_way_to_the_counter()
    {
        using var f = FlowHost.Create(level: 3);
        f.PlayClearingTheBoard();
        Assert.True(f.Host.RunUntil(() => f.Gm.GemFlights.GemsInFlight > 0, 300), "no gem flew");
        f.Frames(3);

        f.Press(Key.Escape);
        Assert.True(f.Shown("QuitScreen"));
        int inFlight = f.Gm.GemFlights.GemsInFlight;
        string before = Everything(f);
        f.Seconds(3f);
        Assert.Equal(before, Everything(f));
        Assert.Equal(inFlight, f.Gm.GemFlights.GemsInFlight);

        f.Press(Key.Escape); // No: the win screen again
        Assert.True(f.Host.RunUntil(() => f.Gm.GemFlights.GemsInFlight == 0, 300));
    }
}
