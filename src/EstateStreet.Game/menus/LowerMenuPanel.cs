using System.Numerics;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.UI;

namespace EstateStreet.Menus;

/// <summary>
/// The lower menu panel: the animator's "Closed" and "Opened" states slide it between the bottom bar and its full
/// height, the tabs switch its pages, the back key closes it (when front-most), and the menu button's badge pops when it appears.
/// Lifecycle: built with the game scene; watches the badge in late update.
/// </summary>
public sealed class LowerMenuPanel : Component
{
    public const string OpenedState = "Opened";
    public const string ClosedState = DeferredRefresh.MenuClosedState;
    public const string OpenTrigger = "Open";
    public const string CloseTrigger = "Close";
    public const float SlideSeconds = 0.25f;

    private const float PopScale = 1.3f;
    private const float PopSeconds = 0.2f;

    private bool _badgeShown;
    private Tween? _badgePop;

    /// <summary>The open and closed states, driven by <see cref="GameManager.EnableLowerMenu"/> and <see cref="GameManager.LowerMenu"/>.</summary>
    public Animator? Animator { get; set; }

    /// <summary>The tab buttons, in page order.</summary>
    public IReadOnlyList<Button> Tabs { get; set; } = [];

    /// <summary>The pages, one per tab; only the selected one is active.</summary>
    public IReadOnlyList<GameObject> Pages { get; set; } = [];

    /// <summary>The selected tab's face colour, and the others'.</summary>
    public Color SelectedColor { get; set; } = Color.White;

    public Color IdleColor { get; set; } = Color.White;

    /// <summary>The caption colour of the selected tab, and of the others.</summary>
    public Color SelectedTextColor { get; set; } = Color.White;

    public Color IdleTextColor { get; set; } = Color.Black;

    /// <summary>The badge on the menu button, which pops each time it appears.</summary>
    public GameObject? Badge { get; set; }

    public int SelectedTab { get; private set; }

    /// <summary>True while the panel is open (or opening).</summary>
    public bool IsOpen => Animator?.CurrentState == OpenedState;

    /// <summary>Sets up the animator's two states and their slides of <paramref name="panel"/>'s height.</summary>
    public static void Configure(Animator animator, RectTransform panel, float closedHeight, float openHeight)
    {
        ArgumentNullException.ThrowIfNull(animator);
        ArgumentNullException.ThrowIfNull(panel);
        animator.AddState(ClosedState).Animate(() => Slide(panel, closedHeight).SetEase(Ease.InQuad));
        animator.AddState(OpenedState).Animate(() => Slide(panel, openHeight));
        animator.AddTransition(ClosedState, OpenTrigger, OpenedState);
        animator.AddTransition(OpenedState, CloseTrigger, ClosedState);
    }

    /// <summary>Shows page <paramref name="tab"/> and marks its tab; the others hide.</summary>
    public void SelectTab(int tab)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(tab);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(tab, Math.Max(Pages.Count, Tabs.Count));
        SelectedTab = tab;
        for (var i = 0; i < Pages.Count; i++)
        {
            Pages[i].SetActive(i == tab);
        }

        for (var i = 0; i < Tabs.Count; i++)
        {
            var selected = i == tab;
            Tabs[i].TargetGraphic?.Color = selected ? SelectedColor : IdleColor;
            Tabs[i].GameObject.GetComponentInChildren<Text>()?.Color = selected ? SelectedTextColor : IdleTextColor;
        }
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        // Watched from here rather than from the badge itself: every refresh hides and shows it again at once,
        // and only a badge that was not there last frame should pop.
        var shown = Badge is { ActiveInHierarchy: true };
        if (shown && !_badgeShown && Badge!.GetComponent<RectTransform>() is { } rect)
        {
            _badgePop?.Kill();
            rect.LocalScale = new Vector2(PopScale);
            _badgePop = rect.TweenScale(1f, PopSeconds).SetEase(Ease.OutBack).SetTarget(Badge);
        }

        _badgeShown = shown;
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => _badgePop?.Kill();

    private static Tweener<float> Slide(RectTransform panel, float height) =>
        Tween.To(panel.Loop, () => panel.SizeDelta.Y, h => panel.SizeDelta = panel.SizeDelta with { Y = h }, height, SlideSeconds).SetTarget(panel.GameObject);

    /// <summary>The back key's close, while the panel is the front-most screen.</summary>
    public void Back() => GameManager.Instance?.EnableLowerMenu(false);
}
