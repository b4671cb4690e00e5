using EstateStreet.Engine;

namespace EstateStreet.StreetLife;

/// <summary>The special boat's tap: hands the boat's own object to the x5 offer. Lifecycle: lives on the pooled boat.</summary>
public sealed class SpecialBoat : Component
{
    /// <summary>Opens the x5 profit offer for this boat; the street scene sets it.</summary>
    public Action<GameObject>? OpenX5Offer { get; set; }

    /// <summary>The boat's button; the offer may switch it off once the window is earned.</summary>
    public Button? Button { get; set; }

    public void Tap() => OpenX5Offer?.Invoke(GameObject);
}
