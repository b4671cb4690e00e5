using EstateStreet.Engine;
using EstateStreet.Platform;

namespace EstateStreet.Sound;

/// <summary>
/// The game's one way to vibrate: every trigger asks <see cref="SoundController"/> whether vibration is allowed
/// and, if it is, hands its pattern to the platform's haptics service.
/// Lifecycle: Awake records the instance; OnDestroy forgets it. Without an instance, or without a sound
/// controller to allow it, the triggers do nothing.
/// </summary>
public sealed class VibrationsManager(IHaptics haptics) : Component
{
    /// <summary>The live game scene's manager, or null outside it.</summary>
    public static VibrationsManager? Instance => LoopSingletons.Current?.Get<VibrationsManager>();

    /// <summary>After hiring a manager, building an estate or firing a booster.</summary>
    public static void TriggerSuccess() => Trigger(HapticPattern.Success);

    /// <summary>After an upgrade purchase and when vibration is switched.</summary>
    public static void TriggerLightImpact() => Trigger(HapticPattern.LightImpact);

    public static void TriggerDefault() => Trigger(HapticPattern.Default);

    public static void TriggerVibrate() => Trigger(HapticPattern.Vibrate);

    public static void TriggerSelection() => Trigger(HapticPattern.Selection);

    public static void TriggerWarning() => Trigger(HapticPattern.Warning);

    public static void TriggerFailure() => Trigger(HapticPattern.Failure);

    public static void TriggerMediumImpact() => Trigger(HapticPattern.MediumImpact);

    public static void TriggerHeavyImpact() => Trigger(HapticPattern.HeavyImpact);

    /// <inheritdoc/>
    protected override void Awake() => LoopSingletons.Of(Loop).Set(this);

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (LoopSingletons.Of(Loop).Get<VibrationsManager>() == this)
        {
            LoopSingletons.Of(Loop).Set<VibrationsManager>(null);
        }
    }

    private static void Trigger(HapticPattern pattern)
    {
        if (SoundController.Instance is not { usingVibarte: true })
        {
            return;
        }

        Instance?.Vibrate(pattern);
    }

    private void Vibrate(HapticPattern pattern) => haptics.Play(pattern);
}
