/*
 * Checks the mip chain's sizes and contents on plain byte arrays, with no texture or window.
 * Levels predicts the level count and total bytes, and Build must return a chain that matches
 * both.
 */
using Xunit;
using Zandoria.Engine.Rendering;

namespace Zandoria.Engine.Tests.Rendering;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 4, 1, 4)]
    [InlineData(2, 2, 1, 2, 5)]
    // odd sizes round down, a side that reaches 1 stays 1: 5x3, 2x1, 1x1
    [InlineData(5, 3, 1, 3, 15 + 2 + 1)]
    [InlineData(1, 8, 2, 4, (8 + 4 + 2 + 1) * 2)]
    [InlineData(160, 160, 4, 8, (160 * 160 + 80 * 80 + 40 * 40 + 20 * 20 + 10 * 10 + 5 * 5 + 2 * 2 + 1) * 4)]
    public void LevelsRunDownToOnePixelAsRaylibUploadsThem(int w, int h, int bpp, int levels, long bytes)
    {
        Assert.Equal(levels, MipChain.Levels(w, h, bpp, out long total));
        Assert.Equal(bytes, total);
        Assert.Equal(bytes, MipChain.Build(new byte[w * h * bpp], w, h, bpp, out int built).Length);
        Assert.Equal(levels, built);
    }

    [Fact]
    public void EachLevelIsTheRoundedBoxAverageOfTheOneAboveChannelByChannel()
    {
        // 3 x 2, two channels: the odd column is averaged with itself
        byte[] level0 =
        [
            0, 255,   10, 255,   100, 0,
            20, 0,    31, 0,     200, 0,
        ];
        // Halving 3 x 2 gives a single pixel, so there are two levels. Level 0 fills the first 3 *
        // 2 * 2 = 12 bytes unchanged, and the third column's 100 and 200 do not enter the average.
        byte[] chain = MipChain.Build(level0, 3, 2, 2, out int levels);
        Assert.Equal(2, levels);
        Assert.Equal(level0, chain[..12]);
        // (0 + 10 + 20 + 31 + 2) / 4 = 15; (255 + 255 + 0 + 0 + 2) / 4 = 128
        Assert.Equal(new byte[] { 15, 128 }, chain[12..]);
    }

    [Fact]
    public void ABadLevelOrChainSizeIsRefused()
    {
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[15], 2, 2, 4, out _));
        // Level 0 is the right size, but the chain needs 16 + 4 = 20 bytes and the target has 16.
        Assert.Throws<ArgumentException>(() => MipChain.Fill(new byte[16], 2, 2, 4, new byte[16]));
        Assert.Throws<ArgumentOutOfRangeException>(() => MipChain.Levels(0, 4, 4, out _));
    }
}
