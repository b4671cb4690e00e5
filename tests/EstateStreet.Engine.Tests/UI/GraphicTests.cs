using static EstateStreet.Engine.Tests.UI.RectTransformTests;

namespace EstateStreet.Engine.Tests.UI;

public class GraphicTests
{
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

    [Fact]
    public void Best_fit_shrinks_a_long_number_into_its_box_but_not_below_the_minimum()
    {
        using var ui = new UiFixture();
        UiSystem.Of(ui.Host.Loop).TextMeasurer = new LayoutTests.FixedWidthMeasurer();
        var box = UiFixture.Box(ui.Root, "counter", 0, 0, 400, 100);
        var text = box.GameObject.AddComponent(new Text { Content = "12345678901234567890", FontSize = 72, BestFit = true, MinFontSize = 10, Wrap = false });

        // 20 characters at half the size each must fit 400 wide: size 40 at most.
        var size = 72 * text.FontScale;
        Assert.InRange(size, 39, 40);
        Assert.All(text.GetLines(), l => Assert.True(l.Width <= 400.01f));

        text.MinFontSize = 60;
        Assert.Equal(60, 72 * text.FontScale, 2);

        text.Content = "12";
        Assert.Equal(1, text.FontScale);
    }

    [Fact]
    public void An_image_keeps_its_picture_aspect_and_cuts_linear_fills_from_the_chosen_side()
    {
        using var ui = new UiFixture();
        var box = UiFixture.Box(ui.Root, "picture", 100, 100, 400, 200);
        var image = box.GameObject.AddComponent(new Image { Texture = new Texture(100, 100), PreserveAspect = true });
        AssertRect(new Rect(200, 100, 200, 200), image.GetDrawRect());

        image.PreserveAspect = false;
        image.Type = ImageType.Filled;
        image.FillAmount = 0.25f;
        AssertRect(new Rect(100, 100, 100, 200), image.GetDrawRect());
        image.FillOrigin = 1;
        AssertRect(new Rect(400, 100, 100, 200), image.GetDrawRect());
        image.FillMethod = FillMethod.Vertical;
        AssertRect(new Rect(100, 250, 400, 50), image.GetDrawRect());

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

        Assert.Equal(0.2f, image.DrawColor.A, 4);
        group.IgnoreParentGroups = true;
        Assert.Equal(0.4f, image.DrawColor.A, 4);
        group.Enabled = false;
        Assert.Equal(0.4f, image.DrawColor.A, 4);
    }
}
