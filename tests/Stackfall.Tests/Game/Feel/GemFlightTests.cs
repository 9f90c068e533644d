/*
 * Plays whole headless games through FlowHost and checks what the gem counters show while gems are
 * in flight. The stored total rises at once, but a counter shows its label's DisplayText when that
 * is set, so the tests compare the two frame by frame. One test follows the free gems of a
 * rewarded video, the other the gems and star twinkles of a win.
 */
using System.Globalization;
using Stackfall.Engine;
using Stackfall.Game;
using Stackfall.Tests.Game.Flow;

namespace Stackfall.Tests.Game.Feel;

public sealed class GemFlightTests
{
    // What the counter on show reads, frame by frame, while the record already holds the new total.
    private static List<int> WatchCounter(FlowHost f, Label counter, int frames, out bool pulsed, Punch punch)
    {
        // One reading per frame, taken after the frame has run, so the list's order is the order
        // in which a player saw the numbers.
        var shown = new List<int>();
        pulsed = false;
        for (int i = 0; i < frames; i++)
        {
            f.Frames(1);
            shown.Add(int.Parse(counter.DisplayText ?? counter.Text, CultureInfo.InvariantCulture));
            // Gathered over all frames, because the punch may have died down again by the last
            // one.
            pulsed |= punch.Amount > 0f;
        }
        return shown;
    }

    [Fact]
    public void Free_gems_fly_to_the_counter_which_counts_up_to_the_record_as_they_land()
    {
        using var f = FlowHost.Create(level: 3);
        f.WaitForVideo();
        f.Tap("b_storestar");
        int before = f.Gems;
        f.Tap("b_store_purchasefree");
        Assert.True(f.Host.RunUntil(() => f.Video.RewardEarned, 600));
        f.Frames(2);
        f.Tap("b_video_close");
        Assert.True(f.Host.RunUntil(() => f.Gems == before + 25, 10));

        var counter = f.Gm.hud.l_ingame_gem;
        // Must be checked before WatchCounter runs its 90 frames, by which time the gems have
        // landed.
        Assert.True(f.Gm.GemFlights.GemsInFlight > 0);
        var punch = f.Gm.hud.img_ingame_gem.GetComponent<Punch>()!;
        var shown = WatchCounter(f, counter, 90, out bool pulsed, punch);

        // The label's own text is the record's at once; what is shown climbs to it and stays.
        Assert.Equal((before + 25).ToString(CultureInfo.InvariantCulture), counter.Text);
        Assert.True(shown[0] < before + 25, "the gems were counted before they landed");
        // Equal to its own sorted copy means the count never fell; repeated values are allowed.
        Assert.Equal(shown.Order(), shown);
        Assert.True(shown.Distinct().Count() > 3, "the counter jumped instead of counting up");
        Assert.Equal(before + 25, shown[^1]);
        Assert.Null(counter.DisplayText);
        Assert.True(pulsed);
        Assert.Contains(f.Scene.Find("Feel")!.Children, o => o.Name == "GemToken");
    }

    [Fact]
    public void The_win_rain_twinkles_where_each_star_lands_and_every_gem_reaches_the_counter()
    {
        using var f = FlowHost.Create(level: 3);
        int before = f.Gems;
        f.PlayClearingTheBoard();
        int glints = 0;
        for (int i = 0; i < 240; i++)
        {
            f.Frames(1);
            // Keeps the highest count of any single frame, since twinkles come and go.
            glints = Math.Max(glints, f.Scene.Effects.LiveCount(EffectKind.Glint));
        }
        Assert.True(f.Gems >= before + 10);
        Assert.True(glints >= 2, $"{glints} twinkles at once");
        Assert.Equal(0, f.Gm.GemFlights.GemsInFlight);
        Assert.Null(f.Gm.main.l_gem.DisplayText);
    }
}
