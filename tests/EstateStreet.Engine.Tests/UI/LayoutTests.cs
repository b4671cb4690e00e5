/*
 * Checks how layout groups, size fitters and text sizes settle into final rectangles. Each test
 * builds boxes under the fixture's canvas, adds layout components and steps the host so that
 * layout runs, then compares world rectangles with sums written out in the expectations. One test
 * forces a rebuild instead, which needs no step. The fixed-width measurer declared here makes text
 * sizes predictable and is also used by the graphic tests.
 */
using System.Numerics;
using static EstateStreet.Engine.Tests.UI.RectTransformTests;

namespace EstateStreet.Engine.Tests.UI;

public class LayoutTests
{
    [Fact]
    public void A_column_stacks_active_children_from_the_top_with_padding_and_spacing()
    {
        using var ui = new UiFixture();
        var column = UiFixture.Box(ui.Root, "column", 100, 100, 400, 1000);
        // Padding runs left, right, top: rows start at x = 100 + 10, are 400 - 10 - 20 = 370 wide
        // and begin 30 below the top edge.
        column.GameObject.AddComponent(new VerticalLayoutGroup
        {
            Padding = new Padding(10, 20, 30, 40),
            Spacing = 5,
            ChildControlWidth = true,
            ChildControlHeight = true,
            ChildForceExpandWidth = true,
        });
        var rows = new[] { 100f, 50f, 70f }.Select((h, i) =>
        {
            var row = column.CreateChild($"row{i}");
            row.GameObject.AddComponent(new LayoutElement { PreferredHeight = h });
            return row;
        }).ToArray();
        var hidden = column.CreateChild("hidden");
        hidden.GameObject.AddComponent(new LayoutElement { PreferredHeight = 300 });
        // Puts the inactive child between the first two rows, so any space wrongly kept for it
        // would push down the rows that follow.
        hidden.SiblingIndexBefore(rows[1]);
        hidden.GameObject.SetActive(false);

        ui.Host.Step();

        // The column's top edge is at 1100; the first row starts 30 below it.
        AssertRect(new Rect(110, 1100 - 30 - 100, 370, 100), rows[0].WorldRect);
        AssertRect(new Rect(110, 1100 - 30 - 100 - 5 - 50, 370, 50), rows[1].WorldRect);
        AssertRect(new Rect(110, 1100 - 30 - 100 - 5 - 50 - 5 - 70, 370, 70), rows[2].WorldRect);

        hidden.GameObject.SetActive(true);
        // Lays the column out at once, so the rectangles can be read without another host step.
        LayoutRebuilder.ForceRebuild(column);
        // The revealed child takes its 300 plus one more spacing of 5, which puts the top of the
        // second row at 660.
        Assert.Equal(1100 - 30 - 100 - 5 - 300 - 5, rows[1].WorldRect.YMax, 2);
    }

    [Fact]
    public void A_row_shares_spare_width_by_flexible_size_or_aligns_fixed_children()
    {
        using var ui = new UiFixture();
        var row = UiFixture.Box(ui.Root, "row", 0, 0, 1000, 200);
        var group = row.GameObject.AddComponent(new HorizontalLayoutGroup { Spacing = 10, ChildControlWidth = true, ChildControlHeight = true, ChildForceExpandHeight = true });
        var a = row.CreateChild("a");
        a.GameObject.AddComponent(new LayoutElement { PreferredWidth = 100, FlexibleWidth = 1 });
        var b = row.CreateChild("b");
        b.GameObject.AddComponent(new LayoutElement { PreferredWidth = 200, FlexibleWidth = 3 });
        var c = row.CreateChild("c");
        // This child has a minimum width and no flexible share, so it gets exactly 300. Its
        // preferred height of 80 gives way to the forced expansion to 200.
        c.GameObject.AddComponent(new LayoutElement { MinWidth = 300, PreferredHeight = 80 });

        ui.Host.Step();

        // 1000 - (100 + 200 + 300 + 2 * 10) = 380 spare, shared 1 : 3.
        AssertRect(new Rect(0, 0, 195, 200), a.WorldRect);
        // b gets 200 + 380 * 3 / 4 = 485 and starts after a's 195 plus the spacing of 10.
        AssertRect(new Rect(205, 0, 485, 200), b.WorldRect);
        AssertRect(new Rect(700, 0, 300, 200), c.WorldRect);

        // Once the group stops controlling sizes, each child keeps its own SizeDelta and the group
        // only positions it.
        group.ChildControlWidth = false;
        group.ChildControlHeight = false;
        group.ChildForceExpandHeight = false;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        foreach (var child in new[] { a, b, c })
        {
            child.SizeDelta = new Vector2(100, 50);
        }

        ui.Host.Step();

        // 3 * 100 + 2 * 10 = 320 wide, centred: starts at 340; each 50 high, centred in 200.
        AssertRect(new Rect(340, 75, 100, 50), a.WorldRect);
        AssertRect(new Rect(450, 75, 100, 50), b.WorldRect);
        AssertRect(new Rect(560, 75, 100, 50), c.WorldRect);
    }

