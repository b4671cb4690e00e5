using EstateStreet.Art;

namespace EstateStreet.Managers;

/// <summary>
/// The managers the game ships, in roster order: five who raise every estate's income, the foreman (index 5) who
/// shortens construction, and the street's mascot (index 6), who is hired for the fun of it and changes no figure.
/// Hiring is a real choice: the early managers are cheap and small, the late ones cost a street's worth of income
/// and pay it back only on a large street.
/// </summary>
public static class ManagerRoster
{
    public const int Count = 7;

    /// <summary>The construction-speed manager's place in the roster.</summary>
    public const int SpeedIndex = 5;

    // Name, job title, require level, price, base effect, effect per level.
    private static readonly (string Name, string Title, int Level, ulong Price, float Revenue, float PerLevel)[] Rows =
    [
        ("Rosa", "Rent Collector", 2, 5_000, 0.04f, 0.01f),
        ("Marco", "Property Agent", 4, 60_000, 0.06f, 0.01f),
        ("Priya", "Marketing Lead", 8, 750_000, 0.08f, 0.015f),
        ("Hugo", "Accountant", 15, 12_000_000, 0.10f, 0.02f),
        ("Nadia", "Investor", 30, 250_000_000, 0.15f, 0.025f),
        ("Bruno", "Site Foreman", 3, 20_000, 0.10f, 0.002f),
        ("Biscuit", "Street Mascot", 2, 1_000, 0f, 0f),
    ];

    /// <summary>A fresh copy of the roster, nobody hired.</summary>
    public static List<Manager> Create()
    {
        var list = new List<Manager>(Rows.Length);
        for (var i = 0; i < Rows.Length; i++)
        {
            var row = Rows[i];
            list.Add(new Manager
            {
                Name = row.Name,
                Sprite = ManagerArt.ManagerPortraitName(i),
                JobTitle = row.Title,
                RequireLevel = row.Level,
                Price = row.Price,
                Revenue = row.Revenue,
                RevenueCoefficient = row.PerLevel,
            });
        }

        return list;
    }
}
