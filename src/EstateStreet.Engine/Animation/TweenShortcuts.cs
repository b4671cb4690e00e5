using System.Numerics;

namespace EstateStreet.Engine;

/// <summary>
/// Ready-made tweens for the UI: moves of a rect transform (its anchored position, or its pivot in canvas units),
/// scales, and fades and colours of graphics and canvas groups. Each reads its start value when it starts, is linked
/// to the component it animates (destroying the object kills it) and eases <see cref="Ease.OutQuad"/> unless set.
/// </summary>
public static class TweenShortcuts
{
    /// <summary>Moves the anchored position's x to <paramref name="x"/>.</summary>
    public static Tweener<float> TweenMoveX(this RectTransform rect, float x, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Linked(rect, Tween.To(rect.Loop, () => rect.AnchoredPosition.X, v => rect.AnchoredPosition = rect.AnchoredPosition with { X = v }, x, duration));
    }

    /// <summary>Moves the anchored position's y to <paramref name="y"/>.</summary>
    public static Tweener<float> TweenMoveY(this RectTransform rect, float y, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Linked(rect, Tween.To(rect.Loop, () => rect.AnchoredPosition.Y, v => rect.AnchoredPosition = rect.AnchoredPosition with { Y = v }, y, duration));
    }

    /// <summary>Moves the anchored position to <paramref name="position"/>.</summary>
    public static Tweener<Vector2> TweenMove(this RectTransform rect, Vector2 position, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Linked(rect, Tween.To(rect.Loop, () => rect.AnchoredPosition, v => rect.AnchoredPosition = v, position, duration));
    }

    /// <summary>Moves the pivot to <paramref name="position"/> in canvas units, whatever the parents' offsets and scales.</summary>
    public static Tweener<Vector2> TweenWorldMove(this RectTransform rect, Vector2 position, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Linked(rect, Tween.To(rect.Loop, () => rect.WorldPosition, v => rect.WorldPosition = v, position, duration));
    }

    /// <summary>Scales x to <paramref name="x"/>.</summary>
    public static Tweener<float> TweenScaleX(this RectTransform rect, float x, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Linked(rect, Tween.To(rect.Loop, () => rect.LocalScale.X, v => rect.LocalScale = rect.LocalScale with { X = v }, x, duration));
    }

    /// <summary>Scales y to <paramref name="y"/>.</summary>
    public static Tweener<float> TweenScaleY(this RectTransform rect, float y, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Linked(rect, Tween.To(rect.Loop, () => rect.LocalScale.Y, v => rect.LocalScale = rect.LocalScale with { Y = v }, y, duration));
    }

    /// <summary>Scales both axes to <paramref name="scale"/>.</summary>
    public static Tweener<Vector2> TweenScale(this RectTransform rect, float scale, float duration) =>
        rect.TweenScale(new Vector2(scale), duration);

    /// <summary>Scales to <paramref name="scale"/>.</summary>
    public static Tweener<Vector2> TweenScale(this RectTransform rect, Vector2 scale, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Linked(rect, Tween.To(rect.Loop, () => rect.LocalScale, v => rect.LocalScale = v, scale, duration));
    }

    /// <summary>Fades the graphic's colour alpha to <paramref name="alpha"/>, keeping its colour.</summary>
    public static Tweener<float> TweenFade(this Graphic graphic, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Linked(graphic, Tween.To(graphic.Loop, () => graphic.Color.A, a => graphic.Color = graphic.Color.WithAlpha(a), alpha, duration));
    }

    /// <summary>Fades the whole group's alpha to <paramref name="alpha"/>.</summary>
    public static Tweener<float> TweenFade(this CanvasGroup group, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Linked(group, Tween.To(group.Loop, () => group.Alpha, a => group.Alpha = a, alpha, duration));
    }

    /// <summary>Blends the graphic's colour, alpha included, to <paramref name="color"/>.</summary>
    public static Tweener<Color> TweenColor(this Graphic graphic, Color color, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Linked(graphic, Tween.To(graphic.Loop, () => graphic.Color, c => graphic.Color = c, color, duration));
    }

    private static Tweener<T> Linked<T>(Component component, Tweener<T> tween) => tween.SetTarget(component);
}
