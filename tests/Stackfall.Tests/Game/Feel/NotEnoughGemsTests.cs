/*
 * Checks both outcomes of spending gems. A refused purchase must name the missing amount, open the
 * shop and leave the player's record unchanged, while a paid one takes the gems and is celebrated
 * without a notice. Each case first walks to the screen that holds its control, then taps that
 * control once.
 */
using Stackfall.Game;
using Stackfall.Tests.Game.Flow;

namespace Stackfall.Tests.Game.Feel;

public sealed class NotEnoughGemsTests
{
    public enum Price { Speed, Power, Theme, SecondChance }

    /// <summary>
    /// The missing amount is the price less the gems held: 10 - 0 = 10, 50 - 20 = 30, 500 - 470 =
    /// 30 and 200 - 199 = 1. The last case is a single gem short.
    /// </summary>
    [Theory]
    [InlineData(Price.Speed, 10, 0)]
    [InlineData(Price.Power, 50, 20)]
    [InlineData(Price.Theme, 500, 470)]
    [InlineData(Price.SecondChance, 200, 199)]
    public void A_price_that_cannot_be_paid_is_said_with_the_missing_amount_and_then_the_shop_opens(Price what, int price, int gems)
    {
        using var f = FlowHost.Create(level: 3);
        f.Store.SetInt(PlayerKeys.gem, gems);
        f.Frames(2);
        string control = what switch
        {
            Price.Speed => "b_speed",
            Price.Power => "b_power",
            Price.Theme => "b_theme_select",
            _ => "b_savegem",
        };
        switch (what)
        {
            case Price.Speed or Price.Power:
                f.Tap("b_upgrade");
                break;
            case Price.Theme:
                f.Tap("b_theme");
                // To the first theme not owned at this level.
                for (int i = 0; i < 20 && Owned(f); i++) f.Tap("b_theme_next");
                // The search gives up after 20 taps, so this separates a theme that is really for
                // sale from a list that ran out.
                Assert.False(Owned(f));
                break;
            default:
                f.PlayUntilLoss();
                break;
        }
        // Taken after the walk to the screen, so that only the refused tap lies between the two
        // snapshots.
        var before = f.Store.Snapshot;

        f.Tap(control);

        Assert.Equal($"Not enough gems - {price - gems} more needed", f.Overlays.Notice);
        Assert.True(f.Shown("layer_store"));
        Assert.Equal(before, f.Store.Snapshot);
        // The notice text is set by the tap itself; two frames are allowed before its bar has to
        // be visible.
        f.Frames(2);
        Assert.True(f.Shown("NoticeBar"));
    }

    private static bool Owned(FlowHost f) => f.Store.GetInt(PlayerKeys.theme_owned(f.Gm.new_theme_id)) == 1;

    [Fact]
    public void A_price_that_can_be_paid_says_nothing_and_is_celebrated()
    {
        using var f = FlowHost.Create(level: 3);
        f.Store.SetInt(PlayerKeys.gem, 60);
        f.Frames(2);
        f.Tap("b_upgrade");
        var played = new List<string>();
        // Clips are gathered over all the frames that the tap runs, because each frame hands over
        // only its own commands.
        f.Host.AudioOut = a => played.AddRange(a.PendingCommands.Where(c => c.Play).Select(c => c.Source.Clip));
        f.Tap("b_power");
        f.Host.AudioOut = null;

        Assert.Null(f.Overlays.Notice);
        // Power costs 50 of the 60 gems, leaving 10.
        Assert.Equal(10, f.Gems);
        Assert.Equal(1, f.Gm.Celebration.Count);
        Assert.Contains("s_celebrate", played);
        Assert.False(f.Shown("layer_store"));
    }
}
