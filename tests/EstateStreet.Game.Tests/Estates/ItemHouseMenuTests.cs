/*
 * Checks the sliding estate menu in the real game scene through ItemHouseRig: opening and closing,
 * tabs, the hint arrow and the layout of the rows. The panel moves over time, so a test presses a
 * button, runs the host for at least LowerMenuPanel.SlideSeconds and only then measures.
 * Measurements compare world rectangles, in which Y grows upwards and YMax is the top edge.
 */
using EstateStreet.Engine;
using EstateStreet.Menus;

namespace EstateStreet.Game.Tests.Estates;

public class ItemHouseMenuTests
{
    [Theory]
    [InlineData("close button")]
    [InlineData("back key")]
    public void The_menu_button_slides_the_panel_up_to_its_full_height_and_it_slides_back_down(string closeBy)
    {
        using var rig = new ItemHouseRig();
        var street = rig.Game.Find("Game/Street").GetComponent<RectTransform>()!.WorldRect;
        Assert.Equal(LowerMenuBuilder.ClosedHeight, rig.MenuRect.WorldRect.YMax, 3);
        // The closed bar's top edge meets the street's bottom edge, so neither covers the other.
        Assert.Equal(street.Y, rig.MenuRect.WorldRect.YMax, 3);

        rig.Game.Click("Game/LowerMenu/MenuButton");
        rig.Host.RunFor(LowerMenuPanel.SlideSeconds / 2);
        // Half way through the slide the height must lie strictly between both ends, which fails
        // if the panel jumps. The next wait is a whole slide long, so the end is reached with time
        // to spare.
        Assert.InRange(rig.MenuRect.Size.Y, LowerMenuBuilder.ClosedHeight + 1, LowerMenuBuilder.OpenHeight - 1);
        rig.Host.RunFor(LowerMenuPanel.SlideSeconds);
        Assert.Equal(LowerMenuBuilder.OpenHeight, rig.MenuRect.Size.Y, 3);
        Assert.True(rig.Menu.IsOpen);
        Assert.True(rig.Game.Find("Game/Tutorials/Hint1").ActiveSelf, "opening the menu moves the hint on to the first estate");

        var tabs = rig.Game.Find("Game/LowerMenu/SheetArea/Sheet/Tabs").GetComponent<RectTransform>()!.WorldRect;
        Assert.Equal(LowerMenuBuilder.OpenHeight, tabs.YMax, 3);
        var first = rig.Row(0).GetComponent<RectTransform>()!.WorldRect;
        // The row must sit below the tabs and above the bar, otherwise the first estate would be
        // partly hidden when the menu opens.
        Assert.True(first.YMax <= tabs.Y && first.Y >= LowerMenuBuilder.ClosedHeight, $"the first row at {first} lies between the tabs and the bar");

        if (closeBy == "back key")
        {
            UiSystem.Of(rig.Host.Loop).Events.Back();
            // The back key is only queued on the event system here, and the step gives the game a
            // frame to act on it.
            rig.Host.Step();
        }
        else
        {
            rig.Game.Click("Game/LowerMenu/SheetArea/Sheet/Tabs/Close");
        }

        rig.Host.RunFor(LowerMenuPanel.SlideSeconds + 0.05);
        Assert.False(rig.Menu.IsOpen);
        Assert.Equal(LowerMenuBuilder.ClosedHeight, rig.MenuRect.Size.Y, 3);

        // Closed, the rows are cut away with the sheet: a press on one's button reaches the bar instead.
        var button = rig.Row(0).Upgrade!.GetComponent<RectTransform>()!;
        var screen = Canvas.FindCanvas(button.GameObject)!.CanvasToScreen(button.WorldRect.Center);
        // The ray is cast at the screen point where the row's button would be, because a clipped
        // row still has a rectangle there and only the hit test shows that it cannot be pressed.
        var hit = UiSystem.Of(rig.Host.Loop).Events.Raycast(screen);
        Assert.NotNull(hit);
        Assert.NotSame(button.GameObject, hit.Value.GameObject);
        Assert.Equal("Background", hit.Value.GameObject.Name);
    }

    [Fact]
    public void The_other_tabs_show_their_pages_and_the_menu_button_always_opens_on_the_estates()
    {
        // The upgrade from level 1 costs 1030 and leaves 98970, well above the 10300 that ten more
        // cost, so the x10 offer appears.
        using var rig = new ItemHouseRig(coins: "100000", estates: [(1, 1)], types: t => t[1].Price = 1000);
        rig.OpenMenu();
        rig.Click(rig.Row(1).Upgrade!);
        Assert.True(rig.Row(1).IsX10Offered);

        // The managers' tab waits for level 2, like the other special buttons.
        Assert.False(rig.Game.Find("Game/LowerMenu/SheetArea/Sheet/Tabs/Managers").ActiveSelf);

        rig.Game.Click("Game/LowerMenu/SheetArea/Sheet/Tabs/Boosters");
        Assert.Equal(2, rig.Menu.SelectedTab);
        Assert.False(rig.Game.Find("Game/LowerMenu/SheetArea/Sheet/Pages/Estates").ActiveSelf);
        Assert.True(rig.Game.Find("Game/LowerMenu/SheetArea/Sheet/Pages/Boosters").ActiveSelf);

        rig.Game.Click("Game/LowerMenu/SheetArea/Sheet/Tabs/Close");
        rig.Host.RunFor(LowerMenuPanel.SlideSeconds + 0.05);
        // The menu is closed on the boosters' tab and opened again, so landing on tab 0 proves
        // that opening resets the choice.
        rig.OpenMenu();
        Assert.Equal(0, rig.Menu.SelectedTab);
        Assert.True(rig.Game.Find("Game/LowerMenu/SheetArea/Sheet/Pages/Estates").ActiveSelf);

        // An offer whose timer stopped while its tab was away must not wait there for ever.
        Assert.False(rig.Row(1).IsX10Offered);
    }

