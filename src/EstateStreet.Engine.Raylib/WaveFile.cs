using System.Buffers.Binary;

namespace EstateStreet.Engine.Raylib;

/// <summary>Writes a clip as a 16-bit PCM RIFF WAVE file, the form raylib's decoder reads most plainly.</summary>
public static class WaveFile
{
    /// <summary>Size of the RIFF, format and data chunk headers in front of the samples.</summary>
    public const int HeaderSize = 44;

    /// <summary>Number of bytes <see cref="Write"/> needs for <paramref name="clip"/>.</summary>
    public static int SizeOf(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return checked(HeaderSize + (clip.Samples.Length * 2));
    }

    /// <summary>The clip as WAV bytes; samples outside -1..1 are clipped and NaN becomes silence.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        var bytes = new byte[SizeOf(clip)];
        Write(clip, bytes);
        return bytes;
    }

    /// <summary>Writes the clip as WAV into <paramref name="destination"/>, which must hold <see cref="SizeOf"/> bytes.</summary>
    public static void Write(AudioClip clip, Span<byte> destination)
    {
        var size = SizeOf(clip);
        if (destination.Length < size)
        {
            throw new ArgumentException($"A WAV of '{clip.Name}' needs {size} bytes; {destination.Length} were given.", nameof(destination));
        }

        var dataBytes = size - HeaderSize;
        var blockAlign = clip.Channels * 2;
        "RIFF"u8.CopyTo(destination);
        BinaryPrimitives.WriteInt32LittleEndian(destination[4..], size - 8);
        "WAVE"u8.CopyTo(destination[8..]);
        "fmt "u8.CopyTo(destination[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(destination[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(destination[20..], 1); // integer PCM
        BinaryPrimitives.WriteInt16LittleEndian(destination[22..], checked((short)clip.Channels));
        BinaryPrimitives.WriteInt32LittleEndian(destination[24..], clip.Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(destination[28..], checked(clip.Frequency * blockAlign));
        BinaryPrimitives.WriteInt16LittleEndian(destination[32..], checked((short)blockAlign));
        BinaryPrimitives.WriteInt16LittleEndian(destination[34..], 16);
        "data"u8.CopyTo(destination[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(destination[40..], dataBytes);

        var samples = clip.Samples;
        var at = destination[HeaderSize..];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            var clipped = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(at[(i * 2)..], (short)MathF.Round(clipped * 32767f));
        }
    }
}
