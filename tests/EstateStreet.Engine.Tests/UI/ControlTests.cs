/*
 * Drives the slider, toggle, dropdown and input field through simulated pointer and key input as
 * well as through their properties. Listeners append to a list, and comparing the whole list
 * proves both the order of the reports and that silent or repeated changes added none. Typed keys
 * are queued on the event system, so the tests run a host step before they read the text.
 */
using System.Numerics;

namespace EstateStreet.Engine.Tests.UI;

public class ControlTests
{
    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 1f, false, 1.5f, 1f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    [InlineData(10f, 20f, false, 5f, 10f)]
    [InlineData(10f, 20f, false, 25f, 20f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    public void A_slider_keeps_its_value_inside_its_limits(float min, float max, bool whole, float set, float expected)
    {
        using var ui = new UiFixture();
        var slider = UiFixture.Panel(ui.Root, "slider", 0, 0, 400, 40, new Slider { MinValue = min, MaxValue = max, WholeNumbers = whole });
        // The setter clamps to the limits and, with whole numbers on, rounds 3.6 to 4. NaN has its
        // own case because it compares false with both limits; here it must end as 0.
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void A_slider_reports_changes_stretches_its_fill_and_follows_the_pointer()
    {
        using var ui = new UiFixture();
        var slider = UiFixture.Panel(ui.Root, "slider", 100, 100, 400, 40, new Slider());
        var fill = slider.GetComponent<RectTransform>()!.CreateChild("fill");
        fill.GameObject.AddComponent(new Image { RaycastTarget = false });
        slider.FillRect = fill;
        // With zero offsets the fill's size comes from its anchors alone, so a value of 0.75 gives
        // 0.75 * 400 = 300 units of width.
        fill.OffsetMin = fill.OffsetMax = Vector2.Zero;
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);

        slider.Value = 0.5f;
        // Setting an equal value again must not report, so the list holds a single 0.5.
        slider.Value = 0.5f;
        slider.SetValueWithoutNotify(0.75f);
        Assert.Equal([0.5f], changes);
        Assert.Equal(0.75f, fill.AnchorMax.X, 4);
        Assert.Equal(300, fill.WorldRect.Width, 2);

        // The slider spans x 100 to 500, so the pointer gives (200 - 100) / 400 = 0.25, then 0.75.
        // At 900 it is far past the end, yet the drag goes on and the value clamps to 1.
        ui.Drag(new(200, 120), new(400, 120), new(900, 120));
        Assert.Equal([0.5f, 0.25f, 0.75f, 1f], changes);
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void A_toggle_flips_on_click_can_be_set_silently_and_keeps_one_on_in_a_group()
    {
        using var ui = new UiFixture();
        var group = ui.Root.GameObject.AddComponent(new ToggleGroup());
        var a = UiFixture.Panel(ui.Root, "a", 0, 0, 100, 100, new Toggle());
        var b = UiFixture.Panel(ui.Root, "b", 200, 0, 100, 100, new Toggle());
        var check = a.GetComponent<RectTransform>()!.CreateChild("check").GameObject.AddComponent(new Image());
        a.Checkmark = check;
        var journal = new List<string>();
        a.OnValueChanged.AddListener(on => journal.Add($"a={on}"));
        b.OnValueChanged.AddListener(on => journal.Add($"b={on}"));

        // The silent setter must still update the checkmark; only the listener call is left out.
        a.SetIsOnWithoutNotify(true);
        Assert.True(a.IsOn);
        Assert.True(check.Enabled);
        Assert.Empty(journal);

        ui.Click(10, 10);
        Assert.False(a.IsOn);
        Assert.False(check.Enabled);

        a.Group = group;
        b.Group = group;
        ui.Click(10, 10);
        // Turning b on first turns a off, so a=False is reported before b=True. The second click
        // on b adds no entry, because the group does not let its active toggle be clicked off.
        ui.Click(210, 10);
        ui.Click(210, 10);
        Assert.Equal(["a=False", "a=True", "a=False", "b=True"], journal);
        Assert.Same(b, group.ActiveToggle);

        // Being not interactable stops clicks on b itself, but the group can still switch it off
        // when a is turned on.
        b.Interactable = false;
        ui.Click(10, 10);
        Assert.True(a.IsOn);
        Assert.False(b.IsOn);
    }

    [Fact]
    public void A_dropdown_lists_options_with_pictures_and_reports_the_chosen_index()
    {
        using var ui = new UiFixture();
        var dropdown = UiFixture.Panel(ui.Root, "countries", 100, 1000, 600, 100, new Dropdown());
        var caption = dropdown.GetComponent<RectTransform>()!.CreateChild("caption").GameObject.AddComponent(new Text());
        var flag = dropdown.GetComponent<RectTransform>()!.CreateChild("flag").GameObject.AddComponent(new Image());
        dropdown.CaptionText = caption;
        dropdown.CaptionImage = flag;
        var picture = new Texture(4, 3, "flag");
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);

        // Adding options selects nothing, so the value stays at -1, and both calls append to one
        // list of three.
        dropdown.AddOptions([new DropdownOption("Chile", picture), new DropdownOption("Peru")]);
        dropdown.AddOptions(["Spain"]);
        Assert.Equal(-1, dropdown.Value);
        dropdown.Value = -1;
        dropdown.Value = 0;
        // An index past the end is clamped to the last option, 7 to 2. Writing -1 over -1 above
        // reported nothing, which leaves 0 and 2. Spain has no picture, so the caption image that
        // Chile used must be switched off.
        dropdown.Value = 7;
        Assert.Equal([0, 2], chosen);
        Assert.Equal("Spain", caption.Content);
        Assert.False(flag.Enabled);

        ui.Click(400, 1050);
        Assert.True(dropdown.IsExpanded);
        Assert.Equal(3, dropdown.Items.Count);
        var peru = dropdown.Items[1].GetComponent<RectTransform>()!;
        // The list opens downwards with rows as tall as the control: row 0 starts at y = 900 and
        // row 1 at 800. The click at y = 850 below therefore picks Peru.
        RectTransformTests.AssertRect(new Rect(100, 1000 - 200, 600, 100), peru.WorldRect);
        Assert.Same(picture, dropdown.Items[0].GameObject.Find("Item Image")!.GetComponent<Image>()!.Texture);
        Assert.Null(dropdown.Items[1].GameObject.Find("Item Image"));

        ui.Click(300, 850);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([0, 2, 1], chosen);
        Assert.Equal("Peru", caption.Content);

        // A click outside the open list closes it and chooses nothing.
        ui.Click(400, 1050);
        ui.Click(1000, 100);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);

        // Clearing resets the value and caption without a report, so the list of chosen indexes
        // stays as it was.
        dropdown.ClearOptions();
        Assert.Equal(-1, dropdown.Value);
        Assert.Equal("", caption.Content);
        Assert.Equal([0, 2, 1], chosen);
    }

    [Fact]
    public void An_input_field_takes_keys_only_while_focused_and_reports_the_end_of_an_edit()
    {
        using var ui = new UiFixture();
        var field = UiFixture.Panel(ui.Root, "phone", 0, 0, 500, 100, new InputField { CharacterLimit = 5 });
        var label = field.GetComponent<RectTransform>()!.CreateChild("text").GameObject.AddComponent(new Text { RaycastTarget = false });
        var hint = field.GetComponent<RectTransform>()!.CreateChild("hint").GameObject.AddComponent(new Text { Content = "Phone", RaycastTarget = false });
        field.TextComponent = label;
        field.Placeholder = hint;
        var journal = new List<string>();
        field.OnValueChanged.AddListener(t => journal.Add($"changed:{t}"));
        field.OnEndEdit.AddListener(t => journal.Add($"end:{t}"));

        // No field has focus yet, so these keys are dropped and do not turn up after the later
        // click.
        ui.Events.TypeText("12");
        ui.Host.Step();
        Assert.Equal("", field.Text);

        ui.Click(10, 10);
        Assert.True(field.IsFocused);
        Assert.Same(field.GameObject, ui.Events.CurrentSelected);
        ui.Events.TypeText("12");
        // The limit of 5 cuts this input to 12345, and the accepted characters are reported as one
        // change, not one for each key.
        ui.Events.TypeText("3456");
        ui.Events.Backspace();
        ui.Host.Step();
        Assert.Equal("1234", field.Text);
        Assert.Equal("1234", label.Content);
        Assert.False(hint.Enabled);

        // A click outside the field takes its focus and ends the edit, which reports the final
        // text once. The 9 typed afterwards reaches no field.
        ui.Click(900, 900);
        Assert.False(field.IsFocused);
        ui.Events.TypeText("9");
        ui.Host.Step();

        Assert.Equal(["changed:12", "changed:12345", "changed:1234", "end:1234"], journal);
    }

    /// <summary>
    /// Refused characters are skipped and the rest kept. A minus counts only in first place, a
    /// decimal takes one point, and an address loses spaces, a second @ and a repeated dot.
    /// Standard text drops the line break but keeps the space.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12-a3.5", "-1235")]
    [InlineData(InputContentType.DecimalNumber, "-1.2.3x", "-1.23")]
    [InlineData(InputContentType.EmailAddress, "a b..c@d@e.com", "ab.c@de.com")]
    [InlineData(InputContentType.Alphanumeric, "ab-c 9!", "abc9")]
    [InlineData(InputContentType.Standard, "a b\n", "a b")]
    public void An_input_field_filters_typed_characters_by_its_content_type(InputContentType type, string typed, string expected)
    {
        using var ui = new UiFixture();
        var field = UiFixture.Panel(ui.Root, "field", 0, 0, 500, 100, new InputField { ContentType = type });
        ui.Click(10, 10);
        ui.Events.TypeText(typed);
        ui.Host.Step();
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Submit_ends_an_edit_and_back_restores_the_text_from_before_it()
    {
        using var ui = new UiFixture();
        var field = UiFixture.Panel(ui.Root, "email", 0, 0, 500, 100, new InputField { ContentType = InputContentType.Password });
        field.Text = "ab";
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);

        ui.Click(10, 10);
        // Typing appends to the existing text, so submit reports abcd. The password type masks
        // only DisplayText, while Text and the submitted value stay readable.
        ui.Events.TypeText("cd");
        ui.Events.Submit();
        ui.Host.Step();
        Assert.Equal(["abcd"], submitted);
        Assert.False(field.IsFocused);
        Assert.Equal("****", field.DisplayText);

        ui.Click(10, 10);
        ui.Events.TypeText("ef");
        // Back undoes this edit alone: the text returns to abcd, which it held when the second
        // edit began, and not to the first ab. It also clears the selection.
        ui.Events.Back();
        ui.Host.Step();
        Assert.Equal("abcd", field.Text);
        Assert.Null(ui.Events.CurrentSelected);
    }
}
