using EstateStreet.Estates;

namespace EstateStreet.Game.Tests.Estates;

/// <summary>A type has one look at a time, the same in its menu row and in the street.</summary>
public class EstateLookTests
{
    [Fact]
    public void A_menu_row_shows_the_look_its_estates_show_in_the_street_and_an_unbuilt_type_its_first_look()
    {
        var settings = new Engine.MemorySettings();
        EstateRig.Seed(settings, (0, 1, 0, 0), (3, 80, 0, 1), (5, -1, 0, 2));
        using var rig = new EstateRig(settings);
        rig.Host.RunFor(0.1);
        var rows = rig.Controller.itemHouses.Cast<ItemHouse>().ToList();

        Assert.Same(rig.House(0, 0).GFX!.Texture, rows[0].Icon!.Texture);
        Assert.Same(rig.House(0, 1).GFX!.Texture, rows[3].Icon!.Texture);
        Assert.NotSame(rows[3].Icon!.Texture, rig.Controller.Picture(rig.Controller.buidings[3].buidingUpgrades[0].Sprite));

        // Under construction and not yet built: the look the estate will have once it stands.
        Assert.Same(rig.Controller.Picture(rig.Controller.buidings[5].buidingUpgrades[0].Sprite), rows[5].Icon!.Texture);
        Assert.Same(rig.Controller.Picture(rig.Controller.buidings[7].buidingUpgrades[0].Sprite), rows[7].Icon!.Texture);
    }
}
