namespace EstateStreet.Engine;

/// <summary>Receives an event when a press that began over the object ends (or turns into someone else's drag).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    /// <summary>Called on the release.</summary>
    void OnPointerUp(PointerEventData eventData);
}
