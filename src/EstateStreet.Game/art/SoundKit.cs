using EstateStreet.Engine;
using static EstateStreet.Art.Synth;

namespace EstateStreet.Art;

/// <summary>
/// The game's sounds, synthesized in code when the game scene is built (a few milliseconds; nothing is shipped
/// or cached): short effects for taps, purchases and rewards, and a gentle music loop. Mono, 22.05 kHz, in 16-bit
/// steps. Each clip is named after what it sounds like.
/// </summary>
public sealed class SoundKit
{
    private SoundKit()
    {
        Click = Clip("click", 0.09, 0.7f, ClickSound);
        Knock = Clip("knock", 0.28, 0.8f, KnockSound);
        LevelUp = Clip("levelup", 1.3, 0.8f, LevelUpSound);
        CashRegister = Clip("cashregister", 1.2, 0.8f, CashRegisterSound);
        Upgrade = Clip("upgrade", 0.75, 0.75f, UpgradeSound);
        Success = Clip("success", 1.2, 0.75f, SuccessSound);
        Fanfare = Clip("fanfare", 1.7, 0.8f, FanfareSound);
        Whoosh = Clip("whoosh", 0.8, 0.8f, WhooshSound);
        Music = new AudioClip("music", MusicLoop.Render(), 1, Rate);
    }

    /// <summary>A soft tick for screen buttons.</summary>
    public AudioClip Click { get; }

    /// <summary>A wooden knock-knock for a tap on an estate.</summary>
    public AudioClip Knock { get; }

    /// <summary>A rising bell arpeggio for a new level.</summary>
    public AudioClip LevelUp { get; }

    /// <summary>Drawer rattle and a "cha-ching" for the money earned while away.</summary>
    public AudioClip CashRegister { get; }

    /// <summary>A quick upward sweep with a sparkle for a purchase.</summary>
    public AudioClip Upgrade { get; }

    /// <summary>A two-step chime for a reward.</summary>
    public AudioClip Success { get; }

    /// <summary>A short brass fanfare for a new floor.</summary>
    public AudioClip Fanfare { get; }

    /// <summary>A swelling whoosh for a booster.</summary>
    public AudioClip Whoosh { get; }

    /// <summary>The background tune; loops without a seam.</summary>
    public AudioClip Music { get; }

    /// <summary>Every effect clip (the music aside).</summary>
    public IReadOnlyList<AudioClip> Effects => [Click, Knock, LevelUp, CashRegister, Upgrade, Success, Fanfare, Whoosh];

    public static SoundKit Synthesize() => new();

    /// <summary>
    /// Starts synthesizing on the thread pool; the function gives that kit to its first caller (waiting for it if
    /// need be) and a newly synthesized one to each later caller, as <see cref="Synthesize"/> would.
    /// </summary>
    public static Func<SoundKit> Ahead()
    {
        Task<SoundKit>? ahead = Task.Run(Synthesize);
        return () => Interlocked.Exchange(ref ahead, null) is { } first ? first.GetAwaiter().GetResult() : Synthesize();
    }

    private static AudioClip Clip(string name, double seconds, float peak, Action<float[]> draw)
    {
        var buffer = Buffer(seconds);
        draw(buffer);
        FadeOut(buffer, 0.02);
        return new AudioClip(name, Finish(buffer, peak), 1, Rate);
    }

    private static void ClickSound(float[] b)
    {
        Tone(b, 0, 1900, 1, 0.011, Soft, attack: 0.0015, glideTo: 1100, glideTime: 0.03);
        Noise(b, 0, 0.012, 0.25, p => 1 - p, _ => 5000, highPass: 1500);
    }

    private static void KnockSound(float[] b)
    {
        foreach (var (at, gain) in new[] { (0.0, 1.0), (0.11, 0.7) })
        {
            Tone(b, at, 240, gain, 0.035, Wood, attack: 0.001, damping: 30, glideTo: 170, glideTime: 0.04);
            Noise(b, at, 0.03, gain * 0.35, p => Math.Pow(1 - p, 3), _ => 2400, highPass: 500, seed: (uint)(17 + (at * 1000)));
        }
    }

    private static void LevelUpSound(float[] b)
    {
        int[] notes = [72, 76, 79, 84];
        for (var i = 0; i < notes.Length; i++)
        {
            var last = i == notes.Length - 1;
            Tone(b, i * 0.09, Midi(notes[i]), last ? 1 : 0.8, last ? 0.32 : 0.18, Bell, damping: 4);
            Tone(b, i * 0.09, Midi(notes[i] - 12), 0.25, 0.15, Soft);
        }

        Tone(b, 0.4, Midi(88), 0.3, 0.12, Pure);
        Tone(b, 0.47, Midi(91), 0.25, 0.14, Pure);
    }

    private static void CashRegisterSound(float[] b)
    {
        // the drawer sliding out: noise with a quick rattle
        Noise(b, 0, 0.16, 0.5, p => Math.Abs(Math.Sin(p * Math.PI * 7)) * (1 - p), _ => 4500, highPass: 1800);
        Tone(b, 0.0, 150, 0.35, 0.03, Wood, attack: 0.002);

        // "cha-ching": two bells a little apart
        Tone(b, 0.17, 1046, 0.75, 0.09, Bell, attack: 0.002, damping: 6);
        Tone(b, 0.27, 1568, 1.0, 0.2, Bell, attack: 0.002, damping: 3);
        Tone(b, 0.27, 2093, 0.35, 0.14, Pure, attack: 0.002);
    }

    private static void UpgradeSound(float[] b)
    {
        Tone(b, 0, Midi(67), 0.8, 0.12, Soft, attack: 0.01, hold: 0.2, glideTo: Midi(79), glideTime: 0.26);
        Tone(b, 0.27, Midi(84), 0.6, 0.1, Bell, damping: 5);
        Tone(b, 0.34, Midi(91), 0.45, 0.09, Pure);
    }

    private static void SuccessSound(float[] b)
    {
        Tone(b, 0, Midi(79), 0.8, 0.2, Bell, damping: 4);
        Tone(b, 0.13, Midi(84), 0.9, 0.3, Bell, damping: 3);
        Tone(b, 0.13, Midi(88), 0.45, 0.26, Bell, damping: 3);
    }

    private static void FanfareSound(float[] b)
    {
        int[] lead = [67, 72, 76];
        for (var i = 0; i < lead.Length; i++)
        {
            Tone(b, i * 0.14, Midi(lead[i]), 0.7, 0.05, Brass, attack: 0.015, hold: 0.07, damping: 3);
        }

        // the held chord at the end, with a little vibrato on the top note
        Tone(b, 0.42, Midi(79), 0.8, 0.22, Brass, attack: 0.02, hold: 0.45, damping: 2, vibrato: 0.25);
        Tone(b, 0.42, Midi(76), 0.45, 0.22, Brass, attack: 0.03, hold: 0.45, damping: 2);
        Tone(b, 0.42, Midi(72), 0.4, 0.22, Brass, attack: 0.03, hold: 0.45, damping: 2);
        Tone(b, 0.42, Midi(48), 0.5, 0.25, Soft, attack: 0.02, hold: 0.4);
    }

    private static void WhooshSound(float[] b)
    {
        Noise(b, 0, 0.75, 1, p => Math.Pow(Math.Sin(Math.PI * p), 2), p => 300 + (4200 * Math.Sin(Math.PI * Math.Min(1, p * 1.3))), highPass: 150);
        Tone(b, 0.05, 220, 0.12, 0.18, Soft, attack: 0.2, glideTo: 880, glideTime: 0.45);
    }
}
