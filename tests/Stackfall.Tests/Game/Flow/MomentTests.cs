/*
 * Plays short stretches of a level on a FlowHost and checks the messages laid around play: the aim
 * hint and the losing-line note, the special level banner, the loss marker, the win summary, the
 * pause button and the boss badge. A test picks a level and, where needed, seeds the preference
 * record before the scene starts, since the record decides who counts as a new player. It then
 * acts by taps, keys or direct calls inside a frame, lets time pass, and looks scene objects up by
 * name. HitFeedbackProbe supplies a ball's hit effects without a ball.
 */
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Flow;

public sealed class MomentTests
{
    /// <summary>
    /// Inside this class the method hides the type of the same name in expressions, so the type's
    /// constant has to be reached by its full global name. A missing object or component ends the
    /// test with a null reference.
    /// </summary>
    private static Moments Moments(FlowHost f) => f.Scene.Find("Moments")!.GetComponent<Moments>()!;

    /// <summary>
    /// The label must sit on the named object itself: the hint's words are on AimHintText and not
    /// on AimHint, while WinSummary carries its own.
    /// </summary>
    private static string Text(FlowHost f, string name) => f.Scene.Find(name)!.GetComponent<Label>()!.Text;

    // A returning player: level 1 won long ago.
    private static void Returning(global::Stackfall.Engine.Storage.MemoryPreferenceStore s)
    {
        // Runs as the record callback of FlowHost.Create; a test that needs more keys calls this
        // first and then adds its own.
        s.SetInt(PlayerKeys.session_count, 4);
        s.SetInt(PlayerKeys.top_level, 6);
        s.SetInt(PlayerKeys.attempts, 9);
    }

    [Fact]
    public void On_a_first_play_the_aim_hint_shows_in_play_until_the_first_aim_then_the_line_is_explained_once()
    {
        using var f = FlowHost.Create();
        f.Frames(1);
        Assert.False(f.Shown("AimHint"));
        f.Tap("b_play");
        f.Seconds(2f);
        Assert.True(f.Shown("AimHint"));
        Assert.Equal("hold and drag to aim", Text(f, "AimHintText"));
        Assert.False(f.Shown("LineNote"));

        // The checks after the release run without a further frame, so the hint must be gone and
        // the note up by the time Release returns.
        f.Host.PressAtBoard(new Vector3(0f, 0f, 4f));
        f.Host.DragToBoard(new Vector3(1.5f, 0f, 4f), 3);
        f.Host.Release();
        Assert.False(f.Shown("AimHint"));
        // The losing line: the note stands on a bar laid along the board's near edge.
        Assert.True(f.Shown("LineNote"));
        var bar = f.Scene.Find("LineNoteBar")!.GetComponent<Image>()!;
        // The board's edge is projected to the screen and the bar converted from canvas to screen,
        // so both heights are in the same units; one unit of difference is allowed.
        var edge = f.Host.WorldToScreen(new Vector3(0f, 0.02f, SceneLayout.BoardNearEdge));
        Assert.Equal(edge.Y, f.Scene.Ui.CanvasToScreen(bar.CanvasPosition).Y, 1f);
        // Waits by the note's own constant plus half a second, so the test still holds if the
        // duration changes.
        f.Seconds(global::Stackfall.Game.Moments.LineNoteSeconds + 0.5f);
        Assert.False(f.Shown("LineNote"));
        Assert.False(f.Shown("AimHint"));
    }

    /// <summary>
    /// No pointer is used here: play starts with Enter, and that is what selects the arrow key
    /// wording.
    /// </summary>
    [Fact]
    public void The_hint_names_the_arrow_keys_for_a_player_on_the_keyboard_and_goes_when_they_turn_the_aim()
    {
        using var f = FlowHost.Create();
        f.Frames(1);
        f.Press(Key.Enter); // PLAY has the focus
        f.Seconds(1.5f);
        Assert.Equal(MatchState.Playing, f.Gm.state);
        Assert.True(f.Shown("AimHint"));
        Assert.Equal("use the arrow keys to aim", Text(f, "AimHintText"));
        f.Press(Key.Right);
        f.Frames(1);
        Assert.False(f.Shown("AimHint"));
    }

