namespace EstateStreet.Engine;

/// <summary>Receives an event when the submit key (Enter) is pressed while the object is selected.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    /// <summary>Called on submit.</summary>
    void OnSubmit(BaseEventData eventData);
}
