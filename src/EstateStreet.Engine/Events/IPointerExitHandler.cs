namespace EstateStreet.Engine;

/// <summary>Receives an event when the pointer leaves the object and its children.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    /// <summary>Called when the pointer leaves.</summary>
    void OnPointerExit(PointerEventData eventData);
}
