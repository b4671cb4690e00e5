using System.Numerics;
using EstateStreet.Engine;
using EstateStreet.Platform;
using EstateStreet.UI;

namespace EstateStreet.Sound;

/// <summary>
/// Shows a vibration on a desktop: a short sideways shake of <paramref name="target"/>, stronger for the firmer
/// patterns. Lifecycle: follows the haptics while enabled; a shake cut short puts the target back where it was.
/// </summary>
public sealed class ScreenNudge(LoggedHaptics haptics, RectTransform target) : Component
{
    public const float Seconds = 0.16f;

    private Tweener<float>? _shake;
    private Vector2 _rest;

    public static float Amplitude(HapticPattern pattern) => pattern switch
    {
        HapticPattern.LightImpact or HapticPattern.Selection => 3,
        HapticPattern.Default or HapticPattern.Vibrate or HapticPattern.MediumImpact => 6,
        _ => 9,
    };

    /// <inheritdoc/>
    protected override void OnEnable() => haptics.Played += Nudge;

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        haptics.Played -= Nudge;
        Settle();
    }

    private void Nudge(HapticPattern pattern)
    {
        Settle();
        if (DisplayPrefs.Reduced(Loop))
        {
            return;
        }

        _rest = target.AnchoredPosition;
        var amplitude = Amplitude(pattern);
        var progress = 0f;

        // two swings either way, dying out
        _shake = Tween.To(Loop, () => progress, p =>
            {
                progress = p;
                var offset = amplitude * MathF.Sin(p * MathF.PI * 4) * (1 - p);
                target.AnchoredPosition = _rest + new Vector2(offset, 0);
            }, 1f, Seconds)
            .SetEase(Ease.Linear)
            .SetTarget(target)
            .OnComplete(() => target.AnchoredPosition = _rest);
    }

    private void Settle()
    {
        if (_shake is { IsActive: true })
        {
            _shake.Kill();
            target.AnchoredPosition = _rest;
        }

        _shake = null;
    }
}
