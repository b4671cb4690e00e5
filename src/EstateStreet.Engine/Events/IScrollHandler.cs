namespace EstateStreet.Engine;

/// <summary>Receives an event when the wheel turns over the object.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    /// <summary>Called with the wheel delta.</summary>
    void OnScroll(PointerEventData eventData);
}
