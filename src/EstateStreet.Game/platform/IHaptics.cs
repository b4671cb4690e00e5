namespace EstateStreet.Platform;

/// <summary>The platform's haptics service. Main thread only.</summary>
public interface IHaptics
{
    void Play(HapticPattern pattern);
}
