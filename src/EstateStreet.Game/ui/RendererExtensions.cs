using System.Numerics;
using EstateStreet.Engine;

namespace EstateStreet.UI;

/// <summary>Whether a rectangle is on screen, as a camera sees it.</summary>
public static class RendererExtensions
{
    /// <summary>True when all four corners of <paramref name="rect"/> are on <paramref name="camera"/>'s screen.</summary>
    public static bool IsFullyVisibleFrom(this RectTransform rect, Camera camera) => rect.CountCornersVisibleFrom(camera) == 4;

    /// <summary>How many of the four corners of <paramref name="rect"/> are on <paramref name="camera"/>'s screen, 0 to 4.</summary>
    public static int CountCornersVisibleFrom(this RectTransform rect, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return CountVisible(rect.GetWorldCorners(), camera);
    }

    /// <summary>
    /// How many of the canvas points are on the camera's screen. Rect transforms never rotate, so their corners
    /// leave the screen two or three at a time; any four-point outline can be counted here.
    /// </summary>
    internal static int CountVisible(IReadOnlyList<Vector2> worldCorners, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(worldCorners);
        ArgumentNullException.ThrowIfNull(camera);

        // The screen's edges count as on it, so a rectangle that exactly fills the screen is fully visible.
        var screen = new Rect(0, 0, camera.PixelWidth, camera.PixelHeight);
        var visible = 0;
        // An index loop: the street's spawners count every few seconds and must not allocate an enumerator.
        for (var i = 0; i < worldCorners.Count; i++)
        {
            var corner = worldCorners[i];
            var point = camera.WorldToScreenPoint(new Vector3(corner, 0));
            if (screen.Contains(new Vector2(point.X, point.Y)))
            {
                visible++;
            }
        }

        return visible;
    }
}
