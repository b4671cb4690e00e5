/*
 * Checks how anchors, pivot, offsets, scale and parent combine into a world rectangle. Tests place
 * children in boxes of known position, change one group of values and read the world values back
 * at once, with no host step in between. Coordinates are y-up, with the canvas origin at its
 * bottom left. AssertRect and AssertNear at the end are shared with other UI tests through static
 * imports.
 */
using System.Numerics;

namespace EstateStreet.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Columns are anchor min, anchor max, pivot, anchored position, size delta and expected world
    /// rectangle, for a parent at (100, 300) sized 400 x 200. Size is the anchor span plus the size
    /// delta, and the pivot lies at its fraction of the anchor span plus the position. In the last
    /// row the span is x 300..500; pivot 1 lies at 500 - 10 = 490, so the left edge is 490 - 200 =
    /// 290.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // point anchor at the centre, centred pivot
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 20), new(100, 50), new Rect(100 + 200 - 50 + 10, 300 + 100 - 25 + 20, 100, 50) },

        // top-left anchor, top-left pivot, moved down (y-up, so negative)
        { new(0, 1), new(0, 1), new(0, 1), new(5, -5), new(40, 30), new Rect(105, 300 + 200 - 5 - 30, 40, 30) },

        // full stretch with 10-unit insets
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new Rect(110, 310, 380, 180) },

        // horizontal stretch along the bottom, pivot at the bottom edge
        { Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 15), new(0, 60), new Rect(100, 315, 400, 60) },

        // anchors spanning the right half, pivot at its right edge
        { new(0.5f, 0), new(1, 1), new(1, 0.5f), new(-10, 0), Vector2.Zero, new Rect(290, 300, 200, 200) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_child_is_placed_by_its_anchors_pivot_and_offsets_inside_its_parent(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, Rect expected)
    {
        using var ui = new UiFixture();
        var parent = UiFixture.Box(ui.Root, "parent", 100, 300, 400, 200);
        // An off-corner pivot on the parent shows that children are placed from its rectangle and
        // not from its pivot point.
        parent.Pivot = new Vector2(0.25f, 0.75f);
        parent.AnchoredPosition += new Vector2(400 * 0.25f, 200 * 0.75f); // same place, different pivot
        var child = parent.CreateChild("child");
        child.SetAnchors(anchorMin, anchorMax);
        child.Pivot = pivot;
        child.AnchoredPosition = position;
        child.SizeDelta = sizeDelta;

        AssertRect(expected, child.WorldRect);
        // WorldPosition is the pivot point, so it matches the rectangle's corner only when the
        // pivot is zero.
        AssertNear(expected.PointAt(pivot), child.WorldPosition);
    }

    [Fact]
    public void The_canvas_spans_its_reference_resolution_whatever_its_own_values()
    {
        using var ui = new UiFixture();
        // These values must be ignored: the canvas sets its own rectangle, and children stretch to
        // that one.
        ui.Root.SizeDelta = new Vector2(5, 5);
        ui.Root.AnchoredPosition = new Vector2(300, 300);

        AssertRect(new Rect(0, 0, 1080, 1920), ui.Root.WorldRect);
        var full = ui.Root.CreateChild("full");
        full.Stretch();
        AssertRect(new Rect(0, 0, 1080, 1920), full.WorldRect);
    }

    [Fact]
    public void A_world_move_is_readable_at_once_through_scaled_parents()
    {
        using var ui = new UiFixture();
        var outer = UiFixture.Box(ui.Root, "outer", 200, 200, 400, 400);
        outer.LocalScale = new Vector2(2, 2);
        var inner = UiFixture.Box(outer, "inner", 10, 10, 50, 50);
        inner.LocalScale = new Vector2(0.5f, 0.5f);

        // outer's pivot is its bottom-left at (200, 200) and its scale 2, so inner's pivot is at 200 + 2 * 10.
        AssertNear(new Vector2(220, 220), inner.WorldPosition);
        // The scales multiply to 2 * 0.5 = 1, so the box keeps its 50 x 50 in the world.
        AssertRect(new Rect(220, 220, 50, 50), inner.WorldRect);

        inner.WorldPosition = new Vector2(700, 900);
        AssertNear(new Vector2(700, 900), inner.WorldPosition);
        // The world move is converted back to the parent's units: (700 - 200) / 2 = 250 and (900 -
        // 200) / 2 = 350.
        AssertNear(new Vector2(250, 350), inner.AnchoredPosition);
        // Local points are measured from the pivot, so the world position maps to zero.
        AssertNear(new Vector2(0, 0), inner.InverseTransformPoint(new Vector2(700, 900)));
        AssertNear(new Vector2(725, 925), inner.TransformPoint(new Vector2(25, 25)));
    }

    [Fact]
    public void Reparenting_keeps_the_place_on_screen_or_the_local_values_as_asked()
    {
        using var ui = new UiFixture();
        var slotA = UiFixture.Box(ui.Root, "a", 100, 100, 240, 240);
        var slotB = UiFixture.Box(ui.Root, "b", 600, 900, 240, 240);
        slotB.LocalScale = new Vector2(0.5f, 0.5f);
        var estate = slotA.CreateChild("estate");
        estate.Stretch();

        estate.SetParent(slotB, worldPositionStays: true);
        AssertRect(new Rect(100, 100, 240, 240), estate.WorldRect);
        Assert.Same(slotB, estate.Parent);
        // Keeping 240 units on screen under a parent scaled by 0.5 takes a local scale of 2.
        AssertNear(new Vector2(2, 2), estate.LocalScale);

        // Without keeping the world place, the old local values come along, including the scale of
        // 2, so they are reset before the next move.
        estate.SetParent(slotA, worldPositionStays: false);
        estate.OffsetMin = Vector2.Zero;
        estate.OffsetMax = Vector2.Zero;
        estate.AnchoredPosition = Vector2.Zero;
        estate.LocalScale = Vector2.One;
        estate.SetParent(slotB, worldPositionStays: false);
        // With neutral local values the child fills its new slot and takes on its scale: 240 * 0.5
        // = 120.
        AssertRect(new Rect(600, 900, 120, 120), estate.WorldRect);
    }

    [Fact]
    public void Offsets_move_the_edges_and_zero_offsets_with_stretch_anchors_fill_the_parent()
    {
        using var ui = new UiFixture();
        var parent = UiFixture.Box(ui.Root, "parent", 0, 0, 300, 200);
        var child = parent.CreateChild("child");
        child.SetAnchors(Vector2.Zero, Vector2.One);
        child.Pivot = new Vector2(0.3f, 0.8f);
        // Odd starting values and an off-centre pivot show that the offsets alone decide the final
        // edges.
        child.SizeDelta = new Vector2(-50, 40);
        child.AnchoredPosition = new Vector2(7, -3);

        child.OffsetMin = new Vector2(10, 20);
        // OffsetMax is measured from the parent's top-right corner: the edges land at 300 - 30 =
        // 270 and 200 - 40 = 160, leaving 260 x 140 after the lower offsets.
        child.OffsetMax = new Vector2(-30, -40);
        AssertRect(new Rect(10, 20, 260, 140), child.WorldRect);

        child.OffsetMin = Vector2.Zero;
        child.OffsetMax = Vector2.Zero;
        AssertRect(new Rect(0, 0, 300, 200), child.WorldRect);
        AssertNear(Vector2.Zero, child.AnchoredPosition);
    }

    internal static void AssertRect(Rect expected, Rect actual)
    {
        AssertNear(expected.Min, actual.Min);
        AssertNear(expected.Size, actual.Size);
    }

    /// <summary>
    /// Allows a distance below 0.01 because chained scales and anchors leave small rounding
    /// differences.
    /// </summary>
    internal static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
