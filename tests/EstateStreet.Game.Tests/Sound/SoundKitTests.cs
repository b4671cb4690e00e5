/*
 * Checks the synthesized sounds by measuring their samples, without playing them. The effect test
 * takes its clips from the running controller, so it also covers the way SlotOf maps a name to a
 * slot; the others call SoundKit directly and need no scene. Loudness is measured as peak and as
 * root mean square, and the music is measured second by second with Rms. The last two tests
 * compare whole sample arrays, so any randomness in the synthesis would fail them.
 */
using EstateStreet.Art;
using EstateStreet.Sound;

namespace EstateStreet.Game.Tests.Sound;

public class SoundKitTests
{
    private static readonly string[] EffectNames =
        ["click", "knock", "levelup", "wereaway", "upgrade", "success", "unlockfloor", "UtilitiesBills", "Manager", "TVAdvertisement", "building"];

    [Fact]
    public void Every_effect_name_has_an_audible_mono_clip_that_stays_in_range_and_ends_in_silence()
    {
        using var game = StreetSound.Open();
        var clips = SoundController.Instance!.audioClips;

        foreach (var name in EffectNames)
        {
            var clip = clips[SoundController.SlotOf(name)];
            Assert.True(clip is not null, $"no sound for '{name}'");
            Assert.Equal(1, clip.Channels);
            Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
            var peak = clip.Samples.Max(Math.Abs);
            // The peak alone could come from a single spike, so the average energy over the whole
            // clip is tested too.
            var rms = Math.Sqrt(clip.Samples.Average(s => s * s));
            Assert.True(peak >= 0.5f && rms >= 0.05, $"'{name}' ({clip.Name}) is too quiet: peak {peak}, rms {rms}");
            // A clip that stops on a large value jumps to silence, which is heard as a click.
            Assert.True(Math.Abs(clip.Samples[^1]) < 0.005f, $"'{name}' ({clip.Name}) is cut off: it ends on {clip.Samples[^1]}");
            Assert.InRange(clip.Length, 0.05, 2.0);
        }

        // Slot 5 is empty, and since each name above led to a clip, none of them maps to it.
        Assert.Null(clips[5]);
    }

    [Fact]
    public void The_effects_are_all_different_sounds()
    {
        var kit = SoundKit.Synthesize();

        var effects = kit.Effects;
        // Eight sounds serve the eleven names, because some names share one. Different names do
        // not prove different sounds, so the loops below compare the samples of every pair once.
        Assert.Equal(8, effects.Select(c => c.Name).Distinct().Count());
        for (var i = 0; i < effects.Count; i++)
        {
            for (var j = i + 1; j < effects.Count; j++)
            {
                Assert.False(effects[i].Samples.AsSpan().SequenceEqual(effects[j].Samples), $"{effects[i].Name} sounds like {effects[j].Name}");
            }
        }
    }

    [Fact]
    public void The_music_is_a_gentle_loop_of_eight_to_sixteen_seconds_without_a_click_where_it_joins()
    {
        var music = SoundKit.Synthesize().Music;
        var s = music.Samples;

        Assert.InRange(music.Length, 8, 16);
        Assert.All(s, v => Assert.InRange(v, -1f, 1f));
        Assert.InRange(s.Max(Math.Abs), 0.2f, 0.7f); // under the effects, which peak higher
        // The cast drops a started last second, so a tune of 12.5 seconds is measured in windows 0
        // to 11 and no window runs past the end.
        var quietest = Enumerable.Range(0, (int)music.Length).Min(second => Rms(s, second * music.Frequency, music.Frequency));
        Assert.True(quietest > 0.02, $"a second of the tune is nearly silent ({quietest})");

        // Where the end meets the start, the step is no bigger than the steps around it.
        var around = 0f;
        // Takes the largest of the 31 steps after the start and the 31 before the end. The counter
        // begins at 1 because each step needs the sample before it.
        for (var i = 1; i < 32; i++)
        {
            around = Math.Max(around, Math.Max(Math.Abs(s[i] - s[i - 1]), Math.Abs(s[^i] - s[^(i + 1)])));
        }

        // Twice the largest nearby step is allowed, so with steps of up to 0.01 around it the join
        // may jump by 0.02.
        Assert.True(Math.Abs(s[0] - s[^1]) <= 2 * around, $"the join steps {Math.Abs(s[0] - s[^1])}, the samples around it at most {around}");
    }

    [Fact]
    public void The_sounds_are_the_same_on_every_start()
    {
        var (first, second) = (SoundKit.Synthesize(), SoundKit.Synthesize());

        Assert.Equal(first.Music.Samples, second.Music.Samples);
        Assert.Equal(first.Effects.Select(c => c.Samples), second.Effects.Select(c => c.Samples));
    }

    [Fact]
    public void Sounds_made_ahead_go_to_the_first_caller_only_and_match_those_made_when_asked()
    {
        var sounds = SoundKit.Ahead();

        var (first, second) = (sounds(), sounds());
        var made = SoundKit.Synthesize();

        // Both calls must give separate objects and arrays with equal contents: NotSame compares
        // references, while Equal goes through the samples.
        Assert.NotSame(first, second);
        Assert.NotSame(first.Music.Samples, second.Music.Samples);
        Assert.Equal(made.Music.Samples, first.Music.Samples);
        Assert.Equal(made.Effects.Select(c => c.Samples), second.Effects.Select(c => c.Samples));
    }

    /// <summary>
    /// Root mean square of count samples beginning at from. The range must lie inside the array and
    /// count must be above zero, as zero would give NaN. For 0.3 and -0.4 the sum is 0.25, half of
    /// it 0.125, and the result about 0.35.
    /// </summary>
    private static double Rms(float[] samples, int from, int count)
    {
        var sum = 0.0;
        for (var i = from; i < from + count; i++)
        {
            sum += samples[i] * samples[i];
        }

        return Math.Sqrt(sum / count);
    }
}
