/*
 * Sends simulated pointer input through the event system and checks which object receives what,
 * and in which order. Handlers write to a journal or raise a counter, and the exact sequence is
 * compared at the end. Positions are in canvas units with y running up, except in the letterbox
 * test, which works with window pixels. Pointer events sent directly to the event system take
 * effect in the next host step.
 */
using System.Numerics;

namespace EstateStreet.Engine.Tests.UI;

public class EventSystemTests
{
    [Fact]
    public void A_click_passes_through_a_panel_that_is_no_raycast_target_but_not_through_one_that_is()
    {
        using var ui = new UiFixture();
        var clicks = 0;
        var button = UiFixture.Panel(ui.Root, "button", 100, 100, 200, 100, new Button());
        button.OnClick.AddListener(() => clicks++);
        // The overlay covers the whole canvas and is a later sibling of the button, so it is hit
        // first wherever it counts as a raycast target.
        var overlay = UiFixture.Box(ui.Root, "overlay", 0, 0, 1080, 1920).GameObject.AddComponent(new Image { RaycastTarget = false });

        ui.Click(150, 150);
        Assert.Equal(1, clicks);

        overlay.RaycastTarget = true;
        ui.Click(150, 150);
        Assert.Equal(1, clicks);

        // A group that lets the pointer through makes even a raycast target transparent.
        overlay.GameObject.AddComponent(new CanvasGroup { BlocksRaycasts = false });
        ui.Click(150, 150);
        Assert.Equal(2, clicks);

        // Outside the button nothing is clicked.
        ui.Click(50, 50);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Hit_tests_follow_draw_order_and_overlay_canvases_by_sort_order()
    {
        using var ui = new UiFixture();
        var journal = new List<string>();
        UiFixture.Panel(ui.Root, "back", 0, 0, 500, 500, new EventJournal(journal, "back"));
        UiFixture.Panel(ui.Root, "front", 0, 0, 500, 500, new EventJournal(journal, "front"));
        var overlay = ui.Host.Spawn("Overlay", new Canvas { SortOrder = 10 });
        UiFixture.Panel(overlay.RectTransform, "dialog", 0, 0, 200, 200, new EventJournal(journal, "dialog"));

        // The overlay canvas is made after the game canvas but would be in front anyway; put the game canvas last in the tree.
        ui.Canvas.GameObject.SiblingIndex = int.MaxValue;
        // (100, 100) lies inside all three panels, so the dialog on the higher sort order wins.
        // (400, 400) misses the dialog and hits front, the later sibling of back. With the overlay
        // canvas inactive, the first point falls to front too.
        ui.Click(100, 100);
        ui.Click(400, 400);
        overlay.GameObject.SetActive(false);
        ui.Click(100, 100);

        Assert.Equal(["dialog:Click", "front:Click", "front:Click"], journal.Where(e => e.EndsWith(":Click")));
    }

    [Fact]
    public void Dragging_an_item_between_slots_sends_enter_and_exit_in_order_and_drops_on_the_slot_under_the_pointer()
    {
        using var ui = new UiFixture();
        var journal = new List<string>();
        var drag = new DragSlot.Shared();
        var a = UiFixture.Panel(ui.Root, "A", 100, 100, 200, 200, new DragSlot(journal, drag));
        var b = UiFixture.Panel(ui.Root, "B", 400, 100, 200, 200, new DragSlot(journal, drag));
        var c = UiFixture.Panel(ui.Root, "C", 700, 100, 200, 200, new DragSlot(journal, drag));
        var item = a.GetComponent<RectTransform>()!.CreateChild("item");
        item.Stretch();
        item.GameObject.AddComponent(new Image());

        // The move to 205 is too short to start a drag, and the one to 250 starts it while still
        // inside A. The pointer then visits B, C and B again, so the slot entered last differs
        // from the one entered before it.
        ui.Drag(new(200, 200), new(205, 200), new(250, 200), new(500, 200), new(800, 200), new(500, 210));

        // The slots get enter and exit during the drag because the item stops being a raycast
        // target while it is carried. Drop comes before EndDrag: the drop lands the item and
        // clears the shared state, so the landing call in EndDrag returns early and cannot move it
        // again.
        Assert.Equal(
            ["A:Enter", "A:BeginDrag", "A:Exit", "B:Enter", "B:Exit", "C:Enter", "C:Exit", "B:Enter", "B:Drop", "A:EndDrag"],
            journal);
        Assert.Same(item, b.Item);
        Assert.Null(a.Item);
        // The item is stretched and its offsets are zeroed on landing, so it takes B's rectangle
        // exactly.
        RectTransformTests.AssertRect(new Rect(400, 100, 200, 200), item.WorldRect);
        Assert.True(item.GetComponent<Image>()!.RaycastTarget);
    }

    [Fact]
    public void A_drag_released_over_nothing_drops_nowhere_but_still_ends()
    {
        using var ui = new UiFixture();
        var journal = new List<string>();
        var source = UiFixture.Panel(ui.Root, "source", 100, 100, 200, 200, new EventJournal(journal, "source"));
        UiFixture.Panel(ui.Root, "target", 400, 100, 200, 200, new EventJournal(journal, "target"));

        ui.Drag(new(200, 200), new(500, 200), new(900, 900));

        // The first move jumps straight onto target, and hover is updated before the drag begins.
        // The drag still belongs to source, where the press happened. Release comes over empty
        // canvas, so Up and EndDrag go to source and no Drop is sent.
        Assert.Equal(
            ["source:Enter", "source:Down", "source:Exit", "target:Enter", "source:BeginDrag", "source:Drag", "target:Exit", "source:Drag", "source:Up", "source:EndDrag"],
            journal);
        Assert.DoesNotContain(journal, e => e.Contains("Drop") || e.Contains("Click"));
        // The pointer must forget the dragged object once the drag has ended, even without a drop.
        Assert.Null(ui.Events.Pointer.PointerDrag);
        Assert.NotNull(source);
    }

    [Fact]
    public void A_drag_starts_only_past_the_threshold_and_a_press_that_became_a_drag_does_not_click()
    {
        using var ui = new UiFixture();
        var journal = new List<string>();
        UiFixture.Panel(ui.Root, "p", 0, 0, 500, 500, new EventJournal(journal, "p"));

        // The move is 5 units on both axes, about 7.1 in all, which still counts as a click. The
        // move of 11 units further down is enough for a drag.
        ui.Drag(new(100, 100), new(105, 105), new(100, 100));
        Assert.Contains("p:Click", journal);
        Assert.DoesNotContain("p:BeginDrag", journal);

        journal.Clear();
        ui.Drag(new(100, 100), new(111, 100), new(100, 100));
        // Coming back to the starting point does not cancel the drag or bring the click back. The
        // source lies under the pointer at release, so it receives its own drop. There is no Enter
        // because the pointer was already over the panel.
        Assert.Equal(["p:Down", "p:BeginDrag", "p:Drag", "p:Drag", "p:Up", "p:Drop(p)", "p:EndDrag"], journal);
    }

    [Fact]
    public void A_press_that_drags_hands_the_drag_to_the_nearest_drag_handler_above_and_lets_the_button_go()
    {
        using var ui = new UiFixture();
        var journal = new List<string>();
        var list = UiFixture.Panel(ui.Root, "list", 0, 0, 600, 600, new EventJournal(journal, "list"));
        var clicks = 0;
        var button = UiFixture.Panel(list.GetComponent<RectTransform>()!, "button", 100, 100, 200, 100, new Button());
        button.OnClick.AddListener(() => clicks++);

        ui.Events.PointerDown(UiFixture.Screen(150, 150));
        ui.Host.Step();
        Assert.True(button.IsPressed);
        // The pointer moves 40 units but stays inside the button, which ends at y = 200. The press
        // is lost because a drag began, not because the pointer left.
        ui.Events.PointerMove(UiFixture.Screen(150, 190));
        ui.Host.Step();
        Assert.False(button.IsPressed);
        ui.Events.PointerUp(UiFixture.Screen(150, 150));
        ui.Host.Step();

        Assert.Equal(0, clicks);
        // The button takes the press, so the list sees no Down, Up or Click. It does get Enter and
        // Drop while the pointer is over its child. The second Drag comes from the release, which
        // is at another position than the last move.
        Assert.Equal(["list:Enter", "list:BeginDrag", "list:Drag", "list:Drag", "list:Drop(list)", "list:EndDrag"], journal);
    }

    [Fact]
    public void A_resting_pointer_exits_what_moves_away_from_under_it_and_enters_what_appears()
    {
        using var ui = new UiFixture();
        var journal = new List<string>();
        var panel = UiFixture.Panel(ui.Root, "panel", 0, 0, 500, 500, new EventJournal(journal, "panel"));
        ui.Events.PointerMove(UiFixture.Screen(100, 100));
        ui.Host.Step();

        // No pointer event is sent from here on; the step alone must test again what lies under
        // the resting pointer at (100, 100).
        panel.GetComponent<RectTransform>()!.WorldPosition = new Vector2(600, 600);
        ui.Host.Step();
        Assert.False(ui.Events.IsPointerOverGameObject);
        var popup = UiFixture.Panel(ui.Root, "popup", 50, 50, 100, 100, new EventJournal(journal, "popup"));
        ui.Host.Step();

        Assert.Equal(["panel:Enter", "panel:Exit", "popup:Enter"], journal);
        Assert.Same(popup.GameObject, ui.Events.Pointer.PointerEnter);
    }

    [Fact]
    public void Button_listeners_can_be_added_and_removed_and_do_not_run_while_not_interactable()
    {
        using var ui = new UiFixture();
        var calls = new List<string>();
        var button = UiFixture.Panel(ui.Root, "button", 0, 0, 300, 300, new Button());
        // A named local function is used because removal needs a delegate equal to the one added.
        // Two separately written lambdas would not be equal.
        void First() => calls.Add("first");
        button.OnClick.AddListener(First);
        button.OnClick.AddListener(() => calls.Add("second"));

        ui.Click(10, 10);
        button.OnClick.RemoveListener(First);
        ui.Click(10, 10);
        button.Interactable = false;
        ui.Click(10, 10);
        button.Interactable = true;
        // The group disables the button although its own Interactable is true again, so both have
        // to allow it before a click counts.
        button.GameObject.AddComponent(new CanvasGroup { Interactable = false });
        ui.Click(10, 10);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        button.GetComponent<CanvasGroup>()!.Interactable = true;
        // The button can be clicked again at this point, so the last click proves that the
        // listeners are gone, not that the button is disabled.
        button.OnClick.RemoveAllListeners();
        ui.Click(10, 10);

        Assert.Equal(["first", "second", "second"], calls);
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    [Fact]
    public void Hidden_and_disabled_objects_receive_nothing_and_a_throwing_handler_does_not_stop_the_others()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        var back = UiFixture.Panel(ui.Root, "back", 0, 0, 300, 300, new Button());
        back.OnClick.AddListener(() => clicks.Add("back"));
        var front = UiFixture.Panel(ui.Root, "front", 0, 0, 300, 300, new Button());
        // The host collects the exception as one error instead of letting it escape from the
        // click. It also ends this button's listener run, so the second listener is not reached,
        // while later clicks work as usual.
        front.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        front.OnClick.AddListener(() => clicks.Add("never"));

        ui.Click(10, 10);
        Assert.Single(ui.Host.Errors);
        front.GameObject.SetActive(false);
        ui.Click(10, 10);
        front.GameObject.SetActive(true);
        // The object is active again, but without an enabled image it offers the pointer nothing
        // to hit. The click reaches back, just as it did while front was inactive.
        front.GetComponent<Image>()!.Enabled = false;
        ui.Click(10, 10);

        Assert.Equal(["back", "back"], clicks);
    }

    [Fact]
    public void Pressing_a_selectable_selects_it_and_pressing_elsewhere_clears_the_selection()
    {
        using var ui = new UiFixture();
        var button = UiFixture.Panel(ui.Root, "button", 0, 0, 300, 300, new Button());
        var plainImage = UiFixture.Box(ui.Root, "image", 800, 800, 100, 100).GameObject.AddComponent(new Image());

        ui.Click(10, 10);
        Assert.Same(button.GameObject, ui.Events.CurrentSelected);
        Assert.True(button.IsSelected);

        // The image is hit but is not selectable, and that is enough to clear the selection.
        ui.Click(850, 850);
        Assert.Null(ui.Events.CurrentSelected);
        Assert.False(button.IsSelected);
        Assert.NotNull(plainImage);
    }

    [Fact]
    public void Window_pixels_map_to_canvas_units_through_the_letterbox()
    {
        using var ui = new UiFixture();
        ui.Canvas.SetScreenSize(1280, 800);
        var scale = 800f / 1920;
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 5);
        RectTransformTests.AssertNear(new Vector2((1280 - (1080 * scale)) / 2, 0), ui.Canvas.LetterboxOffset);

        // The offset is (415, 0) in window pixels, the top left of the visible canvas, so it maps
        // to y = 1920. Canvas y = 0 is the window's bottom edge at 800.
        RectTransformTests.AssertNear(new Vector2(0, 1920), ui.Canvas.ScreenToCanvas(ui.Canvas.LetterboxOffset));
        RectTransformTests.AssertNear(new Vector2(540, 960), ui.Canvas.ScreenToCanvas(new Vector2(640, 400)));
        RectTransformTests.AssertNear(new Vector2(640, 800), ui.Canvas.CanvasToScreen(new Vector2(540, 0)));

        ui.Canvas.SetScreenSize(540, 960);
        Assert.Equal(0.5f, ui.Canvas.ScaleFactor);
        var clicks = 0;
        // A window of 540 by 960 has the canvas's proportions, so there are no bars and one pixel
        // is two units. Pixel (50, 50) becomes (100, 1820), inside this panel in the top left
        // corner. Press and release are both queued before one step and must still make a click.
        UiFixture.Panel(ui.Root, "b", 0, 1720, 200, 200, new Button()).OnClick.AddListener(() => clicks++);
        ui.Events.PointerDown(new Vector2(50, 50));
        ui.Events.PointerUp(new Vector2(50, 50));
        ui.Host.Step();
        Assert.Equal(1, clicks);
    }
}
