using Platform.Desktop.Rendering;
using Xunit;

namespace Pelu.Tests.Desktop;

/// <summary>Mipmaps made on the CPU: a chain the GPU takes as complete, each level the average of the one above.</summary>
public sealed class MipChainTests
{
    // A chain short of 1 × 1, or a level of the wrong size, leaves the texture incomplete: it samples black.
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(2, 2, 2, 16 + 4)]
    [InlineData(512, 512, 10, 4 * 349525)]
    [InlineData(1024, 768, 11, 4 * 1048575)]
    [InlineData(256, 64, 9, 4 * 21847)]
    [InlineData(64, 40, 7, 4 * 3411)]
    [InlineData(5, 3, 3, 4 * (15 + 2 + 1))]
    [InlineData(1, 8, 4, 4 * (8 + 4 + 2 + 1))]
    public void The_chain_goes_down_to_one_texel_halving_and_rounding_down(int width, int height, int levels, int bytes)
    {
        byte[] chain = MipChain.Build(new byte[width * height * 4], width, height, out int count);

        Assert.Equal(levels, count);
        Assert.Equal(levels, MipChain.LevelCount(width, height));
        Assert.Equal(bytes, chain.Length);
    }

    [Fact]
    public void Each_level_averages_the_texels_above_it_and_a_single_row_averages_pairs()
    {
        // 4 × 2: left half red and white in turn, right half green; alpha falls from left to right.
        byte[] pixels =
        [
            255, 0, 0, 255,   255, 255, 255, 255,   0, 255, 0, 128,   0, 255, 0, 0,
            255, 255, 255, 255,   255, 0, 0, 255,   0, 255, 0, 128,   0, 255, 0, 0,
        ];

        byte[] chain = MipChain.Build(pixels, 4, 2, out int levels);

        Assert.Equal(3, levels);
        Assert.Equal(pixels, chain[..32]);
        // 2 × 1: each the average of a 2 × 2 block, rounded to nearest.
        Assert.Equal(new byte[] { 255, 128, 128, 255, 0, 255, 0, 64 }, chain[32..40]);
        // 1 × 1 from a single row: the average of the two.
        Assert.Equal(new byte[] { 128, 192, 64, 160 }, chain[40..44]);
    }
}
