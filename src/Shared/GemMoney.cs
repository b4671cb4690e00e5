namespace EstateStreet;

/// <summary>
/// What gems are worth in money. The game shows it beside the gem counter and the service prices its products by it,
/// so this one file is compiled into both (neither project references the other).
/// </summary>
internal static class GemMoney
{
    /// <summary>Gems worth one dollar.</summary>
    public const int GemsPerDollar = 10_000;
}
