namespace EstateStreet.Engine;

/// <summary>
/// A clickable control: <see cref="OnClick"/> runs on a click (press and release over it without a drag) or on
/// submit while selected, and only while it is interactable.
/// Lifecycle: reacts to events while active and enabled.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>The click listeners.</summary>
    public UiEvent OnClick { get; } = new();

    /// <inheritdoc/>
    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <inheritdoc/>
    public void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}
