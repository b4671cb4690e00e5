using System.Collections;
using System.Globalization;
using EstateStreet.Ads;
using EstateStreet.Economy;
using EstateStreet.Engine;

namespace EstateStreet.Boosters;

/// <summary>
/// The x3 and x5 profit windows: five minutes each, bought with a rewarded video, adding up (3 + 5 = 8) in
/// <see cref="GameManager.xxProfit"/>, which every estate payout reads (offline earnings do not). Not stored: closing
/// the game ends them. <see cref="x3Profit"/> is the button (child 0 holds the "Line2" timer, child 1 the face shown
/// while no x3 window runs); <see cref="x5Profit"/> the panel shown during an x5 window (child 0 holds "Line2").
/// Lifecycle: one per game scene, built with the booster row.
/// </summary>
public sealed class ProfitWindows(GameManager manager) : Component
{
    public const int WindowSeconds = 300;
    public const int X3Factor = 3;
    public const int X5Factor = 5;
    public const string TimerName = "Line2";

    private RoutineHandle? _x3;
    private RoutineHandle? _x5;

    /// <summary>The live game scene's windows, or null outside it.</summary>
    public static ProfitWindows? Instance => LoopSingletons.Current?.Get<ProfitWindows>();

    public GameObject? x3Profit { get; set; }

    public GameObject? x5Profit { get; set; }

    public bool IsX3Running => _x3 is { IsDone: false };

    public bool IsX5Running => _x5 is { IsDone: false };

    /// <summary>The x3 button: a rewarded video, then the x3 window (restarted if one runs).</summary>
    public void EnableXProfit() => AdsManager.Instance?.GetReward(() => Begin(X3Factor));

    /// <summary>
    /// The special boat's button: a rewarded video, then the x5 window; the boat's button is switched off if the boat
    /// is still there when the video ends.
    /// </summary>
    public void EnableX5Profit(GameObject? gameObject) => AdsManager.Instance?.GetReward(() =>
    {
        Begin(X5Factor);
        if (gameObject is { IsDestroyed: false } boat && boat.GetComponent<Button>() is { } button)
        {
            button.Interactable = false;
        }
    });

    /// <summary>One window of <paramref name="profit"/> for <paramref name="inTime"/> seconds, its timer shown each second.</summary>
    public IEnumerator WaitXProfit(int inTime, int profit)
    {
        if (manager.xxProfit <= 1)
        {
            manager.xxProfit = 0;
        }

        manager.xxProfit += profit;
        var timer = Display(profit, running: true);
        while (inTime > 0)
        {
            timer?.Content = Clock(inTime);
            inTime--;
            yield return Wait.Seconds(1);
        }

        End(profit);
    }

    /// <summary>mm:ss of <paramref name="seconds"/>.</summary>
    public static string Clock(int seconds) =>
        (seconds / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);

    /// <inheritdoc/>
    protected override void Awake() => LoopSingletons.Of(Loop).Set(this);

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (LoopSingletons.Of(Loop).Get<ProfitWindows>() == this)
        {
            LoopSingletons.Of(Loop).Set<ProfitWindows>(null);
        }
    }

    private void Begin(int profit)
    {
        if (IsDestroyed)
        {
            return;
        }

        // A running window of the same kind is cut short without its end step, so the factor is not counted twice.
        ref var handle = ref profit == X3Factor ? ref _x3 : ref _x5;
        if (handle is { IsDone: false })
        {
            StopRoutine(handle);
            manager.xxProfit -= profit;
        }

        handle = StartRoutine(WaitXProfit(WindowSeconds, profit));
    }

    private void End(int profit)
    {
        manager.xxProfit -= profit;
        if (manager.xxProfit < 1)
        {
            manager.xxProfit = 1;
        }

        Display(profit, running: false);
        if (profit == X3Factor)
        {
            _x3 = null;
        }
        else
        {
            _x5 = null;
        }
    }

    private Text? Display(int profit, bool running)
    {
        if (profit == X3Factor)
        {
            if (x3Profit is null)
            {
                return null;
            }

            if (x3Profit.ChildCount > 1)
            {
                x3Profit.GetChild(1).SetActive(!running);
            }

            return TimerOf(x3Profit);
        }

        if (x5Profit is null)
        {
            return null;
        }

        x5Profit.SetActive(running);
        return TimerOf(x5Profit);
    }

    private static Text? TimerOf(GameObject screen) =>
        screen.ChildCount > 0 ? screen.GetChild(0).GetComponentsInChildren<Text>(includeInactive: true).FirstOrDefault(t => t.GameObject.Name == TimerName) : null;
}
