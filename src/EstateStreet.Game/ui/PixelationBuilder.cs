using System.Numerics;
using EstateStreet.Engine;

namespace EstateStreet.UI;

/// <summary>Builds a low-resolution view of part of the UI: a widget that shows what its own camera sees of <c>source</c>.</summary>
public static class PixelationBuilder
{
    /// <summary>
    /// A widget under <paramref name="parent"/> (placed as <see cref="UiKit.Box"/> places things) showing
    /// <paramref name="source"/> at <paramref name="scale"/> of full resolution. The source is then drawn only there.
    /// </summary>
    public static Pixelation Build(GameObject parent, string name, GameObject source, Vector2 anchor, Vector2 position, Vector2 size, float scale)
    {
        var widget = UiKit.Box(parent, name, anchor, position, size);
        widget.GameObject.AddComponent(new RawImage { RaycastTarget = false });
        var camera = widget.GameObject.AddComponent(new Camera { Root = source });
        return widget.GameObject.AddComponent(new Pixelation { cam = camera, scale = scale });
    }
}
