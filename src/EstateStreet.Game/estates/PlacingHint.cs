using EstateStreet.Engine;

namespace EstateStreet.Estates;

/// <summary>
/// The hint shown while a build waits for its slot: what is being placed, and a Cancel button that leaves construct
/// mode and gives the price back. The back key (Escape) cancels too, unless something covers the hint (the opened
/// lower menu, a dialog): then the key is that one's to close.
/// Lifecycle: sits on an always-active object of the game scene; Start follows the street's construct mode, listens
/// for the back key while enabled; OnDestroy lets go of the street.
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
    protected override void OnEnable() => EventSystem.Of(Loop).OnUnhandledBack.AddListener(Back);

    /// <inheritdoc/>
    protected override void OnDisable() => EventSystem.Of(Loop).OnUnhandledBack.RemoveListener(Back);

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
        if (Hint is { ActiveSelf: true } && Cancel?.GetComponent<RectTransform>() is { } rect && Canvas.FindCanvas(rect.GameObject) is { } canvas)
        {
            // Whatever covers the button is closing on this key, and still covers it this frame: its closing is animated.
            var hit = EventSystem.Of(Loop).Raycast(canvas.CanvasToScreen(rect.WorldRect.Center));
            if (hit?.GameObject == rect.GameObject)
            {
                CancelBuild();
            }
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
