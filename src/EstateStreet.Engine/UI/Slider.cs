using System.Numerics;

namespace EstateStreet.Engine;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0..1 by default), always clamped, shown by
/// stretching <see cref="FillRect"/> across its parent and placing <see cref="HandleRect"/>; the player can press
/// or drag along it while it is interactable.
/// Lifecycle: reacts to events while active and enabled; the visuals follow every value change.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;

    /// <summary>The lowest value.</summary>
    public float MinValue
    {
        get;
        set
        {
            field = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>The highest value.</summary>
    public float MaxValue
    {
        get;
        set
        {
            field = value;
            Set(_value, notify: true);
        }
    } = 1;

    /// <summary>True rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>Which way the fill grows.</summary>
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>The bar stretched from the start to the value (its anchors are set); optional.</summary>
    public RectTransform? FillRect
    {
        get;
        set
        {
            field = value;
            UpdateVisuals();
        }
    }

    /// <summary>The knob placed at the value (its anchors are set); optional.</summary>
    public RectTransform? HandleRect
    {
        get;
        set
        {
            field = value;
            UpdateVisuals();
        }
    }

    /// <summary>Called with the new value whenever it changes (not for <see cref="SetValueWithoutNotify"/>).</summary>
    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>The value, clamped between the limits (and rounded with <see cref="WholeNumbers"/>).</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 between the limits.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0 : Math.Clamp((_value - MinValue) / (MaxValue - MinValue), 0, 1);
        set => Value = MinValue + ((MaxValue - MinValue) * value);
    }

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    /// <summary>Sets the value (clamped) without calling the listeners.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <inheritdoc/>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable())
        {
            SetFromPointer(eventData);
        }
    }

    /// <inheritdoc/>
    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            SetFromPointer(eventData);
        }
    }

    /// <inheritdoc/>
    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // Intentionally empty: a slider takes its drags from the first pixel, not only after the threshold.
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value))
        {
            return;
        }

        var (lo, hi) = MinValue <= MaxValue ? (MinValue, MaxValue) : (MaxValue, MinValue);
        var next = Math.Clamp(value, lo, hi);
        if (WholeNumbers)
        {
            next = MathF.Round(next);
        }

        if (next == _value)
        {
            UpdateVisuals();
            return;
        }

        _value = next;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(next);
        }
    }

    private void SetFromPointer(PointerEventData eventData)
    {
        var area = (FillRect ?? HandleRect)?.Parent ?? GetComponent<RectTransform>();
        if (area is null)
        {
            return;
        }

        var rect = area.WorldRect;
        var size = Axis == 0 ? rect.Width : rect.Height;
        if (size <= 0)
        {
            return;
        }

        var t = Axis == 0 ? (eventData.WorldPosition.X - rect.X) / size : (eventData.WorldPosition.Y - rect.Y) / size;
        NormalizedValue = Reversed ? 1 - t : t;
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (FillRect is { } fill)
        {
            var (min, max) = (Vector2.Zero, Vector2.One);
            if (Reversed)
            {
                min = Axis == 0 ? new Vector2(1 - n, 0) : new Vector2(0, 1 - n);
            }
            else
            {
                max = Axis == 0 ? new Vector2(n, 1) : new Vector2(1, n);
            }

            fill.SetAnchors(min, max);
        }

        if (HandleRect is { } handle)
        {
            var at = Reversed ? 1 - n : n;
            var min = Axis == 0 ? new Vector2(at, 0) : new Vector2(0, at);
            var max = Axis == 0 ? new Vector2(at, 1) : new Vector2(1, at);
            handle.SetAnchors(min, max);
        }
    }
}
