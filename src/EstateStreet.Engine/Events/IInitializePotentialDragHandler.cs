namespace EstateStreet.Engine;

/// <summary>Receives an event when a press lands where a drag could begin (before the threshold is passed).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    /// <summary>Called when a drag may follow.</summary>
    void OnInitializePotentialDrag(PointerEventData eventData);
}
