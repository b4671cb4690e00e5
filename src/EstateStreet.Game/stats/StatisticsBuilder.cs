using EstateStreet.Ads;
using EstateStreet.Boosters;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Estates;
using EstateStreet.Levels;

namespace EstateStreet.Stats;

/// <summary>Puts the statistics on the street and has them hear the same reports as the achievements.</summary>
public static class StatisticsBuilder
{
    /// <summary>Call after the achievements took the reporters and the ads manager exists: the counts join, not replace, them.</summary>
    public static Statistics Attach(GameObject root, GameServices services, GameManager manager, HouseController? houses, AdsManager ads)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(manager);
        var statistics = new GameObject("Statistics", root).AddComponent(new Statistics(services.Settings, root.Loop.Clock, root.Loop.Log));
        houses?.Achievements += statistics.Report;
        if (root.GetComponentInChildren<LevelProgression>() is { } levels)
        {
            levels.Achievements += statistics.Report;
        }

        manager.CoinsChanged += statistics.CoinsChanged;
        if (root.GetComponentInChildren<BoosterBoard>() is { } boosters)
        {
            boosters.Fired += _ => statistics.BoosterFired();
        }

        ads?.VideoWatched += statistics.VideoWatched;
        return statistics;
    }
}
