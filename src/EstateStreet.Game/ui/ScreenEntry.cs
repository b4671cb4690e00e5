using EstateStreet.Engine;

namespace EstateStreet.UI;

/// <summary>
/// One screen's place in the <see cref="ScreenStack"/>: whether it is open, how the back key closes it, its layer,
/// and the panel that toasts keep clear of. A dialog also says while it shows at all, so the next one waits for it.
/// Lifecycle: put on the screen's always-present object by its builder; joins the live stack at start and leaves it
/// when destroyed.
/// </summary>
public sealed class ScreenEntry : Component
{
    private ScreenStack? _stack;

    /// <summary>True while the screen is open and taking input; closing screens are no longer open.</summary>
    public Func<bool>? IsOpen { get; set; }

    /// <summary>What the back key does while this screen is front-most (for a reward dialog: Collect).</summary>
    public Action? Close { get; set; }

    /// <summary>Front to back between screens: higher is nearer (the screen's canvas order).</summary>
    public int Layer { get; set; }

    /// <summary>True for a dialog: at most one shows at a time, the others wait in <see cref="ScreenStack.ShowDialog"/>.</summary>
    public bool Dialog { get; set; }

    /// <summary>True while the dialog is on screen at all, its opening and closing animations included; <see cref="IsOpen"/> when not set.</summary>
    public Func<bool>? IsShown { get; set; }

    /// <summary>The panel (with its buttons) that toasts keep clear of while this screen is front-most.</summary>
    public RectTransform? Panel { get; set; }

    /// <summary>Where <see cref="Panel"/> rests once opened, in canvas units: its opening and closing scale left out.</summary>
    public Rect? PanelRect => Panel is { } panel ? Offset(panel.Rect, panel.WorldPosition) : null;

    internal long OpenedAt { get; set; }

    internal bool Shown => (IsShown ?? IsOpen)?.Invoke() == true;

    /// <inheritdoc/>
    protected override void Start()
    {
        _stack = ScreenStack.Instance;
        _stack?.Add(this);
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => _stack?.Remove(this);

    private static Rect Offset(Rect rect, System.Numerics.Vector2 by) => new(rect.X + by.X, rect.Y + by.Y, rect.Width, rect.Height);
}
