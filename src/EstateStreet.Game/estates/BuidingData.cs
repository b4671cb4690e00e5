namespace EstateStreet.Estates;

/// <summary>One owned estate: its level and the slot it stands in.</summary>
public sealed class BuidingData
{
    /// <summary>-1 while under construction, 1 once built, raised by upgrades up to 1000.</summary>
    public int CurrentLevel;

    /// <summary>The slot: x is the row, y the column, both whole numbers.</summary>
    public SlotPosition Position = new();
}
