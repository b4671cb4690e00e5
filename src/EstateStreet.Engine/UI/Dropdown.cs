using System.Numerics;

namespace EstateStreet.Engine;

/// <summary>
/// A choice among <see cref="Options"/>. <see cref="Value"/> is the chosen index, or -1 for none; the caption
/// text and image show the chosen option. A click opens a list under the dropdown (above it when there is no room
/// below) on top of the whole canvas: one button per option with its picture and text, scrolling when long; a
/// click on an option chooses it and closes the list, a click anywhere else only closes it.
/// Lifecycle: reacts to events while active and enabled; the open list closes when the dropdown is disabled.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    private int _value = -1;
    private GameObject? _blocker;
    private GameObject? _list;

    /// <summary>The choices; after changing the list directly call <see cref="RefreshShownValue"/>.</summary>
    public List<DropdownOption> Options { get; } = [];

    /// <summary>The label that shows the chosen option's text; optional.</summary>
    public Text? CaptionText { get; set; }

    /// <summary>The image that shows the chosen option's picture; optional, hidden when the option has none.</summary>
    public Image? CaptionImage { get; set; }

    /// <summary>Called with the new index whenever the choice changes (not for <see cref="SetValueWithoutNotify"/>).</summary>
    public UiEvent<int> OnValueChanged { get; } = new();

    /// <summary>Height of one row of the open list, in canvas units.</summary>
    public float ItemHeight { get; set; } = 100;

    /// <summary>Tallest the open list gets before it scrolls.</summary>
    public float MaxListHeight { get; set; } = 600;

    /// <summary>Font size of the rows.</summary>
    public float ItemFontSize { get; set; } = 40;

    /// <summary>Background of the open list.</summary>
    public Color ListColor { get; set; } = Color.FromHex("#FFF8EC");

    /// <summary>Background of the chosen row.</summary>
    public Color SelectedItemColor { get; set; } = Color.FromHex("#E8D9C0");

    /// <summary>Text colour of the rows.</summary>
    public Color ItemTextColor { get; set; } = Color.FromHex("#2B2D42");

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded => _list is not null;

    /// <summary>The open list's rectangle, or null while closed.</summary>
    public RectTransform? ListRect => _list?.GetComponent<RectTransform>();

    /// <summary>The option buttons of the open list, in option order (empty while closed).</summary>
    public IReadOnlyList<Button> Items =>
        _list?.GetComponentsInChildren<Button>() ?? [];

    /// <summary>The chosen index, -1 for none; set values are clamped to the options.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Chooses without calling the listeners.</summary>
    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>Removes every option; the choice becomes -1 (silently).</summary>
    public void ClearOptions()
    {
        Options.Clear();
        _value = -1;
        RefreshShownValue();
    }

    /// <summary>Appends options.</summary>
    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>Appends text-only options.</summary>
    public void AddOptions(IEnumerable<string> texts) => AddOptions(texts.Select(t => new DropdownOption(t)));

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText is { } text)
        {
            text.Content = option?.Text ?? "";
        }

        if (CaptionImage is { } image)
        {
            image.Texture = option?.Image;
            image.Enabled = option?.Image is not null;
        }
    }

    /// <inheritdoc/>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    /// <inheritdoc/>
    public void OnSubmit(BaseEventData eventData) => Show();

    /// <inheritdoc/>
    public void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list (when interactable and inside a canvas).</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable() || Canvas.FindCanvas(GameObject)?.RootCanvas is not { } canvas)
        {
            return;
        }

        var root = canvas.RectTransform;
        var blocker = RectTransform.Create("Blocker", root.GameObject);
        blocker.Stretch();
        blocker.GameObject.AddComponent(new Image { Color = Color.Clear });
        blocker.GameObject.AddComponent(new Button()).OnClick.AddListener(Hide);
        _blocker = blocker.GameObject;
        _list = BuildList(root).GameObject;
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        foreach (var obj in new[] { _list, _blocker })
        {
            if (obj is { IsDestroyed: false })
            {
                // Hidden at once so that nothing hits it before it is gone at the end of the frame.
                obj.SetActive(false);
                obj.Destroy();
            }
        }

        _list = null;
        _blocker = null;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    private void Set(int value, bool notify)
    {
        var next = Options.Count == 0 ? -1 : Math.Clamp(value, -1, Options.Count - 1);
        if (next == _value)
        {
            return;
        }

        _value = next;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(next);
        }
    }

    private RectTransform BuildList(RectTransform root)
    {
        var own = GetComponent<RectTransform>()?.WorldRect ?? default;
        var height = Math.Min(Options.Count * ItemHeight, MaxListHeight);
        var list = RectTransform.Create("Dropdown List", root.GameObject);
        list.SetAnchors(Vector2.Zero, Vector2.Zero);
        list.SizeDelta = new Vector2(own.Width, height);

        // Below the dropdown when it fits, else above it.
        var below = own.Y - height >= 0;
        list.Pivot = below ? new Vector2(0, 1) : Vector2.Zero;
        list.WorldPosition = below ? new Vector2(own.X, own.Y) : new Vector2(own.X, own.YMax);
        list.GameObject.AddComponent(new Image { Color = ListColor });
        list.GameObject.AddComponent(new RectMask());

        var content = list.CreateChild("Content");
        content.SetAnchors(new Vector2(0, 1), Vector2.One);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, Options.Count * ItemHeight);
        content.AnchoredPosition = Vector2.Zero;
        content.GameObject.AddComponent(new VerticalLayoutGroup { ChildControlWidth = true, ChildControlHeight = true, ChildForceExpandWidth = true });
        list.GameObject.AddComponent(new ScrollRect { Content = content, Horizontal = false });

        for (var i = 0; i < Options.Count; i++)
        {
            BuildItem(content, i);
        }

        // Open with the chosen row in view.
        if (_value > 0)
        {
            content.AnchoredPosition = new Vector2(0, Math.Clamp(_value * ItemHeight, 0, Math.Max(0, (Options.Count * ItemHeight) - height)));
        }

        LayoutRebuilder.ForceRebuild(list);
        return list;
    }

    private void BuildItem(RectTransform content, int index)
    {
        var option = Options[index];
        var item = content.CreateChild($"Item {index}: {option.Text}");
        item.GameObject.AddComponent(new LayoutElement { PreferredHeight = ItemHeight });
        item.GameObject.AddComponent(new Image { Color = index == _value ? SelectedItemColor : ListColor });
        item.GameObject.AddComponent(new Button()).OnClick.AddListener(() =>
        {
            Value = index;
            Hide();
        });

        var textLeft = 20f;
        if (option.Image is { } picture)
        {
            var icon = item.CreateChild("Item Image");
            icon.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            icon.Pivot = new Vector2(0, 0.5f);
            icon.SizeDelta = new Vector2(ItemHeight * 0.7f, ItemHeight * 0.7f);
            icon.AnchoredPosition = new Vector2(20, 0);
            icon.GameObject.AddComponent(new Image { Texture = picture, PreserveAspect = true, RaycastTarget = false });
            textLeft += (ItemHeight * 0.7f) + 20;
        }

        var label = item.CreateChild("Item Label");
        label.Stretch();
        label.OffsetMin = new Vector2(textLeft, 0);
        label.OffsetMax = new Vector2(-20, 0);
        label.GameObject.AddComponent(new Text
        {
            Content = option.Text,
            FontSize = ItemFontSize,
            Color = ItemTextColor,
            Alignment = TextAnchor.MiddleLeft,
            Wrap = false,
            RichTextEnabled = false,
            RaycastTarget = false,
        });
    }
}
