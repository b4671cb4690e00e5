/*
 * Follows construct mode from a first start to a placed estate, using the real scene and simulated
 * clicks. Choosing a type makes houseToBuidingIndex hold its index and lights up the empty slots;
 * a click on one of them records an estate at level -1, saves it and ends the mode, while a click
 * on an occupied slot changes nothing. The tests read the slots' images, the controller's state
 * and the reloaded store to confirm each step.
 */
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Estates;
using EstateStreet.Menus;
using EstateStreet.UI;

namespace EstateStreet.Game.Tests.Estates;

public class ConstructModeTests
{
    [Fact]
    public void A_first_start_saves_the_catalogue_and_lays_two_floors_of_four_slots_each_knowing_its_place()
    {
        var settings = new MemorySettings();
        using var rig = new EstateRig(settings);

        Assert.Equal(JsonHelper.ToJson(Catalogue.Create().ToArray()), settings.Reload().GetString(HouseController.BuildingDatasKey));
        Assert.Equal(2, rig.Controller.floorCount);
        Assert.Equal(2, rig.Controller.pointers.GetLength(0));
        for (var row = 0; row < 2; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                var slot = rig.Slot(row, column);
                // A slot's position keeps the row in X and the column in Y, the reverse of what
                // screen coordinates suggest.
                Assert.Equal(new System.Numerics.Vector2(row, column), slot.GetComponent<DragHandle>()!.Position);
                Assert.Null(rig.Controller.HouseAt(row, column));
                Assert.False(slot.GetComponent<DragHandle>()!.Enabled, "outside construct and move mode a slot takes no pointer events");
            }
        }

