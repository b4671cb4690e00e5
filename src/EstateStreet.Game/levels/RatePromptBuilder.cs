using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.UI;

namespace EstateStreet.Levels;

/// <summary>
/// The small "Rate us" prompt, opened by the level-up's "Open" trigger and shut by "Close". It is a dialog: it waits
/// for the level-up's reward dialog to go, and shows on a canvas of its own above the flying gems.
/// </summary>
public static class RatePromptBuilder
{
    public const string Name = "rateApp";
    public const string CanvasName = "RatePrompt";

    /// <summary>Above the reward dialog and the flying coins and gems, below the toasts.</summary>
    public const int SortOrder = 70;
    public const string ClosedState = "Closed";
    public const string OpenedState = "Opened";

    /// <summary>Adds the prompt over <paramref name="root"/>'s screens and hands its animator to <paramref name="manager"/>.</summary>
    public static Animator Build(GameObject root, GameServices services, GameManager manager)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(manager);
        var canvas = UiKit.Canvas(root.Loop, CanvasName, SortOrder);
        var prompt = UiKit.Fill(canvas.GameObject, Name);

        // The dim backdrop swallows taps on the street while the prompt is up.
        var window = UiKit.Fill(prompt.GameObject, "Window");
        UiKit.Fill(window, Palette.Shadow, receivesEvents: true);
        var panel = UiKit.Box(window.GameObject, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 520));
        UiKit.Picture(panel, services.Art.Panel(800, 520), receivesEvents: true);
        var title = UiKit.Box(panel.GameObject, "Title", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(700, 90));
        UiKit.Label(title, "Rate us", UiKit.TitleSize, Palette.TextDark, bold: true);
        var line = UiKit.Box(panel.GameObject, "Message", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(700, 140));
        UiKit.Label(line, "Enjoying the street? Tell us in the store!", UiKit.SmallSize, Palette.TextDark);

        var animator = prompt.GameObject.AddComponent(new Animator());
        UiKit.Button(services, panel.GameObject, "Rate", "Rate", Palette.Primary, new Vector2(0.5f, 0), new Vector2(160, 50), new Vector2(300, 120),
            () => (manager.Levels as LevelProgression)?.RateApp());
        UiKit.Button(services, panel.GameObject, "Later", "Later", Palette.Disabled, new Vector2(0.5f, 0), new Vector2(-160, 50), new Vector2(300, 120),
            () => animator.SetTrigger("Close"));

        // The window hides only once its buttons are awake, as the closed state is entered; hidden any earlier in
        // the scene's build pass, they would never take a click.
        animator.AddState(ClosedState).OnEnter(() => window.GameObject.SetActive(false));
        animator.AddState(OpenedState).OnEnter(() => ScreenStack.ShowDialog(() => window.GameObject.SetActive(animator.CurrentState == OpenedState)));
        animator.DefaultState = ClosedState;
        animator.AddTransition("Open", OpenedState);
        animator.AddTransition("Close", ClosedState);
        prompt.GameObject.AddComponent(new ScreenEntry
        {
            IsOpen = () => window.GameObject.ActiveSelf && animator.CurrentState == OpenedState,
            IsShown = () => window.GameObject.ActiveSelf,
            Close = () => animator.SetTrigger("Close"),
            Layer = SortOrder,
            Dialog = true,
            Panel = panel,
        });
        manager.rateApp = animator;
        return animator;
    }
}
