namespace EstateStreet.Engine;

/// <summary>Receives an event when a press and release both over the object, with no drag between.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    /// <summary>Called on the click.</summary>
    void OnPointerClick(PointerEventData eventData);
}
