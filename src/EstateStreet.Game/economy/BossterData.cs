namespace EstateStreet.Economy;

/// <summary>One booster's figures at its level: next upgrade price, effect seconds, reload seconds and strength.</summary>
public readonly record struct BossterData(int Level, ulong Price, float InTime, float TimeReload, ulong Special)
{
    public const string UtilitiesBills = "UtilitiesBills";
    public const string Manager = "Manager";
    public const string TVAdvertisement = "TVAdvertisement";
    public const string ReloadAll = "ReloadAll";
    public const int MaxLevel = 100;

    /// <summary>Stored last-use time of every booster: "last" + its name, in the stored date-time form.</summary>
    public const string LastUsePrefix = "last";

    /// <summary>The three boosters in level order; the position is also the effect marker's, and one less than the button's.</summary>
    public static IReadOnlyList<string> Names { get; } = [UtilitiesBills, Manager, TVAdvertisement];

    /// <summary>What the menu row calls each booster.</summary>
    public static IReadOnlyList<string> Titles { get; } = ["Utilities Bills", "Manager", "TV Advertisement"];

    /// <summary>The stored key of a booster's last use.</summary>
    public static string LastUseKey(string booster) => LastUsePrefix + booster;

    /// <summary>The booster's place in the level array; −1 for any other text.</summary>
    public static int IndexOf(string? booster) => booster switch
    {
        UtilitiesBills => 0,
        Manager => 1,
        TVAdvertisement => 2,
        _ => -1,
    };

    /// <summary>
    /// The figures of <paramref name="booster"/> at <paramref name="level"/> for a player at
    /// <paramref name="playerLevel"/>, in 32-bit floats as the game has always computed them; all zero for any other name.
    /// </summary>
    public static BossterData Of(string booster, int level, int playerLevel)
    {
        float l = level;
        switch (booster)
        {
            case UtilitiesBills:
            {
                var inTime = l + 10f;
                return new BossterData(level, Trunc(inTime * (level * 1000)), inTime, Reload(330f, 0.025f, l), 3);
            }

            case Manager:
            {
                var inTime = l + 5f;
                return new BossterData(level, Trunc(inTime * (level * 10000)), inTime, Reload(240f, 0.025f, l), Trunc((l * 0.2f) + 10f));
            }

            case TVAdvertisement:
            {
                var inTime = l * 5f * 1.025f;
                return new BossterData(level, Trunc(inTime * 5000f), inTime, Reload(180f, 0.005f, l), Trunc((level + 300) * playerLevel * 100f));
            }

            default:
                return default;
        }
    }

    private static float Reload(float start, float step, float level) => MathF.Max(start + (step * (1f - level)), 30f);

    private static ulong Trunc(float value) => value > 0 ? (ulong)value : 0;
}
