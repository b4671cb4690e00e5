namespace EstateStreet.Engine;

/// <summary>
/// Clips everything below it to its own rectangle: the renderer cuts drawing there, and the event system ignores
/// hits outside it (a scrolled-away row cannot be clicked through the frame around a list).
/// Lifecycle: plain data; a disabled mask clips nothing.
/// </summary>
public sealed class RectMask : Component
{
    /// <summary>
    /// The visible area for <paramref name="obj"/> in canvas units: the intersection of the live masks on it and
    /// above it, or null when nothing clips it.
    /// </summary>
    public static Rect? GetClipRect(GameObject obj)
    {
        Rect? clip = null;
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && o.GetComponent<RectTransform>() is { } rect)
            {
                var world = rect.WorldRect;
                clip = clip is { } c ? c.Intersect(world) : world;
            }
        }

        return clip;
    }
}
