using static EstateStreet.Ads.AdsConfigBuilder;

namespace EstateStreet.Ads;

/// <summary>Makes a bare adapter for a network type; null for a type without an adapter class.</summary>
public interface IAdapterFactory
{
    IAds? Create(AdsType type);
}
