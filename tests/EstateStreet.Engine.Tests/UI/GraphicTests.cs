/*
 * Pins how UI graphics turn markup and settings into what gets drawn. The text tests run
 * RichText.Parse to get styled runs and feed them to TextLayout.Lines with a measurer of fixed
 * character widths, so expected sizes can be worked out by hand. The other tests build small
 * object trees in a host and read back draw order, fitted font scale, image rectangles and
 * combined opacity. Those values are read straight after a change, without stepping the host.
 */
using static EstateStreet.Engine.Tests.UI.RectTransformTests;

namespace EstateStreet.Engine.Tests.UI;

public class GraphicTests
{
    /// <summary>
    /// Pairs markup with its expected runs, each written as text|size|bold|colour, where "-" means
    /// the run has no colour of its own. The base is size 40, not bold. In the nested case, closing
    /// the inner size returns to 60 rather than 40, and the outer tag that is never closed still
    /// applies to "c".
    /// </summary>
    public static TheoryData<string, string[]> RichTexts => new()
    {
        { "plain", ["plain|40|False|-"] },
        { "$<size=72>1,030</size> coins", ["$|40|False|-", "1,030|72|False|-", " coins|40|False|-"] },
        { "<b>Level</b> <color=#FF5FA2>5</color>", ["Level|40|True|-", " |40|False|-", "5|40|False|#FF5FA2FF"] },
        { "<size=60>a<size=20>b</size>c", ["a|60|False|-", "b|20|False|-", "c|60|False|-"] },
        { "x < y and <i>z</i> <size=abc>", ["x < y and <i>z</i> <size=abc>|40|False|-"] },
        { "</b>stray", ["stray|40|False|-"] },
    };

    [Theory]
    [MemberData(nameof(RichTexts))]
    public void Rich_text_tags_become_styled_runs_and_anything_else_stays_literal(string content, string[] expected)
    {
        var runs = RichText.Parse(content, 40, bold: false);
        Assert.Equal(expected, runs.Select(r => $"{r.Text}|{r.FontSize}|{r.Bold}|{r.Color?.ToHex() ?? "-"}"));
    }

    /// <summary>
    /// At size 20 the measurer makes each character 10 wide, and a width of 0 turns wrapping off.
    /// With 70 available, "aa bb" takes 50 and fits, while "aa bb cc" would take 80, so "cc" moves
    /// down. "extraordinary" needs 130 of 100 and still stays whole, because breaks come only at
    /// spaces and line breaks.
    /// </summary>
    [Theory]
    [InlineData("one\ntwo", 0f, new[] { "one", "two" })]
    [InlineData("aa bb cc", 70f, new[] { "aa bb", "cc" })]
    [InlineData("aa    bb", 60f, new[] { "aa", "bb" })]
    [InlineData("extraordinary ab", 100f, new[] { "extraordinary", "ab" })]
    [InlineData("a\n\nb", 0f, new[] { "a", "", "b" })]
    [InlineData("  lead", 0f, new[] { "  lead" })]
    public void Lines_break_at_line_breaks_and_wrap_at_spaces_dropping_the_spaces_at_a_wrap(string content, float width, string[] expected)
    {
        var measurer = new LayoutTests.FixedWidthMeasurer();
        var lines = TextLayout.Lines(RichText.Parse(content, 20, false), measurer, width);
        Assert.Equal(expected, lines.Select(l => string.Concat(l.Runs.Select(r => r.Text))));
        // A line's width must count just the characters it kept, so spaces dropped at a wrap add
        // nothing.
        Assert.All(lines, l => Assert.Equal(string.Concat(l.Runs.Select(r => r.Text)).Length * 10, l.Width, 3));
    }

    [Fact]
    public void Graphics_come_canvas_by_canvas_by_sort_order_then_tree_order_into_a_reused_list()
    {
        using var host = new EstateStreet.TestSupport.TestHost();
        var loop = host.Loop;

        // Root canvases at different depths (a canvas under plain objects is still top-level) and sibling orders.
        Canvas Make(GameObject obj, string label, int sortOrder = 0)
        {
            var canvas = obj.AddComponent(new Canvas { SortOrder = sortOrder });
            RectTransform.Create(label, obj).GameObject.AddComponent(new Image());
            return canvas;
        }

        // The holder has no canvas, so "deep" still counts as a root canvas and is ordered by its
        // holder's place in the tree.
        var deep = new GameObject("deep", new GameObject("holder", loop));
        Make(new GameObject("front", loop), "front", sortOrder: 5);
        Make(deep, "deep");
        var flat = Make(new GameObject("flat", loop), "flat");
        var pair = new GameObject("pair", loop);
        Make(new GameObject("second", pair), "second");
        var first = new GameObject("first", pair);
        Make(first, "first");
        // Moves "first" ahead of "second", which was created earlier, so sibling order and not
        // creation order decides.
        first.SiblingIndex = 0;
        Make(new GameObject("back", loop), "back", sortOrder: -1);
        // A disabled canvas must drop out of both lists together with its image.
        Make(new GameObject("off", loop), "off").Enabled = false;
        var nested = new GameObject("nested", flat.GameObject);
        // The sort order of -9 must have no effect inside another canvas: "nested" is drawn right
        // after "flat" and is missing from the canvas list below.
        Make(nested, "nested", sortOrder: -9);
        flat.GameObject.SiblingIndex = 0;

        string[] expected = ["back", "flat", "nested", "deep", "first", "second", "front"];
        // The null entry is stale content; the comparison passes only if the list is emptied
        // before it is filled.
        var reused = new List<Graphic> { null! };
        UiSystem.Of(loop).GetGraphicsInDrawOrder(reused);
        Assert.Equal(expected, reused.Select(g => g.GameObject.Name));
        Assert.Equal(expected, UiSystem.Of(loop).GetGraphicsInDrawOrder().Select(g => g.GameObject.Name));
        Assert.Equal(["back", "flat", "deep", "first", "second", "front"], UiSystem.Of(loop).GetCanvasesInDrawOrder().Select(c => c.GameObject.Name));
    }

