namespace EstateStreet.Managers;

/// <summary>
/// One entry of the managers' roster. Public fields in this order are the saved JSON's members in this order; the
/// names are the save's keys, so they stay as they are.
/// </summary>
public sealed class Manager
{
    /// <summary>Internal name.</summary>
    public string Name = "";

    /// <summary>Resource name of the portrait; always taken from the roster the game ships, never from a save.</summary>
    public string Sprite = "";

    /// <summary>Title shown in the menu row.</summary>
    public string JobTitle = "";

    /// <summary>Player level needed before the manager can be hired.</summary>
    public int RequireLevel;

    /// <summary>0 while not hired; 1 once hired; raised by training.</summary>
    public int CurrentLevel;

    /// <summary>Hiring price, and where the training prices grow from.</summary>
    public ulong Price;

    /// <summary>Base effect as a fraction (0.05 is 5%).</summary>
    public float Revenue;

    /// <summary>Effect added per level, as a fraction.</summary>
    public float RevenueCoefficient;

    /// <summary>Kept as it was saved; nothing reads it.</summary>
    public long lastHireTime;

    public bool areHired;

    /// <summary>The effect at the current level: base plus per-level effect times the level, in 32-bit floats.</summary>
    public float Effect => Revenue + (RevenueCoefficient * CurrentLevel);

    /// <summary>A copy with the same values, so the shipped roster is never changed by play.</summary>
    public Manager Clone() => (Manager)MemberwiseClone();
}
