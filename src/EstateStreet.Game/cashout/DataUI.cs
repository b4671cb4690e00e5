using EstateStreet.Engine;

namespace EstateStreet.Cashout;

/// <summary>
/// The gem balance, which lives on the backend and never on the device: every read and change goes through
/// <see cref="Query"/> and <see cref="Change"/>, which the backend client plugs in. Until it does, a read answers −1
/// and a change reports failure; no gem is ever counted locally.
/// </summary>
public sealed class DataUI : Component
{
    /// <summary>The live game scene's gem balance, or null outside it.</summary>
    public static DataUI? Instance => LoopSingletons.Current?.Get<DataUI>();

    /// <summary>Where the balance is shown; none shows it nowhere.</summary>
    public GemUI? UI { get; set; }

    /// <summary>The backend's data key of the gem balance; empty while no backend is attached.</summary>
    public string GemName { get; set; } = "";

    /// <summary>Seconds before a change that got no answer is sent again.</summary>
    public float Delay { get; set; } = 3;

    /// <summary>Sends a change (gems, source) and answers true once the backend took it, false when it refused.</summary>
    public Action<float, string, Action<bool>>? Change { get; set; }

    /// <summary>Where changes wait for the backend's answer, across restarts; none while no backend is attached.</summary>
    public GemOutbox? Outbox { get; set; }

    /// <summary>Reads the balance and answers it, or −1 when the read failed.</summary>
    public Action<Action<int>>? Query { get; set; }

    /// <summary>Refreshes <see cref="UI"/> from the backend's balance; a failed read leaves it as it was.</summary>
    public void UpdateUI() =>
        GetGem(gem =>
        {
            if (gem >= 0)
            {
                UI?.SetGem(gem);
            }
        });

    /// <summary>Answers the backend's balance, or −1 when there is no backend or the read failed.</summary>
    public void GetGem(Action<int> fun)
    {
        ArgumentNullException.ThrowIfNull(fun);
        if (Query is null)
        {
            fun(-1);
            return;
        }

        Query(fun);
    }

    /// <summary>Changes the balance by <paramref name="gem"/> for <paramref name="source"/>; <paramref name="callback"/> hears whether the backend took it.</summary>
    public void ChangGem(float gem, string source, bool IsUpdateUI, Action<bool>? callback)
    {
        if (Change is null)
        {
            // Gems are the backend's alone: with none attached there is nothing to change, and nothing is faked.
            Loop.Log.Info($"gem change {gem} from \"{source}\" not sent: no backend attached");
            callback?.Invoke(false);
            return;
        }

        Change(gem, source, ok =>
        {
            if (ok && IsUpdateUI)
            {
                UpdateUI();
            }

            callback?.Invoke(ok);
        });
    }

    /// <summary>
    /// Records a change as owed without sending it: stored with the caller's next save, paid with <see cref="PayGem"/>
    /// or, should the game stop first, at its next start. Returns its id, or null while no backend is attached.
    /// </summary>
    public string? OweGem(float gem, string source) => Outbox?.Owe(GemName, gem, source);

    /// <summary>Sends the owed change <paramref name="owed"/> as <paramref name="gem"/> for <paramref name="source"/>; else as <see cref="ChangGem"/>.</summary>
    public void PayGem(string? owed, float gem, string source, bool IsUpdateUI, Action<bool>? callback)
    {
        if (owed is null || Outbox is null)
        {
            ChangGem(gem, source, IsUpdateUI, callback);
            return;
        }

        Outbox.Pay(owed, gem, source, ok =>
        {
            if (ok && IsUpdateUI)
            {
                UpdateUI();
            }

            callback?.Invoke(ok);
        });
    }

    /// <inheritdoc/>
    protected override void Awake() => LoopSingletons.Of(Loop).Set(this);

    /// <inheritdoc/>
    protected override void Start()
    {
        UpdateUI();

        // What an earlier run owed and never heard back about, under the ids it was sent with.
        Outbox?.SendAll(ok =>
        {
            if (ok)
            {
                UpdateUI();
            }
        });
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (LoopSingletons.Of(Loop).Get<DataUI>() == this)
        {
            LoopSingletons.Of(Loop).Set<DataUI>(null);
        }
    }
}