        var lower = rig.Slot(0, 3).GetComponent<RectTransform>()!.WorldRect;
        var upper = rig.Slot(1, 3).GetComponent<RectTransform>()!.WorldRect;
        Assert.Equal(lower.X, upper.X, 3);
        Assert.Equal(EstateStreet.Scenes.StreetScene.StoreyHeight, upper.Y - lower.Y, 3);
        Assert.True(upper.X > rig.Slot(1, 2).GetComponent<RectTransform>()!.WorldRect.XMax, "columns run left to right");
    }

    [Fact]
    public void The_free_first_estate_is_built_from_the_menu_by_clicking_an_empty_slot_of_the_street()
    {
        var settings = new MemorySettings();
        // With no coins at all, the build can succeed only if the first estate costs nothing, and
        // the balance must still read 0 at the end.
        settings.SetString(GameManager.TotalCoinsKey, "0");
        using var rig = new EstateRig(settings);
        var events = new List<string>();
        rig.Controller.Achievements = (kind, count) => events.Add($"{kind} {count}");
        // The images are collected once and checked both during and after construct mode, so the
        // mode has to restyle the existing slots rather than replace them.
        var images = Enumerable.Range(0, 8).Select(i => rig.Slot(i / 4, i % 4).GetComponent<Image>()!).ToList();
        var menu = rig.Manager.lowerAnim!;

        rig.Click(rig.Host.Loop.FindRoot("Game")!.FindPath("LowerMenu/MenuButton")!);
        // The extra 0.05 seconds carry the clock past the end of the slide, so the menu has
        // settled in its new state before it is checked or clicked.
        rig.Host.RunFor(LowerMenuPanel.SlideSeconds + 0.05);
        Assert.Equal(LowerMenuPanel.OpenedState, menu.CurrentState);
        rig.Click(((ItemHouse)rig.Controller.itemHouses[0]).Upgrade!.GameObject);
        rig.Host.RunFor(LowerMenuPanel.SlideSeconds + 0.05);

        Assert.Equal(0, rig.Controller.houseToBuidingIndex);
        Assert.Equal(LowerMenuPanel.ClosedState, menu.CurrentState);
        Assert.All(images, image => Assert.Equal((DragHandle.ConstructColor, true), (image.Color, image.RaycastTarget)));

        // Remembering the number of log lines limits the search to what the click on the slot
        // adds, leaving out any haptics from the menu clicks before.
        var haptics = rig.Host.LogLines.Count;
        rig.Click(rig.Slot(1, 3));
        Assert.Contains(rig.Host.LogLines.Skip(haptics), l => l.Text == "haptics: light impact");

        var saved = JsonHelper.FromJson<Buiding>(settings.Reload().GetString(HouseController.BuildingDatasKey));
        var estate = Assert.Single(saved[0].buidingDatas);
        // Level -1 marks an estate under construction. The clicked slot (1, 3) is saved as x = 1
        // and y = 3.
        Assert.Equal((-1, 1f, 3f), (estate.CurrentLevel, estate.Position.x, estate.Position.y));
        Assert.All(saved.Skip(1), type => Assert.Empty(type.buidingDatas));

        var house = rig.House(1, 3);
        Assert.True(house.IsBuilding);
        Assert.True(house.AccBuidling!.ActiveSelf);
        Assert.False(house.GFX!.GameObject.ActiveSelf);
        // An index of -1 means that no type is waiting for a slot, so one click places one estate
        // only.
        Assert.Equal(-1, rig.Controller.houseToBuidingIndex);
        Assert.False(rig.Slot(1, 3).GetComponent<DragHandle>()!.Lot!.ActiveSelf, "the empty lot goes once it is built on");
        Assert.True(rig.Slot(1, 2).GetComponent<DragHandle>()!.Lot!.ActiveSelf);
        Assert.All(images, image => Assert.Equal((DragHandle.HiddenColor, false), (image.Color, image.RaycastTarget)));
        Assert.Equal(["BuildEstate 1"], events);
        Assert.Equal(1, settings.GetInt(Tutorials.FirstPartKey));
        Assert.Equal("0", rig.Coins);
    }

    [Fact]
    public void In_construct_mode_a_slot_with_an_estate_stays_dark_free_and_a_click_on_it_builds_nothing()
    {
        var settings = new MemorySettings();
        EstateRig.Seed(settings, (0, 1, 0, 0));
        using var rig = new EstateRig(settings);

        rig.Controller.EnableContruct(true, 1);
        rig.Host.Step();
        var occupied = rig.Slot(0, 0).GetComponent<Image>()!;
        // Without a raycast target the slot's image cannot catch the click aimed at it.
        Assert.Equal((DragHandle.HiddenColor, false), (occupied.Color, occupied.RaycastTarget));
        Assert.Equal(DragHandle.ConstructColor, rig.Slot(0, 1).GetComponent<Image>()!.Color);

        rig.Click(rig.Slot(0, 0));

        Assert.Empty(rig.Controller.buidings[1].buidingDatas);
        // The type keeps waiting after the wasted click, so the player can still choose an empty
        // slot.
        Assert.Equal(1, rig.Controller.houseToBuidingIndex);
        Assert.Equal(DragHandle.ConstructColor, rig.Slot(0, 1).GetComponent<Image>()!.Color);
    }

    [Fact]
    public void Empty_slots_pulse_gently_in_construct_mode_and_stand_still_after_it()
    {
        using var rig = new EstateRig();
        var marker = rig.Slot(0, 2).GetComponent<RectTransform>()!;

        rig.Controller.EnableContruct(true, 0);
        var scales = new List<float>();
        // The scale is sampled after every frame, because the pulse shows only over time. The 90
        // frames must be enough to reach both its smallest and its nearly full size.
        for (var i = 0; i < 90; i++)
        {
            rig.Host.Step();
            scales.Add(marker.LocalScale.X);
        }

        // The minimum may lie only a hair below PulseScale but up to 0.01 above it, since a frame
        // need not fall on the exact turning point.
        Assert.InRange(scales.Min(), DragHandle.PulseScale - 0.001f, DragHandle.PulseScale + 0.01f);
        Assert.True(scales.Max() > 0.99f);

        rig.Controller.EnableContruct(false, -1);
        rig.Host.RunFor(0.5);
        // The marker must return to exactly full size, not stop wherever the pulse was when the
        // mode ended.
        Assert.Equal(System.Numerics.Vector2.One, marker.LocalScale);
    }
}
