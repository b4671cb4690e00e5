using System.Numerics;
using EstateStreet.Engine;

namespace EstateStreet.UI;

/// <summary>
/// A low-resolution view: <see cref="cam"/> draws into a render target of this widget's size times
/// <see cref="scale"/>, and the widget's raw image shows it stretched back to full size.
/// Lifecycle: lays itself out when created and again whenever its rectangle's size changes (checked every frame,
/// after updates and tweens, as are a new camera or factor); releases its last target when destroyed.
/// </summary>
public sealed class Pixelation : Component
{
    private (Vector2 Size, Camera? Cam, float Scale)? _laidOutFor;

    /// <summary>The camera whose picture is shown.</summary>
    public Camera? cam { get; set; }

    /// <summary>Resolution factor: 1 is one target pixel per canvas unit, 0.25 a quarter of that.</summary>
    public float scale { get; set; } = 1;

    /// <summary>The target made by the last layout, or null when none could be made.</summary>
    public RenderTexture? Target { get; private set; }

    /// <summary>Releases the camera's current target and makes a new one for the widget's current size.</summary>
    public void UpdateLayout()
    {
        var rect = GetComponent<RectTransform>() ?? throw new InvalidOperationException("A pixelation widget needs a rect transform.");
        var size = rect.Size;
        _laidOutFor = (size, cam, scale);
        if (cam is null)
        {
            return;
        }

        cam.TargetTexture?.Release();
        Target = null;
        if (Round(size.X) < 0 || Round(size.Y) < 0)
        {
            return;
        }

        var width = Round(size.X * scale);
        var height = Round(size.Y * scale);
        if (width < 1 || height < 1)
        {
            // A target needs at least one pixel; a squeezed widget shows nothing until it grows again.
            return;
        }

        Target = new RenderTexture(width, height, depthBits: 24, name: $"{GameObject.Name} pixelation");
        cam.TargetTexture = Target;
        var picture = GetComponent<RawImage>() ?? GameObject.AddComponent(new RawImage { RaycastTarget = false });
        picture.RenderTexture = Target;
    }

    protected override void Awake() => UpdateLayout();

    protected override void LateUpdate()
    {
        // The engine has no size-changed event; a camera or factor handed over later counts as a change too.
        if (GetComponent<RectTransform>() is { } rect && (rect.Size, cam, scale) != _laidOutFor)
        {
            UpdateLayout();
        }
    }

    protected override void OnDestroy() => Target?.Release();

    private static int Round(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}
