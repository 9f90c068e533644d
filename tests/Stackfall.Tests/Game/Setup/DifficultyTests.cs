/*
 * Checks how starting a level turns the player's record into a difficulty: the stored rating, that
 * rating scaled by the upgrades, the rating fixed for the level, and the strength unit. The rating
 * tests fill a MemoryPreferenceStore before they start a host on it, because the start itself
 * reads and rewrites those keys. The board tests pass matrices made by Fill, Mixed and Boss
 * straight to game_difficulty_analysis. The last theory holds the game's figures against
 * ContentGenerator on shipped levels.
 */
using Stackfall.ContentGen;
using Stackfall.Engine.Storage;
using Stackfall.Game;

namespace Stackfall.Tests.Game.Setup;

public class DifficultyTests
{
    /// <summary>
    /// A stored previous_result of 1 adds 1000, 0 adds nothing and -1 subtracts an amount that
    /// depends on the level: 3300 at level 19, 3200 at 20, 2650 at 120 and 2000 at 400, with 2500
    /// as the floor. The scaled rating follows from the moved one: speed 4 and power 4 give 12345 x
    /// 1.24 x 1.6 = 24492.48, stored as 24492.
    /// </summary>
    public static TheoryData<string, int, (string Key, int Value)[], int, int, int> Ratings => new()
    {
        // case, level, record before the start, then: "difficulty_adjust", "difficulty_adjust_with_powerup", this level's rating
        { "new installation", 1, [], 11000, 11000, 11000 },
        { "failure before level 15 from 4000", 15, [("session_count", 1), ("difficulty_adjust", 4000), ("previous_result", -1), ("upgrade_speed", 1), ("upgrade_power", 1)], 2500, 2500, 2500 },
        { "failure before level 19 from 20000", 19, [("session_count", 1), ("difficulty_adjust", 20000), ("previous_result", -1), ("upgrade_speed", 1), ("upgrade_power", 1)], 16700, 16700, 16700 },
        { "failure before level 20", 20, [("session_count", 1), ("difficulty_adjust", 20000), ("previous_result", -1), ("upgrade_speed", 1), ("upgrade_power", 1)], 16800, 16800, 16800 },
        { "failure before level 120", 120, [("session_count", 1), ("difficulty_adjust", 10000), ("previous_result", -1), ("upgrade_speed", 1), ("upgrade_power", 1)], 7350, 7350, 7350 },
        { "failure before level 400", 400, [("session_count", 1), ("difficulty_adjust", 10000), ("previous_result", -1), ("upgrade_speed", 1), ("upgrade_power", 1)], 8000, 8000, 8000 },
        { "a result of 0 leaves the rating", 2, [("session_count", 1), ("difficulty_adjust", 10000), ("previous_result", 0), ("upgrade_speed", 1), ("upgrade_power", 1)], 10000, 10000, 10000 },
        // The worked example: 10000 x 1.32 x 1.2 = 15840 (32-bit floats make it 15839.999, which truncated a point short)
        { "speed 5 and power 3", 2, [("session_count", 1), ("difficulty_adjust", 10000), ("previous_result", 0), ("upgrade_speed", 5), ("upgrade_power", 3)], 10000, 15840, 15840 },
        { "speed 4 and power 4", 2, [("session_count", 1), ("difficulty_adjust", 12345), ("previous_result", 0), ("upgrade_speed", 4), ("upgrade_power", 4)], 12345, 24492, 24492 },
        // At the top of the range the ratings stay there instead of wrapping negative
        { "rating at the top", 2, [("session_count", 1), ("difficulty_adjust", int.MaxValue), ("previous_result", 1), ("upgrade_speed", 1), ("upgrade_power", 1)], int.MaxValue, int.MaxValue, int.MaxValue },
        { "scaled past the top", 2, [("session_count", 1), ("difficulty_adjust", 2_000_000_000), ("previous_result", 0), ("upgrade_speed", 50), ("upgrade_power", 9)], 2_000_000_000, int.MaxValue, int.MaxValue },
        // power 2 does not scale; speed 2 gives 1.0 exactly
        { "speed 2 and power 2", 2, [("session_count", 1), ("difficulty_adjust", 9000), ("previous_result", 1), ("upgrade_speed", 2), ("upgrade_power", 2)], 10000, 10800, 10800 },
    };

    [Theory]
    [MemberData(nameof(Ratings))]
    public void First_play_moves_the_rating_and_fixes_it_for_the_level(string name, int level, (string Key, int Value)[] record,
        int rating, int scaled, int levelRating)
    {
        // The name only labels the case in the test report; the discard marks the parameter as
        // used.
        _ = name;
        var store = new MemoryPreferenceStore();
        foreach (var (k, v) in record) store.SetInt(k, v);
        // Read before the host starts, because the start raises this counter; a new installation
        // has no such key and counts from 0.
        int firstPlays = store.GetInt(PlayerKeys.total_first_play);

        using var host = GameFixture.Host(level, store: store);
        var gm = host.Manager();

        Assert.True(gm.level_first_play);
        Assert.Equal(rating, store.Snapshot["difficulty_adjust"]);
        Assert.Equal(scaled, store.Snapshot["difficulty_adjust_with_powerup"]);
        // This key is what later marks the level as already played, so it has to hold the scaled
        // rating and not the plain one.
        Assert.Equal(scaled, store.Snapshot["lvldiff" + level]);
        Assert.Equal(firstPlays + 1, store.Snapshot["total_first_play"]);
        Assert.Equal(levelRating, gm.this_level_user_difficulty);
    }

