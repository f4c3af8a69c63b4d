using HollowHouse.Desktop.Rendering;

namespace HollowHouse.Desktop.Tests.Rendering;

public class MipLevelsTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(512, 512, 10)]
    [InlineData(2048, 1024, 12)]
    [InlineData(3, 5, 3)]
    public void A_full_chain_goes_down_to_one_texel(int width, int height, int levels) =>
        Assert.Equal(levels, MipLevels.Count(width, height));

    [Fact]
    public void Each_level_is_the_rounded_mean_of_the_two_by_two_texels_under_it()
    {
        // 4x2, two channels: level 1 is 2x1, level 2 is 1x1
        byte[] pixels =
        [
            0, 255,   10, 255,   100, 0,   101, 0,
            20, 255,  30, 255,   102, 0,   103, 1,
        ];
        var chain = MipLevels.Chain(pixels, 4, 2, 2, out int levels);
        Assert.Equal(3, levels);
        Assert.Equal(pixels, chain[..16]);
        Assert.Equal(new byte[] { 15, 255, 102, 0 }, chain[16..20]);
        Assert.Equal(new byte[] { 59, 128 }, chain[20..22]);
        Assert.Equal(22, chain.Length);
        Assert.Equal(chain.Length, MipLevels.Length(4, 2, 2));
    }

    [Fact]
    public void An_odd_size_repeats_its_last_row_and_column()
    {
        // 3x3 grey: level 1 is 1x1 from the top-left 2x2; the last column and row do not count,
        // so the chain of a 3-wide texture halves the way the GL sizes do (3 -> 1)
        byte[] pixels = [10, 20, 200, 30, 40, 200, 200, 200, 200];
        var chain = MipLevels.Chain(pixels, 3, 3, 1, out int levels);
        Assert.Equal(2, levels);
        Assert.Equal(25, chain[9]);
        // a level of width 1 takes its only column twice
        var tall = MipLevels.Chain([0, 100, 50, 51], 1, 4, 1, out int tallLevels);
        Assert.Equal(3, tallLevels);
        Assert.Equal(new byte[] { 50, 51, 51 }, tall[4..]);
    }

    [Fact]
    public void Pixels_that_do_not_fill_the_size_are_refused()
    {
        var e = Assert.Throws<ArgumentException>(() => MipLevels.Chain(new byte[15], 2, 2, 4, out _));
        Assert.Contains("need 16 bytes, not 15", e.Message);
    }
}
