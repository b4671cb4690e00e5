namespace EstateStreet.Engine;

/// <summary>Receives an event when a press begins over the object.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    /// <summary>Called on the press.</summary>
    void OnPointerDown(PointerEventData eventData);
}
