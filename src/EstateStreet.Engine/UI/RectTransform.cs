using System.Numerics;

namespace EstateStreet.Engine;

/// <summary>
/// The layout node of the UI: where an object's rectangle sits inside its parent's rectangle.
/// Canvas space is y-up with the origin at the canvas's bottom-left; anchors (0,0) are the parent's bottom-left
/// and (1,1) its top-right. Everything is computed from the current values on each query, so a value set is
/// readable at once (a computed placement is kept until any rectangle, parent or canvas changes); layout
/// components write these values in their pass.
/// Lifecycle: a plain data component; it has no per-frame work of its own.
/// </summary>
public sealed class RectTransform : Component
{
    // Every placement query walked up to the canvas; layout, hit tests and drawing ask for thousands a frame while
    // nearly nothing moves. Any change that could move a rectangle anywhere bumps this, and the cached placements
    // computed before it are then computed afresh.
    private static long s_placementVersion;

    private long _placedAt = -1;
    private Placement _placed;

    /// <summary>Parent-relative lower-left anchor (0..1 per axis).</summary>
    public Vector2 AnchorMin { get; set => Change(ref field, value); } = new(0.5f, 0.5f);

    /// <summary>Parent-relative upper-right anchor (0..1 per axis).</summary>
    public Vector2 AnchorMax { get; set => Change(ref field, value); } = new(0.5f, 0.5f);

