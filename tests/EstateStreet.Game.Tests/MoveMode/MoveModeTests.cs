/*
 * Drives the dragging of estates between street slots through simulated pointer events, then
 * checks the live street, the drag state in MoveState.Instance and the saved positions. A test
 * seeds the settings first, builds the rig on them, and switches move mode on before it presses on
 * an estate. Canvas points pass through Screen or Centre, because the event system takes screen
 * points. Drag plays a whole gesture, while PickUp alone leaves the estate in hand so that a test
 * can look at the state before the release.
 */
using System.Numerics;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Estates;
using EstateStreet.Game.Tests.Estates;
using EstateStreet.Scenes;
using MoveState = EstateStreet.Estates.MoveMode;

namespace EstateStreet.Game.Tests.MoveMode;

public class MoveModeTests
{
    // Type 0 stands in (0, 1), type 1 in (0, 3); the rest of the two floors is empty.
    private const int Dragged = 0;
    /// <summary>
    /// Both constants serve as the type in a seeded estate and as the index of that type's entry in
    /// the saved list.
    /// </summary>
    private const int Other = 1;

    /// <summary>A canvas point on the pavement below the floors: over the street but over no slot.</summary>
    private static readonly Vector2 Pavement = new(540, 500);

    /// <summary>
    /// Waypoints after the press on (0, 1), the last one being where the pointer is released (null: the pavement),
    /// and where the two estates stand afterwards.
    /// </summary>
    public static TheoryData<string, (int Row, int Column)?[], (int Row, int Column), (int Row, int Column)> Drags => new()
    {
        { "onto an empty slot", [(1, 2)], (1, 2), (0, 3) },
        { "onto an occupied slot swaps", [(0, 3)], (0, 3), (0, 1) },
        { "released over nothing goes home", [null], (0, 1), (0, 3) },
        { "over an occupied slot and off it goes home", [(0, 3), null], (0, 1), (0, 3) },
        { "over an empty slot and off it lands there", [(1, 2), null], (1, 2), (0, 3) },
        { "an occupied slot after an empty one forgets the empty one", [(1, 2), (0, 3), null], (0, 1), (0, 3) },
        { "an empty slot after an occupied one is the target", [(0, 3), (1, 2)], (1, 2), (0, 3) },
        { "back over its own slot", [(1, 2), (0, 1)], (0, 1), (0, 3) },
    };

