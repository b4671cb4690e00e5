/*
 * Checks that pictures survive encoding and decoding, and that unusable bytes end in a format
 * error. Good input comes from a shared fixture or is written on the spot with StbImageWriteSharp,
 * so the decoder also meets files its own encoder did not make. Bad input comes from one table,
 * and each row goes through both the throwing and the non-throwing decode call.
 */
using System.Buffers.Binary;
using EstateStreet.Engine.Tests.Web;
using StbImageWriteSharp;

namespace EstateStreet.Engine.Tests.Media;

public class PictureCodecTests
{
    [Fact]
    public void A_png_round_trip_keeps_every_pixel_including_colour_under_transparency()
    {
        var original = PictureFixtures.ThreeByTwo();
        original.Pixels[4..8].AsSpan().Clear();
        original.Pixels[4] = 200; // a red pixel that is fully transparent must stay red, not turn black

        var decoded = PictureCodec.Decode(PictureCodec.EncodePng(original), "copy");

        Assert.Equal((3, 2, "copy"), (decoded.Width, decoded.Height, decoded.Name));
        Assert.Equal(original.Pixels, decoded.Pixels);
    }

    [Fact]
    public void A_grey_png_and_a_jpeg_decode_to_rgba()
    {
        using var grey = new MemoryStream();
        // The bytes run row by row, so in a 2 x 2 picture the pixel at x 0, y 1 is byte 0 + 1 × 2
        // = 2, which is 128. Grey is copied into red, green and blue, and alpha becomes 255.
        new ImageWriter().WritePng(new byte[] { 0, 64, 128, 255 }, 2, 2, ColorComponents.Grey, grey);
        var fromGrey = PictureCodec.Decode(grey.ToArray());
        Assert.Equal(((byte)128, (byte)128, (byte)128, (byte)255), fromGrey.GetPixel(0, 1));

        var orange = Enumerable.Range(0, 16 * 8).SelectMany(_ => new byte[] { 250, 120, 10 }).ToArray();
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(orange, 16, 8, ColorComponents.RedGreenBlue, jpeg, 95);
        var fromJpeg = PictureCodec.Decode(jpeg.ToArray());

        Assert.Equal((16, 8), (fromJpeg.Width, fromJpeg.Height));
        var (r, g, b, a) = fromJpeg.GetPixel(7, 5);
        // JPEG is lossy, so even a flat colour of 250, 120, 10 may come back slightly changed.
        Assert.InRange(r, 240, 255);
        Assert.InRange(g, 110, 130);
        Assert.InRange(b, 0, 25);
        Assert.Equal(255, a);
    }

    public static TheoryData<string, byte[]> Undecodable()
    {
        var png = PictureFixtures.ThreeByTwoPng();
        var huge = (byte[])png.Clone();
        // The 8-byte signature, 4-byte chunk length and 4-byte chunk type put the width at offset
        // 16 and the height at 20, both big-endian.
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 100_000); // IHDR width
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 100_000); // IHDR height
        var gif = "GIF89a"u8.ToArray().Concat(new byte[32]).ToArray();
        return new()
        {
            { "empty", [] },
            { "text", "<html>not found</html>"u8.ToArray() },
            { "gif", gif },
            { "png signature only", png[..8] },
            { "png cut in its data", png[..(png.Length - 20)] },
            { "png claiming 100000 x 100000", huge },
        };
    }

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void Bytes_that_are_not_a_usable_png_or_jpeg_are_a_format_error(string what, byte[] bytes)
    {
        var ex = Assert.Throws<PictureFormatException>(() => PictureCodec.Decode(bytes));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message), what);
        Assert.False(PictureCodec.TryDecode(bytes, out var texture, out var error));
        Assert.Null(texture);
        // Both calls must give the same reason, so callers can switch between them without losing
        // the message.
        Assert.Equal(ex.Message, error);
    }
}
