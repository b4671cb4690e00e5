using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.UI;

namespace EstateStreet.Estates;

/// <summary>
/// The hint shown while a build waits for its slot: what is being placed, and a Cancel button that leaves construct
/// mode and gives the price back. The back key (Escape) cancels too, once the lower menu is closed.
/// Lifecycle: sits on an always-active object of the game scene; Start follows the street's construct mode, listens
/// for the back key while enabled; OnDestroy lets go of the street.
/// </summary>
public sealed class PlacingHint : Component
{
    public const string PlacingText = "Placing {0}:\ntap an empty lot";
    public const string NoLotText = "No empty lot for {0}:\nunlock a floor, or cancel";

    private bool _menuWasOpen;

    /// <summary>The pill with its text and the Cancel button, shown exactly while placing.</summary>
    public GameObject? Hint { get; set; }

    public Text? Caption { get; set; }

    public Button? Cancel { get; set; }

    /// <inheritdoc/>
    protected override void Start()
    {
        Cancel?.OnClick.AddListener(CancelBuild);
        if (HouseController.Instance is { } controller)
        {
            controller.ConstructModeChanged += Show;
        }

        Show();
    }

    /// <inheritdoc/>
    protected override void OnEnable() => EventSystem.Of(Loop).OnUnhandledBack.AddListener(Back);

    /// <inheritdoc/>
    protected override void OnDisable() => EventSystem.Of(Loop).OnUnhandledBack.RemoveListener(Back);

    /// <inheritdoc/>
    protected override void LateUpdate() =>
        // Taken after the frame, so a back key next frame knows whether it was the menu's to close.
        _menuWasOpen = GameManager.Instance?.lowerAnim?.CurrentState == LowerMenuPanel.OpenedState;

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (HouseController.Instance is { } controller)
        {
            controller.ConstructModeChanged -= Show;
        }
    }

    private static void CancelBuild() => HouseController.Instance?.CancelBuild();

    private void Back()
    {
        if (!_menuWasOpen && Hint is { ActiveSelf: true })
        {
            CancelBuild();
        }
    }

    private void Show()
    {
        var controller = HouseController.Instance;
        var placing = controller is { IsPlacing: true } && controller.houseToBuidingIndex < controller.buidings.Count;
        Hint?.SetActive(placing);
        if (placing)
        {
            var name = controller!.buidings[controller.houseToBuidingIndex].Name;
            Caption?.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, controller.EmptySlots() > 0 ? PlacingText : NoLotText, name);
        }
    }
}
