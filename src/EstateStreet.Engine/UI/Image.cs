using System.Numerics;

namespace EstateStreet.Engine;

/// <summary>
/// A picture or a plain colour in a rectangle, optionally with rounded corners (panels), kept to the picture's
/// aspect, or partly filled (progress bars, countdown rings).
/// Lifecycle: plain data for the renderer; no per-frame work.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The picture; null draws a plain rectangle of <see cref="Graphic.Color"/>.</summary>
    public Texture? Texture { get; set; }

    /// <summary>The texture to draw: <see cref="Texture"/> through the UI's texture swap.</summary>
    public Texture? DrawTexture => Texture is { } texture && LoopUi.TextureMap is { } map ? map(texture) : Texture;

    /// <summary>Corner radius in canvas units; 0 for sharp corners.</summary>
    public float CornerRadius
    {
        get;
        set => field = Math.Max(0, value);
    }

    /// <summary>True keeps the picture's aspect ratio, centred inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Whole picture or a filled part.</summary>
    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>How a filled image grows.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>The filled part, 0..1 (clamped).</summary>
    public float FillAmount
    {
        get;
        set => field = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    } = 1f;

    /// <summary>0 fills from the left (or bottom); 1 from the right (or top).</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills sweep clockwise when true.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>How the image continues into the side bars of a window wider than the canvas; none by default.</summary>
    public LetterboxBleed Bleed { get; set; }

    /// <summary>Sizes the rectangle to the picture's pixels (one unit per pixel).</summary>
    public void SetNativeSize()
    {
        if (Texture is { } texture)
        {
            RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, texture.Width);
            RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, texture.Height);
        }
    }

    /// <summary>
    /// Where the picture is drawn in canvas units: the world rectangle, shrunk to the picture's aspect around the
    /// centre when <see cref="PreserveAspect"/> is on, then cut down for linear fills.
    /// </summary>
    public Rect GetDrawRect()
    {
        var rect = RectTransform.WorldRect;
        if (PreserveAspect && Texture is { } texture && rect.Width > 0 && rect.Height > 0)
        {
            var aspect = (float)texture.Width / texture.Height;
            var size = rect.Width / rect.Height > aspect ? new Vector2(rect.Height * aspect, rect.Height) : new Vector2(rect.Width, rect.Width / aspect);
            var min = rect.Center - (size / 2);
            rect = new Rect(min.X, min.Y, size.X, size.Y);
        }

        if (Type != ImageType.Filled)
        {
            return rect;
        }

        return FillMethod switch
        {
            FillMethod.Horizontal => FillOrigin == 0
                ? rect with { Width = rect.Width * FillAmount }
                : new Rect(rect.XMax - (rect.Width * FillAmount), rect.Y, rect.Width * FillAmount, rect.Height),
            FillMethod.Vertical => FillOrigin == 0
                ? rect with { Height = rect.Height * FillAmount }
                : new Rect(rect.X, rect.YMax - (rect.Height * FillAmount), rect.Width, rect.Height * FillAmount),
            _ => rect,
        };
    }
}
