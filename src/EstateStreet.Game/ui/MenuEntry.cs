using EstateStreet.Engine;

namespace EstateStreet.UI;

/// <summary>Where an entry of the lower menu sits: a tab above a page of its own, or a button on the bottom bar.</summary>
public enum MenuEntryKind
{
    Tab,
    Button,
}

/// <summary>
/// One entry of the lower menu, contributed by the feature that owns it; the menu lays the entries out in the order
/// it is handed them, so no feature's name appears in the menu itself.
/// </summary>
public sealed class MenuEntry
{
    public MenuEntryKind Kind { get; init; } = MenuEntryKind.Tab;

    /// <summary>The tab's or button's caption; a tab's page object carries it as its name too.</summary>
    public required string Label { get; init; }

    /// <summary>Tabs: builds the page into the object handed in.</summary>
    public Action<GameObject>? BuildPage { get; init; }

    /// <summary>Hands the entry's "!" badge (hidden) to whoever shows it, right after the page is built; null: no badge.</summary>
    public Action<GameObject>? Badge { get; init; }

    /// <summary>
    /// Hands the entry's tab or button, once the whole menu is built, to whoever shows it from the player level it
    /// appears at; null: it shows from the start.
    /// </summary>
    public Action<GameObject>? ShowFromLevel { get; init; }

    /// <summary>Buttons: the picture at the caption's left.</summary>
    public Texture? Icon { get; init; }

    /// <summary>Buttons: what a click does besides opening <see cref="Opens"/> (a screen of the feature's own).</summary>
    public Action? OnClick { get; init; }

    /// <summary>Buttons: the label of the tab a click opens the menu on.</summary>
    public string? Opens { get; init; }
}
