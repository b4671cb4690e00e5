using System.Net.NetworkInformation;

namespace EstateStreet.Engine;

/// <summary>Reachable when any network interface other than loopback is up; no traffic is sent.</summary>
public sealed class NetworkInterfaceProbe : IReachabilityProbe
{
    /// <inheritdoc/>
    public NetworkReachability Check()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                {
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
        }
        catch (NetworkInformationException)
        {
            // Interfaces we cannot list read as no network, the safe answer for a game that queues its requests.
        }

        return NetworkReachability.NotReachable;
    }
}
