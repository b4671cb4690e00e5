/*
 * Plays the game through the event system's keyboard calls on an ItemHouseRig. Send delivers one
 * key and steps the host one frame, Focused reads the current selection, and TabTo presses Tab
 * until a given object has the focus. The first test walks the lower menu, buys, changes tabs and
 * closes it; the second checks that an open settings dialog keeps both focus and number keys to
 * itself.
 */
using EstateStreet.Engine;
using EstateStreet.Game.Tests.Estates;
using EstateStreet.Menus;

namespace EstateStreet.Game.Tests.Display;

/// <summary>Playing without the mouse: the focus ring over the front-most screen, Enter/Space, 1/2/3 and B.</summary>
public sealed class KeyboardPlayTests
{
    /// <summary>
    /// The frame after the key lets the game act on it, so callers can check the result straight
    /// away.
    /// </summary>
    private static void Send(ItemHouseRig rig, Action<EventSystem> key)
    {
        key(EventSystem.Of(rig.Host.Loop));
        rig.Host.Step();
    }

    private static GameObject? Focused(ItemHouseRig rig) => EventSystem.Of(rig.Host.Loop).CurrentSelected;

    private static void TabTo(ItemHouseRig rig, GameObject target)
    {
        var count = EventSystem.Of(rig.Host.Loop).Focusables().Count;
        // The limit is one press more than there are focusable objects, enough for a full round
        // from any start. An unreachable target therefore ends in the assertion below instead of
        // an endless loop.
        for (var i = 0; i <= count && Focused(rig) != target; i++)
        {
            Send(rig, e => e.FocusNext());
        }

        Assert.Same(target, Focused(rig));
    }

    [Fact]
    public void AWalkThroughEveryTabAndAPurchaseWithoutTheMouse()
    {
        using var rig = new ItemHouseRig(coins: "1000000", level: 2, estates: [(1, 1)], types: t => t[1].Price = 1000);
        var events = EventSystem.Of(rig.Host.Loop);

        // Number keys count from 1 and SelectedTab from 0, so "1" opens tab 0 and "3" selects tab
        // 2.
        Send(rig, e => e.TypeText("1"));
        rig.Host.RunFor(LowerMenuPanel.SlideSeconds + 0.05);
        Assert.True(rig.Menu.IsOpen);
        Assert.Equal(0, rig.Menu.SelectedTab);

        // one round of Tab meets every tab and the row's action button, each once, and comes back to the start
        var reachable = events.Focusables();
        var seen = new List<GameObject>();
        for (var i = 0; i < reachable.Count; i++)
        {
            Send(rig, e => e.FocusNext());
            seen.Add(Focused(rig)!);
        }

        Assert.True(events.ShowFocusRing);
        // As many presses were made as there are focusable objects, so no repeats means that the
        // round met them all.
        Assert.Equal(seen.Count, seen.Distinct().Count());
        Assert.All(rig.Menu.Tabs.Where(t => t.GameObject.ActiveSelf), tab => Assert.Contains(tab.GameObject, seen));
        Assert.Contains(rig.Row(1).Upgrade!.GameObject, seen);
        // One more Tab wraps from the last object to the first, and going backwards from the first
        // wraps to the last.
        Send(rig, e => e.FocusNext());
        Assert.Same(seen[0], Focused(rig));
        Send(rig, e => e.FocusNext(backwards: true));
        Assert.Same(seen[^1], Focused(rig));

        // Space buys on the focused row, B buys again on the row holding the focus
        TabTo(rig, rig.Row(1).Upgrade!.GameObject);
        var coins = rig.Coins;
        Send(rig, e => e.Activate());
        Assert.Equal(2, rig.LevelOf(1));
        Assert.NotEqual(coins, rig.Coins);
        // B is sent without moving the focus, which is still on the row's button after the first
        // purchase. The level therefore goes from 2 to 3 on the same row.
        Send(rig, e => e.TypeText("b"));
        Assert.Equal(3, rig.LevelOf(1));

        // every tab by its number, and by Tab and Enter
        Send(rig, e => e.TypeText("2"));
        Assert.Equal(1, rig.Menu.SelectedTab);
        Send(rig, e => e.TypeText("3"));
        Assert.Equal(2, rig.Menu.SelectedTab);
        // Focus and selection are separate: tab 2 is still selected while Tab moves the focus to
        // the first tab, and only Submit switches to it.
        TabTo(rig, rig.Menu.Tabs[0].GameObject);
        Send(rig, e => e.Submit());
        Assert.Equal(0, rig.Menu.SelectedTab);
        Assert.True(rig.Game.Find("Game/LowerMenu/SheetArea/Sheet/Pages/Estates").ActiveSelf);

        // Escape goes back as before: the menu closes; a click drops the ring
        Send(rig, e => e.Back());
        rig.Host.RunFor(LowerMenuPanel.SlideSeconds + 0.05);
        Assert.False(rig.Menu.IsOpen);
        rig.Game.Click("Game/SettingsButton");
        Assert.False(events.ShowFocusRing);
    }

    [Fact]
    public void TheFocusStaysOnTheFrontMostScreenAndItsNumbersDoNotReachTheStreet()
    {
        using var rig = new ItemHouseRig(coins: "1000");
        var events = EventSystem.Of(rig.Host.Loop);
        rig.Game.Click("Game/SettingsButton");
        rig.Host.RunFor(SettingsDialog.OpenSeconds);

        var front = events.Focusables();
        Assert.NotEmpty(front);
        // Each focusable object must belong to the Settings root canvas, so nothing on the street
        // behind it can be reached with Tab.
        Assert.All(front, s => Assert.Equal("Settings", Canvas.FindCanvas(s.GameObject)!.RootCanvas.GameObject.Name));
        Assert.Contains(rig.Game.Find("Settings/Window/Panel/Display"), front.Select(s => s.GameObject));

        Send(rig, e => e.TypeText("1"));
        // Waits as long as the menu would need to slide open, so an opening that had merely
        // started late would show too.
        rig.Host.RunFor(LowerMenuPanel.SlideSeconds + 0.05);
        Assert.False(rig.Menu.IsOpen);
    }
}
