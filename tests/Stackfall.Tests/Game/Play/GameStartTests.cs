/*
 * Checks what one tap on play sets going: the board advance, the first rows, the first ball, the
 * hidden menu and the start sequence. It also checks that the labels follow the player's record.
 * The tests build their own hosts and look at the manager right after the tap for what happens
 * inside the call, then step frames for what the sequences do over time. Values that frames
 * change, such as a new ball's position, have to be read before the first step.
 */
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Engine.Services;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Play;

public class GameStartTests
{
    // One block in cell 4 of rows 11, 10 and 9, so that each row placed by the start can be found.
    private static readonly CatalogueSet StartRows = PlayFixture.Board(
        (11, PlayFixture.OneCell(4, "12")), (10, PlayFixture.OneCell(4, "12")), (9, PlayFixture.OneCell(4, "12")));

    [Fact]
    public void Play_starts_the_level_with_three_dropping_rows_and_the_first_ball_in_flight()
    {
        using var host = PlayFixture.Level(1, StartRows);
        var gm = host.Manager();
        Assert.Equal(MatchState.MainScreen, gm.state);
        // Rows are taken from the highest index down, so 12 means that row 11 is the next to come.
        Assert.Equal(12, gm.row_dropped);

        gm = host.Play();

        Assert.Equal(MatchState.Playing, gm.state);
        // Rows 11, 10 and 9 were taken inside the call, which brings the index from 12 down to 9.
        Assert.Equal(9, gm.row_dropped);
        // The board advance took its first step inside the call, before the rows were placed.
        Assert.Equal(-0.02f, gm.StackHolder.Position.Z);
        // Built row n holds board row 16 - n: n = 5 is row 11 and n = 7 is row 9, each one unit
        // beyond the one before it.
        for (int n = 5; n <= 7; n++)
        {
            float depth = GameManager.initial_stack_y_pos - (16 - n);
            var stack = gm.BuiltRow(n)[4];
            Assert.Equal(depth, stack.GetComponent<StackManager>()!.y);
            // The holder already stands at -0.02, so the world position is compared to four
            // places, while the stack's own y must match exactly.
            Assert.Equal(depth, stack.Position.Z, 4);
            // Count 2: two blocks created 8 higher than their resting heights 0 and 0.5, not yet moved.
            var tiles = GameFixture.Tiles(stack);
            Assert.Equal(new[] { 8f, 9f }, tiles.Select(t => t.Position.Y).ToArray());
        }

        // The first ball left inside the call, with the speed and colour of speed level 1.
        Assert.Equal(10.2f, gm.ball_speed);
        Assert.Equal(3f / 11f, gm.ball_delay);
        Assert.True(Color.TryParseHtml("#" + gm.balls_info[0], out var line0));
        Assert.Equal(line0, gm.color_ball);
        // Single also rules out a second ball fired within the same call.
        var ball = Assert.Single(host.Balls());
        Assert.Equal(line0, ball.GetComponent<MeshRenderer>()!.Color);
        var trail = ball.GetChild(0).GetComponent<TrailRenderer>()!;
        Assert.Equal(line0.WithAlpha(0.5f), trail.StartColor);
        Assert.Equal(line0.WithAlpha(0f), trail.EndColor);
        var cannon = gm.Cannon.Position;
        // Read before any step, while the ball is still at its launch point.
        Assert.Equal(new Vector3(cannon.X, cannon.Y + 0.15f, cannon.Z), ball.Position);
        host.Step();
        Assert.Equal(new Vector3(0f, 0f, 10.2f), ball.Velocity());

        // The win check is polling; its first look came before the state was 1, so no win.
        Assert.True(gm.IE_checkwin!.IsRunning);
        Assert.True(gm.IE_shootball!.IsRunning);
        Assert.True(gm.IE_lowerstack!.IsRunning);
        Assert.False(gm.level_complete);

        // The rows fall into place.
        host.RunSeconds(1.5f);
        // The comparison is exact: the fall has to end on the resting heights themselves, not just
        // near them.
        Assert.Equal(new[] { 0f, 0.5f }, GameFixture.Tiles(gm.BuiltRow(5)[4]).Select(t => t.Position.Y).ToArray());
    }

