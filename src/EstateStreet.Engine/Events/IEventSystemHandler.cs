namespace EstateStreet.Engine;

/// <summary>Marks components that receive events from the <see cref="EventSystem"/> (found on the hit object or its nearest ancestor).</summary>
public interface IEventSystemHandler;
