namespace EstateStreet.Engine;

/// <summary>
/// A texture drawn as is, through a UV rectangle: a picture, or what a <see cref="Camera"/> renders into a
/// <see cref="RenderTexture"/>. Setting one source clears the other.
/// Lifecycle: plain data for the renderer; no per-frame work.
/// </summary>
public sealed class RawImage : Graphic
{
    /// <summary>A picture to show, or null.</summary>
    public Texture? Texture
    {
        get;
        set
        {
            field = value;
            if (value is not null)
            {
                RenderTexture = null;
            }
        }
    }

    /// <summary>A render target to show, or null.</summary>
    public RenderTexture? RenderTexture
    {
        get;
        set
        {
            field = value;
            if (value is not null)
            {
                Texture = null;
            }
        }
    }

    /// <summary>The part of the texture shown, in normalized texture coordinates (y-up); the whole by default.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
}
