namespace EstateStreet.Estates;

/// <summary>One appearance step of a building type: the picture shown from a level on.</summary>
public sealed class BuidingUpgrade
{
    /// <summary>Resource name of the picture (e.g. "Buildings/03-bakery-t2"); resolved through the building art.</summary>
    public string Sprite = "";

    /// <summary>Lowest estate level that shows this picture.</summary>
    public int UpgradeLevel;
}
