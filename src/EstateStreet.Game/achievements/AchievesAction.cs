namespace EstateStreet.Achievements;

/// <summary>The kinds of goal, stored as their numbers.</summary>
public enum AchievesAction
{
    BuildEstate = 0,
    Taps = 1,
    HireManager = 2,
    UpgradeManager = 3,
    UpgradeEstate = 4,
    ReachLevel = 5,
}
