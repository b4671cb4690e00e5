namespace EstateStreet.Engine;

/// <summary>Receives an event when the pointer comes over the object (or one of its children).</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    /// <summary>Called when the pointer enters.</summary>
    void OnPointerEnter(PointerEventData eventData);
}
