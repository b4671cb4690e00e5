/*
 * Covers when a texture holds its pixel bytes in memory. Pixels from a source function are read on
 * demand and may be dropped and read again, whereas changed or sourceless pixels must survive a
 * release because nothing could restore them.
 */
namespace EstateStreet.Engine.Tests.Graphics;

public sealed class TextureTests
{
    [Fact]
    public void A_sourced_texture_reads_its_pixels_on_first_use_and_again_after_they_were_released()
    {
        var reads = 0;
        void Source(Span<byte> destination)
        {
            reads++;
            byte[] pixels = [1, 2, 3, 4, 5, 6, 7, 8];
            pixels.CopyTo(destination);
        }

        var texture = new Texture(2, 1, Source, "sourced");
        Assert.Equal((0, false), (reads, texture.PixelsLoaded));
        // A pixel takes four bytes, so x = 1 starts at byte 4. This read triggers the source for
        // the first time; the constructor did not call it.
        Assert.Equal((5, 6, 7, 8), ((int, int, int, int))texture.GetPixel(1, 0));
        Assert.Equal(1, reads);

        texture.ReleasePixels();
        Assert.False(texture.PixelsLoaded);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], texture.Pixels);
        Assert.Equal(2, reads);
    }

    [Fact]
    public void Pixels_that_were_changed_or_have_no_source_are_kept_on_release()
    {
        // The source would fill in zeros, so a wrongly released texture would read 0 instead of
        // 200.
        var changed = new Texture(1, 1, [0, 0, 0, 0], d => d.Clear());
        changed.Pixels[0] = 200;
        changed.MarkChanged();
        var plain = new Texture(1, 1, [9, 9, 9, 9]);

        changed.ReleasePixels();
        plain.ReleasePixels();

        Assert.Equal(200, changed.Pixels[0]);
        Assert.Equal([9, 9, 9, 9], plain.Pixels);
    }

    [Fact]
    public void Copying_the_pixels_of_a_sourced_texture_leaves_none_in_memory()
    {
        var texture = new Texture(1, 2, d => d.Fill(7), "sourced");
        var copy = new byte[8];

        texture.CopyPixelsTo(copy);

        Assert.Equal(Enumerable.Repeat((byte)7, 8), copy);
        Assert.False(texture.PixelsLoaded);
        // 1 × 2 pixels need 8 bytes, so a 4-byte target is refused.
        Assert.Throws<ArgumentException>(() => texture.CopyPixelsTo(new byte[4]));
    }
}
