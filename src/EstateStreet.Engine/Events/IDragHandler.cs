namespace EstateStreet.Engine;

/// <summary>Receives an event when the pointer moves during a drag.</summary>
public interface IDragHandler : IEventSystemHandler
{
    /// <summary>Called on every move of the drag.</summary>
    void OnDrag(PointerEventData eventData);
}
