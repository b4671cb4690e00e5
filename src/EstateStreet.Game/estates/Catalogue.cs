using EstateStreet.Art;

namespace EstateStreet.Estates;

/// <summary>
/// The street's forty building types, from a hot-dog cart to the skyscraper, in menu order. Require levels follow
/// the floors: eight types for the two starting floors, then four more for each floor unlocked, each floor's first
/// type opening at the level that unlocks the floor, so a new row of slots always has something to fill it.
/// Prices, incomes and upgrade costs were tuned so each next build takes a little longer to afford than the last.
/// </summary>
public static class Catalogue
{
    /// <summary>Number of building types; with ten floors of four slots the street has room for one of each.</summary>
    public const int Count = 40;

    /// <summary>Estate levels at which the second and third look appear (the first shows from level 0).</summary>
    public static IReadOnlyList<int> LookLevels { get; } = [0, 20, 75];

    // Name, require level, revenue per second, added per level, seconds to build, price.
    private static readonly (string Name, int Level, ulong Revenue, float PerLevel, float Seconds, ulong Price)[] Rows =
    [
        ("Hot-dog stand", 0, 6, 3f, 5f, 500),
        ("Lemonade kiosk", 1, 26, 13f, 5f, 2_800),
        ("Newsstand", 2, 80, 40f, 8f, 10_000),
        ("Corner shop", 3, 180, 88f, 10f, 26_000),
        ("Bakery", 5, 580, 290f, 12f, 100_000),
        ("Laundromat", 7, 1_300, 660f, 15f, 270_000),
        ("Café", 9, 2_400, 1_200f, 15f, 560_000),
        ("Florist", 11, 3_400, 1_700f, 20f, 1_000_000),
        ("Bookshop", 14, 6_200, 3_100f, 20f, 2_100_000),
        ("Pizzeria", 18, 11_000, 5_500f, 25f, 4_400_000),
        ("Barber shop", 21, 15_000, 7_400f, 30f, 7_000_000),
        ("Toy shop", 25, 22_000, 11_000f, 35f, 12_000_000),
        ("Pharmacy", 28, 24_000, 12_000f, 45f, 16_000_000),
        ("Ice-cream parlour", 34, 38_000, 19_000f, 55f, 30_000_000),
        ("Diner", 40, 52_000, 26_000f, 60f, 48_000_000),
        ("Pet shop", 45, 64_000, 32_000f, 75f, 68_000_000),
        ("Gym", 50, 74_000, 37_000f, 90f, 94_000_000),
        ("Boutique", 56, 86_000, 43_000f, 105f, 130_000_000),
        ("Music store", 63, 110_000, 54_000f, 135f, 190_000_000),
        ("Post office", 69, 120_000, 60_000f, 165f, 250_000_000),
        ("Cinema", 75, 130_000, 65_000f, 195f, 320_000_000),
        ("Supermarket", 95, 220_000, 110_000f, 225f, 640_000_000),
        ("Restaurant", 115, 320_000, 160_000f, 270f, 1_100_000_000),
        ("Bowling alley", 130, 400_000, 200_000f, 330f, 1_600_000_000),
        ("Apartments", 150, 520_000, 260_000f, 390f, 2_500_000_000),
        ("Clinic", 165, 560_000, 280_000f, 480f, 3_400_000_000),
        ("Museum", 175, 600_000, 300_000f, 570f, 4_000_000_000),
        ("Theatre", 190, 640_000, 320_000f, 660f, 5_100_000_000),
        ("Hotel", 200, 680_000, 340_000f, 840f, 6_000_000_000),
        ("Department store", 225, 780_000, 390_000f, 960f, 8_500_000_000),
        ("Bank", 250, 920_000, 460_000f, 1_200f, 12_000_000_000),
        ("Office block", 275, 1_060_000, 530_000f, 1_440f, 16_000_000_000),
        ("Shopping mall", 300, 1_160_000, 580_000f, 1_680f, 20_000_000_000),
        ("Concert hall", 350, 1_500_000, 750_000f, 2_040f, 32_000_000_000),
        ("Casino", 400, 1_900_000, 960_000f, 2_460f, 48_000_000_000),
        ("Grand hotel", 450, 2_400_000, 1_200_000f, 2_940f, 68_000_000_000),
        ("Stadium", 500, 2_600_000, 1_300_000f, 3_540f, 94_000_000_000),
        ("TV studio", 570, 3_400_000, 1_700_000f, 4_200f, 140_000_000_000),
        ("Tower", 640, 4_200_000, 2_100_000f, 5_100f, 200_000_000_000),
        ("Skyscraper", 700, 4_600_000, 2_300_000f, 6_000f, 260_000_000_000),
    ];

    /// <summary>A fresh copy of the catalogue, with no estates: callers may change it freely.</summary>
    public static List<Buiding> Create()
    {
        var list = new List<Buiding>(Rows.Length);
        for (var type = 0; type < Rows.Length; type++)
        {
            var row = Rows[type];
            var building = new Buiding
            {
                Name = row.Name,
                RequireLevel = row.Level,
                Revenue = row.Revenue,
                RevenueCoefficient = row.PerLevel,
                TimeBuilding = row.Seconds,
                Price = row.Price,
            };
            for (var look = 0; look < LookLevels.Count; look++)
            {
                building.buidingUpgrades.Add(new BuidingUpgrade { Sprite = BuildingArt.SpriteName(type, look + 1), UpgradeLevel = LookLevels[look] });
            }

            list.Add(building);
        }

        return list;
    }
}
