/*
 * Guards the balance and consistency of the configured catalogue: the order of its types by level,
 * price and revenue, their fit with the floor unlocks, the pace at which they pay back, and their
 * looks. Most tests walk the list comparing each type with the one before it, so they depend on
 * the catalogue's order. Editing one type's numbers can therefore fail the comparison with either
 * neighbour.
 */
using EstateStreet.Art;
using EstateStreet.Economy;
using EstateStreet.Estates;

namespace EstateStreet.Game.Tests.Estates;

public sealed class CatalogueTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so a test may alter this list without
    /// affecting the others.
    /// </summary>
    private readonly List<Buiding> _types = Catalogue.Create();

    [Fact]
    public void Forty_distinct_types_the_first_one_buildable_from_the_starting_coins_and_none_owned_yet()
    {
        Assert.Equal(40, _types.Count);
        Assert.Equal(_types.Count, _types.Select(t => t.Name).Distinct(StringComparer.Ordinal).Count());
        Assert.All(_types, t => Assert.False(string.IsNullOrWhiteSpace(t.Name)));
        Assert.All(_types, t => Assert.Empty(t.buidingDatas));
        Assert.All(_types, t => Assert.True(t.TimeBuilding > 0, $"{t.Name} builds in {t.TimeBuilding}s"));

        var first = _types[0];
        Assert.Equal(0, first.RequireLevel);
        // The starting coins are kept as text, so they are parsed, with the invariant culture,
        // before the comparison. The lower bound of 1 rules out a price of zero.
        Assert.InRange(first.Price, 1UL, ulong.Parse(GameManager.StartingCoins, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Each_later_type_needs_a_higher_level_costs_more_and_earns_more()
    {
        for (var i = 1; i < _types.Count; i++)
        {
            var (before, type) = (_types[i - 1], _types[i]);
            Assert.True(type.RequireLevel > before.RequireLevel, $"{type.Name} level {type.RequireLevel} after {before.RequireLevel}");
            Assert.True(type.Price > before.Price, $"{type.Name} price {type.Price} after {before.Price}");
            Assert.True(type.Revenue > before.Revenue, $"{type.Name} revenue {type.Revenue} after {before.Revenue}");
        }

        Assert.True(_types[^1].RequireLevel < 800, "the last type must open below the level cap");

        // An estate under construction shows Revenue - RevenueCoefficient, which must not go negative.
        Assert.All(_types, t => Assert.InRange(t.RevenueCoefficient, 1f, t.Revenue));
    }

    [Fact]
    public void The_types_open_before_each_floor_unlock_exactly_fill_the_slots_the_street_has_then()
    {
        foreach (var row in Configs.Data.Unlockfloor.Values)
        {
            // With a Floorcount of 2 there are 8 slots: exactly 8 types must require less than
            // Nextrequire, and the ninth, at index 8, must require precisely that level.
            var slots = row.Floorcount * 4;
            Assert.Equal(slots, _types.Count(t => t.RequireLevel < row.Nextrequire));

            // The new floor's first type opens at the very level that unlocks the floor.
            Assert.Equal(row.Nextrequire, _types[slots].RequireLevel);
        }
    }

    [Fact]
    public void A_build_pays_for_itself_more_slowly_type_after_type_but_never_a_third_slower_than_the_one_before()
    {
        // Seconds until an estate at level 1 has earned its price, since one level adds one
        // coefficient to the revenue. The cast makes the sum, and so the division, run in double.
        static double Payback(Buiding t) => t.Price / (t.Revenue + (double)t.RevenueCoefficient);

        for (var i = 1; i < _types.Count; i++)
        {
            var ratio = Payback(_types[i]) / Payback(_types[i - 1]);
            // Both bounds are exclusive. If one type pays back in 300 seconds, the next must take
            // more than 300 but less than 400.
            Assert.True(ratio is > 1 and < 4 / 3d, $"{_types[i].Name} pays back {ratio:0.00} times slower than {_types[i - 1].Name}");
        }
    }

    [Fact]
    public void Three_looks_per_type_from_level_zero_on_in_ascending_levels_each_naming_a_picture_of_its_own()
    {
        Assert.All(_types, t =>
        {
            Assert.Equal(BuildingArt.Tiers, t.buidingUpgrades.Count);
            Assert.Equal(0, t.buidingUpgrades[0].UpgradeLevel);
            // Zipping the list with itself shifted by one pairs each look with its successor, so
            // equal levels fail as well as falling ones.
            Assert.True(t.buidingUpgrades.Zip(t.buidingUpgrades.Skip(1)).All(p => p.First.UpgradeLevel < p.Second.UpgradeLevel),
                $"{t.Name}: {string.Join(", ", t.buidingUpgrades.Select(u => u.UpgradeLevel))}");
            Assert.All(t.buidingUpgrades, u => Assert.True(BuildingArt.IsSprite(u.Sprite), $"{t.Name}: '{u.Sprite}' is no picture"));
        });

        var sprites = _types.SelectMany(t => t.buidingUpgrades.Select(u => u.Sprite)).ToList();
        Assert.Equal(sprites.Count, sprites.Distinct(StringComparer.Ordinal).Count());
        // The order counts too: the art's names must run type by type and, within a type, tier by
        // tier, just as the catalogue lists them.
        Assert.Equal(BuildingArt.SpriteNames, sprites);
    }

    [Fact]
    public void Every_call_hands_out_its_own_copy()
    {
        // The changes touch a plain value and both nested lists, so a copy that still shared its
        // lists with later calls would be caught below.
        _types[0].Price = 1;
        _types[0].buidingUpgrades.Clear();
        _types[0].buidingDatas.Add(new BuidingData { CurrentLevel = 3 });

        var fresh = Catalogue.Create();

        Assert.Equal(500UL, fresh[0].Price);
        Assert.Equal(BuildingArt.Tiers, fresh[0].buidingUpgrades.Count);
        Assert.Empty(fresh[0].buidingDatas);
    }
}
