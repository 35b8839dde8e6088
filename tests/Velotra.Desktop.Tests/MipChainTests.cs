/*
 * Checks the size, level count and averaging of the mip chain that GpuCache builds from RGBA
 * bytes.
 */
namespace Velotra.Desktop.Tests;

public sealed class MipChainTests
{
    [Theory]
    [InlineData(4, 4, 3)]
    [InlineData(5, 3, 3)]
    [InlineData(8, 1, 4)]
    [InlineData(1, 1, 1)]
    public void Every_level_down_to_one_pixel_follows_the_one_above(int width, int height, int levels)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            // Since 251 is prime, the first 251 bytes all differ, so shifted or swapped pixels
            // show.
            pixels[i] = (byte)(i * 37 % 251);
        }

        var chain = GpuCache.MipChain(pixels, width, height, out int count);

        Assert.Equal(levels, count);
        Assert.Equal(pixels, chain[..pixels.Length]);
        int expected = 0;
        // Halves each side, rounding down but not below 1: 5x3 gives 5x3, 2x1 and 1x1, or 18
        // pixels and 72 bytes.
        for (int l = 0, w = width, h = height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            expected += w * h * 4;
        }

        Assert.Equal(expected, chain.Length);
    }

    [Fact]
    public void A_level_averages_the_two_by_two_pixels_above_it()
    {
        // Red 0, 100, 200, 255 in a 2x2 square; the 1x1 level holds their rounded mean.
        byte[] pixels = [0, 0, 0, 255, 100, 0, 0, 255, 200, 0, 0, 255, 255, 0, 0, 255];

        // The red mean is 555 / 4 = 138.75, stored as 139; it follows the 16 bytes of the first
        // level.
        var chain = GpuCache.MipChain(pixels, 2, 2, out int count);

        Assert.Equal(2, count);
        Assert.Equal(new byte[] { 139, 0, 0, 255 }, chain[16..]);
    }
}
