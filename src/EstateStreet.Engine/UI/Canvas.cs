using System.Numerics;

namespace EstateStreet.Engine;

/// <summary>
/// The root of a UI tree: a rectangle of the reference resolution (portrait 1080 x 1920 by default), scaled
/// uniformly to fit the window and centred in it (letterboxed). Children draw in tree order, later siblings on
/// top; top-level canvases draw by <see cref="SortOrder"/> (dialogs and overlays above the game).
/// Lifecycle: joins the loop's <see cref="UiSystem"/> while enabled and leaves it when disabled.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The canvas size in reference units.</summary>
    public Vector2 ReferenceResolution
    {
        get;
        set
        {
            field = value;
            RectTransform.InvalidatePlacements();
        }
    } = new(1080, 1920);

    /// <summary>Draw and hit-test order among top-level canvases; higher is in front.</summary>
    public int SortOrder { get; set; }

    /// <summary>The rect transform on this object (added when missing).</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent(new RectTransform());

    /// <summary>The UI of this canvas's loop.</summary>
    public UiSystem Ui => UiSystem.Of(Loop);

    /// <summary>True when no canvas is above this one in the tree.</summary>
    public bool IsRootCanvas => FindCanvas(GameObject.Parent) is null;

    /// <summary>The top-level canvas this canvas belongs to (itself when it is top-level).</summary>
    public Canvas RootCanvas => FindCanvas(GameObject.Parent)?.RootCanvas ?? this;

    /// <summary>Pixels per reference unit: the largest uniform scale at which the canvas fits the window.</summary>
    public float ScaleFactor => Math.Min(Ui.ScreenWidth / ReferenceResolution.X, Ui.ScreenHeight / ReferenceResolution.Y);

    /// <summary>Where the canvas's top-left corner sits in the window, in pixels (the letterbox bars).</summary>
    public Vector2 LetterboxOffset
    {
        get
        {
            var scale = ScaleFactor;
            return new Vector2((Ui.ScreenWidth - (ReferenceResolution.X * scale)) / 2, (Ui.ScreenHeight - (ReferenceResolution.Y * scale)) / 2);
        }
    }

    /// <summary>The nearest canvas on this object or above it, or null.</summary>
    public static Canvas? FindCanvas(GameObject? obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is { } canvas)
            {
                return canvas;
            }
        }

        return null;
    }

    /// <summary>Tells the UI of this loop the window's size in pixels (one window: every canvas follows).</summary>
    public void SetScreenSize(int widthPx, int heightPx) => Ui.SetScreenSize(widthPx, heightPx);

    /// <summary>Converts a window pixel (y-down from the top-left) to canvas units (y-up from the bottom-left).</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPx)
    {
        var root = RootCanvas;
        var scale = root.ScaleFactor;
        var offset = root.LetterboxOffset;
        return new Vector2((screenPx.X - offset.X) / scale, root.ReferenceResolution.Y - ((screenPx.Y - offset.Y) / scale));
    }

    /// <summary>Converts canvas units to a window pixel.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        var root = RootCanvas;
        var scale = root.ScaleFactor;
        var offset = root.LetterboxOffset;
        return new Vector2(offset.X + (canvasPoint.X * scale), offset.Y + ((root.ReferenceResolution.Y - canvasPoint.Y) * scale));
    }

    /// <inheritdoc/>
    protected override void OnEnable() => Ui.Register(this);

    /// <inheritdoc/>
    protected override void OnDisable() => Ui.Unregister(this);
}
