using Engine.RaylibHost;

namespace Desktop.Tests;

public class GrayAlphaMipmapsTests
{
    // GL needs every level down to 1×1, each halved and rounded down, or the texture samples as black.
    [Theory]
    [InlineData(4, 4, new[] { 4, 4, 2, 2, 1, 1 })]
    [InlineData(8, 2, new[] { 8, 2, 4, 1, 2, 1, 1, 1 })]
    [InlineData(5, 3, new[] { 5, 3, 2, 1, 1, 1 })]
    [InlineData(1, 1, new[] { 1, 1 })]
    public void The_chain_holds_every_level_GL_expects(int width, int height, int[] sizes)
    {
        var (pixels, levels) = GrayAlphaMipmaps.Build(new byte[width * height * 2], width, height);
        Assert.Equal(sizes.Length / 2, levels);
        int total = 0;
        for (int i = 0; i < sizes.Length; i += 2) total += sizes[i] * sizes[i + 1] * 2;
        Assert.Equal(total, pixels.Length);
    }

    [Fact]
    public void Each_level_is_the_rounded_average_of_the_two_by_two_block_above()
    {
        // Grey stays white; alpha 0, 255, 255, 0 in the first block and 10, 11, 10, 11 in the second.
        byte[] top = [255, 0, 255, 255, 255, 10, 255, 11, 255, 255, 255, 0, 255, 10, 255, 11];
        var (pixels, levels) = GrayAlphaMipmaps.Build(top, 4, 2);
        Assert.Equal(3, levels);
        Assert.Equal(top, pixels[..16]);
        Assert.Equal(new byte[] { 255, 128, 255, 11 }, pixels[16..20]);
        Assert.Equal(new byte[] { 255, 70 }, pixels[20..22]);
    }
}
