namespace EstateStreet.Engine;

/// <summary>What every event carries: the event system that sent it and whether a handler has used it up.</summary>
public class BaseEventData
{
    /// <summary>An event from <paramref name="eventSystem"/>.</summary>
    public BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    /// <summary>The sender.</summary>
    public EventSystem EventSystem { get; }

    /// <summary>True once a handler has called <see cref="Use"/>.</summary>
    public bool Used { get; private set; }

    /// <summary>Marks the event as handled.</summary>
    public void Use() => Used = true;

    /// <summary>Clears the used flag for the next dispatch.</summary>
    public void Reset() => Used = false;
}
