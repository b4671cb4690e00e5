using StbImageSharp;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace EstateStreet.Engine;

/// <summary>
/// PNG and JPEG bytes to <see cref="Texture"/> and back to PNG, fully managed (no native library).
/// Safe to call from any thread; downloads decode on the thread pool.
/// </summary>
public static class PictureCodec
{
    /// <summary>Largest width or height accepted, in pixels.</summary>
    public const int MaxSide = 16384;

    /// <summary>Largest pixel count accepted (64 MiB of RGBA): a hostile header must not make us allocate gigabytes.</summary>
    public const int MaxPixels = 16 * 1024 * 1024;

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>True when the bytes start like a PNG or JPEG file.</summary>
    public static bool LooksLikePicture(ReadOnlySpan<byte> bytes) => IsPng(bytes) || IsJpeg(bytes);

    /// <summary>Decodes PNG or JPEG bytes into an RGBA texture, rows top to bottom; throws <see cref="PictureFormatException"/> otherwise.</summary>
    public static Texture Decode(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);

        // Only the two formats we ship and download: the decoder's rarer formats are where crafted files do harm.
        if (!LooksLikePicture(bytes))
        {
            throw new PictureFormatException($"Not a PNG or JPEG picture ({bytes.Length} bytes{Describe(bytes)}).");
        }

        ImageInfo? info;
        using (var header = new MemoryStream(bytes, writable: false))
        {
            info = ImageInfo.FromStream(header);
        }

        if (info is not { } found || found.Width <= 0 || found.Height <= 0)
        {
            throw new PictureFormatException($"The picture header is unreadable ({bytes.Length} bytes).");
        }

        if (found.Width > MaxSide || found.Height > MaxSide || (long)found.Width * found.Height > MaxPixels)
        {
            throw new PictureFormatException($"A {found.Width}x{found.Height} picture is larger than the {MaxPixels}-pixel limit.");
        }

        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new PictureFormatException($"The picture cannot be decoded: {ex.Message}", ex);
        }

        if (result?.Data is null || result.Width != found.Width || result.Height != found.Height ||
            result.Data.Length != (long)result.Width * result.Height * 4)
        {
            throw new PictureFormatException("The picture decoded to no pixels or to the wrong size.");
        }

        return new Texture(result.Width, result.Height, result.Data, name);
    }

    /// <summary>Decodes like <see cref="Decode"/> but reports failure as false and a message instead of throwing.</summary>
    public static bool TryDecode(byte[] bytes, out Texture? texture, out string? error, string name = "")
    {
        try
        {
            texture = Decode(bytes, name);
            error = null;
            return true;
        }
        catch (PictureFormatException ex)
        {
            texture = null;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Encodes a texture as a PNG file (RGBA, 8 bits per channel).</summary>
    public static byte[] EncodePng(Texture texture)
    {
        using var stream = new MemoryStream();
        EncodePng(texture, stream);
        return stream.ToArray();
    }

    /// <summary>Writes a texture as a PNG file into a stream.</summary>
    public static void EncodePng(Texture texture, Stream destination)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(destination);

        // The writer keeps state per instance, so each call takes its own.
        new StbImageWriteSharp.ImageWriter().WritePng(texture.Pixels, texture.Width, texture.Height, WriteComponents.RedGreenBlueAlpha, destination);
    }

    private static bool IsPng(ReadOnlySpan<byte> bytes) => bytes.StartsWith(PngSignature);

    private static bool IsJpeg(ReadOnlySpan<byte> bytes) => bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;

    private static string Describe(byte[] bytes) =>
        bytes.Length == 0 ? string.Empty : $", starting {Convert.ToHexString(bytes, 0, Math.Min(bytes.Length, 8))}";
}