    [Fact]
    public void A_line_is_as_high_as_its_largest_run_and_an_empty_line_keeps_the_base_size()
    {
        var measurer = new LayoutTests.FixedWidthMeasurer();
        // Heights are 1.25 times the scaled size: the first line follows its 80 run (80 * 0.5 *
        // 1.25 = 50), the empty line uses emptyLineSize (40 * 0.5 * 1.25 = 25), and "c" also gives
        // 25.
        var lines = TextLayout.Lines(RichText.Parse("a<size=80>B</size>\n\nc", 40, false), measurer, 0, scale: 0.5f, emptyLineSize: 40);
        Assert.Equal([50f, 25f, 25f], lines.Select(l => l.Height));
        // Runs in a laid-out line carry the scaled size, 80 * 0.5, not the size from the markup.
        Assert.Equal(40, lines[0].Runs[1].FontSize);
    }

    [Fact]
    public void Best_fit_shrinks_a_long_number_into_its_box_but_not_below_the_minimum()
    {
        using var ui = new UiFixture();
        UiSystem.Of(ui.Host.Loop).TextMeasurer = new LayoutTests.FixedWidthMeasurer();
        var box = UiFixture.Box(ui.Root, "counter", 0, 0, 400, 100);
        var text = box.GameObject.AddComponent(new Text { Content = "12345678901234567890", FontSize = 72, BestFit = true, MinFontSize = 10, Wrap = false });

        // 20 characters at half the size each must fit 400 wide: size 40 at most.
        var size = 72 * text.FontScale;
        // FontScale is a factor on FontSize, so the product is the size in effect. The range
        // leaves room for a search that stops slightly under 40.
        Assert.InRange(size, 39, 40);
        Assert.All(text.GetLines(), l => Assert.True(l.Width <= 400.01f));

        // At 60 the text is 600 wide and overflows the box, so the minimum wins over fitting.
        text.MinFontSize = 60;
        Assert.Equal(60, 72 * text.FontScale, 2);

        // Two characters at 72 are 72 wide and 90 high, which already fits 400 x 100; best fit
        // doesn't enlarge text past its FontSize.
        text.Content = "12";
        Assert.Equal(1, text.FontScale);
    }

    [Fact]
    public void An_image_keeps_its_picture_aspect_and_cuts_linear_fills_from_the_chosen_side()
    {
        using var ui = new UiFixture();
        var box = UiFixture.Box(ui.Root, "picture", 100, 100, 400, 200);
        var image = box.GameObject.AddComponent(new Image { Texture = new Texture(100, 100), PreserveAspect = true });
        // A square picture in a 400 x 200 box is limited by the height, giving 200 x 200 centred
        // at x = 100 + (400 - 200) / 2.
        AssertRect(new Rect(200, 100, 200, 200), image.GetDrawRect());

        image.PreserveAspect = false;
        image.Type = ImageType.Filled;
        image.FillAmount = 0.25f;
        AssertRect(new Rect(100, 100, 100, 200), image.GetDrawRect());
        // Origin 0 kept the left quarter. Origin 1 keeps the right one, starting at 500 - 100 =
        // 400, and for a vertical fill it means the top, starting at 300 - 50 = 250.
        image.FillOrigin = 1;
        AssertRect(new Rect(400, 100, 100, 200), image.GetDrawRect());
        image.FillMethod = FillMethod.Vertical;
        AssertRect(new Rect(100, 250, 400, 50), image.GetDrawRect());

        // Amounts above 1 are clamped when set, so reading the property back gives 1.
        image.FillAmount = 7;
        Assert.Equal(1, image.FillAmount);
    }

    [Fact]
    public void Canvas_groups_multiply_opacity_down_the_tree_unless_a_group_ignores_its_parents()
    {
        using var ui = new UiFixture();
        var panel = ui.Root.CreateChild("panel");
        panel.GameObject.AddComponent(new CanvasGroup { Alpha = 0.5f });
        var inner = panel.CreateChild("inner");
        var group = inner.GameObject.AddComponent(new CanvasGroup { Alpha = 0.5f });
        var image = inner.CreateChild("image").GameObject.AddComponent(new Image { Color = Color.White.WithAlpha(0.8f) });

        // The image's own alpha takes part too: 0.8 * 0.5 * 0.5 = 0.2.
        Assert.Equal(0.2f, image.DrawColor.A, 4);
        group.IgnoreParentGroups = true;
        Assert.Equal(0.4f, image.DrawColor.A, 4);
        // The same 0.4 now comes from the other group: a disabled group loses both its alpha and
        // its power to block parents, leaving 0.8 * 0.5 from the panel.
        group.Enabled = false;
        Assert.Equal(0.4f, image.DrawColor.A, 4);
    }
}
