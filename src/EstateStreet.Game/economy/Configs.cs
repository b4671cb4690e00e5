using System.Collections.ObjectModel;
using System.Globalization;

namespace EstateStreet.Economy;

/// <summary>The game's fixed tables: floor prices and the lucky wheel's prizes. Built once, never changed.</summary>
public static class Configs
{
    /// <summary>One row of the floor-unlock table: what the street's next floor costs.</summary>
    public sealed class Unlockfloor
    {
        /// <summary>Floors the street has when this row applies (the row's key).</summary>
        public int Floorcount { get; set; }

        /// <summary>Player level needed before the next floor can be bought.</summary>
        public int Nextrequire { get; set; }

        /// <summary>Coin price of the next floor, in decimal digits; fits an unsigned 64-bit number.</summary>
        public string Coinrequire { get; set; } = "0";
    }

    /// <summary>One prize of the lucky wheel.</summary>
    public sealed class Lottery
    {
        /// <summary>Kind of prize, as the reward dialog's award type: 0 coins, 1 gems.</summary>
        public int Awardstype { get; set; }

        /// <summary>Base amount; the prize paid is this times the player's level.</summary>
        public int Rewardweight { get; set; }

        /// <summary>Relative chance of the prize in the wheel's weighted draw.</summary>
        public int Weight { get; set; }

        /// <summary>Source label handed to the reward dialog with the prize.</summary>
        public string Source { get; set; } = "";
    }

    /// <summary>The tables themselves.</summary>
    public static class Data
    {
        /// <summary>Floor prices keyed by the current floor count as decimal text; no row means no floor to buy.</summary>
        public static IReadOnlyDictionary<string, Configs.Unlockfloor> Unlockfloor { get; } = BuildUnlockfloor();

        /// <summary>The wheel's prizes; the index is the wheel position.</summary>
        public static IReadOnlyList<Configs.Lottery> Lottery { get; } = BuildLottery();

        private static ReadOnlyDictionary<string, Configs.Unlockfloor> BuildUnlockfloor()
        {
            (int Floors, int Level, string Coins)[] rows =
            [
                (2, 14, "1000000"),
                (3, 28, "12800000"),
                (4, 50, "144000000"),
                (5, 75, "700000000"),
                (6, 150, "4000000000"),
                (7, 200, "10000000000"),
                (8, 300, "90000000000"),
                (9, 500, "500000000000"),
            ];

            var table = new Dictionary<string, Configs.Unlockfloor>(StringComparer.Ordinal);
            foreach (var (floors, level, coins) in rows)
            {
                table.Add(floors.ToString(CultureInfo.InvariantCulture),
                    new Configs.Unlockfloor { Floorcount = floors, Nextrequire = level, Coinrequire = coins });
            }

            return new ReadOnlyDictionary<string, Configs.Unlockfloor>(table);
        }

        private static ReadOnlyCollection<Configs.Lottery> BuildLottery()
        {
            int[] rewards = [128000, 118000, 108000, 98000, 88000, 138000, 148000, 158000, 115000, 125000];
            return rewards.Select(r => new Configs.Lottery { Awardstype = 0, Rewardweight = r, Weight = 10, Source = "" })
                .ToList()
                .AsReadOnly();
        }
    }
}
