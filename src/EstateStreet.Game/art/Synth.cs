using System.Runtime.CompilerServices;

namespace EstateStreet.Art;

/// <summary>
/// The small synthesizer behind <see cref="SoundKit"/>: tones made of partials with an attack, a hold and an
/// exponential decay (higher partials dying first, as in struck and plucked things), and filtered noise.
/// Everything is mixed into a mono buffer; with <c>wrap</c> a sound running past the end continues at the start,
/// which is how the music loop closes without a seam.
/// </summary>
internal static class Synth
{
    public const int Rate = 22050;

    /// <summary>About -66 dB: a partial quieter than this is lost under everything else and no longer rendered.</summary>
    private const float Quietest = 1f / 2048;

    private const int TableSize = 4096;
    private const int PhaseShift = 20; // 32-bit phase, 12 bits of table index
    private const uint FracMask = (1u << PhaseShift) - 1;
    private static readonly float[] SineTable = BuildSineTable();

    public static readonly (float Ratio, float Amp)[] Pure = [(1, 1)];
    public static readonly (float Ratio, float Amp)[] Soft = [(1, 1), (2, 0.22f), (3, 0.06f)];
    public static readonly (float Ratio, float Amp)[] Pad = [(1, 1), (2, 0.18f)];
    public static readonly (float Ratio, float Amp)[] Mallet = [(1, 1), (2, 0.12f), (4, 0.18f), (6.5f, 0.04f)];
    public static readonly (float Ratio, float Amp)[] Bell = [(1, 1), (2.01f, 0.45f), (3.0f, 0.22f), (4.17f, 0.14f), (5.43f, 0.06f)];
    public static readonly (float Ratio, float Amp)[] Brass = [(1, 1), (2, 0.62f), (3, 0.4f), (4, 0.24f), (5, 0.14f), (6, 0.07f)];
    public static readonly (float Ratio, float Amp)[] Wood = [(1, 1), (2.32f, 0.42f), (3.86f, 0.16f)];

    public static double Midi(int note) => 440 * Math.Pow(2, (note - 69) / 12.0);

    public static float[] Buffer(double seconds) => new float[(int)Math.Ceiling(seconds * Rate)];

    /// <summary>
    /// Mixes one tone into <paramref name="buffer"/> from <paramref name="at"/> seconds. It rises over
    /// <paramref name="attack"/>, stays for <paramref name="hold"/>, then decays with time constant
    /// <paramref name="decay"/>; each partial above the first loses <paramref name="damping"/> per second per ratio
    /// step on top. With <paramref name="glideTo"/> the pitch slides there (exponentially) over
    /// <paramref name="glideTime"/>; <paramref name="vibrato"/> is a depth in semitones at 5.5 Hz.
    /// </summary>
    public static void Tone(
        float[] buffer,
        double at,
        double frequency,
        double gain,
        double decay,
        (float Ratio, float Amp)[] partials,
        double attack = 0.004,
        double hold = 0,
        double damping = 0,
        double glideTo = 0,
        double glideTime = 0,
        double vibrato = 0,
        bool wrap = false)
    {
        var start = (int)Math.Round(at * Rate);
        if (wrap)
        {
            start %= buffer.Length;
        }

        var attackSamples = Math.Max(1, (int)(attack * Rate));
        var holdEnd = attackSamples + (int)(hold * Rate);
        var bend = glideTo > 0 && glideTime > 0 ? glideTo / frequency : 1;
        foreach (var (ratio, amp) in partials)
        {
            if (frequency * ratio * Math.Max(1, bend) >= Rate * 0.45)
            {
                continue; // above what the rate can carry: it would fold back as a harsh whistle
            }

            var level = (float)(gain * amp);
            var perSecond = damping * (ratio - 1);
            var holding = (float)Math.Exp(-perSecond / Rate);
            var decaying = (float)Math.Exp(-(perSecond + (1 / decay)) / Rate);
            var count = PartialSamples(level, perSecond, decay, holdEnd);
            if (!wrap)
            {
                count = Math.Min(count, buffer.Length - start);
            }

            var pitch = frequency * ratio;
            if (bend == 1 && vibrato == 0)
            {
                Steady(buffer, start, count, attackSamples, holdEnd, Increment(pitch), level, holding, decaying);
            }
            else
            {
                Bent(buffer, start, count, attackSamples, holdEnd, pitch, bend, glideTime * Rate, vibrato, level, holding, decaying);
            }
        }
    }
    /// <summary>A tone on its own, as long as it sounds, for mixing in wherever it recurs (<see cref="Mix"/>).</summary>
    public static float[] Render(double frequency, double gain, double decay, (float Ratio, float Amp)[] partials, double attack = 0.004, double hold = 0, double damping = 0)
    {
        var holdEnd = Math.Max(1, (int)(attack * Rate)) + (int)(hold * Rate);
        var length = partials.Max(p => PartialSamples((float)(gain * p.Amp), damping * (p.Ratio - 1), decay, holdEnd));
        var buffer = new float[length];
        Tone(buffer, 0, frequency, gain, decay, partials, attack, hold, damping);
        return buffer;
    }

    /// <summary>Adds <paramref name="sound"/> times <paramref name="gain"/> from <paramref name="at"/> seconds, wrapping past the end.</summary>
    public static void Mix(float[] buffer, double at, float[] sound, float gain = 1)
    {
        var index = (int)Math.Round(at * Rate) % buffer.Length;
        var length = buffer.Length;
        for (var i = 0; i < sound.Length; i++)
        {
            buffer[index] += gain * sound[i];
            if (++index == length)
            {
                index = 0;
            }
        }
    }

