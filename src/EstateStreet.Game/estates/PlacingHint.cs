using EstateStreet.Engine;

namespace EstateStreet.Estates;

/// <summary>
/// The hint shown while a build waits for its slot: what is being placed, and a Cancel button that leaves construct
/// mode and gives the price back. The back key (Escape) cancels too, unless a screen over the street is open (the
/// lower menu, a dialog): then the key is that one's to close.
/// Lifecycle: sits on an always-active object of the game scene beside its screen entry; Start follows the street's
/// construct mode; OnDestroy lets go of the street.
/// </summary>
public sealed class PlacingHint : Component
{
    public const string PlacingText = "Placing {0}:\ntap an empty lot";
    public const string NoLotText = "No empty lot for {0}:\nunlock a floor, or cancel";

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
    protected override void OnDestroy()
    {
        if (HouseController.Instance is { } controller)
        {
            controller.ConstructModeChanged -= Show;
        }
    }

    /// <summary>Cancels the build being placed: the back key's close while placing is the front-most screen.</summary>
    public static void CancelBuild() => HouseController.Instance?.CancelBuild();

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
