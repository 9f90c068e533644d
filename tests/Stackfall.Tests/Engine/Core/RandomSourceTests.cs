/*
 * Checks the seeded generator through its public calls: float ranges, int ranges and replay from a
 * seed. Each test builds its own generators from fixed seeds, so a failure repeats exactly. A
 * float range includes both of its ends while an int range leaves out its maximum, and the tests
 * pin that difference down.
 */
using Stackfall.Engine;

namespace Stackfall.Tests.Engine.Core;

public sealed class RandomSourceTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 7f)]
    [InlineData(-0.10094247f, 0.010591781f)] // min + (max - min) rounds past max
    [InlineData(3f, -1f)] // reversed
    public void A_float_range_reaches_both_ends_and_nothing_beyond(float min, float max)
    {
        // This seed draws both ends within 1.4 million draws, which keeps the test quick.
        var random = new RandomSource(257);
        bool sawMin = false, sawMax = false;
        // One draw in 2^24 lands on each end; allow eight times that for any seed.
        for (int i = 0; i < 8 << 24 && !(sawMin && sawMax); i++)
        {
            float v = random.Range(min, max);
            // Min and Max let the reversed row (3, -1) share this check. The message is built only
            // on failure, as the loop may run up to 134 million times.
            if (v < MathF.Min(min, max) || v > MathF.Max(min, max)) Assert.Fail($"draw {i}: {v} is outside {min}..{max}");
            sawMin |= v == min;
            sawMax |= v == max;
        }
        Assert.True(sawMin, "the minimum is drawn");
        Assert.True(sawMax, "the maximum is drawn");
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(7, 8)]
    [InlineData(int.MinValue, int.MinValue + 4)]
    [InlineData(int.MaxValue - 3, int.MaxValue)]
    public void An_int_range_covers_min_to_max_minus_one_evenly(int min, int max)
    {
        var random = new RandomSource(11);
        int span = max - min;
        var counts = new int[span];
        const int draws = 40_000;
        for (int i = 0; i < draws; i++)
        {
            int v = random.Range(min, max);
            // Must come before the count: a stray draw would otherwise end in an index error
            // instead of a clear failure.
            Assert.InRange(v, min, max - 1);
            counts[v - min]++;
        }
        // The division is between ints: for a span of 3, 40,000 / 3 gives 13,333, so counts from
        // 12,000 to 14,666 pass.
        Assert.All(counts, c => Assert.InRange(c, draws / span * 0.9, draws / span * 1.1));
    }

    [Fact]
    public void An_empty_int_range_gives_its_minimum_and_the_full_range_does_not_overflow()
    {
        var random = new RandomSource(5);
        Assert.Equal(4, random.Range(4, 4));
        Assert.Equal(4, random.Range(4, 2));
        bool negative = false, positive = false;
        for (int i = 0; i < 200; i++)
        {
            // The span here is 2^32 - 1, which an int cannot hold. Wrapped to -1 it would look
            // like an empty range and give the minimum each time, which the sign check below would
            // catch.
            int v = random.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0;
            positive |= v > 0;
        }
        Assert.True(negative && positive);
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_reseeding_starts_it_again()
    {
        // Mixes float and int draws so that both kinds must advance the sequence alike. ToList
        // makes the draws at once; a lazy query would draw again whenever it was compared.
        static List<float> Draw(RandomSource r) =>
            Enumerable.Range(0, 100).Select(i => i % 2 == 0 ? r.Range(0f, 10f) : r.Range(0, 1000)).ToList();

        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var first = Draw(a);
        Assert.Equal(first, Draw(b));
        Assert.NotEqual(first, Draw(new RandomSource(43)));
        Assert.NotEqual(first, Draw(a)); // the sequence goes on

        a.Reseed(42);
        Assert.Equal(first, Draw(a));
        Assert.Equal(42, a.Seed);
    }
}
