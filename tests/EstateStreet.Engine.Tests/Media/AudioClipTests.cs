/*
 * Checks the reading of WAVE bytes into float samples, and the refusal of data that cannot be
 * used. The files are assembled in memory by a helper that writes the header, an optional extra
 * chunk, the format chunk and the data chunk. Leaving out the data or passing an unsupported
 * format yields the broken inputs.
 */
using System.Buffers.Binary;
using System.Text;

namespace EstateStreet.Engine.Tests.Media;

public class AudioClipTests
{
    /// <summary>
    /// Samples are little-endian and scaled by half their range: bytes 00 40 are 0x4000 = 16384,
    /// and 16384 / 32768 = 0.5. 8-bit data is unsigned around 128, so 64 gives (64 − 128) / 128 =
    /// −0.5.
    /// </summary>
    public static TheoryData<string, short, short, int, byte[], float[]> WavCases => new()
    {
        // name, format tag, bits, channels, data bytes, expected samples
        { "16-bit mono", 1, 16, 1, [0x00, 0x40, 0x00, 0x80, 0xFF, 0x7F], [0.5f, -1f, 32767 / 32768f] },
        { "8-bit stereo", 1, 8, 2, [128, 0, 255, 64], [0f, -1f, 127 / 128f, -0.5f] },
        { "24-bit mono", 1, 24, 1, [0x00, 0x00, 0xC0], [-0.5f] },
        { "float mono", 3, 32, 1, BitConverter.GetBytes(0.25f), [0.25f] },
        { "odd trailing byte dropped", 1, 16, 1, [0x00, 0x40, 0x11], [0.5f] },
    };

    [Theory]
    [MemberData(nameof(WavCases))]
    public void Wav_samples_are_read_as_floats(string name, short format, short bits, int channels, byte[] data, float[] expected)
    {
        var clip = AudioClip.FromWav(name, Wav(format, bits, channels, 8000, data, extraChunk: true));

        Assert.Equal(expected, clip.Samples);
        Assert.Equal((channels, 8000), (clip.Channels, clip.Frequency));
        // Samples are interleaved, so length counts frames: four stereo samples are two frames, 2
        // / 8000 s.
        Assert.Equal((double)(expected.Length / channels) / 8000, clip.Length, 9);
    }

    [Theory]
    [InlineData("not riff")]
    [InlineData("adpcm")]
    [InlineData("no data")]
    public void Unusable_wav_files_are_refused(string what)
    {
        var bytes = what switch
        {
            "not riff" => Encoding.ASCII.GetBytes("OggS and then some more bytes"),
            "adpcm" => Wav(2, 4, 1, 8000, [1, 2, 3, 4], extraChunk: false),
            _ => Wav(1, 16, 1, 8000, null, extraChunk: false),
        };

        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(what, bytes));
    }

    /// <summary>A WAVE file; an odd-sized chunk before "fmt " checks that padding is skipped.</summary>
    private static byte[] Wav(short format, short bits, int channels, int rate, byte[]? data, bool extraChunk)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literal writes bare bytes; a string would get a length prefix.
        w.Write("RIFF"u8);
        // Holds the place of the RIFF size, which is filled in once the total length is known.
        w.Write(0);
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            w.Write("LIST"u8);
            // The size excludes the pad byte, so a reader must skip four bytes to reach "fmt ".
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // 3 bytes and a pad byte
        }

        w.Write("fmt "u8);
        w.Write(16);
        w.Write(format);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write(bits);
        if (data is not null)
        {
            w.Write("data"u8);
            w.Write(data.Length);
            w.Write(data);
        }

        var bytes = ms.ToArray();
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}
