namespace EstateStreet.Rewards;

/// <summary>What a reward pays in.</summary>
public enum AwardType
{
    /// <summary>Coins, credited to the wallet as bonus coins.</summary>
    Glod = 0,

    /// <summary>Gems, changed on the backend.</summary>
    Gem = 1,
}
