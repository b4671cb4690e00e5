namespace EstateStreet.Engine;

/// <summary>Whether the internet can be reached, as phones report it.</summary>
public enum NetworkReachability
{
    /// <summary>No network is up.</summary>
    NotReachable,

    /// <summary>Reachable through the mobile data network.</summary>
    ReachableViaCarrierDataNetwork,

    /// <summary>Reachable through a local network (Wi-Fi or cable): what a desktop reports.</summary>
    ReachableViaLocalAreaNetwork,
}
