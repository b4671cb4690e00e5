/*
 * Pins down the JSON form in which building types and their estates are saved. Records go through
 * JsonHelper to text and back, and are compared as exact text, field by field, or by serializing
 * them a second time. Changing the order, name or default of a field breaks these expectations,
 * and with them the reading of existing saves.
 */
using EstateStreet.Economy;
using EstateStreet.Estates;

namespace EstateStreet.Game.Tests.Estates;

public sealed class CatalogueRecordTests
{
    [Fact]
    public void A_building_is_saved_with_its_fields_in_declaration_order_and_reads_back_unchanged()
    {
        // TimeBuilding is left out on purpose, so the expected text shows its default of 5. The
        // largest ulong would lose digits if it passed through a floating-point number on the way.
        var shop = new Buiding
        {
            Name = "Café",
            RequireLevel = 9,
            Revenue = ulong.MaxValue,
            RevenueCoefficient = 2.3f,
            Price = 560_000,
            buidingUpgrades = [new BuidingUpgrade { Sprite = "Buildings/06-cafe-t1", UpgradeLevel = 0 }],
            buidingDatas =
            [
                new BuidingData { CurrentLevel = 7, Position = new SlotPosition(0, 2) },
                new BuidingData { CurrentLevel = -1, Position = new SlotPosition(1, 3) },
            ],
        };

        var json = JsonHelper.ToJson(new[] { shop });

        // The accented letter must be written as itself, not as an escape, and a position is
        // stored as x for the row and y for the column.
        Assert.Equal(
            """{"Items":[{"Name":"Café","RequireLevel":9,"Revenue":18446744073709551615,"RevenueCoefficient":2.3,"TimeBuilding":5,"Price":560000"""
            + ""","buidingUpgrades":[{"Sprite":"Buildings/06-cafe-t1","UpgradeLevel":0}]"""
            + ""","buidingDatas":[{"CurrentLevel":7,"Position":{"x":0,"y":2}},{"CurrentLevel":-1,"Position":{"x":1,"y":3}}]}]}""",
            json);
        var back = Assert.Single(JsonHelper.FromJson<Buiding>(json));
        Assert.Equal(ulong.MaxValue, back.Revenue);
        Assert.Equal(2.3f, back.RevenueCoefficient);
        Assert.Equal((1, 3), (back.buidingDatas[1].Position.Row, back.buidingDatas[1].Position.Column));
        // Serializing the result again compares all saved fields at once, including those not
        // checked singly above.
        Assert.Equal(json, JsonHelper.ToJson(new[] { back }));
    }

    [Fact]
    public void The_whole_catalogue_survives_a_save_and_load()
    {
        var catalogue = Catalogue.Create();
        catalogue[5].buidingDatas.Add(new BuidingData { CurrentLevel = 1000, Position = new SlotPosition(9, 0) });
        var json = JsonHelper.ToJson(catalogue.ToArray());

        var back = JsonHelper.FromJson<Buiding>(json);

        Assert.Equal(catalogue.Count, back.Length);
        Assert.Equal(json, JsonHelper.ToJson(back));
    }

    [Fact]
    public void A_record_saved_without_some_fields_gets_their_defaults_and_empty_lists()
    {
        // Only the name and one level are stored. A missing building time must become 5 rather
        // than zero, missing looks an empty list rather than null, and a missing position (0, 0).
        var back = Assert.Single(JsonHelper.FromJson<Buiding>("""{"Items":[{"Name":"Old kiosk","buidingDatas":[{"CurrentLevel":4}]}]}"""));

        Assert.Equal(5f, back.TimeBuilding);
        Assert.Empty(back.buidingUpgrades);
        var estate = Assert.Single(back.buidingDatas);
        Assert.Equal((4, 0f, 0f), (estate.CurrentLevel, estate.Position.x, estate.Position.y));
    }
}