    /// <summary>
    /// Mixes white noise through a two-pole low-pass whose cutoff follows <paramref name="cutoff"/> (Hz, over the
    /// sound's progress 0..1), less everything under <paramref name="highPass"/> Hz, shaped by
    /// <paramref name="envelope"/> (progress 0..1 to level).
    /// </summary>
    public static void Noise(float[] buffer, double at, double length, double gain, Func<double, double> envelope, Func<double, double> cutoff, double highPass = 0, uint seed = 0x9E3779B9)
    {
        var start = (int)Math.Round(at * Rate);
        var count = Math.Min((int)(length * Rate), buffer.Length - start);
        var state = seed;
        double low1 = 0, low2 = 0, bass = 0;
        var bassCoefficient = highPass > 0 ? 1 - Math.Exp(-2 * Math.PI * highPass / Rate) : 0;
        for (var i = 0; i < count; i++)
        {
            // xorshift32: a fixed seed gives the same sound on every start
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var white = (state / (double)uint.MaxValue * 2) - 1;
            var progress = (double)i / count;
            var coefficient = 1 - Math.Exp(-2 * Math.PI * Math.Min(cutoff(progress), Rate * 0.45) / Rate);
            low1 += coefficient * (white - low1);
            low2 += coefficient * (low1 - low2);
            bass += bassCoefficient * (low2 - bass);
            buffer[start + i] += (float)(gain * envelope(progress) * (low2 - bass));
        }
    }

    /// <summary>Brings the last <paramref name="seconds"/> down to silence, so a sound cut at its end does not click.</summary>
    public static void FadeOut(float[] buffer, double seconds)
    {
        var count = Math.Min(buffer.Length, (int)(seconds * Rate));
        for (var i = 0; i < count; i++)
        {
            buffer[buffer.Length - 1 - i] *= (float)i / count;
        }
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>, and rounds it to 16-bit steps.</summary>
    public static float[] Finish(float[] buffer, float peak)
    {
        var loudest = 0f;
        foreach (var s in buffer)
        {
            loudest = Math.Max(loudest, Math.Abs(s));
        }

        var scale = loudest > 0 ? peak / loudest : 0;
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = MathF.Round(buffer[i] * scale * 32767f) / 32767f;
        }

        return buffer;
    }

    /// <summary>How long a partial sounds: its hold, then its decay until it is too quiet to matter (which bounds the work per tone).</summary>
    private static int PartialSamples(float level, double damping, double decay, int holdEnd)
    {
        var held = level * Math.Exp(-damping * holdEnd / Rate);
        return held > Quietest ? holdEnd + (int)Math.Ceiling(Math.Log(held / Quietest) / (damping + (1 / decay)) * Rate) : holdEnd;
    }

    /// <summary>sin(2π·cycles), from a table.</summary>
    private static double Sine(double cycles) => Lookup((uint)((cycles - Math.Floor(cycles)) * 4294967296.0));

    private static uint Increment(double frequency) => (uint)(frequency / Rate * 4294967296.0);

    /// <summary>The sine of a 32-bit phase (a full turn is 2^32), interpolated in the table.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Lookup(uint phase)
    {
        var i = (int)(phase >> PhaseShift);
        var frac = (phase & FracMask) * (1f / (FracMask + 1));
        return SineTable[i] + ((SineTable[i + 1] - SineTable[i]) * frac);
    }

    // The synthesis runs at every start of the game scene, so the common case (a fixed pitch) has a plain loop.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Steady(float[] buffer, int start, int count, int attackSamples, int holdEnd, uint increment, float level, float holding, float decaying)
    {
        // Written out by hand (no helper calls, the table in a local): unoptimised builds run this too.
        var table = SineTable;
        var length = buffer.Length;
        uint phase = 0;
        var index = start;
        var ramp = 1f / attackSamples;
        const float Frac = 1f / (FracMask + 1);
        for (var i = 0; i < count; i++)
        {
            var t = (int)(phase >> PhaseShift);
            var a = table[t];
            var sine = a + ((table[t + 1] - a) * (phase & FracMask) * Frac);
            buffer[index] += level * (i < attackSamples ? i * ramp : 1f) * sine;
            phase += increment;
            level *= i < holdEnd ? holding : decaying;
            if (++index == length)
            {
                index = 0;
            }
        }
    }

    private static void Bent(float[] buffer, int start, int count, int attackSamples, int holdEnd, double pitch, double bend, double glideSamples, double vibrato, float level, float holding, float decaying)
    {
        uint phase = 0;
        var index = start;
        for (var i = 0; i < count; i++)
        {
            var envelope = i < attackSamples ? (float)i / attackSamples : 1f;
            var f = pitch;
            if (bend != 1)
            {
                f *= Math.Pow(bend, Math.Min(1, i / glideSamples));
            }

            if (vibrato > 0)
            {
                f *= 1 + (vibrato * 0.0578 * Sine(i * 5.5 / Rate) * Math.Min(1, i / (0.2 * Rate)));
            }

            buffer[index] += level * envelope * Lookup(phase);
            phase += Increment(f);
            level *= i < holdEnd ? holding : decaying;
            if (++index == buffer.Length)
            {
                index = 0;
            }
        }
    }

    private static float[] BuildSineTable()
    {
        var table = new float[TableSize + 1];
        for (var i = 0; i <= TableSize; i++)
        {
            table[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        }

        return table;
    }
}
