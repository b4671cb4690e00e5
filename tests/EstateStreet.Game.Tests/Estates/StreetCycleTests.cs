/*
 * Checks how payouts are spread over time on a street with every catalogue type built. FullStreet
 * stores such a street, the scene loads it, and the CoinsChanged handler records the frame and
 * amount of each credit for one simulated minute. Credits carry no estate, so they are matched to
 * houses by amount. The second test pins the slot phases that this timing rests on.
 */
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Estates;
using EstateStreet.Game.Tests.Scenes;
using EstateStreet.Scenes;

namespace EstateStreet.Game.Tests.Estates;

public class StreetCycleTests
{
    /// <summary>
    /// One minute at 60 frames a second, 3600 frames. The last slot first pays at frame 59, and its
    /// sixtieth payout falls on 59 + 59 * 60 = 3599, the final frame.
    /// </summary>
    private const int Frames = 60 * 60;

    [Fact]
    public void A_full_street_pays_every_estate_once_a_second_for_a_minute_each_in_its_own_frame()
    {
        using var game = new SceneFixture(settings: FullStreet());
        game.Host.Loop.Scenes.Load(SceneNames.Game);
        var credits = new List<(long Frame, ulong Amount)>();
        GameManager.Instance!.CoinsChanged += (add, minus) =>
        {
            Assert.False(minus);
            credits.Add((game.Host.Loop.Time.FrameCount, ulong.Parse(add, System.Globalization.CultureInfo.InvariantCulture)));
        };

        // The minute starts with the frame the street is placed in.
        while (credits.Count == 0)
        {
            game.Host.Step();
        }

        var first = credits[0].Frame;
        // Starts at 1 because the frame of the first credit already counts as frame 0.
        for (var f = 1; f < Frames; f++)
        {
            game.Host.Step();
        }

        // Neighbouring slots are 1.5 frames apart and round up to 0, 2, 3, 5 and so on, so no two
        // share a frame.
        var busiest = credits.GroupBy(c => c.Frame).Max(g => g.Count());
        Assert.True(busiest == 1, $"{busiest} payouts in one frame");

        var houses = HouseController.Instance!.GameObject.GetComponentsInChildren<House>();
        // Needs a different payout for each type, since ToDictionary throws on a repeated key.
        var each = houses.ToDictionary(h => House.Payout(h.earnPerSeconds, 1, 1, 1), h => h);
        Assert.Equal(Catalogue.Count, each.Count);

        var byEstate = credits.GroupBy(c => c.Amount).ToDictionary(g => g.Key, g => g.Select(c => c.Frame - first).ToList());
        Assert.Equal(each.Keys.Order(), byEstate.Keys.Order());
        foreach (var (amount, frames) in byEstate)
        {
            // For slot (1, 1) the phase 5/40 gives 7.5 frames, so its first payout is due at frame
            // 8. Subtracting 1e-4 stops float error from pushing a whole number up by one.
            var house = each[amount];
            Assert.True(frames.Count == 60, $"{house.buiding!.Name}: {frames.Count} payouts in 60 s");

            // Its first payout within its slot's phase of the placement, then one every 60 frames.
            Assert.Equal((long)Math.Ceiling(House.PhaseOf(house.data!.Position) * 60 - 1e-4), frames[0]);
            Assert.All(frames.Zip(frames.Skip(1)), pair => Assert.Equal(60, pair.Second - pair.First));
        }

        // The same minute's earnings as forty cycles all paying in the placement frame.
        Assert.Equal(60 * each.Keys.Aggregate(0UL, (sum, a) => sum + a), credits.Aggregate(0UL, (sum, c) => sum + c.Amount));
    }

    [Fact]
    public void Slots_take_their_phase_row_by_row_and_the_forty_first_starts_the_round_again()
    {
        Assert.Equal(0f, House.PhaseOf(new SlotPosition(0, 0)));
        Assert.Equal(3f / 40, House.PhaseOf(new SlotPosition(0, 3)), 5);
        Assert.Equal(5f / 40, House.PhaseOf(new SlotPosition(1, 1)), 5);
        Assert.Equal(39f / 40, House.PhaseOf(new SlotPosition(9, 3)), 5);
        Assert.Equal(0f, House.PhaseOf(new SlotPosition(10, 0)));
    }

    /// <summary>Ten floors with every catalogue type built once at level 1, row by row.</summary>
    private static MemorySettings FullStreet()
    {
        var settings = new MemorySettings();
        var catalogue = Catalogue.Create();
        for (var i = 0; i < catalogue.Count; i++)
        {
            // Four slots make a floor: i = 5 lands on floor 1, column 1.
            catalogue[i].buidingDatas.Add(new BuidingData { CurrentLevel = 1, Position = new SlotPosition(i / HouseController.SlotsPerFloor, i % HouseController.SlotsPerFloor) });
        }

        settings.SetString(HouseController.BuildingDatasKey, JsonHelper.ToJson(catalogue.ToArray()));
        settings.SetInt(HouseController.FloorCountKey, 10);
        settings.Save();
        return settings;
    }
}
