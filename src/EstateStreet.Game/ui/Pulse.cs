using System.Numerics;
using EstateStreet.Engine;

namespace EstateStreet.UI;

/// <summary>Breathes its object's scale gently while it is shown: the mark of something running, like a booster's effect.</summary>
public sealed class Pulse : Component
{
    private Tween? _tween;

    public float Scale { get; set; } = 1.12f;

    public float Seconds { get; set; } = 0.6f;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        rect.LocalScale = Vector2.One;
        _tween = rect.TweenScale(Scale, Seconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(GameObject);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        _tween?.Kill();
        _tween = null;
    }
}
