namespace EstateStreet.Platform.Ads;

/// <summary>The fill settings of every simulated network and ad kind: one default, and overrides per network and kind set in code.</summary>
public sealed class AdNetworkSettings
{
    private readonly Dictionary<(string Network, AdKind Kind), AdFill> _overrides = [];
    private readonly Lock _lock = new();

    /// <summary>What every network and kind uses unless overridden (the App's command line sets it).</summary>
    public AdFill Default { get; set; } = AdFill.Default;

    /// <summary>Sets how <paramref name="network"/> answers loads of <paramref name="kind"/>.</summary>
    public AdNetworkSettings Set(string network, AdKind kind, AdFill fill)
    {
        ArgumentNullException.ThrowIfNull(fill);
        lock (_lock)
        {
            _overrides[(network, kind)] = fill;
        }

        return this;
    }

    /// <summary>Sets how <paramref name="network"/> answers loads of every kind.</summary>
    public AdNetworkSettings Set(string network, AdFill fill)
    {
        foreach (var kind in Enum.GetValues<AdKind>())
        {
            Set(network, kind, fill);
        }

        return this;
    }

    public AdFill For(string network, AdKind kind)
    {
        lock (_lock)
        {
            return _overrides.TryGetValue((network, kind), out var fill) ? fill : Default;
        }
    }
}
