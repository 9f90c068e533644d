/*
 * Lets the AutoPlayer bot drive the game through the host's Driver slot and checks what it presses
 * and where it aims. Two tests use a board with two stacks and run the bot for a fixed number of
 * frames through Run; the last leaves it in charge until it reports a finished level.
 */
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Play;

public class AutoPlayerTests
{
    private static float AngleTo(GameManager gm, Vector3 p)
    {
        var c = gm.Cannon.Position;
        return MathF.Atan((p.X - c.X) / (p.Z - c.Z)) * MathUtil.Rad2Deg;
    }

    // Two strong stacks: cell 8 of row 16 (depth 2) is nearer the losing line than cell 1 of row 14 (depth 4).
    private static readonly CatalogueSet TwoStacks = PlayFixture.Board(
        (16, PlayFixture.OneCell(8, "12")), (14, PlayFixture.OneCell(1, "12")));

    /// <summary>
    /// The driver is taken off afterwards, so a test can move the pointer itself before handing
    /// control back to the same bot.
    /// </summary>
    private static void Run(GameHost host, AutoPlayer bot, int frames)
    {
        host.Driver = bot;
        host.RunFrames(frames);
        host.Driver = null;
    }

    [Fact]
    public void The_bot_presses_play_and_drags_the_aim_onto_the_stack_nearest_the_losing_line()
    {
        using var host = PlayFixture.Level(1, TwoStacks);
        var gm = host.Manager();
        gm.Unbreakable();
        var bot = new AutoPlayer(host.Scene);
        Run(host, bot, 3);
        Assert.Equal(1, gm.main.b_play.GetComponent<Button>()!.ClickCount);
        Assert.Equal(MatchState.Playing, gm.state);

        Run(host, bot, 90);
        var near = gm.BuiltRow(0)[8].Position;
        // A stack's position is a corner of its cell; the middle lies half a unit right and half a
        // unit nearer. Cell 8 starts at x 3, so the target is at 3.5.
        var target = new Vector3(near.X + 0.5f, 0f, near.Z - 0.5f);
        Assert.True(host.Scene.Input.MouseButtonHeld);
        Assert.False(host.Scene.Input.PressCapturedByUi);
        Assert.Equal(AngleTo(gm, target), gm.aim_angle, 0);
        Assert.True(gm.aim_angle > 15f);
    }

    [Fact]
    public void A_target_under_a_control_is_reached_by_a_drag_that_began_on_the_board()
    {
        using var host = PlayFixture.Level(1, TwoStacks);
        var gm = host.Manager();
        gm.Unbreakable();
        var bot = new AutoPlayer(host.Scene);
        Run(host, bot, 60);
        // Keeps the stack from moving on, so that it stays under the cover placed below.
        Behaviour.StopSequence(gm.IE_lowerstack);
        // The player's own tap elsewhere moves the aim away and lets go.
        host.PressAtBoard(new Vector3(-3f, 0f, 5f));
        host.Release();
        float away = gm.aim_angle;
        // The aim must now point left, away from the target, so the final angle proves that the
        // bot aimed again.
        Assert.True(away < 0f);

        // A panel that catches the pointer right over the target.
        var near = gm.BuiltRow(0)[8].Position;
        var target = new Vector3(near.X + 0.5f, 0f, near.Z - 0.5f);
        var canvasPoint = host.Scene.Ui.ScreenToCanvas(host.WorldToScreen(target));
        var canvas = host.Scene.Ui.Canvas!;
        var cover = host.Scene.CreateObject("Cover", canvas);
        cover.Position = new Vector3(canvasPoint, 0f);
        cover.AddComponent(new Image { Size = new Vector2(260f, 260f), RaycastTarget = true });

        // Makes sure the cover really catches the pointer there; otherwise the drag would prove
        // nothing.
        Assert.NotNull(host.Scene.Ui.HitTest(canvasPoint));
        Run(host, bot, 60);
        Assert.False(host.Scene.Input.PressCapturedByUi);
        Assert.Equal(AngleTo(gm, target), gm.aim_angle, 0);
    }

    [Fact]
    public void The_bot_plays_the_first_level_to_its_end()
    {
        using var host = PlayFixture.Level(1);
        var bot = new AutoPlayer(host.Scene, maxLevels: 1);
        host.Driver = bot;
        // Allows 7200 frames, two minutes of play. Running out shows up as a missing result in the
        // next check.
        host.RunUntil(() => bot.Finished, 60 * 120);
        var result = Assert.Single(bot.Results);
        Assert.Equal(1, result.Level);
        Assert.True(result.Won, result.ToString());
        Assert.True(result.Score > 0);
    }
}
