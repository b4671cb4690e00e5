using EstateStreet.Engine;
using EstateStreet.Platform.Ads;

namespace EstateStreet.Ads;

/// <summary>Puts the <see cref="AdsManager"/> into the game scene on its own object, over the simulated networks when there are any.</summary>
public static class AdsManagerBuilder
{
    public static AdsManager Build(GameObject root, GameServices services)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(services);
        var networks = services.AdNetworks;
        var adapters = networks is null ? null : new SimulatedAdapters(services.Application, networks);
        var ads = new GameObject("AdsManager", root).AddComponent(new AdsManager(services.Analytics, services.Settings, adapters));

        // An ad on the screen (a video being watched) is never covered by another.
        if (networks is not null)
        {
            ads.Busy.Add(() => networks.Overlay.Showing != AdScreenKind.None);
        }

        return ads;
    }
}
