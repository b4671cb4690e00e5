using System.Collections;
using EstateStreet.Art;
using EstateStreet.Engine;

namespace EstateStreet.UI;

/// <summary>
/// What the estate and manager menu rows share: their labels and buttons, the action button painted in its state
/// colour, and the x10 offer that stays up for 5 seconds after a purchase the player could afford ten times over.
/// The x10 hide timer is a row's only state between redraws; when the row is disabled (its tab hidden) the timer
/// stops, so the offer goes with it.
/// </summary>
public abstract class MenuRow : Component
{
    public const float X10Seconds = 5f;

    private RoutineHandle? _x10Timer;

    public Image? Icon { get; set; }

    public Text? Name { get; set; }

    public Text? Level { get; set; }

    public Text? Description { get; set; }

    /// <summary>Caption of the action button.</summary>
    public Text? t_Upgrade { get; set; }

    /// <summary>The action button.</summary>
    public Button? Upgrade { get; set; }

    /// <summary>The x10 button; its first child holds its caption.</summary>
    public Button? UpgradeX10 { get; set; }

    /// <summary>Shown in place of a picture that does not resolve.</summary>
    public Texture? Placeholder { get; set; }

    /// <summary>How a disabled action button looks, whatever its state colour.</summary>
    public Color disabledColor { get; set; } = Palette.Disabled;

    /// <summary>The button's face in a colour; none tints the button's own picture instead.</summary>
    public Func<Color, Texture>? ButtonFace { get; set; }

    /// <summary>The state colour the action button was last given; null before any.</summary>
    public Color? ButtonColor { get; protected set; }

    /// <summary>Writes a price as the x10 button shows it (the economy's currency text), handed in by the row's builder.</summary>
    public Func<string, string> PriceText { get; set; } = price => price;

    /// <summary>Runs when the player takes the x10 offer, after the purchase (the light vibration), handed in by the row's builder.</summary>
    public Action? X10Taken { get; set; }

    /// <summary>True while the x10 button is on offer.</summary>
    public bool IsX10Offered => UpgradeX10 is { GameObject.ActiveSelf: true };

    /// <summary>Takes the parts a row template was built with.</summary>
    public void Bind(MenuRowParts parts, Texture? placeholder)
    {
        ArgumentNullException.ThrowIfNull(parts);
        Icon = parts.Icon;
        Name = parts.Name;
        Level = parts.Level;
        Description = parts.Description;
        t_Upgrade = parts.Caption;
        Upgrade = parts.Upgrade;
        UpgradeX10 = parts.UpgradeX10;
        Placeholder = placeholder;
        ButtonFace = parts.ButtonFace;
    }

    /// <summary>Shows the x10 button, waits 5 seconds of game time, hides it.</summary>
    public IEnumerator WaitToDisableX10Upgrade()
    {
        UpgradeX10?.GameObject.SetActive(true);
        yield return Wait.Seconds(X10Seconds);
        UpgradeX10?.GameObject.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        // The engine has stopped the hide timer with the row; an offer nobody can time out must not stay up.
        _x10Timer = null;
        UpgradeX10?.GameObject.SetActive(false);
    }

    /// <summary>Offers ten levels for <paramref name="price"/> for 5 seconds, restarting a running offer; <paramref name="buyTen"/> buys them.</summary>
    protected void OfferX10(string price, Action buyTen)
    {
        if (UpgradeX10 is null)
        {
            return;
        }

        if (UpgradeX10.GameObject.ChildCount > 0 && UpgradeX10.GameObject.GetChild(0).GetComponent<Text>() is { } caption)
        {
            caption.Content = "x10\n" + PriceText(price);
        }

        MenuList.SetAction(UpgradeX10, () =>
        {
            buyTen();
            X10Taken?.Invoke();
        });
        StopX10Timer();
        _x10Timer = StartRoutine(WaitToDisableX10Upgrade());
    }

    /// <summary>Hides the x10 button and stops its timer.</summary>
    protected void WithdrawX10()
    {
        UpgradeX10?.GameObject.SetActive(false);
        StopX10Timer();
    }

    protected void SetCaption(string caption) => t_Upgrade?.Content = caption;

    protected void SetInteractable(bool interactable) => Upgrade?.Interactable = interactable;

    /// <summary>Paints the action button in its state colour, or grey while it cannot be pressed.</summary>
    protected void Paint()
    {
        if (Upgrade?.TargetGraphic is not Image image)
        {
            return;
        }

        var color = Upgrade.Interactable ? ButtonColor ?? disabledColor : disabledColor;
        if (ButtonFace is not null)
        {
            image.Texture = ButtonFace(color);
            image.Color = Color.White;
        }
        else
        {
            image.Color = color;
        }
    }

    private void StopX10Timer()
    {
        StopRoutine(_x10Timer);
        _x10Timer = null;
    }
}
