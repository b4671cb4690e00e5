using EstateStreet.Engine;

namespace EstateStreet.Ads;

/// <summary>Puts the <see cref="AdsManager"/> into the game scene on its own object.</summary>
public static class AdsManagerBuilder
{
    public static AdsManager Build(GameObject root, GameServices services)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(services);
        return new GameObject("AdsManager", root).AddComponent(new AdsManager(services.Analytics));
    }
}
