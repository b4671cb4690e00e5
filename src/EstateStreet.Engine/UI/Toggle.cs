namespace EstateStreet.Engine;

/// <summary>
/// An on/off switch: a click (or submit) flips <see cref="IsOn"/> while it is interactable; the checkmark graphic
/// is shown exactly while it is on. In a <see cref="ToggleGroup"/> at most one toggle is on.
/// Lifecycle: reacts to events while active and enabled.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;

    /// <summary>The graphic shown while on; optional.</summary>
    public Graphic? Checkmark
    {
        get;
        set
        {
            field = value;
            UpdateVisuals();
        }
    }

    /// <summary>The group this toggle belongs to, or null.</summary>
    public ToggleGroup? Group
    {
        get;
        set
        {
            field?.Remove(this);
            field = value;
            value?.Add(this);
        }
    }

    /// <summary>Called with the new state whenever it changes (not for <see cref="SetIsOnWithoutNotify"/>).</summary>
    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>On or off.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the state without calling the listeners (the group is still kept consistent).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <inheritdoc/>
    public void OnPointerClick(PointerEventData eventData) => Flip();

    /// <inheritdoc/>
    public void OnSubmit(BaseEventData eventData) => Flip();

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        // In a group that must keep one toggle on, the one that is on stays on.
        if (_isOn && Group is { AllowSwitchOff: false })
        {
            return;
        }

        IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        UpdateVisuals();
        if (value)
        {
            Group?.TurnOthersOff(this, notify);
        }

        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        if (Checkmark is { } checkmark)
        {
            checkmark.Enabled = _isOn;
        }
    }
}