    [Fact]
    public void A_fitter_sizes_a_group_to_its_content_and_can_be_switched_off_and_on()
    {
        using var ui = new UiFixture();
        var list = UiFixture.Box(ui.Root, "list", 0, 0, 500, 10);
        // With the pivot at the top left, a change of height moves only the bottom edge, so the
        // top stays at 1500.
        list.Pivot = new Vector2(0, 1);
        list.AnchoredPosition = new Vector2(0, 1500);
        list.GameObject.AddComponent(new VerticalLayoutGroup { Padding = new Padding(0, 0, 10, 10), Spacing = 20 });
        var fitter = list.GameObject.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        for (var i = 0; i < 3; i++)
        {
            list.CreateChild($"item{i}").SizeDelta = new Vector2(500, 100);
        }

        ui.Host.Step();
        // Padding 10, three items of 100, two gaps of 20 and padding 10 make 360.
        Assert.Equal(10 + 300 + 40 + 10, list.Size.Y, 2);
        Assert.Equal(1500, list.WorldRect.YMax, 2);

        fitter.Enabled = false;
        // With the fitter off, a height set by hand must survive a step, even though a fourth item
        // has been added.
        list.SizeDelta = new Vector2(500, 50);
        list.CreateChild("item3").SizeDelta = new Vector2(500, 100);
        ui.Host.Step();
        Assert.Equal(50, list.Size.Y, 2);

        fitter.Enabled = true;
        ui.Host.Step();
        // Switching the fitter back on must pick up the item added meanwhile: four items and three
        // gaps give 480.
        Assert.Equal(10 + 400 + 60 + 10, list.Size.Y, 2);
    }

    [Fact]
    public void Text_reports_its_measured_size_so_a_fitted_label_grows_with_its_words_and_wraps_at_a_fixed_width()
    {
        using var ui = new UiFixture();
        ui.Host.Loop.Let(l => UiSystem.Of(l).TextMeasurer = new FixedWidthMeasurer());
        var label = UiFixture.Box(ui.Root, "label", 0, 0, 10, 10);
        var text = label.GameObject.AddComponent(new Text { Content = "coin", FontSize = 40 });
        var fitter = label.GameObject.AddComponent(new ContentSizeFitter { HorizontalFit = FitMode.PreferredSize, VerticalFit = FitMode.PreferredSize });

        ui.Host.Step();
        AssertNear(new Vector2(4 * 20, 50), label.Size);

        text.Content = "coin <size=80>99</size>";
        ui.Host.Step();
        // Five characters at 20, counting the space, and two at 40 make 180. The larger run sets
        // the line height, 80 * 1.25 = 100.
        AssertNear(new Vector2((5 * 20) + (2 * 40), 100), label.Size);

        // Fixed width: the text wraps and only the height follows it.
        fitter.HorizontalFit = FitMode.Unconstrained;
        // Two words with their space need 9 * 20 = 180, more than 150, so each word gets its own
        // line.
        label.SizeDelta = new Vector2(150, 10);
        text.Content = "aaaa bbbb cccc";
        ui.Host.Step();
        Assert.Equal(3 * 50, label.Size.Y, 2);
        Assert.Equal(["aaaa", "bbbb", "cccc"], text.GetLines().Select(l => string.Concat(l.Runs.Select(r => r.Text))));
    }

    /// <summary>Every character is half the font size wide; a line is 1.25 font sizes high.</summary>
    internal sealed class FixedWidthMeasurer : ITextMeasurer
    {
        /// <summary>
        /// Bold is ignored, so a run's weight has no influence on the expected widths.
        /// </summary>
        public float MeasureWidth(string text, float fontSize, bool bold) => text.Length * fontSize / 2;

        public float LineHeight(float fontSize) => fontSize * 1.25f;
    }
}

internal static class LayoutTestExtensions
{
    /// <summary>
    /// Takes over the index of the other object, which must share the same parent. Here the moved
    /// child starts out last, so the other one shifts down behind it.
    /// </summary>
    public static void SiblingIndexBefore(this RectTransform rect, RectTransform other) => rect.GameObject.SiblingIndex = other.GameObject.SiblingIndex;

    /// <summary>
    /// Lets a property be set on a value inside a single expression, without a local variable for
    /// it.
    /// </summary>
    public static void Let<T>(this T value, Action<T> act) => act(value);
}
