using System.Numerics;

namespace EstateStreet.Engine;

/// <summary>
/// Lines up the active children of its object in a column or a row, with padding, spacing and an alignment for
/// the whole block; it can also size the children (from their preferred sizes, sharing spare room by their
/// flexible sizes). Children it places get top-left point anchors. Inactive children and children whose
/// <see cref="LayoutElement.IgnoreLayout"/> is set are skipped.
/// Lifecycle: acts in the layout pass while enabled; reports the size of its content to fitters and parents.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    private readonly float[] _min = new float[2];
    private readonly float[] _preferred = new float[2];
    private readonly float[] _flexible = new float[2];

    // Refilled on every pass: the layout runs each frame, and a fresh list per group per axis was most of what it allocated.
    private readonly List<RectTransform> _laidOut = [];

    /// <summary>Free space inside the edges.</summary>
    public Padding Padding { get; set; }

    /// <summary>Where the block of children sits when there is spare room.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Space between neighbouring children.</summary>
    public float Spacing { get; set; }

    /// <summary>True sets the children's widths; false leaves them and only places the children.</summary>
    public bool ChildControlWidth { get; set; }

    /// <summary>True sets the children's heights.</summary>
    public bool ChildControlHeight { get; set; }

    /// <summary>True gives every child a share of spare width.</summary>
    public bool ChildForceExpandWidth { get; set; }

    /// <summary>True gives every child a share of spare height.</summary>
    public bool ChildForceExpandHeight { get; set; }

    /// <inheritdoc/>
    public float MinWidth => _min[0];

    /// <inheritdoc/>
    public float PreferredWidth => _preferred[0];

    /// <inheritdoc/>
    public float FlexibleWidth => _flexible[0];

    /// <inheritdoc/>
    public float MinHeight => _min[1];

    /// <inheritdoc/>
    public float PreferredHeight => _preferred[1];

    /// <inheritdoc/>
    public float FlexibleHeight => _flexible[1];

    /// <inheritdoc/>
    public int LayoutPriority => 0;

    /// <summary>True for a column, false for a row.</summary>
    protected abstract bool IsVertical { get; }

    private RectTransform Rect => GetComponent<RectTransform>() ?? GameObject.AddComponent(new RectTransform());

    /// <inheritdoc/>
    public void CalculateLayoutInputHorizontal() => CalcAlongAxis(0);

    /// <inheritdoc/>
    public void CalculateLayoutInputVertical() => CalcAlongAxis(1);

    /// <inheritdoc/>
    public void SetLayoutHorizontal() => SetChildrenAlongAxis(0);

    /// <inheritdoc/>
    public void SetLayoutVertical() => SetChildrenAlongAxis(1);

    private static float SizeOf(RectTransform child, int axis)
    {
        // A child that sizes itself will have that size once its own turn comes.
        if (child.GetComponent<ContentSizeFitter>() is { IsActiveAndEnabled: true } fitter && fitter.TargetSize((RectAxis)axis) is { } fitted)
        {
            return fitted;
        }

        return axis == 0 ? child.Size.X : child.Size.Y;
    }

    private List<RectTransform> LaidOutChildren()
    {
        var result = _laidOut;
        result.Clear();
        var children = GameObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveInHierarchy && child.GetComponent<RectTransform>() is { } rect && !LayoutUtility.IgnoresLayout(rect))
            {
                result.Add(rect);
            }
        }

        return result;
    }

    private (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, int axis)
    {
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float min, preferred, flexible;
        if (control)
        {
            min = LayoutUtility.GetMinSize(child, (RectAxis)axis);
            preferred = LayoutUtility.GetPreferredSize(child, (RectAxis)axis);
            flexible = LayoutUtility.GetFlexibleSize(child, (RectAxis)axis);
        }
        else
        {
            min = preferred = SizeOf(child, axis);
            flexible = 0;
        }

        return (min, preferred, expand ? Math.Max(flexible, 1) : flexible);
    }

    private void CalcAlongAxis(int axis)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var across = IsVertical ^ (axis == 1);
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        var children = LaidOutChildren();
        foreach (var child in children)
        {
            var (min, preferred, flexible) = ChildSizes(child, axis);
            if (across)
            {
                totalMin = Math.Max(min + padding, totalMin);
                totalPreferred = Math.Max(preferred + padding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }

        if (!across && children.Count > 0)
        {
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }

        _min[axis] = totalMin;
        _preferred[axis] = Math.Max(totalMin, totalPreferred);
        _flexible[axis] = totalFlexible;
    }

    private void SetChildrenAlongAxis(int axis)
    {
        var size = axis == 0 ? Rect.Size.X : Rect.Size.Y;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var alignment = Alignment(axis);
        var startPadding = axis == 0 ? Padding.Left : Padding.Top;
        var children = LaidOutChildren();
        if (IsVertical ^ (axis == 1))
        {
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in children)
            {
                var (min, preferred, flexible) = ChildSizes(child, axis);
                var required = Math.Clamp(inner, min, flexible > 0 ? Math.Max(min, inner) : preferred);
                var offset = startPadding + ((inner - required) * alignment);
                if (control)
                {
                    Place(child, axis, offset, required);
                }
                else
                {
                    var own = SizeOf(child, axis);
                    Place(child, axis, startPadding + ((inner - own) * alignment), null);
                }
            }

            return;
        }

        var pos = startPadding;
        var flexMultiplier = 0f;
        var surplus = size - _preferred[axis];
        if (surplus > 0)
        {
            if (_flexible[axis] == 0)
            {
                pos = startPadding + (surplus * alignment);
            }
            else
            {
                flexMultiplier = surplus / _flexible[axis];
            }
        }

        var minMaxLerp = _min[axis] != _preferred[axis] ? Math.Clamp((size - _min[axis]) / (_preferred[axis] - _min[axis]), 0, 1) : 0;
        foreach (var child in children)
        {
            var (min, preferred, flexible) = ChildSizes(child, axis);
            var childSize = min + ((preferred - min) * minMaxLerp) + (flexible * flexMultiplier);
            if (control)
            {
                Place(child, axis, pos, childSize);
            }
            else
            {
                var own = SizeOf(child, axis);
                Place(child, axis, pos + ((childSize - own) * alignment), null);
            }

            pos += childSize + Spacing;
        }
    }

    // 0, 0.5 or 1 of the spare room goes before the block: left/centre/right, or top/middle/bottom.
    private float Alignment(int axis) => axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;

    // Puts the child's leading edge at pos from the group's left (or top) edge, keeping its size unless one is given.
    private static void Place(RectTransform child, int axis, float pos, float? size)
    {
        var keep = child.Size;
        child.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        var delta = keep;
        var position = child.AnchoredPosition;
        if (axis == 0)
        {
            delta.X = size ?? keep.X;
            position.X = pos + (delta.X * child.Pivot.X);
        }
        else
        {
            delta.Y = size ?? keep.Y;
            position.Y = -pos - (delta.Y * (1 - child.Pivot.Y));
        }

        child.SizeDelta = delta;
        child.AnchoredPosition = position;
    }
}
