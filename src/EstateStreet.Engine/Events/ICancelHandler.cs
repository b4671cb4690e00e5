namespace EstateStreet.Engine;

/// <summary>Receives an event when the back key (Escape) is pressed while the object is selected.</summary>
public interface ICancelHandler : IEventSystemHandler
{
    /// <summary>Called on cancel.</summary>
    void OnCancel(BaseEventData eventData);
}
