namespace EstateStreet.Engine;

/// <summary>Receives an event when the drag ends (after any drop).</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    /// <summary>Called once when the drag ends.</summary>
    void OnEndDrag(PointerEventData eventData);
}
