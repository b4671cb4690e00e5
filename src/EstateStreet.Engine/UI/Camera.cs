using System.Numerics;

namespace EstateStreet.Engine;

/// <summary>
/// A view of the UI tree. The main camera (<see cref="IsMain"/>) shows its canvas in the window and converts
/// between window pixels and canvas units; a camera with a <see cref="TargetTexture"/> shows the subtree under
/// <see cref="Root"/> (its rectangle) in that texture at the texture's resolution, for a <see cref="RawImage"/>
/// to display. The renderer fills the texture; headless runs only keep the state.
/// Lifecycle: counts as a camera of its loop while enabled.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>True for the camera that shows the game in the window.</summary>
    public bool IsMain { get; set; }

    /// <summary>The canvas whose units this camera works in; null means the canvas it sits under, else the front-most one.</summary>
    public Canvas? Canvas { get; set; }

    /// <summary>The subtree this camera shows; null for the whole canvas.</summary>
    public GameObject? Root { get; set; }

    /// <summary>Where the picture goes; null for the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The canvas-space rectangle the camera sees: the root's rectangle, or the whole canvas.</summary>
    public Rect ViewRect
    {
        get
        {
            if (Root?.GetComponent<RectTransform>() is { } rect)
            {
                return rect.WorldRect;
            }

            var size = ViewCanvas?.RootCanvas.ReferenceResolution ?? new Vector2(1080, 1920);
            return new Rect(0, 0, size.X, size.Y);
        }
    }

    /// <summary>Width of the picture in pixels: the target's, or the window's.</summary>
    public int PixelWidth => TargetTexture?.Width ?? UiSystem.Of(Loop).ScreenWidth;

    /// <summary>Height of the picture in pixels.</summary>
    public int PixelHeight => TargetTexture?.Height ?? UiSystem.Of(Loop).ScreenHeight;

    private Canvas? ViewCanvas => Canvas ?? Canvas.FindCanvas(GameObject) ?? UiSystem.Of(Loop).GetCanvasesInDrawOrder().LastOrDefault();

    /// <summary>The enabled main camera of <paramref name="loop"/>, or null.</summary>
    public static Camera? Main(EngineLoop loop) => UiSystem.Of(loop).Cameras.FirstOrDefault(c => c.IsMain && c.IsActiveAndEnabled);

    /// <summary>Converts a picture pixel (y-down) to canvas units; depth is ignored and z comes back 0.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        if (TargetTexture is null && ViewCanvas is { } canvas)
        {
            var p = canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
            return new Vector3(p, 0);
        }

        var view = ViewRect;
        return new Vector3(view.X + (screen.X / PixelWidth * view.Width), view.YMax - (screen.Y / PixelHeight * view.Height), 0);
    }

    /// <summary>Converts canvas units to a picture pixel (y-down); z comes back 0.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        if (TargetTexture is null && ViewCanvas is { } canvas)
        {
            var p = canvas.CanvasToScreen(new Vector2(world.X, world.Y));
            return new Vector3(p, 0);
        }

        var view = ViewRect;
        return new Vector3((world.X - view.X) / view.Width * PixelWidth, (view.YMax - world.Y) / view.Height * PixelHeight, 0);
    }

    /// <inheritdoc/>
    protected override void OnEnable() => UiSystem.Of(Loop).Cameras.Add(this);

    /// <inheritdoc/>
    protected override void OnDisable() => UiSystem.Of(Loop).Cameras.Remove(this);
}