    [Fact]
    public void The_hint_for_the_first_estate_points_at_its_build_button()
    {
        using var rig = new ItemHouseRig();
        rig.OpenMenu();

        var arrow = rig.Game.Find("Game/Tutorials/Hint1/Arrow").GetComponent<RectTransform>()!.WorldRect;
        var button = rig.Row(0).Upgrade!.GetComponent<RectTransform>()!.WorldRect;
        Assert.InRange(arrow.Center.X, button.X, button.XMax);
        // The arrow's lower edge is compared with the button's top edge, so the arrow must stand
        // just above the button, within 30 units either way.
        Assert.InRange(arrow.Y - button.YMax, -30f, 30f);
    }

    [Fact]
    public void With_long_numbers_and_the_x10_offer_up_every_row_text_fits_its_box_and_nothing_overlaps()
    {
        // Type 1 maxes its price; the rest sit at a level where ten upgrades still fit a twenty-digit balance.
        using var rig = new ItemHouseRig(
            coins: "99999999999999999999",
            estates: [(0, 998), (1, 998), (1, 998)],
            types: t =>
            {
                t[0].Price = 1_000_000;
                t[1].Price = ulong.MaxValue / 2;
            },
            earning: true);
        // Row 0's next price is about 6.5 × 10^18. One upgrade leaves about 9.4 × 10^19, which
        // still covers ten times that price, so the widest set of buttons is on show.
        rig.OpenMenu();
        rig.Click(rig.Row(0).Upgrade!);
        Assert.True(rig.Row(0).IsX10Offered);
        rig.Host.Step();

        // The price has reached the largest unsigned 64-bit value, 18446744073709551615, and is
        // shortened to trillions with three decimals. It is the longest caption the row has to
        // hold.
        Assert.Equal("Upgrade\n$18446744,073T", rig.Row(1).t_Upgrade!.Content);
        var viewport = rig.Game.Find("Game/LowerMenu/SheetArea/Sheet/Pages/Estates/Scroll").GetComponent<RectTransform>()!.WorldRect;
        for (var i = 0; i < rig.Controller.itemHouses.Count; i++)
        {
            var row = rig.Row(i);
            var box = row.GetComponent<RectTransform>()!.WorldRect;
            // Only the sides are compared with the list, since rows may lie above or below the
            // visible part and be scrolled into view.
            Assert.True(box.X >= viewport.X - 0.01f && box.XMax <= viewport.XMax + 0.01f, $"row {i} at {box} is wider than the list at {viewport}");

            var texts = row.GameObject.Find("Texts")!.GetComponent<RectTransform>()!.WorldRect;
            var parts = new List<(string Name, Rect Box)> { ("icon", row.Icon!.RectTransform.WorldRect), ("texts", texts), ("action", row.Upgrade!.GetComponent<RectTransform>()!.WorldRect) };
            // The x10 button joins the check only while it is offered, as its place matters only
            // when it is on show.
            if (row.IsX10Offered)
            {
                parts.Add(("x10", row.UpgradeX10!.GetComponent<RectTransform>()!.WorldRect));
            }

            foreach (var (name, part) in parts)
            {
                Assert.True(part.X >= box.X && part.XMax <= box.XMax && part.Y >= box.Y && part.YMax <= box.YMax, $"row {i}: {name} at {part} leaves the row at {box}");
                foreach (var (other, rest) in parts.Where(p => p.Name != name))
                {
                    // The parts stand side by side, so sharing any width counts as an overlap,
                    // whatever their heights. The 0.01 lets edges touch despite rounding.
                    Assert.False(part.XMax > rest.X + 0.01f && rest.XMax > part.X + 0.01f, $"row {i}: {name} at {part} overlaps {other} at {rest}");
                }
            }

            // Empty texts are skipped because Max and the first-line lookup below need at least
            // one line.
            foreach (var text in row.GameObject.GetComponentsInChildren<Text>().Where(t => t.Content.Length > 0))
            {
                var lines = text.GetLines();
                var size = text.RectTransform.Size;
                // The widest line must fit the width and all lines together the height, so a text
                // that wraps into too many lines fails too.
                Assert.True(lines.Max(l => l.Width) <= size.X + 0.01f && lines.Sum(l => l.Height) <= size.Y + 0.01f, $"row {i}: \"{text.Content}\" overflows its {size}");
                Assert.True(lines[0].Runs[0].FontSize >= 30, $"row {i}: \"{text.Content}\" is smaller than 30 units");
            }
        }
    }
}