    /// <summary>The point the rectangle is placed and scaled around, relative to its own rectangle (0..1).</summary>
    public Vector2 Pivot { get; set => Change(ref field, value); } = new(0.5f, 0.5f);

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get; set => Change(ref field, value); }

    /// <summary>Size added to the span between the anchors (the plain size when both anchors meet).</summary>
    public Vector2 SizeDelta { get; set => Change(ref field, value); } = new(100, 100);

    /// <summary>Scale around the pivot, applied to this object and its subtree.</summary>
    public Vector2 LocalScale { get; set => Change(ref field, value); } = Vector2.One;

    /// <summary>The nearest ancestor's rect transform, or null at the top of the UI tree.</summary>
    public RectTransform? Parent => GameObject.Parent?.GetComponent<RectTransform>();

    /// <summary>Number of child objects (with or without a rect transform).</summary>
    public int ChildCount => GameObject.ChildCount;

    /// <summary>The rect transforms of the direct children, in order (children without one are skipped).</summary>
    public IEnumerable<RectTransform> Children
    {
        get
        {
            foreach (var child in GameObject.Children)
            {
                if (child.GetComponent<RectTransform>() is { } rect)
                {
                    yield return rect;
                }
            }
        }
    }

    /// <summary>Width and height of the rectangle in local units.</summary>
    public Vector2 Size => Compute().Size;

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The pivot's position in the parent's local units (relative to the parent's pivot).</summary>
    public Vector2 LocalPosition
    {
        get => Compute().LocalPosition;
        set
        {
            var parent = Parent;
            if (parent is not null || GetComponent<Canvas>() is null)
            {
                AnchoredPosition = value - AnchorReference(parent?.Compute().Size ?? Vector2.Zero, parent?.Pivot ?? Vector2.Zero);
            }
        }
    }

    /// <summary>The scale from local to canvas units (the product of the scales up the tree).</summary>
    public Vector2 WorldScale => Compute().WorldScale;

    /// <summary>The pivot's position in canvas units; setting it moves the object there.</summary>
    public Vector2 WorldPosition
    {
        get => Compute().WorldPosition;
        set
        {
            if (Parent is { } parent)
            {
                var p = parent.Compute();
                var d = value - p.WorldPosition;
                LocalPosition = new Vector2(p.WorldScale.X == 0 ? 0 : d.X / p.WorldScale.X, p.WorldScale.Y == 0 ? 0 : d.Y / p.WorldScale.Y);
            }
            else
            {
                LocalPosition = value;
            }
        }
    }

    /// <summary>The rectangle in canvas units.</summary>
    public Rect WorldRect
    {
        get
        {
            var c = Compute();
            var a = c.WorldPosition + (c.WorldScale * (-Pivot * c.Size));
            var b = c.WorldPosition + (c.WorldScale * ((Vector2.One - Pivot) * c.Size));
            return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (SizeDelta * Pivot);
        set
        {
            var offset = value - OffsetMin;
            SizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - Pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (SizeDelta * (Vector2.One - Pivot));
        set
        {
            var offset = value - OffsetMax;
            SizeDelta += offset;
            AnchoredPosition += offset * Pivot;
        }
    }

    private Vector2 ParentSize => Parent?.Compute().Size ?? Vector2.Zero;

    /// <summary>Makes a new object with a rect transform as the last child of <paramref name="parent"/>.</summary>
    public static RectTransform Create(string name, GameObject parent) => new GameObject(name, parent).AddComponent(new RectTransform());

    /// <summary>Makes a new root object with a rect transform.</summary>
    public static RectTransform Create(string name, EngineLoop loop) => new GameObject(name, loop).AddComponent(new RectTransform());

    /// <summary>Makes a new child object with a rect transform under this one.</summary>
    public RectTransform CreateChild(string name) => Create(name, GameObject);

    /// <summary>The rect transform of child <paramref name="index"/>, or null when that child has none.</summary>
    public RectTransform? GetChild(int index) => GameObject.GetChild(index).GetComponent<RectTransform>();

    /// <summary>Converts a point from local units (relative to the pivot) to canvas units.</summary>
    public Vector2 TransformPoint(Vector2 local)
    {
        var c = Compute();
        return c.WorldPosition + (c.WorldScale * local);
    }

    /// <summary>Converts a point from canvas units to local units (relative to the pivot); a zero scale maps to the pivot.</summary>
    public Vector2 InverseTransformPoint(Vector2 world)
    {
        var c = Compute();
        var scale = c.WorldScale;
        var d = world - c.WorldPosition;
        return new Vector2(scale.X == 0 ? 0 : d.X / scale.X, scale.Y == 0 ? 0 : d.Y / scale.Y);
    }

    /// <summary>A window pixel in local units (relative to the pivot), through the canvas above; null outside every canvas.</summary>
    public Vector2? ScreenToLocalPoint(Vector2 screenPx) =>
        Canvas.FindCanvas(GameObject) is { } canvas ? InverseTransformPoint(canvas.ScreenToCanvas(screenPx)) : null;

    /// <summary>True when the canvas point lies inside the world rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world) => WorldRect.Contains(world);

    /// <summary>The four corners in canvas units: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] GetWorldCorners()
    {
        var r = WorldRect;
        return [r.Min, new Vector2(r.X, r.YMax), r.Max, new Vector2(r.XMax, r.Y)];
    }

    /// <summary>Sets the size along one axis, whatever the anchors span.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentSize;
        var delta = SizeDelta;
        if (axis == RectAxis.Horizontal)
        {
            delta.X = size - (parentSize.X * (AnchorMax.X - AnchorMin.X));
        }
        else
        {
            delta.Y = size - (parentSize.Y * (AnchorMax.Y - AnchorMin.Y));
        }

        SizeDelta = delta;
    }

    /// <summary>Sets both anchors.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Makes the rectangle fill its parent exactly (anchors at the corners, no offsets).</summary>
    public void Stretch()
    {
        SetAnchors(Vector2.Zero, Vector2.One);
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: a root) as its last child. With
    /// <paramref name="worldPositionStays"/> it keeps its place, scale and size on screen; otherwise it keeps its
    /// local values and so follows the new parent's rectangle.
    /// </summary>
    public void SetParent(RectTransform? parent, bool worldPositionStays = true)
    {
        var position = WorldPosition;
        var scale = WorldScale;
        var size = Size;
        GameObject.SetParent(parent?.GameObject);
        if (!worldPositionStays)
        {
            return;
        }

        var parentScale = parent?.WorldScale ?? Vector2.One;
        LocalScale = new Vector2(parentScale.X == 0 ? scale.X : scale.X / parentScale.X, parentScale.Y == 0 ? scale.Y : scale.Y / parentScale.Y);
        SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
        SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
        WorldPosition = position;
    }

    /// <summary>Draws this object above its siblings.</summary>
    public void SetAsLastSibling() => GameObject.SiblingIndex = int.MaxValue;

    /// <summary>Draws this object below its siblings.</summary>
    public void SetAsFirstSibling() => GameObject.SiblingIndex = 0;

    // Where the parent's rectangle puts this one's anchor reference point, relative to the parent's pivot.
    private Vector2 AnchorReference(Vector2 parentSize, Vector2 parentPivot) =>
        (-parentPivot * parentSize) + (parentSize * (AnchorMin + ((AnchorMax - AnchorMin) * Pivot)));

    /// <summary>Forgets every cached placement: a rectangle, a parent, a component or a canvas changed.</summary>
    internal static void InvalidatePlacements() => Interlocked.Increment(ref s_placementVersion);

    private static void Change(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            InvalidatePlacements();
        }
    }

    private Placement Compute()
    {
        // Read before computing: a change meanwhile (another loop on another thread) leaves this entry stale at once.
        var version = Volatile.Read(ref s_placementVersion);
        if (_placedAt == version)
        {
            return _placed;
        }

        _placed = Place();
        _placedAt = version;
        return _placed;
    }

    // One walk up the tree gives size and placement together; a canvas at the top spans its reference resolution.
    private Placement Place()
    {
        var parent = Parent;
        if (parent is null)
        {
            if (GetComponent<Canvas>() is { } canvas)
            {
                var reference = canvas.ReferenceResolution;
                var at = Pivot * reference;
                return new Placement(reference, at, at, Vector2.One);
            }

            return new Placement(SizeDelta, AnchoredPosition, AnchoredPosition, LocalScale);
        }

        var p = parent.Compute();
        var size = ((AnchorMax - AnchorMin) * p.Size) + SizeDelta;
        var local = AnchorReference(p.Size, parent.Pivot) + AnchoredPosition;
        return new Placement(size, local, p.WorldPosition + (p.WorldScale * local), p.WorldScale * LocalScale);
    }

    private readonly record struct Placement(Vector2 Size, Vector2 LocalPosition, Vector2 WorldPosition, Vector2 WorldScale);
}