    /// <summary>
    /// Two hosts run one after the other, the first disposed before the second is created. They
    /// separate the two messages: the returning player gets neither, while one earlier attempt at
    /// level 1 removes only the note.
    /// </summary>
    [Fact]
    public void A_returning_player_gets_neither_the_hint_nor_the_note_and_a_second_attempt_no_note()
    {
        using (var f = FlowHost.Create(level: 4, record: Returning))
        {
            f.Tap("b_play");
            f.Seconds(1f);
            Assert.False(f.Shown("AimHint"));
            f.Host.PressAtBoard(new Vector3(0f, 0f, 4f));
            f.Host.Release();
            Assert.False(f.Shown("LineNote"));
        }
        // Level 1 again after a failed first attempt: the hint until the aim, the note no more.
        using (var f = FlowHost.Create(level: 1, record: s => s.SetInt(PlayerKeys.attempts, 1)))
        {
            f.Tap("b_play");
            f.Seconds(1f);
            Assert.True(f.Shown("AimHint"));
            f.Host.PressAtBoard(new Vector3(0f, 0f, 4f));
            f.Host.DragToBoard(new Vector3(1f, 0f, 4f), 2);
            f.Host.Release();
            Assert.False(f.Shown("AimHint"));
            Assert.False(f.Shown("LineNote"));
        }
    }

    /// <summary>
    /// The banner shows twice, on the main screen and again at play start, with the wording of the
    /// level's kind.
    /// </summary>
    [Theory]
    [InlineData(9, "BOSS LEVEL")]
    [InlineData(13, "SPEED LEVEL")]
    [InlineData(7, "TRIPLE CANNON LEVEL")]
    [InlineData(15, "BONUS LEVEL !!")]
    public void A_special_levels_banner_shows_again_when_play_starts(int level, string banner)
    {
        using var f = FlowHost.Create(level: level, record: Returning);
        f.Frames(1);
        Assert.True(f.Shown("PopUpSpecialLevel"));
        // The first showing has to run out here, or the check after the tap could pass on a banner
        // left from the main screen.
        f.Seconds(3f);
        Assert.False(f.Shown("PopUpSpecialLevel"));
        f.Tap("b_play");
        f.Frames(2);
        Assert.True(f.Shown("PopUpSpecialLevel"));
        Assert.Equal(banner, Text(f, "SpecialText"));
    }

    [Fact]
    public void An_ordinary_level_has_no_banner_at_play_start()
    {
        using var f = FlowHost.Create(level: 4, record: Returning);
        f.Tap("b_play");
        f.Frames(2);
        Assert.False(f.Shown("PopUpSpecialLevel"));
    }

