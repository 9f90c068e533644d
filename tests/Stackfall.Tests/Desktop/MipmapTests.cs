using Stackfall.Desktop.Rendering;

namespace Stackfall.Tests.Desktop;

// The chain is uploaded level after level from one array: a wrong size or offset shows as garbage in far-off labels.
public sealed class MipmapTests
{
    [Theory]
    [InlineData(4, 4, new[] { 4, 2, 1 }, new[] { 4, 2, 1 })]
    [InlineData(8, 2, new[] { 8, 4, 2, 1 }, new[] { 2, 1, 1, 1 })]
    [InlineData(48, 48, new[] { 48, 24, 12, 6, 3, 1 }, new[] { 48, 24, 12, 6, 3, 1 })]
    [InlineData(1, 1, new[] { 1 }, new[] { 1 })]
    public void Levels_halve_down_to_one_pixel_each_following_the_last(int width, int height, int[] widths, int[] heights)
    {
        var chain = Mipmaps.Chain(new byte[width * height * 4], width, height, out int levels);

        Assert.Equal(widths.Length, levels);
        Assert.Equal(widths.Zip(heights, (w, h) => w * h * 4).Sum(), chain.Length);
    }

    [Fact]
    public void Each_level_is_the_rounded_mean_of_the_pixels_it_covers()
    {
        // 4x2: left half a red/blue checker, right half opaque white over clear.
        byte[] px =
        [
            255, 0, 0, 255,   0, 0, 255, 255,   255, 255, 255, 255,   255, 255, 255, 255,
            0, 0, 255, 255,   255, 0, 0, 255,   0, 0, 0, 0,           0, 0, 0, 0,
        ];

        var chain = Mipmaps.Chain(px, 4, 2, out _);

        Assert.Equal(px, chain[..32]);
        Assert.Equal(new byte[] { 128, 0, 128, 255, 128, 128, 128, 128 }, chain[32..40]);
        Assert.Equal(new byte[] { 128, 64, 128, 192 }, chain[40..44]);
    }

    [Fact]
    public void An_odd_size_folds_its_last_row_and_column_into_the_level_below()
    {
        var px = new byte[3 * 3 * 4];
        for (int i = 0; i < 9; i++) px[i * 4] = (byte)(i * 10); // red 0, 10, ... 80; the rest clear

        var chain = Mipmaps.Chain(px, 3, 3, out int levels);

        Assert.Equal(2, levels);
        Assert.Equal(40, chain[36]); // all nine: mean 40
    }
}
