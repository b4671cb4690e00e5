using System.Numerics;
using EstateStreet.Engine;

namespace KavaSDK;

/// <summary>A downloaded picture ready for display: a part of a texture and the pivot it is placed by.</summary>
public sealed class Sprite
{
    /// <summary>A picture over <paramref name="rect"/> of <paramref name="texture"/> (pixels, from the lower-left corner).</summary>
    public Sprite(Texture texture, Rect rect, Vector2 pivot)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
    }

    /// <summary>The texture the picture shows.</summary>
    public Texture Texture { get; }

    /// <summary>The part of <see cref="Texture"/> shown, in pixels from its lower-left corner.</summary>
    public Rect Rect { get; }

    /// <summary>The point of <see cref="Rect"/> the picture is placed by, 0..1 on each axis; (0, 0) is lower-left.</summary>
    public Vector2 Pivot { get; }

    /// <summary>A picture covering the whole of <paramref name="texture"/>, placed by its lower-left corner.</summary>
    public static Sprite Whole(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero);
    }
}
