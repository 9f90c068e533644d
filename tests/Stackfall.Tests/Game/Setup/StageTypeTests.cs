/*
 * Checks which special stage a level gets at start-up and what the record carries from one special
 * level to the next. Each test fills a record, starts a host and reads the manager's flags. The
 * level's last digit picks the stage, while the record decides whether a bonus level is given
 * again and which shape a boss takes. The bonus and boss tests keep the store at hand to read what
 * start-up wrote into it.
 */
using Stackfall.Engine;
using Stackfall.Engine.Storage;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Setup;

public class StageTypeTests
{
    /// <summary>
    /// A last digit of 5 means bonus, 1 or 7 triple cannon, 9 boss and 3 speed. Levels 1 and 3 are
    /// exceptions and stay ordinary, while 11 and 13 do not.
    /// </summary>
    public static TheoryData<string, int, (string Key, int Value)[], string?, string?> Stages => new()
    {
        // case, level, record before the start, flag set (null: none), pop-up text (null: no pop-up)
        { "level 1 is ordinary", 1, [], null, null },
        { "level 3 is ordinary", 3, [], null, null },
        { "level 5 first entry", 5, [], "bonus", "BONUS LEVEL !!" },
        { "level 5 entered again", 5, [("previous_bonus_level", 5)], null, null },
        { "level 15 after the bonus of 5", 15, [("previous_bonus_level", 5)], "bonus", "BONUS LEVEL !!" },
        { "level 7", 7, [], "triple", "TRIPLE CANNON LEVEL" },
        { "level 11", 11, [], "triple", "TRIPLE CANNON LEVEL" },
        { "level 9 on a new installation", 9, [], "boss", "BOSS LEVEL" },
        { "level 13", 13, [], "speed", "SPEED LEVEL" },
        { "level 19 after winning 9", 19, [("previous_boss", 1), ("this_boss", 0)], "boss", "BOSS LEVEL" },
        { "level 20", 20, [], null, null },
        { "level 22", 22, [], null, null },
        { "level 24", 24, [], null, null },
        { "level 26", 26, [], null, null },
        { "level 28", 28, [], null, null },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void Last_digit_sets_the_stage_and_the_pop_up_announces_it(string name, int level, (string Key, int Value)[] record,
        string? flag, string? popUp)
    {
        // The name only labels the case in the test results; the discard marks the parameter as
        // used.
        _ = name;
        using var host = GameFixture.Host(level, record: s => { foreach (var (k, v) in record) s.SetInt(k, v); });
        var gm = host.Manager();

        // The four flags are compared one by one, so a case also fails when a second flag is set,
        // and a null flag requires all four to be false.
        Assert.Equal(flag == "bonus", gm.bonus_stage);
        Assert.Equal(flag == "speed", gm.speed_stage);
        Assert.Equal(flag == "triple", gm.triple_cannon_stage);
        Assert.Equal(flag == "boss", gm.boss_stage);
        Assert.Equal(popUp != null, gm.popups.PopUpSpecialLevel.ActiveSelf);
        if (popUp != null) Assert.Equal(popUp, gm.popups.PopUpSpecialLevel.GetChild(0).GetComponent<Label>()!.Text);
        // The extra cannons come with the triple-cannon flag only.
        Assert.Equal(flag == "triple", gm.Cannon2.ActiveSelf);
        Assert.Equal(flag == "triple", gm.Cannon3.ActiveSelf);
    }

    [Fact]
    public void Bonus_level_is_remembered_at_once()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(PlayerKeys.level, 5);
        // Nothing is played before the host is disposed, so the 5 must have been written during
        // start-up.
        using (GameFixture.Host(store: store)) { }
        Assert.Equal(5, store.Snapshot["previous_bonus_level"]);

        // The scene reload for a retry of the same level plays it as an ordinary level.
        using var again = GameFixture.Host(store: store);
        Assert.False(again.Manager().bonus_stage);
        Assert.Equal(5, store.Snapshot["previous_bonus_level"]);
    }

    /// <summary>
    /// With this_boss at 0 the next shape is previous_boss % 4 + 1: 1 gives 2, 3 gives 4, and 4
    /// gives 1 again. Any other this_boss is used as it is.
    /// </summary>
    [Theory]
    [InlineData(9, 0, 0, 1)]   // first boss: square
    [InlineData(19, 1, 0, 2)]  // after winning 9: hexagon
    [InlineData(29, 2, 0, 3)]  // octagon
    [InlineData(39, 3, 0, 4)]  // circle
    [InlineData(49, 4, 0, 1)]  // and round again
    [InlineData(19, 2, 2, 2)]  // replay of a lost boss level keeps its shape
    [InlineData(29, 2, 4, 4)]  // whatever the shape in progress is, it is kept
    public void Boss_shape_cycles_from_one_boss_level_to_the_next(int level, int previousBoss, int thisBoss, int shape)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(PlayerKeys.previous_boss, previousBoss);
        store.SetInt(PlayerKeys.this_boss, thisBoss);

        using var host = GameFixture.Host(level, store: store);

        Assert.True(host.Manager().boss_stage);
        Assert.Equal(shape, store.Snapshot["this_boss"]);
        // A newly chosen shape goes into both keys: previous 3 and this 0 end as 4 and 4. When a
        // shape is kept, previous_boss stays untouched.
        Assert.Equal(thisBoss == 0 ? shape : previousBoss, store.Snapshot["previous_boss"]);
    }
}
