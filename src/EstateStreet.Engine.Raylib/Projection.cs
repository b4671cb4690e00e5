using System.Numerics;

namespace EstateStreet.Engine.Raylib;

/// <summary>How canvas units (y up) map to the pixels of the picture being drawn (y down): the window or a camera's texture.</summary>
internal readonly record struct Projection(Vector2 Offset, float Scale, float Top)
{
    /// <summary>The window: the canvas fitted and letterboxed.</summary>
    public static Projection Of(Canvas canvas)
    {
        var root = canvas.RootCanvas;
        return new Projection(root.LetterboxOffset, root.ScaleFactor, root.ReferenceResolution.Y);
    }

    /// <summary>A camera's texture of <paramref name="width"/> pixels showing <paramref name="view"/>.</summary>
    public static Projection Of(Rect view, int width, int height)
    {
        var scale = view.Width > 0 ? width / view.Width : 1;
        return new Projection(new Vector2(-view.X * scale, 0), scale, view.YMax);
    }

    public Vector2 ToPixels(Vector2 canvasPoint) =>
        new(Offset.X + (canvasPoint.X * Scale), Offset.Y + ((Top - canvasPoint.Y) * Scale));
}
