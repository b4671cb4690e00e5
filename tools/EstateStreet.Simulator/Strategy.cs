namespace EstateStreet.Simulator;

/// <summary>How the simulated player spends: what it buys, whether it taps, when the game is open.</summary>
public enum Strategy
{
    /// <summary>Always the affordable purchase with the shortest payback.</summary>
    Greedy,

    /// <summary>Always the cheapest affordable purchase.</summary>
    Cheapest,

    /// <summary>Greedy, tapping the best-earning estate 5 times a second.</summary>
    Tapper,

    /// <summary>Greedy, with the game closed for 8 of every 10 hours: offline earnings on each return.</summary>
    Idle,
}

/// <summary>Names on the command line and in the outputs.</summary>
public static class Strategies
{
    public const int TapsPerSecond = 5;
    public const double OpenHours = 2;
    public const double CycleHours = 10;

    public static string Name(Strategy strategy) => strategy.ToString().ToLowerInvariant();

    /// <summary>Reads "greedy,tapper"; false with the unknown name when one is not a strategy.</summary>
    public static bool TryParse(string text, out List<Strategy> strategies, out string? unknown)
    {
        ArgumentNullException.ThrowIfNull(text);
        strategies = [];
        unknown = null;
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Enum.TryParse<Strategy>(part, ignoreCase: true, out var strategy) || !Enum.IsDefined(strategy) || part.All(char.IsAsciiDigit))
            {
                unknown = part;
                return false;
            }

            if (!strategies.Contains(strategy))
            {
                strategies.Add(strategy);
            }
        }

        return strategies.Count > 0;
    }
}