    [Fact]
    public void Play_hides_the_menu_reports_the_start_and_the_start_sequence_tilts_the_camera()
    {
        using var host = PlayFixture.Level(3);
        var gm = host.Manager();
        // Taken before the tap, because the slide is measured from this height.
        float barY = gm.main.level_bar.Owner.Position.Y;
        host.Play();

        // The search must include inactive objects, since these have just been switched off.
        foreach (var name in new[] { "b_play", "b_upgrade", "b_score", "b_storestar", "b_setting", "b_theme", "b_sound", "b_vibe", "b_leader", "img_helphand" })
            Assert.False(host.Scene.FindIncludingInactive(name)!.ActiveSelf, name);
        // Still hidden right after the tap; it is shown by the time the one second below has
        // passed.
        Assert.False(gm.hud.b_reset.ActiveSelf);
        var start = Assert.Single(((LocalAnalyticsService)host.Services.Analytics).Events, e => e.Status == ProgressionStatus.Start);
        Assert.Equal(new[] { "Game", "Normal", "level3" }, start.Names);

        host.RunSeconds(1f);
        // The angle is read as a positive turn, so a tilt of -31.25 degrees appears as 328.75.
        Assert.Equal(360f - 31.25f, gm.CameraHolder.EulerAngles.X, 3);
        // 540 x 960 is wider than 0.56: 26 passes of 3 units.
        Assert.Equal(barY - 78f, gm.main.level_bar.Owner.Position.Y, 3);
        Assert.True(gm.hud.b_reset.ActiveSelf);
        Assert.True(gm.hud.img_ingame_gem.ActiveSelf);
        Assert.True(gm.hud.l_score.Owner.ActiveSelf);
    }

    /// <summary>
    /// The middle case pins the boundary: 560 / 1000 is exactly 0.56 and must slide 104 like the
    /// narrower screen, while 0.5625 slides 78.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 78f)]   // 0.5625
    [InlineData(560, 1000, 104f)] // exactly 0.56: not wider
    [InlineData(450, 1000, 104f)]
    public void The_level_bar_slides_by_the_screen_shape(int width, int height, float expected)
    {
        using var host = GameFixture.Host(1, screen: new Vector2(width, height));
        var gm = host.Manager();
        float barY = gm.main.level_bar.Owner.Position.Y;
        host.Play();
        host.RunSeconds(1f);
        Assert.Equal(barY - expected, gm.main.level_bar.Owner.Position.Y, 3);
    }

    [Theory]
    [InlineData(1, 0, 10.2f)]
    [InlineData(2, 1, 10.4f)]
    [InlineData(35, 34, 17f)]
    [InlineData(36, 0, 17.2f)]
    public void Ball_speed_interval_and_colour_follow_the_speed_upgrade(int speed, int line, float ballSpeed)
    {
        using var host = PlayFixture.Level(1, speed: speed);
        var gm = host.Play();
        Assert.Equal(ballSpeed, gm.ball_speed, 4);
        Assert.Equal(3f / (speed + 10), gm.ball_delay);
        Assert.True(Color.TryParseHtml("#" + gm.balls_info[line], out var expected));
        Assert.Equal(expected, gm.color_ball);
        Assert.Equal(expected, host.Balls()[0].GetComponent<MeshRenderer>()!.Color);
    }
}

public class HudTests
{
    [Fact]
    public void The_labels_and_the_upgrade_hint_follow_the_record_every_frame_in_every_state()
    {
        using var host = PlayFixture.Level(1, PlayFixture.Board(), gem: 0);
        var gm = host.Manager();
        host.Step();
        var hint = gm.main.b_upgrade.GetChild(0).GetComponent<AnimationComponent>()!;
        Assert.False(hint.Enabled);
        Assert.Equal("0", gm.main.l_gem.Text);

        // The hint depends on the cheaper of the two upgrades, so a balance equal to that cost is
        // the lowest that turns it on.
        int cheapest = Math.Min(gm.upgrade_speed_cost, gm.upgrade_power_cost);
        Assert.True(cheapest > 0);
        host.Record().SetInt(PlayerKeys.gem, cheapest);
        host.Step();
        Assert.True(hint.Enabled);
        Assert.Equal(cheapest.ToString(System.Globalization.CultureInfo.InvariantCulture), gm.main.l_gem.Text);
        Assert.Equal(gm.main.l_gem.Text, gm.hud.l_ingame_gem.Text);

        gm = host.Play();
        // Set by hand to show that the labels are refreshed outside play too.
        gm.state = MatchState.Lost;
        gm.score = 1234;
        // One gem below the cheaper cost turns the hint off again. The record is written directly,
        // so the label can only be right if the frame reads it afresh.
        host.Record().SetInt(PlayerKeys.gem, cheapest - 1);
        host.Step();
        Assert.Equal("1234", gm.hud.l_score.Text);
        Assert.Equal((cheapest - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), gm.hud.l_ingame_gem.Text);
        Assert.False(hint.Enabled);
    }
}