    /// <summary>
    /// Each row gives the pointer's route and both final slots. With (1, 2), (0, 3) and then the
    /// pavement, the occupied slot wipes out the earlier empty one, so the estate returns to (0, 1)
    /// although it passed over a free place.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_lands_the_estate_where_the_rules_say_and_saves_both_positions(string route, (int Row, int Column)?[] waypoints, (int Row, int Column) dragged, (int Row, int Column) other)
    {
        var settings = new MemorySettings();
        // The last two numbers of each tuple are row and column, which is why the houses are
        // looked up at (0, 1) and (0, 3) below.
        EstateRig.Seed(settings, (Dragged, 1, 0, 1), (Other, 1, 0, 3));
        using var rig = new EstateRig(settings);
        // Both references are taken before the drag, so the later Assert.Same checks prove that
        // these very components changed slots and were not replaced by new ones.
        var moving = rig.House(0, 1);
        var standing = rig.House(0, 3);
        ToggleMoveMode(rig);

        // Unsaved until something saves the store: proves the move itself was saved.
        settings.SetString("probe", route);
        // The route is turned into screen points before the drag starts. A null waypoint becomes
        // the pavement, so a route of [null] is one move off the slots and a release there.
        Drag(rig, Centre(rig, 0, 1), [.. waypoints.Select(w => w is { } slot ? Centre(rig, slot.Row, slot.Column) : Screen(rig, Pavement))]);

        Assert.Same(moving, rig.Controller.HouseAt(dragged.Row, dragged.Column));
        Assert.Same(standing, rig.Controller.HouseAt(other.Row, other.Column));
        // The slot an estate hangs in and the position in its own data are separate records, and a
        // move has to change both.
        Assert.Equal(dragged, At(moving.data!.Position));
        Assert.Equal(other, At(standing.data!.Position));

        var saved = settings.Reload();
        Assert.True(saved.Has("probe"), "the move saves the store");
        // The saved text holds one entry per estate type. Assert.Single also fails if the move
        // added a second record instead of changing the position of the existing one.
        var estates = JsonHelper.FromJson<Buiding>(saved.GetString(HouseController.BuildingDatasKey));
        Assert.Equal(dragged, At(Assert.Single(estates[Dragged].buidingDatas).Position));
        Assert.Equal(other, At(Assert.Single(estates[Other].buidingDatas).Position));

        // The estate takes the pointer again, the drag is forgotten, and only empty slots show their lot.
        Assert.True(CanvasGroup.AllowsRaycasts(moving.GameObject));
        Assert.Null(MoveState.Instance!.itemDragged);
        Assert.Null(MoveState.Instance.startParent);
        Assert.Null(MoveState.Instance.endParent);
        for (var row = 0; row < 2; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                var handle = rig.Slot(row, column).GetComponent<DragHandle>()!;
                // Comparing the two booleans covers both directions: a filled slot must hide its
                // lot and an empty one must show it.
                Assert.Equal(handle.HouseInSlot is null, handle.Lot!.ActiveSelf);
            }
        }
    }

    [Fact]
    public void While_dragged_the_estate_rides_above_the_scene_under_the_pointer_and_lets_the_pointer_through()
    {
        var settings = new MemorySettings();
        EstateRig.Seed(settings, (Dragged, 1, 0, 1), (Other, 1, 0, 3));
        using var rig = new EstateRig(settings);
        var moving = rig.House(0, 1);
        ToggleMoveMode(rig);
        var events = UiSystem.Of(rig.Host.Loop).Events;
        var over = Centre(rig, 0, 3);
        // No release follows yet, so the drag is still open while the checks below run.
        PickUp(rig, Centre(rig, 0, 1));
        events.PointerMove(over);
        rig.Host.Step();

        var rect = moving.GetComponent<RectTransform>()!;
        // The estate's parent is itself a root object, so the estate has left its slot's branch of
        // the tree for as long as it is carried.
        Assert.Null(moving.GameObject.Parent!.Parent);
        // The pointer is in screen units and the rectangle in canvas units, so the point is
        // converted before they are compared, to two decimals.
        var pointer = Canvas.FindCanvas(moving.GameObject)!.ScreenToCanvas(over);
        Assert.Equal(pointer.X, rect.WorldRect.Center.X, 2);
        Assert.Equal(pointer.Y, rect.WorldRect.Center.Y, 2);
        Assert.Equal(StreetScene.SlotSize, rect.WorldRect.Width, 2);
        Assert.Null(rig.Controller.HouseAt(0, 1));
        Assert.True(rig.Slot(0, 1).GetComponent<DragHandle>()!.Lot!.ActiveSelf, "the emptied slot shows its lot while the estate is away");

        // What the pointer finds is the estate beneath, not the one in hand.
        var hit = events.Raycast(over)!.Value.GameObject;
        // The raycast may return a child of the house, so the check climbs the parents instead of
        // comparing the hit object directly.
        Assert.True(IsUnder(hit, rig.House(0, 3).GameObject));
        // Hovering alone already records the target slot and the estate standing in it; the
        // release then acts on this record.
        Assert.Same(rig.Slot(0, 3).GetComponent<DragHandle>(), MoveState.Instance!.endParent);
        Assert.Same(rig.House(0, 3), MoveState.Instance.itemAtEndParent);

        events.PointerUp(over);
        rig.Host.Step();
        Assert.Same(moving, rig.Controller.HouseAt(0, 3));
    }

    [Fact]
    public void The_move_button_toggles_the_mode_its_indicator_and_the_slots_and_closes_the_lower_menu()
    {
        var settings = new MemorySettings();
        EstateRig.Seed(settings, (Dragged, 1, 0, 1));
        using var rig = new EstateRig(settings);
        var indicator = Named(rig, MoveModeBuilder.IndicatorName);
        // Index i runs through two rows of four: 6 gives row 1, column 2.
        var handles = Enumerable.Range(0, 8).Select(i => rig.Slot(i / 4, i % 4).GetComponent<DragHandle>()!).ToList();
        Assert.False(indicator.ActiveSelf);

        rig.Manager.LowerMenu(true);
        rig.Host.RunFor(1);
        Assert.Equal("Opened", rig.Manager.lowerAnim!.CurrentState);

        // The opened menu covers the button; what the button does closes it all the same.
        MoveState.Instance!.ActiveMoveMode();
        rig.Host.RunFor(1);
        Assert.True(MoveState.Instance.isActive);
        Assert.True(indicator.ActiveSelf);
        Assert.Equal("Closed", rig.Manager.lowerAnim.CurrentState);
        // Move mode needs both the handle and its image's raycast target switched on. The check
        // after switching off uses "or" inside the negation, so there neither may remain on.
        Assert.All(handles, h => Assert.True(h.Enabled && h.image!.RaycastTarget));

        // A click on an empty slot in move mode builds nothing.
        rig.Click(rig.Slot(1, 2));
        Assert.Null(rig.Controller.HouseAt(1, 2));

        ToggleMoveMode(rig);
        Assert.False(MoveState.Instance.isActive);
        Assert.False(indicator.ActiveSelf);
        Assert.All(handles, h => Assert.False(h.Enabled || h.image!.RaycastTarget));

        // Switching on and off once more shows that the toggle survives a second round, and leaves
        // the mode off for the drag below.
        ToggleMoveMode(rig);
        Assert.True(MoveState.Instance.isActive && indicator.ActiveSelf);
        ToggleMoveMode(rig);

        // With the mode off, a drag leaves the estate where it stands.
        Drag(rig, Centre(rig, 0, 1), [Centre(rig, 1, 2)]);
        Assert.NotNull(rig.Controller.HouseAt(0, 1));
        Assert.Null(rig.Controller.HouseAt(1, 2));
    }

    [Fact]
    public void Floors_rebuilt_mid_drag_place_every_estate_once_from_the_save()
    {
        var settings = new MemorySettings();
        EstateRig.Seed(settings, (Dragged, 1, 0, 1), (Other, 1, 0, 3));
        using var rig = new EstateRig(settings);
        ToggleMoveMode(rig);
        var events = UiSystem.Of(rig.Host.Loop).Events;
        PickUp(rig, Centre(rig, 0, 1));
        events.PointerMove(Centre(rig, 1, 2));
        rig.Host.Step();

        // The floors are rebuilt while the estate is in hand and outside its slot. The release
        // that follows therefore comes from a drag begun on the old floors.
        rig.Controller.UnlockNewFloor();
        rig.Host.RunFor(0.1);
        events.PointerUp(Screen(rig, Pavement));
        rig.Host.Step();

        // The search covers the roots and not just the slots, so a copy left hanging from the drag
        // is counted too. Objects already being destroyed are left out, as they may linger for a
        // while.
        var houses = rig.Host.Loop.Roots.SelectMany(r => r.GetComponentsInChildren<House>()).Where(h => !h.GameObject.IsDestroying).ToList();
        Assert.Equal(2, houses.Count);
        Assert.NotNull(rig.Controller.HouseAt(0, 1));
        Assert.NotNull(rig.Controller.HouseAt(0, 3));
        Assert.Null(MoveState.Instance!.itemDragged);
    }

    private static void ToggleMoveMode(EstateRig rig)
    {
        rig.Click(Named(rig, MoveModeBuilder.ButtonName));
    }

    /// <summary>
    /// The stored x is the row and y the column. The casts drop any fraction, and a missing
    /// position makes the test fail with an exception.
    /// </summary>
    private static (int Row, int Column) At(SlotPosition? position) => ((int)position!.x, (int)position.y);

    /// <summary>
    /// Single throws unless exactly one root contains the name. Inactive objects are found as well,
    /// which the hidden indicator relies on.
    /// </summary>
    private static GameObject Named(EstateRig rig, string name) =>
        rig.Host.Loop.Roots.Select(r => r.Find(name)).Single(o => o is not null)!;

    private static Vector2 Screen(EstateRig rig, Vector2 canvasPoint) =>
        Canvas.FindCanvas(rig.Slot(0, 0))!.CanvasToScreen(canvasPoint);

    private static Vector2 Centre(EstateRig rig, int row, int column) =>
        Screen(rig, rig.Slot(row, column).GetComponent<RectTransform>()!.WorldRect.Center);

    /// <summary>Press at <paramref name="from"/>, a short nudge that begins the drag, a frame per waypoint, release at the last one.</summary>
    private static void Drag(EstateRig rig, Vector2 from, Vector2[] waypoints)
    {
        // The route needs at least one waypoint, since the release uses the last one. The frame
        // after each move lets the game react to that hover before the next.
        var events = UiSystem.Of(rig.Host.Loop).Events;
        PickUp(rig, from);
        foreach (var point in waypoints)
        {
            events.PointerMove(point);
            rig.Host.Step();
        }

        events.PointerUp(waypoints[^1]);
        rig.Host.Step();
    }

    /// <summary>Presses at <paramref name="at"/> and moves just past the drag threshold, still inside the slot, a frame each.</summary>
    private static void PickUp(EstateRig rig, Vector2 at)
    {
        // The pointer is moved to the spot before the press. The nudge is one and a half times the
        // threshold, so a threshold of 10 would give 15, enough to count as a drag.
        var events = UiSystem.Of(rig.Host.Loop).Events;
        events.PointerMove(at);
        events.PointerDown(at);
        rig.Host.Step();
        events.PointerMove(at + new Vector2(0, events.DragThreshold * 1.5f));
        rig.Host.Step();
    }

    private static bool IsUnder(GameObject obj, GameObject ancestor)
    {
        // The walk starts at the object itself, so an object counts as being under itself.
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o == ancestor)
            {
                return true;
            }
        }

        return false;
    }
}
