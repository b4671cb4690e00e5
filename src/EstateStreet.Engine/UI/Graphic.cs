using System.Numerics;

namespace EstateStreet.Engine;

/// <summary>
/// Something the renderer draws inside its rect transform: a tint colour (alpha is opacity) and whether the
/// pointer can hit it. Drawn in tree order while active and enabled.
/// Lifecycle: plain data for the renderer and the event system; no per-frame work.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rectTransform;
    private UiSystem? _ui;

    /// <summary>Tint colour; its alpha is the opacity.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>True when the graphic receives pointer events (even when fully transparent).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The rect transform on this object (added when missing).</summary>
    public RectTransform RectTransform =>
        _rectTransform is { IsDestroyed: false } rect ? rect : _rectTransform = GetComponent<RectTransform>() ?? GameObject.AddComponent(new RectTransform());

    /// <summary>The nearest canvas above, or null when the graphic is outside every canvas.</summary>
    public Canvas? Canvas => Canvas.FindCanvas(GameObject);

    /// <summary>The colour to draw: the tint (through the UI's colour swap) with the opacity of the canvas groups above multiplied in.</summary>
    public Color DrawColor
    {
        get
        {
            var color = LoopUi.ColorMap is { } map ? map(Color) : Color;
            return color.WithAlpha(color.A * CanvasGroup.GetAlpha(GameObject));
        }
    }

    /// <summary>The UI of this graphic's loop.</summary>
    internal UiSystem LoopUi => _ui ??= UiSystem.Of(Loop);

    /// <summary>True when the canvas point hits this graphic's shape (its rectangle by default).</summary>
    public virtual bool Raycast(Vector2 canvasPoint) => RectTransform.WorldRect.Contains(canvasPoint);
}
