using Stackfall.Game;

namespace Stackfall.Tests.Game.Flow;

public sealed class AutoPlayerLevelEndTests
{
    private static void Run(FlowHost f, AutoPlayer bot, int maxFrames)
    {
        f.Host.Driver = bot;
        f.Host.RunUntil(() => bot.Finished, maxFrames);
        Assert.True(bot.Finished, $"the bot did not finish within {maxFrames} frames");
    }

    [Fact]
    public void The_bot_wins_the_first_two_levels_of_a_new_installation_and_goes_on_after_each()
    {
        using var f = FlowHost.Create();
        var bot = new AutoPlayer(f.Scene, maxLevels: 2);
        Run(f, bot, 30000);

        Assert.Equal(2, bot.Results.Count);
        Assert.Equal(new[] { 1, 2 }, bot.Results.Select(r => r.Level));
        Assert.All(bot.Results, r => Assert.True(r.Won));
        Assert.All(bot.Results, r => Assert.Equal(0, r.SecondChances));
        Assert.All(bot.Results, r => Assert.True(r.Score > 0));
        Assert.Equal(3, f.Store.Snapshot["level"]);
        // Each level's frames count from its own scene load; only the taps on "next" lie between them.
        long between = f.Host.Frames - bot.Results.Sum(r => r.Frames);
        Assert.InRange(between, 1, 10);
        Assert.True(bot.Results[1].Gems >= bot.Results[0].Gems + 10);
        Assert.Equal("level=1 result=won second_chances=0 score=" + bot.Results[0].Score + " gems=" + bot.Results[0].Gems
            + " frames=" + bot.Results[0].Frames, bot.Results[0].ToString());
    }

    [Fact]
    public void After_a_loss_the_bot_buys_a_second_chance_while_it_has_200_gems_then_declines()
    {
        // Blocks far too strong to break in time: every play is lost.
        var hopeless = TestBoards.Make((_, c) => c == 0 || c == 9 ? "19" : "00", difficulty: 2_000_000);
        using var f = FlowHost.Create(level: 4, catalogues: hopeless);
        f.Store.SetInt(PlayerKeys.gem, 250); // one second chance; the stars of one level cannot make up another 200
        var bot = new AutoPlayer(f.Scene, maxLevels: 2);
        Run(f, bot, 30000);

        var first = bot.Results[0];
        Assert.False(first.Won);
        Assert.Equal(4, first.Level);
        Assert.Equal(1, first.SecondChances);
        Assert.True(first.Gems < 200);
        Assert.Equal(1, f.Store.Snapshot["attempts"]); // declined once, then the replay ended the run
        var second = bot.Results[1];
        Assert.Equal(4, second.Level); // the decline restarted the same level
        Assert.False(second.Won);
        Assert.Equal(0, second.SecondChances);
    }
}
