namespace EstateStreet.Engine;

/// <summary>Receives an event when the object stops being the selected one.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    /// <summary>Called when deselected.</summary>
    void OnDeselect(BaseEventData eventData);
}
