using System.Globalization;
using EstateStreet.Rewards;

namespace EstateStreet.Achievements;

/// <summary>
/// The goals the game ships, grouped by kind, each kind's targets rising. Coin rewards are sized against the
/// catalogue: a goal pays roughly what the player is saving up for when it completes (building 10 estates needs the
/// third floor, where a bookshop costs 2.1M, so it pays 1M), and every kind has a few gem goals of 20 to 100 gems,
/// which is what a level-up pays, spaced apart.
/// </summary>
public static class AchievementGoals
{
    /// <summary>The prefix of every goal's gem source; the service pays each such source once per player.</summary>
    public const string SourcePrefix = "achieve";

    private static readonly (AchievesAction Action, int Amount, AwardType Type, ulong Reward)[] Rows =
    [
        // Two floors hold the first eight types (up to a 1M florist); 10, 15, 20, 30 and 40 need floors 3, 4, 5, 8 and 10.
        (AchievesAction.BuildEstate, 1, AwardType.Glod, 1_000),
        (AchievesAction.BuildEstate, 3, AwardType.Glod, 10_000),
        (AchievesAction.BuildEstate, 5, AwardType.Gem, 20),
        (AchievesAction.BuildEstate, 10, AwardType.Glod, 1_000_000),
        (AchievesAction.BuildEstate, 15, AwardType.Glod, 8_000_000),
        (AchievesAction.BuildEstate, 20, AwardType.Gem, 50),
        (AchievesAction.BuildEstate, 30, AwardType.Glod, 3_000_000_000),
        (AchievesAction.BuildEstate, 40, AwardType.Gem, 100),

        // A tap pays one second of an estate's income: the first taps earn a few coins each.
        (AchievesAction.Taps, 10, AwardType.Glod, 500),
        (AchievesAction.Taps, 100, AwardType.Glod, 5_000),
        (AchievesAction.Taps, 500, AwardType.Gem, 20),
        (AchievesAction.Taps, 1_000, AwardType.Glod, 100_000),
        (AchievesAction.Taps, 5_000, AwardType.Glod, 1_000_000),
        (AchievesAction.Taps, 10_000, AwardType.Gem, 50),
        (AchievesAction.Taps, 50_000, AwardType.Glod, 50_000_000),

        // Seven managers, hired cheapest first: 1k, 5k, 20k, 60k, 750k, 12M, 250M.
        (AchievesAction.HireManager, 1, AwardType.Glod, 2_000),
        (AchievesAction.HireManager, 2, AwardType.Glod, 10_000),
        (AchievesAction.HireManager, 3, AwardType.Glod, 30_000),
        (AchievesAction.HireManager, 4, AwardType.Gem, 20),
        (AchievesAction.HireManager, 5, AwardType.Glod, 400_000),
        (AchievesAction.HireManager, 6, AwardType.Glod, 6_000_000),
        (AchievesAction.HireManager, 7, AwardType.Gem, 100),

        (AchievesAction.UpgradeManager, 1, AwardType.Glod, 2_000),
        (AchievesAction.UpgradeManager, 5, AwardType.Glod, 20_000),
        (AchievesAction.UpgradeManager, 10, AwardType.Gem, 20),
        (AchievesAction.UpgradeManager, 25, AwardType.Glod, 500_000),
        (AchievesAction.UpgradeManager, 50, AwardType.Glod, 5_000_000),
        (AchievesAction.UpgradeManager, 100, AwardType.Gem, 50),

        // Upgrades cost about the estate's price again; the first ones are hot-dog and lemonade upgrades.
        (AchievesAction.UpgradeEstate, 1, AwardType.Glod, 1_000),
        (AchievesAction.UpgradeEstate, 10, AwardType.Glod, 10_000),
        (AchievesAction.UpgradeEstate, 50, AwardType.Gem, 20),
        (AchievesAction.UpgradeEstate, 100, AwardType.Glod, 500_000),
        (AchievesAction.UpgradeEstate, 250, AwardType.Glod, 5_000_000),
        (AchievesAction.UpgradeEstate, 500, AwardType.Gem, 50),
        (AchievesAction.UpgradeEstate, 1_000, AwardType.Glod, 500_000_000),

        // Each level-up already pays 100 gems, so level goals mostly pay coins near the level's building prices.
        (AchievesAction.ReachLevel, 5, AwardType.Glod, 50_000),
        (AchievesAction.ReachLevel, 10, AwardType.Glod, 300_000),
        (AchievesAction.ReachLevel, 20, AwardType.Glod, 3_000_000),
        (AchievesAction.ReachLevel, 50, AwardType.Gem, 50),
        (AchievesAction.ReachLevel, 100, AwardType.Glod, 500_000_000),
        (AchievesAction.ReachLevel, 200, AwardType.Glod, 5_000_000_000),
        (AchievesAction.ReachLevel, 500, AwardType.Gem, 100),
    ];

    /// <summary>A fresh copy of the configured list, in order.</summary>
    public static List<Achieves> Create() =>
        [.. Rows.Select(r => new Achieves
        {
            Name = Describe(r.Action, r.Amount),
            Action = r.Action,
            awardType = r.Type,
            GemSource = SourceOf(r.Action, r.Amount),
            Amount = r.Amount,
            Quantity = r.Reward,
        })];

    /// <summary>The goal's gem source, e.g. "achieveBuildEstate5".</summary>
    public static string SourceOf(AchievesAction action, int amount) =>
        SourcePrefix + action.ToString() + amount.ToString(CultureInfo.InvariantCulture);

    /// <summary>The row's line for a goal.</summary>
    public static string Describe(AchievesAction action, int amount)
    {
        var a = amount.ToString("#,##0", CultureInfo.InvariantCulture);
        return action switch
        {
            AchievesAction.BuildEstate => $"Build {a} estate(s)",
            AchievesAction.Taps => $"{a} tap(s)",
            AchievesAction.HireManager => $"Hire {a} manager(s)",
            AchievesAction.UpgradeManager => $"Upgrade any manager {a} times",
            AchievesAction.UpgradeEstate => $"Upgrade any estate {a} times",
            AchievesAction.ReachLevel => $"Reach level {a}",
            _ => a,
        };
    }
}