    /// <summary>
    /// Loses on the EdgeWalls boards, compares marker and ghost with losing_block, then takes the
    /// second chance with gems and expects both to be gone.
    /// </summary>
    [Fact]
    public void A_loss_marks_the_block_that_got_through_where_it_crossed_the_line_until_a_second_chance()
    {
        using var f = FlowHost.Create(level: 4, catalogues: TestBoards.EdgeWalls, record: Returning);
        var gm = f.Gm;
        f.PlayUntilLoss();
        f.Frames(1);
        var block = gm.losing_block;
        Assert.NotNull(block);
        Assert.True(f.Shown("LossMarker"));
        // The marker sits over the block's column at the board's near edge, clear of the offer's controls.
        var marker = f.Scene.Find("LossMarker")!.GetComponent<Image>()!;
        // Only X comes from the block. Z is taken from the board's edge, so the expected point is
        // on the line however far the block itself has gone.
        var crossing = f.Host.WorldToScreen(new Vector3(block!.Position.X, 0.3f, SceneLayout.BoardNearEdge + 0.3f));
        var drawn = f.Scene.Ui.CanvasToScreen(marker.CanvasPosition);
        Assert.Equal(crossing.X, drawn.X, 1f);
        Assert.Equal(crossing.Y, drawn.Y, 1f);
        var ghost = f.Scene.Find("LossGhost");
        Assert.NotNull(ghost);
        // The ghost stands in the middle of the block's one-unit column: an X of 1.7 gives 1 + 0.5
        // = 1.5, and -0.3 gives -1 + 0.5 = -0.5.
        Assert.Equal(MathF.Floor(block.Position.X) + 0.5f, ghost!.Position.X, 3);
        var skip = f.Scene.Find("b_taptoskip")!.GetComponent<Button>()!;
        // Canvas Y grows upward, so this asks that the skip button's lower edge is above the
        // marker's upper edge.
        Assert.True(skip.CanvasPosition.Y - skip.ScaledSize.Y / 2f > marker.CanvasPosition.Y + marker.ScaledSize.Y / 2f);

        f.Store.SetInt(PlayerKeys.gem, 200);
        f.Tap("b_savegem");
        f.Frames(1);
        Assert.False(f.Shown("LossMarker"));
        Assert.False(f.Shown("LossGhost"));
    }

    /// <summary>
    /// The old best of 1 is there to be beaten, and the opening 500 gems would expose a summary
    /// that showed the balance instead of the gain.
    /// </summary>
    [Fact]
    public void A_win_ends_on_a_summary_of_the_gems_it_earned_and_a_new_best()
    {
        using var f = FlowHost.Create(level: 4, catalogues: TestBoards.FewStacks, record: s =>
        {
            Returning(s);
            s.SetInt(PlayerKeys.gem, 500);
            s.SetInt(PlayerKeys.top_score, 1);
        });
        int before = f.Gems;
        f.PlayClearingTheBoard();
        f.WaitForNext();
        f.Seconds(1.5f);
        Assert.True(f.Shown("WinSummary"));
        int earned = f.Gems - before;
        Assert.True(earned >= 10, $"a win gives at least ten gems, got {earned}");
        Assert.Equal(earned, Moments(f).GemsEarned);
        // Ties three figures together: a balance going from 500 to 512 must give GemsEarned 12 and
        // the text "+12 gems" before the best score part.
        Assert.Equal($"+{earned} gems  -  NEW BEST SCORE!", Text(f, "WinSummary"));
    }

    /// <summary>
    /// A best of 999999 is out of reach on these boards, so the text must end after the gems.
    /// </summary>
    [Fact]
    public void A_win_below_the_best_score_names_only_the_gems()
    {
        using var f = FlowHost.Create(level: 4, catalogues: TestBoards.FewStacks, record: s =>
        {
            Returning(s);
            s.SetInt(PlayerKeys.top_score, 999999);
        });
        f.PlayClearingTheBoard();
        f.WaitForNext();
        f.Seconds(1.5f);
        Assert.Equal($"+{Moments(f).GemsEarned} gems", Text(f, "WinSummary"));
        Assert.False(Moments(f).NewBest);
    }

    [Fact]
    public void The_pause_button_stands_beside_restart_in_play_and_pauses()
    {
        using var f = FlowHost.Create(level: 4, record: Returning);
        f.Frames(1);
        Assert.False(f.Shown("b_pause"));
        f.Tap("b_play");
        f.Seconds(1f);
        Assert.True(f.Shown("b_reset"));
        Assert.True(f.Shown("b_pause"));
        f.Tap("b_pause");
        Assert.True(f.Overlays.Paused);
        Assert.True(f.Shown("PauseScreen"));
        // The press that paused did not aim.
        Assert.False(f.Gm.Aims.ActiveSelf);
    }

