namespace EstateStreet.Engine.Tests.Graphics;

public sealed class TextureTests
{
    [Fact]
    public void A_sourced_texture_reads_its_pixels_on_first_use_and_again_after_they_were_released()
    {
        var reads = 0;
        byte[] Source()
        {
            reads++;
            return [1, 2, 3, 4, 5, 6, 7, 8];
        }

        var texture = new Texture(2, 1, Source, "sourced");
        Assert.Equal((0, false), (reads, texture.PixelsLoaded));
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
        var changed = new Texture(1, 1, [0, 0, 0, 0], () => [0, 0, 0, 0]);
        changed.Pixels[0] = 200;
        changed.MarkChanged();
        var plain = new Texture(1, 1, [9, 9, 9, 9]);

        changed.ReleasePixels();
        plain.ReleasePixels();

        Assert.Equal(200, changed.Pixels[0]);
        Assert.Equal([9, 9, 9, 9], plain.Pixels);
    }

    [Fact]
    public void A_source_that_gives_the_wrong_number_of_bytes_is_refused_when_read()
    {
        var texture = new Texture(2, 2, () => new byte[4], "short");
        var error = Assert.Throws<InvalidOperationException>(() => texture.Pixels);
        Assert.Contains("'short'", error.Message, StringComparison.Ordinal);
    }
}
