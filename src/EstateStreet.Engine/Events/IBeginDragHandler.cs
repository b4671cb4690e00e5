namespace EstateStreet.Engine;

/// <summary>Receives an event when the pointer moves past the drag threshold while pressed.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    /// <summary>Called once when the drag begins.</summary>
    void OnBeginDrag(PointerEventData eventData);
}
