/*
 * Checks that the camera keeps what the player needs in view for tall and wide windows alike. The
 * tests project chosen world points to the screen on the main screen, in play and with the theme
 * panel open, and require them inside the window, in some cases below the heads-up labels. The
 * last test moves a boss tower along the board and checks where its number is drawn.
 */
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Game;
using Stackfall.Tests.Game.Play;

namespace Stackfall.Tests.Game.Setup;

public sealed class ViewFramingTests
{
    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 1080, 2340 }, { 768, 1024 }, { 1280, 720 }, { 1920, 1080 }, { 1024, 768 }, { 2560, 1080 } };

    // The frame's corners at the cannon's end and where rows drop in, and the cannons themselves.
    private static readonly Vector3[] NearEnd =
        { new(-5.5f, 0.35f, -7f), new(5.5f, 0.35f, -7f), new(0f, 0f, -8.2f), new(-3f, 0f, -8.2f), new(3f, 0f, -8.2f) };

    /// <summary>
    /// Screen y grows downwards, so top is the smallest y allowed: 0 accepts the whole window,
    /// while HudBottom also rejects points behind the labels.
    /// </summary>
    private static void AssertInside(GameHost host, Vector3 world, float top = 0f)
    {
        var s = host.WorldToScreen(world);
        var size = host.Scene.ScreenSize;
        Assert.True(s.X >= 0f && s.X <= size.X && s.Y >= top && s.Y <= size.Y,
            $"{world} shows at {s} in a {size.X}x{size.Y} window (allowed from y = {top})");
    }

    // Below the score in a tall window; a wide one has the heads-up labels beside the board.
    private static float HudBottom(GameHost host) => ViewFraming.HudBottomOnScreen(host.Scene);

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_whole_board_is_in_the_window_on_the_main_screen_and_after_the_start_tilt(int width, int height)
    {
        using var host = PlayFixture.Level(7, screen: new Vector2(width, height)); // a triple-cannon level
        host.Step();
        foreach (var p in NearEnd) AssertInside(host, p);
        foreach (var x in new[] { -5.5f, 5.5f }) AssertInside(host, new Vector3(x, 0.35f, 6.5f));

        var gm = host.PlaySettled();
        // The tilt is negative but the Euler angle reads in the upper end of the 0 to 360 range,
        // so a full turn is taken off before comparing, to two decimals.
        Assert.Equal(ViewFraming.PlayTilt, gm.CameraHolder.EulerAngles.X - 360f, 2);
        foreach (var p in NearEnd) AssertInside(host, p);
        // Stacks five blocks high at the losing line, and the row where rows drop in, below the score.
        foreach (var x in new[] { -5f, 5f }) AssertInside(host, new Vector3(x, 2.6f, -6.5f));
        foreach (var x in new[] { -5.5f, 5.5f }) AssertInside(host, new Vector3(x, 0.35f, 10f), HudBottom(host));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_theme_panel_tilt_keeps_the_board_in_the_window(int width, int height)
    {
        using var host = PlayFixture.Level(3, screen: new Vector2(width, height));
        host.Step();
        Assert.True(host.Click("b_theme"));
        host.RunSeconds(1f);
        // Takes the two frame corners and the middle cannon; the side cannons at x = -3 and 3 are
        // not required here.
        foreach (var p in NearEnd.Take(3)) AssertInside(host, p);
        foreach (var x in new[] { -5.5f, 5.5f }) AssertInside(host, new Vector3(x, 0.35f, 6.5f));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_boss_towers_number_is_drawn_in_the_window_below_the_score_wherever_the_tower_is(int width, int height)
    {
        using var host = PlayFixture.Level(9, screen: new Vector2(width, height));
        var gm = host.PlaySettled();
        // Finds the row holding a B cell by searching the level's matrix, so the test does not
        // depend on where the level puts it.
        int bossRow = Array.FindIndex(gm.matrix_info, row => row.Contains('B'));
        Assert.True(bossRow >= 0, "a boss level has its boss row");
        host.InFrame(() => gm.generate_stack_row(bossRow, 10f, false));
        var label = host.Scene.AllObjects().Select(o => o.GetComponent<Text3D>()).FirstOrDefault(t => t is { KeepInView: true });
        Assert.NotNull(label);
        var cam = host.Scene.MainCamera!;
        var tower = label!.Owner.Parent!;
        // From where it drops in to the losing line: its number's own place is often above the window.
        bool ownPlaceHidden = false;
        foreach (float z in new[] { 12f, 6f, 0f, -4f })
        {
            // Only z changes and the step lets the scene settle on the new place. The label is a
            // child of the tower, so it moves along.
            var p = tower.Position;
            tower.Position = new Vector3(p.X, p.Y, z);
            host.Step();
            Assert.True(cam.WorldToScreenPoint(label.Owner.Position, out var own));
            // Collects over the four positions; one place hidden behind the labels is enough.
            ownPlaceHidden |= own.Y < HudBottom(host);
            var drawn = ViewFraming.KeepInView(own, new Vector2(60f, 30f), host.Scene);
            Assert.InRange(drawn.X, 0f, width);
            Assert.InRange(drawn.Y, HudBottom(host), height);
        }
        // Without this the range checks could pass with KeepInView doing nothing, because the
        // label's own place would already be visible.
        Assert.True(ownPlaceHidden, "the tower's top should reach behind the heads-up labels somewhere");
    }
}
