using System.Buffers.Binary;

namespace EstateStreet.Engine;

/// <summary>A sound in memory: interleaved float samples in -1..1, a channel count and a sample rate.</summary>
public sealed class AudioClip
{
    /// <summary>Creates a clip over samples (interleaved when there are several channels).</summary>
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"{samples.Length} samples do not divide into {channels} channels.", nameof(samples));
        }

        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>The clip's name, as recorded by backends and logs.</summary>
    public string Name { get; }

    /// <summary>The interleaved samples.</summary>
    public float[] Samples { get; }

    /// <summary>Number of channels (1 mono, 2 stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Number of sample frames (samples per channel).</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public double Length => (double)FrameCount / Frequency;

    /// <summary>A silent clip of a given length, for tests and placeholders.</summary>
    public static AudioClip Silence(string name, double seconds, int frequency = 22050)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        return new AudioClip(name, new float[(int)Math.Round(seconds * frequency)], 1, frequency);
    }

    /// <summary>Reads a RIFF WAVE file of 8, 16, 24 or 32-bit integer PCM or 32-bit float; throws <see cref="InvalidDataException"/> otherwise.</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"'{name}' is not a RIFF WAVE file.");
        }

        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        var foundData = false;
        for (var at = 12; at + 8 <= wav.Length;)
        {
            var id = wav.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(at + 4, 4));
            var body = at + 8;

            // A chunk may claim more than the file holds (a stream cut short); take what is there.
            var length = (int)Math.Min(size, (uint)(wav.Length - body));
            if (id.SequenceEqual("fmt "u8) && length >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(body + 14, 2));
                if (format == 0xFFFE && length >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(body + 24, 2)); // extensible: the sub-format's tag
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = wav.Slice(body, length);
                foundData = true;
            }

            at = body + length + (length & 1); // chunks are padded to even sizes
        }

        if (channels <= 0 || rate <= 0)
        {
            throw new InvalidDataException($"'{name}' has no usable format chunk.");
        }

        if (!foundData)
        {
            throw new InvalidDataException($"'{name}' has no data chunk.");
        }

        var width = bits / 8;
        if (!((format == 1 && bits is 8 or 16 or 24 or 32) || (format == 3 && bits == 32)))
        {
            throw new InvalidDataException($"'{name}' is format {format} at {bits} bits; only PCM and 32-bit float are read.");
        }

        var count = data.Length / width / channels * channels;
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * width, width);
            samples[i] = (format, bits) switch
            {
                (3, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[2] << 24) | (s[1] << 16) | (s[0] << 8)) / 2147483648f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }

        return new AudioClip(name, samples, channels, rate);
    }
}
