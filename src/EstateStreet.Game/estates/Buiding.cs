namespace EstateStreet.Estates;

/// <summary>
/// One building type of the catalogue, with the estates of it the player owns. Public fields in this order are the
/// saved JSON's members in this order; the names are the save's keys, so they stay as they are.
/// </summary>
public sealed class Buiding
{
    /// <summary>Display name of the type, shown in its menu row.</summary>
    public string Name = "";

    /// <summary>Player level needed before the type can be built.</summary>
    public int RequireLevel;

    /// <summary>Base income per second at level 0.</summary>
    public ulong Revenue;

    /// <summary>Income per second added by each estate level.</summary>
    public float RevenueCoefficient;

    /// <summary>Construction time in seconds, before the managers' speed-up.</summary>
    public float TimeBuilding = 5f;

    /// <summary>Price of the first build; upgrade prices grow from it.</summary>
    public ulong Price;

    /// <summary>Appearance thresholds, ascending by <see cref="BuidingUpgrade.UpgradeLevel"/>.</summary>
    public List<BuidingUpgrade> buidingUpgrades = [];

    /// <summary>The estates of this type the player owns, oldest first.</summary>
    public List<BuidingData> buidingDatas = [];
}
