using EstateStreet.Estates;
using EstateStreet.Economy;

namespace EstateStreet.Benchmarks.Street;

/// <summary>A stored street for the suites: built estates put straight into the settings, as a save holds them.</summary>
internal static class StreetSeed
{
    /// <summary>The first <paramref name="estates"/> catalogue types built at level 1, row by row, on <paramref name="floors"/> floors.</summary>
    public static void Estates(EstateStreet.Engine.Settings store, int estates, int floors)
    {
        var catalogue = Catalogue.Create();
        for (var i = 0; i < Math.Min(estates, catalogue.Count); i++)
        {
            catalogue[i].buidingDatas.Add(new BuidingData { CurrentLevel = 1, Position = new SlotPosition(i / HouseController.SlotsPerFloor, i % HouseController.SlotsPerFloor) });
        }

        store.SetString(HouseController.BuildingDatasKey, JsonHelper.ToJson(catalogue.ToArray()));
        store.SetInt(HouseController.FloorCountKey, floors);
    }
}
