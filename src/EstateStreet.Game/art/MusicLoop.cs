using static EstateStreet.Art.Synth;

namespace EstateStreet.Art;

/// <summary>
/// The background tune: four bars (C, Am, F, G) at 88 beats a minute, about 11 seconds, with a soft pad, a
/// bass and a mallet melody in the major pentatonic with a quiet echo. Notes that ring past the end wrap to the
/// start, so the loop has no seam.
/// </summary>
internal static class MusicLoop
{
    private const int Beats = 16;
    private const double Tempo = 88;

    private static readonly int[][] Chords = [[60, 64, 67], [60, 64, 69], [60, 65, 69], [59, 62, 67]];
    private static readonly (int Root, int Fifth)[] Bass = [(48, 43), (45, 52), (41, 48), (43, 50)];

    private static readonly (double Beat, int Note)[] Melody =
    [
        (0, 76), (1, 79), (2, 81), (2.5, 79), (3, 76),
        (4, 72), (5, 76), (5.5, 74), (6, 72), (7, 69),
        (8, 69), (9, 72), (10, 77), (10.5, 76), (11, 72),
        (12, 74), (13, 79), (14, 79), (14.5, 74), (15, 71),
    ];

    /// <summary>Seconds per beat, rounded to whole samples so the bars line up exactly with the loop's length.</summary>
    public static double BeatSeconds => BeatSamples / (double)Rate;

    private static int BeatSamples => (int)Math.Round(60 / Tempo * Rate);

    public static float[] Render()
    {
        var buffer = new float[Beats * BeatSamples];
        var beat = BeatSeconds;

        // Notes recur across bars: each is synthesized once and mixed in wherever it plays.
        var pads = new Dictionary<int, float[]>();
        var mallets = new Dictionary<int, float[]>();
        for (var bar = 0; bar < Chords.Length; bar++)
        {
            var at = bar * 4 * beat;
            foreach (var note in Chords[bar])
            {
                if (!pads.TryGetValue(note, out var pad))
                {
                    pads[note] = pad = Synth.Render(Midi(note), 0.1, 0.35, Pad, attack: 0.45, hold: (4 * beat) - 0.6);
                    Tone(pad, 0.02, Midi(note) * 1.004, 0.05, 0.35, Pure, attack: 0.5, hold: (4 * beat) - 0.6); // a slightly sharp twin: chorus
                }

                Mix(buffer, at, pad);
            }

            Tone(buffer, at, Midi(Bass[bar].Root), 0.32, 0.32, Soft, attack: 0.01, hold: 0.15, damping: 2, wrap: true);
            Tone(buffer, at + (2 * beat), Midi(Bass[bar].Fifth), 0.24, 0.28, Soft, attack: 0.01, hold: 0.1, damping: 2, wrap: true);
        }

        var lead = new float[buffer.Length];
        foreach (var (at, note) in Melody)
        {
            if (!mallets.TryGetValue(note, out var mallet))
            {
                mallets[note] = mallet = Synth.Render(Midi(note), 0.26, 0.3, Mallet, attack: 0.006, damping: 7);
            }

            Mix(lead, at * beat, mallet);
        }

        Mix(buffer, 0, lead);
        Mix(buffer, 0.75 * beat, lead, 0.3f);
        return Finish(buffer, 0.5f);
    }
}
