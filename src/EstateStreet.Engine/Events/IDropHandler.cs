namespace EstateStreet.Engine;

/// <summary>Receives an event when a drag is released over the object.</summary>
public interface IDropHandler : IEventSystemHandler
{
    /// <summary>Called on the object under the pointer when a drag is released.</summary>
    void OnDrop(PointerEventData eventData);
}
