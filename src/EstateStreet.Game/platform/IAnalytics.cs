namespace EstateStreet.Platform;

/// <summary>The analytics service: started with an app key and a channel, then receives named events.</summary>
public interface IAnalytics
{
    /// <summary>False after the player declined consent: events are then dropped.</summary>
    bool Enabled { get; set; }

    void Start(string appKey, string channel);

    void Event(string name, IReadOnlyDictionary<string, string>? values = null);
}
