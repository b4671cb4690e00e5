using EstateStreet.Engine;

namespace EstateStreet.UI;

/// <summary>
/// The game scene's screens that open over the street (menus, dialogs, prompts, placing mode), so that they behave
/// as one pile: the back key closes only the front-most open one, dialogs wait their turn and show one at a time,
/// and toasts can keep clear of the front-most panel.
/// Front-most is the open screen of the highest layer (its canvas order), and among equals the one opened last.
/// Lifecycle: one on the game scene's root, becoming <see cref="Instance"/> when created; screens join through
/// <see cref="ScreenEntry"/> components; it watches their open state in late update and takes the back key while enabled.
/// </summary>
public sealed class ScreenStack : Component
{
    private readonly List<ScreenEntry> _entries = [];
    private readonly Queue<Action> _waiting = new();
    private long _openings;

    /// <summary>The live scene's stack, or null outside the game scene.</summary>
    public static ScreenStack? Instance => LoopSingletons.Current?.Get<ScreenStack>();

    /// <summary>Dialogs asked for while another one showed, in the order asked.</summary>
    public int Waiting => _waiting.Count;

    /// <summary>The front-most open screen, or null when only the street shows.</summary>
    public ScreenEntry? Front
    {
        get
        {
            Watch();
            ScreenEntry? front = null;
            foreach (var entry in _entries)
            {
                if (entry.OpenedAt > 0 && (front is null || entry.Layer > front.Layer || (entry.Layer == front.Layer && entry.OpenedAt > front.OpenedAt)))
                {
                    front = entry;
                }
            }

            return front;
        }
    }

    /// <summary>True while a dialog shows (opening, open or closing).</summary>
    public bool DialogShowing
    {
        get
        {
            foreach (var entry in _entries)
            {
                if (entry.Dialog && entry.Shown)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>
    /// Shows a dialog now when none shows, or once the ones before it have gone. Without a live stack (a scene
    /// without one) it shows at once.
    /// </summary>
    public static void ShowDialog(Action show)
    {
        ArgumentNullException.ThrowIfNull(show);
        if (Instance is { } stack && (stack.DialogShowing || stack._waiting.Count > 0))
        {
            stack._waiting.Enqueue(show);
            return;
        }

        show();
    }

    /// <summary>The back key: the front-most open screen's close; nothing when none is open.</summary>
    public void Back() => Front?.Close?.Invoke();

    internal void Add(ScreenEntry entry) => _entries.Add(entry);

    internal void Remove(ScreenEntry entry) => _entries.Remove(entry);

    /// <inheritdoc/>
    protected override void Awake() => LoopSingletons.Of(Loop).Set(this);

    /// <inheritdoc/>
    protected override void OnEnable() => EventSystem.Of(Loop).OnUnhandledBack.AddListener(Back);

    /// <inheritdoc/>
    protected override void OnDisable() => EventSystem.Of(Loop).OnUnhandledBack.RemoveListener(Back);

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        Watch();

        // One a frame, so that each shown dialog has registered as showing before the next one asks.
        if (_waiting.Count > 0 && !DialogShowing)
        {
            _waiting.Dequeue()();
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        _waiting.Clear();
        if (LoopSingletons.Of(Loop).Get<ScreenStack>() == this)
        {
            LoopSingletons.Of(Loop).Set<ScreenStack>(null);
        }
    }

    // Stamps each screen that has opened since the last look, so that the one opened last is in front of its layer.
    private void Watch()
    {
        foreach (var entry in _entries)
        {
            var open = entry.IsOpen?.Invoke() == true;
            if (open && entry.OpenedAt == 0)
            {
                entry.OpenedAt = ++_openings;
            }
            else if (!open)
            {
                entry.OpenedAt = 0;
            }
        }
    }
}
