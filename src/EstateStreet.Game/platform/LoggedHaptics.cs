using EstateStreet.Engine;

namespace EstateStreet.Platform;

/// <summary>
/// Haptics on a desktop, which has no motor: each pattern is written to the debug log ("haptics: light impact")
/// and announced through <see cref="Played"/>, so a screen can show it as a short nudge instead.
/// </summary>
public sealed class LoggedHaptics(DebugLog log) : IHaptics
{
    /// <summary>Raised after each pattern, on the main thread.</summary>
    public event Action<HapticPattern>? Played;

    public static string Describe(HapticPattern pattern) => pattern switch
    {
        HapticPattern.Default => "default",
        HapticPattern.Vibrate => "vibrate",
        HapticPattern.Selection => "selection",
        HapticPattern.Success => "success",
        HapticPattern.Warning => "warning",
        HapticPattern.Failure => "failure",
        HapticPattern.LightImpact => "light impact",
        HapticPattern.MediumImpact => "medium impact",
        HapticPattern.HeavyImpact => "heavy impact",
        _ => throw new ArgumentOutOfRangeException(nameof(pattern), pattern, "not a haptic pattern"),
    };

    public void Play(HapticPattern pattern)
    {
        log.Info($"haptics: {Describe(pattern)}");
        Played?.Invoke(pattern);
    }
}
