/*
 * Checks the mip chain that FontSet.MipChain builds from a picture: exact bytes for small
 * pictures, then level count and total length for a large one. The chain is a single array, the
 * picture first and each halved level after it, down to one pixel.
 */
namespace EstateStreet.Engine.Raylib.Tests;

public class FontSetTests
{
    /// <summary>
    /// The 1 x 4 row shows that a level is made from the rounded one before it: 15 and 36 average
    /// to 25.5, stored as 26, while the four source pixels would average to 25.25.
    /// </summary>
    public static TheoryData<int, int, int, byte[], int, byte[]> Chains => new()
    {
        // 4 x 2 grey-alpha: 2 x 1, then 1 x 1; each pixel the rounded mean of what it covers, per channel.
        {
            4, 2, 2,
            [0, 100, 1, 100, 2, 200, 3, 200, 4, 100, 5, 101, 6, 200, 7, 201],
            3,
            [0, 100, 1, 100, 2, 200, 3, 200, 4, 100, 5, 101, 6, 200, 7, 201, 3, 100, 5, 200, 4, 150]
        },

        // A side of 1 averages two pixels, not four.
        { 1, 4, 1, [10, 20, 30, 41], 3, [10, 20, 30, 41, 15, 36, 26] },
        { 1, 1, 1, [9], 1, [9] },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Each_level_halves_the_one_before_down_to_one_pixel(int width, int height, int channels, byte[] picture, int levels, byte[] expected)
    {
        var chain = FontSet.MipChain(picture, width, height, channels, out var count);

        Assert.Equal(levels, count);
        Assert.Equal(expected, chain);
    }

    [Fact]
    public void A_full_atlas_gets_every_level_a_texture_of_its_size_has()
    {
        var chain = FontSet.MipChain(new byte[2048 * 1024 * 2], 2048, 1024, 2, out var levels);

        Assert.Equal(12, levels);
        var expected = 0;
        // Math.Max matters for the last level only: the height is already 1 there, and 1 / 2 would
        // add no bytes.
        for (int w = 2048, h = 1024, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            expected += w * h * 2;
        }

        Assert.Equal(expected, chain.Length);
    }
}
