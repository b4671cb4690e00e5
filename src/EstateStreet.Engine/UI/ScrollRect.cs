using System.Numerics;

namespace EstateStreet.Engine;

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> (which should carry a
/// <see cref="RectMask"/>), by dragging anywhere on it (children that do not take drags themselves pass theirs up)
/// and by the wheel, always kept inside the content's bounds. A drag let go while moving glides to a stop.
/// Normalized positions run 0..1: (0, 0) shows the bottom-left of the content, (0, 1) its top.
/// Lifecycle: glides and re-clamps in late update while enabled (the content may have changed size).
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _dragStartPointer;
    private Vector2 _dragStartContent;
    private Vector2 _lastDragContent;
    private Vector2 _lastNotified = new(float.NaN);
    private bool _dragging;

    /// <summary>The moving rectangle holding the rows.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible frame; null means this object's own rectangle.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>True allows scrolling sideways.</summary>
    public bool Horizontal { get; set; } = true;

    /// <summary>True allows scrolling up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60;

    /// <summary>True keeps a let-go drag gliding.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Glide speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Called with the normalized position whenever the content moves.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>The scroll position of both axes, 0..1.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    /// <summary>0 shows the content's left edge, 1 its right edge.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>0 shows the content's bottom, 1 its top.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    private RectTransform? View => Viewport ?? GetComponent<RectTransform>();

    /// <summary>Stops any glide.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    /// <inheritdoc/>
    public void OnInitializePotentialDrag(PointerEventData eventData) => StopMovement();

    /// <inheritdoc/>
    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content is null)
        {
            return;
        }

        _dragging = true;
        _dragStartPointer = eventData.WorldPosition;
        _dragStartContent = Content.WorldPosition;
        _lastDragContent = _dragStartContent;
        StopMovement();
    }

    /// <inheritdoc/>
    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content is null)
        {
            return;
        }

        var delta = eventData.WorldPosition - _dragStartPointer;
        var current = Content.WorldPosition;
        var target = _dragStartContent + delta;
        Content.WorldPosition = new Vector2(Horizontal ? target.X : current.X, Vertical ? target.Y : current.Y);
        Clamp();
        var dt = Time.UnscaledDeltaTime;
        if (dt > 0)
        {
            // Smoothed so that one uneven frame does not decide the glide.
            var frameVelocity = (Content.WorldPosition - _lastDragContent) / dt;
            Velocity = Vector2.Lerp(Velocity, frameVelocity, 0.5f);
        }

        _lastDragContent = Content.WorldPosition;
        Notify();
    }

    /// <inheritdoc/>
    public void OnEndDrag(PointerEventData eventData)
    {
        _dragging = false;
        if (!Inertia)
        {
            StopMovement();
        }
    }

    /// <inheritdoc/>
    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null)
        {
            return;
        }

        // Wheel up shows what is above: the content moves down.
        var delta = new Vector2(eventData.ScrollDelta.X, -eventData.ScrollDelta.Y);
        if (Vertical && !Horizontal && Math.Abs(delta.X) > Math.Abs(delta.Y))
        {
            delta.Y = delta.X;
        }

        if (Horizontal && !Vertical && Math.Abs(delta.Y) > Math.Abs(delta.X))
        {
            delta.X = delta.Y;
        }

        StopMovement();
        Content.WorldPosition += Mask(delta * ScrollSensitivity);
        Clamp();
        Notify();
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (Content is null)
        {
            return;
        }

        var dt = Time.UnscaledDeltaTime;
        if (!_dragging && Inertia && Velocity != Vector2.Zero && dt > 0)
        {
            var before = Content.WorldPosition;
            Content.WorldPosition += Mask(Velocity * dt);
            var clamped = Clamp();
            Velocity *= MathF.Pow(DecelerationRate, dt);
            Velocity = new Vector2(clamped.X != 0 || Math.Abs(Velocity.X) < 1 ? 0 : Velocity.X, clamped.Y != 0 || Math.Abs(Velocity.Y) < 1 ? 0 : Velocity.Y);
            if (Content.WorldPosition != before)
            {
                Notify();
            }
        }
        else if (Clamp() != Vector2.Zero)
        {
            Notify();
        }
    }

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);

    // Content bounds as the clamp sees them: content smaller than the view counts as view-sized, placed by its pivot.
    private (Vector2 Min, Vector2 Size) Bounds(Rect view, Rect content)
    {
        var min = content.Min;
        var size = content.Size;
        var pivot = Content!.Pivot;
        for (var axis = 0; axis < 2; axis++)
        {
            var viewSize = axis == 0 ? view.Width : view.Height;
            var contentSize = axis == 0 ? size.X : size.Y;
            if (contentSize < viewSize)
            {
                var diff = viewSize - contentSize;
                var shift = diff * (axis == 0 ? pivot.X : pivot.Y);
                if (axis == 0)
                {
                    min.X -= shift;
                    size.X = viewSize;
                }
                else
                {
                    min.Y -= shift;
                    size.Y = viewSize;
                }
            }
        }

        return (min, size);
    }

    // Moves the content back inside its bounds on the scrolling axes; returns the correction made.
    private Vector2 Clamp()
    {
        if (Content is null || View is not { } viewRect)
        {
            return Vector2.Zero;
        }

        var view = viewRect.WorldRect;
        var (min, size) = Bounds(view, Content.WorldRect);
        var max = min + size;
        var offset = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            var minOffset = axis == 0 ? view.X - min.X : view.Y - min.Y;
            var maxOffset = axis == 0 ? view.XMax - max.X : view.YMax - max.Y;
            var o = minOffset < -0.001f ? minOffset : maxOffset > 0.001f ? maxOffset : 0;
            if (axis == 0)
            {
                offset.X = o;
            }
            else
            {
                offset.Y = o;
            }
        }

        offset = Mask(offset);
        if (offset != Vector2.Zero)
        {
            Content.WorldPosition += offset;
        }

        return offset;
    }

    private float GetNormalized(int axis)
    {
        if (Content is null || View is not { } viewRect)
        {
            return 0;
        }

        var view = viewRect.WorldRect;
        var (min, size) = Bounds(view, Content.WorldRect);
        var range = axis == 0 ? size.X - view.Width : size.Y - view.Height;
        var above = axis == 0 ? view.X - min.X : view.Y - min.Y;
        if (range <= 0.001f)
        {
            return above > 0.001f ? 1 : 0;
        }

        return above / range;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null || View is not { } viewRect)
        {
            return;
        }

        var view = viewRect.WorldRect;
        var (min, size) = Bounds(view, Content.WorldRect);
        var range = axis == 0 ? size.X - view.Width : size.Y - view.Height;
        var wantedMin = (axis == 0 ? view.X : view.Y) - (Math.Clamp(value, 0, 1) * Math.Max(0, range));
        var shift = wantedMin - (axis == 0 ? min.X : min.Y);
        Content.WorldPosition += axis == 0 ? new Vector2(shift, 0) : new Vector2(0, shift);
        Notify();
    }

    private void Notify()
    {
        var now = NormalizedPosition;
        if (now != _lastNotified)
        {
            _lastNotified = now;
            OnValueChanged.Invoke(now);
        }
    }
}
