namespace EstateStreet.Platform;

/// <summary>The haptic patterns a phone offers; the game itself uses success and light impact.</summary>
public enum HapticPattern
{
    Default,
    Vibrate,
    Selection,
    Success,
    Warning,
    Failure,
    LightImpact,
    MediumImpact,
    HeavyImpact,
}
