namespace EstateStreet.Engine;

/// <summary>Receives an event when the object becomes the selected one.</summary>
public interface ISelectHandler : IEventSystemHandler
{
    /// <summary>Called when selected.</summary>
    void OnSelect(BaseEventData eventData);
}