    [Fact]
    public void Upgrade_factor_in_32_bit_floats_falls_just_short_of_15840()
    {
        // 1.32 and 1.2 have no exact binary form, so the float product lands just under 15840 and
        // the cast to int cuts it to 15839. The "speed 5 and power 3" case above expects 15840,
        // which truncating this product can't give.
        float s = 5f, p = 3f;
        float w = 10000f * (0.92f + 0.08f * s) * (0.4f * p);
        Assert.True(w < 15840f);
        Assert.Equal(15839, (int)w);
        Assert.Equal(15840m, 10000m * (0.92m + 0.08m * 5) * (0.4m * 3)); // exact decimal arithmetic
    }

    /// <summary>
    /// A stored lvldiff6 makes level 6 a replay. The record holds a lost result and upgrades that
    /// would move and scale the rating on a first play, so unchanged numbers show that both steps
    /// were skipped. A fixed rating of -1 or -7000 is raised to 2500 for use.
    /// </summary>
    [Theory]
    [InlineData(11000, 11000)]
    [InlineData(-1, 2500)]
    [InlineData(-7000, 2500)]
    public void Replay_changes_no_rating_and_uses_the_fixed_one(int fixedRating, int expected)
    {
        var store = new MemoryPreferenceStore();
        foreach (var (k, v) in new[] { ("session_count", 5), ("difficulty_adjust", 12345), ("difficulty_adjust_with_powerup", 13000),
                     ("total_first_play", 9), ("previous_result", -1), ("upgrade_speed", 3), ("upgrade_power", 4), ("lvldiff6", fixedRating) })
            store.SetInt(k, v);

        using var host = GameFixture.Host(6, store: store);
        var gm = host.Manager();

        Assert.False(gm.level_first_play);
        Assert.Equal(expected, gm.this_level_user_difficulty);
        Assert.Equal(12345, store.GetInt(PlayerKeys.difficulty_adjust));
        Assert.Equal(13000, store.GetInt(PlayerKeys.difficulty_adjust_with_powerup));
        Assert.Equal(9, store.GetInt(PlayerKeys.total_first_play));
        // The floor of 2500 applies to the value in use only; the stored number keeps even a
        // negative value.
        Assert.Equal(fixedRating, store.GetInt("lvldiff6"));
    }

    /// <summary>
    /// In a cell the first character is the kind and the second the count. The factor is 6 divided
    /// by the mean weighted count of the counted cells: kind 9 with count 2 weighs 2 x 3 = 6 and
    /// gives 1.0, kind 3 with count 6 weighs 6.6 and gives about 0.909. With no counted cell there
    /// is no mean, and the factor is 1.0.
    /// </summary>
    public static TheoryData<string, string[], float> Boards => new()
    {
        { "all counts 6", Fill("16"), 1.0f },
        { "all counts 3", Fill("13"), 2.0f },
        { "hexagons weigh three times", Fill("92"), 1.0f },
        { "triangles 2 and 3 weigh 1.1 times", Fill("36"), 6f / 6.6f },
        { "triangles 4 and 5 weigh their count", Fill("46"), 1.0f },
        { "count 0 cells are not counted", Mixed("16", "10"), 1.0f },
        // 9 rows of count 6 and 8 rows of count 3: weight 780 over 170 cells
        { "empty cells of other kinds count by their digit", Mixed("16", "x3"), 6f / (780f / 170f) },
        { "a single boss", Boss(), 6f / 9f },
        { "no counted cell at all", Fill("00"), 1.0f },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void Fullness_factor_is_six_over_the_mean_weighted_count(string name, string[] matrix, float factor)
    {
        _ = name;
        using var host = GameFixture.Host();
        // Compared to five decimals, since the expected fractions are rounded floats themselves.
        Assert.Equal(factor, host.Manager().game_difficulty_analysis(matrix), 5);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(17)]
    [InlineData(39)]
    [InlineData(40)]
    [InlineData(1234)]
    [InlineData(9848)]
    public void Fullness_factor_and_strength_unit_match_the_content_generator_on_shipped_levels(int level)
    {
        using var host = GameFixture.Host(level);
        var gm = host.Manager();
        var lines = CatalogueText.SplitLines(GameFixture.Shipped.LevelText);
        // The generator works from the two raw catalogue lines of the level, while the game works
        // from the matrix it built out of them.
        var (first, second) = LevelCatalogue.LineIndices(level);

        Assert.Equal(ContentGenerator.FullnessFactor(gm.matrix_info), gm.game_difficulty_analysis(gm.matrix_info));
        // The strength unit depends on the player's rating, so the generator gets the one this
        // start fixed. The comparison has no tolerance: both sides must compute the same float,
        // and a changed formula or order of operations on one side can fail here.
        Assert.Equal(ContentGenerator.StrengthUnit(lines[first], lines[second], level, gm.this_level_user_difficulty), gm.difficulty);
    }

    /// <summary>
    /// Makes 17 equal rows and a closing empty entry, so the analysis also has to get past an entry
    /// without cells.
    /// </summary>
    private static string[] Fill(string cell) => Enumerable.Repeat(GameFixture.Row(cell), 17).Append("").ToArray();

    /// <summary>
    /// Even rows take the first cell and odd rows the second, which makes 9 rows of one and 8 of
    /// the other; the 780 over 170 in the table rests on that split.
    /// </summary>
    private static string[] Mixed(string a, string b) =>
        Enumerable.Range(0, 17).Select(r => GameFixture.Row(r % 2 == 0 ? a : b)).Append("").ToArray();

    private static string[] Boss()
    {
        var m = Fill("00");
        // The boss is the one counted cell on the board, with weight 9, so the factor is 6 / 9.
        m[4] = "00,00,00,B9,00,00,00,00,00,00";
        return m;
    }
}
