/*
 * Checks WaveFile by encoding clips and reading them back through AudioClip.FromWav, so the two
 * must agree on the format. It also covers samples out of range and a buffer of the wrong size.
 */
namespace EstateStreet.Engine.Raylib.Tests;

public class WaveFileTests
{
    public static TheoryData<int, int, float[]> Clips => new()
    {
        { 1, 22050, [0f, 0.5f, -0.5f, 1f, -1f] },
        { 2, 44100, [0.25f, -0.25f, 0.75f, -0.75f] },
        { 2, 8000, [] },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_written_clip_reads_back_with_its_format_and_samples(int channels, int frequency, float[] samples)
    {
        var clip = new AudioClip("tone", samples, channels, frequency);

        var bytes = WaveFile.Encode(clip);
        var back = AudioClip.FromWav("tone", bytes);

        Assert.Equal(WaveFile.SizeOf(clip), bytes.Length);
        Assert.Equal((channels, frequency, clip.FrameCount), (back.Channels, back.Frequency, back.FrameCount));
        for (var i = 0; i < samples.Length; i++)
        {
            // Samples are stored as 16-bit whole numbers, so a value may come back off by up to
            // about one step.
            Assert.InRange(back.Samples[i], samples[i] - (1f / 32767), samples[i] + (1f / 32767));
        }
    }

    [Fact]
    public void Samples_past_full_scale_are_clipped_and_nan_is_silence()
    {
        var clip = new AudioClip("loud", [3f, -3f, float.NaN, float.PositiveInfinity], 1, 11025);

        var back = AudioClip.FromWav("loud", WaveFile.Encode(clip));

        // Full scale is written as 32767 but read back divided by 32768, so 3 returns just under
        // 1; the negative end stops at -32767, not -32768.
        Assert.Equal([32767 / 32768f, -32767 / 32768f, 0f, 32767 / 32768f], back.Samples);
    }

    [Fact]
    public void Writing_into_too_small_a_buffer_is_refused()
    {
        var clip = AudioClip.Silence("short", 0.01);

        // A single missing byte is enough to be refused.
        Assert.Throws<ArgumentException>(() => WaveFile.Write(clip, new byte[WaveFile.SizeOf(clip) - 1]));
    }
}
