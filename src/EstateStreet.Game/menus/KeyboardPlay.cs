using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.UI;

namespace EstateStreet.Menus;

/// <summary>
/// The street's keyboard shortcuts beside the focus ring: 1, 2 and 3 open the lower menu on its Estates, Managers and
/// Boosters tabs; B presses the action button (build or upgrade) of the row holding the focus.
/// Lifecycle: listens to the event system while enabled.
/// </summary>
public sealed class KeyboardPlay(LowerMenuPanel panel) : Component
{
    /// <inheritdoc/>
    protected override void OnEnable() => EventSystem.Of(Loop).OnUnhandledText.AddListener(Typed);

    /// <inheritdoc/>
    protected override void OnDisable() => EventSystem.Of(Loop).OnUnhandledText.RemoveListener(Typed);

    private void Typed(string text)
    {
        foreach (var key in text)
        {
            Key(char.ToLowerInvariant(key));
        }
    }

    private void Key(char key)
    {
        var events = EventSystem.Of(Loop);
        if (key is >= '1' and <= '3')
        {
            OpenTab(key - '1', events);
        }
        else if (key == 'b' && Row(events.CurrentSelected)?.Upgrade is { } action && action.IsInteractable())
        {
            action.OnSubmit(new BaseEventData(events));
        }
    }

    // Only from the street itself: a dialog in front keeps its own keys. A tab still hidden by its level stays shut.
    private void OpenTab(int tab, EventSystem events)
    {
        if (tab >= panel.Tabs.Count || !panel.Tabs[tab].GameObject.ActiveSelf)
        {
            return;
        }

        var front = events.Focusables();
        if (front.Count > 0 && Canvas.FindCanvas(front[0].GameObject)?.RootCanvas != Canvas.FindCanvas(panel.GameObject)?.RootCanvas)
        {
            return;
        }

        panel.SelectTab(tab);
        if (!panel.IsOpen)
        {
            GameManager.Instance?.LowerMenu(true);
        }
    }

    private static MenuRow? Row(GameObject? focused)
    {
        for (var o = focused; o is not null; o = o.Parent)
        {
            if (o.GetComponent<MenuRow>() is { } row)
            {
                return row;
            }
        }

        return null;
    }
}
