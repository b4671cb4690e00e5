namespace EstateStreet.Engine;

/// <summary>
/// The base of the controls: an interactable flag (also switched off by a <see cref="CanvasGroup"/> above), the
/// hover, press and selection state the renderer shows, and selection on press.
/// Lifecycle: follows pointer events while enabled; disabling clears the hover and press state.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool _pointerDown;
    private bool _pointerInside;

    /// <summary>False greys the control out and makes it ignore the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the state (the button's background, say); optional.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>True while held down with the pointer over it (for the press-down look).</summary>
    public bool IsPressed => _pointerDown && _pointerInside && IsInteractable();

    /// <summary>True while the pointer is over it.</summary>
    public bool IsHovered => _pointerInside;

    /// <summary>True while it is the event system's selected object.</summary>
    public bool IsSelected { get; private set; }

    /// <summary>The state to draw.</summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPressed ? SelectionState.Pressed
        : IsSelected ? SelectionState.Selected
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>True when the control responds: its own flag and every canvas group above allow it.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(GameObject);

    /// <inheritdoc/>
    public virtual void OnPointerEnter(PointerEventData eventData) => _pointerInside = true;

    /// <inheritdoc/>
    public virtual void OnPointerExit(PointerEventData eventData) => _pointerInside = false;

    /// <inheritdoc/>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }

        _pointerDown = true;
        eventData.EventSystem.SetSelected(GameObject);
    }

    /// <inheritdoc/>
    public virtual void OnPointerUp(PointerEventData eventData) => _pointerDown = false;

    /// <inheritdoc/>
    public virtual void OnSelect(BaseEventData eventData) => IsSelected = true;

    /// <inheritdoc/>
    public virtual void OnDeselect(BaseEventData eventData) => IsSelected = false;

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        _pointerDown = false;
        _pointerInside = false;
    }
}