    [Fact]
    public void The_bosss_strength_rides_on_its_tower_on_a_badge_of_its_own_not_as_a_second_score()
    {
        using var f = FlowHost.Create(level: 9, record: Returning);
        f.Tap("b_play");
        f.Seconds(1f);
        var gm = f.Gm;
        // FindIndex gives -1 when no row holds a 'B', and that would go straight into
        // generate_stack_row, so the level used here must have a boss row.
        int bossRow = Array.FindIndex(gm.matrix_info, row => row.Contains('B'));
        f.Host.InFrame(() => gm.generate_stack_row(bossRow, 6f, false));
        f.Seconds(1f);
        // KeepInView on the l_num text is what tells the boss's tower from the other stacks; the
        // pattern also passes over stacks without that text.
        var tower = TestBoards.Stacks(gm).First(s => s.FindChild("l_num")?.GetComponent<Text3D>() is { KeepInView: true });
        var number = tower.FindChild("l_num")!.GetComponent<Text3D>()!;
        Assert.True(f.Shown("BossBadge"));
        Assert.Equal(number.Text, Text(f, "BossBadgeText"));
        // Its own number is not drawn as well.
        Assert.False(number.Enabled);
        var badge = f.Scene.Find("BossBadge")!.GetComponent<Image>()!;
        var at = f.Scene.Ui.CanvasToScreen(badge.CanvasPosition);
        var foot = f.Host.WorldToScreen(new Vector3(number.Owner.Position.X, 3.2f, tower.Position.Z - 1.5f));
        Assert.Equal(foot.X, at.X, 1f);
        // Below the score and its band, never on it.
        var score = f.Scene.Find("l_score")!.GetComponent<Label>()!;
        Assert.True(badge.CanvasPosition.Y + badge.ScaledSize.Y / 2f < score.CanvasPosition.Y - score.ScaledSize.Y / 2f);

        // What a hit takes off the tower floats up from its badge, below the heads-up labels too.
        var sm = tower.GetComponent<StackManager>()!;
        // Clears what a second of play may have left, so the numbers read below come from this
        // hit.
        f.Host.InFrame(() => f.Scene.Effects.Clear());
        f.Host.InFrame(() => HitFeedbackProbe.Hit(f.Scene, sm));
        var numbers = f.Scene.Effects.Numbers.ToArray().Where(n => n.Text != null).ToList();
        // Without this check the loop below would pass on an empty list.
        Assert.NotEmpty(numbers);
        // Screen Y grows downward, so a larger Y than the labels' bottom means below them.
        float hudBottom = ViewFraming.HudBottomOnScreen(f.Scene);
        foreach (var n in numbers)
            Assert.True(f.Host.WorldToScreen(n.Position).Y > hudBottom, $"a tower's amount at {n.Position} rises behind the heads-up labels");
    }

    [Fact]
    public void The_bosss_badge_leaves_with_the_play_so_it_never_sits_on_the_second_chance_offer()
    {
        using var f = FlowHost.Create(level: 9, record: Returning);
        f.Tap("b_play");
        f.Seconds(1f);
        var gm = f.Gm;
        int bossRow = Array.FindIndex(gm.matrix_info, row => row.Contains('B'));
        f.Host.InFrame(() => gm.generate_stack_row(bossRow, 6f, false));
        f.Seconds(1f);
        Assert.True(f.Shown("BossBadge"));
        // Ends the level directly, so no block has to reach the line first.
        f.Host.InFrame(() => gm.lose_game());
        f.Seconds(1f);
        Assert.Equal(MatchState.Lost, gm.state);
        Assert.True(f.Shown("img_secondchance"));
        Assert.False(f.Shown("BossBadge"));
        // Nor does the tower's own number come back there, where it would read as the score.
        var tower = TestBoards.Stacks(gm).First(st => st.FindChild("l_num")?.GetComponent<Text3D>() is { KeepInView: true });
        Assert.False(tower.FindChild("l_num")!.GetComponent<Text3D>()!.Enabled);
    }
}

// Makes the hit feedback a ball's contact with a stack makes (the game's own, without a ball).
internal static class HitFeedbackProbe
{
    public static void Hit(Scene scene, StackManager stack) => HitFeedback.Hit(scene, stack, stack.Owner.Position, Color.White, 2);
}
