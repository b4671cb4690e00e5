using EstateStreet.Engine;

namespace EstateStreet.Cashout;

/// <summary>
/// Opens and closes the cash-out canvas's screens: the cash-out screen, the exchange form, the player's withdrawals
/// and the invitation screen. One shows at a time; each reads its data anew when it opens.
/// Lifecycle: on the cash-out canvas, for the game scene's life.
/// </summary>
public sealed class CashoutScreens : Component
{
    /// <summary>The live game scene's screens, or null outside it.</summary>
    public static CashoutScreens? Instance => LoopSingletons.Current?.Get<CashoutScreens>();

    public Cash? Cash { get; set; }

    public Exchange? Exchange { get; set; }

    public WithdrawalList? Withdrawals { get; set; }

    public Invite? Invite { get; set; }

    public GameObject? CashWindow { get; set; }

    public GameObject? WithdrawalsWindow { get; set; }

    public GameObject? InviteWindow { get; set; }

    public bool IsOpen => CashWindow?.ActiveSelf == true || Exchange?.Window?.ActiveSelf == true
        || WithdrawalsWindow?.ActiveSelf == true || InviteWindow?.ActiveSelf == true;

    public void OpenCash()
    {
        CloseAll();
        CashWindow?.SetActive(true);
        Cash?.Initialize();
    }

    public void OpenWithdrawals()
    {
        CloseAll();
        WithdrawalsWindow?.SetActive(true);
        Withdrawals?.Initialize();
    }

    public void OpenInvite()
    {
        CloseAll();
        InviteWindow?.SetActive(true);
        Invite?.Initialize();
    }

    public void CloseAll()
    {
        CashWindow?.SetActive(false);
        Exchange?.Window?.SetActive(false);
        WithdrawalsWindow?.SetActive(false);
        InviteWindow?.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void Awake() => LoopSingletons.Of(Loop).Set(this);

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (LoopSingletons.Of(Loop).Get<CashoutScreens>() == this)
        {
            LoopSingletons.Of(Loop).Set<CashoutScreens>(null);
        }
    }
}
