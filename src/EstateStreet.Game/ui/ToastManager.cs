using EstateStreet.Engine;

namespace EstateStreet.UI;

/// <summary>
/// The game scene's entry point for toasts: <c>ToastManager.Instance.Show(text)</c> from anywhere in the game.
/// Lifecycle: created with the game scene, it becomes <see cref="Instance"/> when created and stops being it when
/// destroyed (the next scene's manager replaces it).
/// </summary>
public sealed class ToastManager : Component
{
    /// <summary>The live scene's manager, or null outside the game scene.</summary>
    public static ToastManager? Instance => LoopSingletons.Current?.Get<ToastManager>();

    /// <summary>The one toast object.</summary>
    public Toast? toast { get; set; }

    /// <summary>Shows the toast with <paramref name="content"/> and no completion action.</summary>
    public void Show(string content) => toast?.Show(content);

    protected override void Awake() => LoopSingletons.Of(Loop).Set(this);

    protected override void OnDestroy()
    {
        if (LoopSingletons.Of(Loop).Get<ToastManager>() == this)
        {
            LoopSingletons.Of(Loop).Set<ToastManager>(null);
        }
    }
}
