using System.Collections;
using System.Numerics;
using EstateStreet.Engine;
using KavaSDK;

namespace EstateStreet.Cashout;

/// <summary>
/// The banner across the top of the cash-out screen: every 12 seconds it tells one withdrawal that the service
/// really approved lately, newest first, with the product and when. The address on it is made up (random letters
/// and a mail domain), so no player's contact is ever shown; with no approvals to tell it stays hidden.
/// Lifecycle: on the cash-out screen; its sequence runs while the screen is open and reads the list anew at each
/// opening and after each round through it.
/// </summary>
public sealed class MessageManager : Component
{
    public const float Interval = 12;
    public const float PopSeconds = 0.5f;
    public const float HoldSeconds = 2;

    public static readonly string[] Domains = ["gmail.com", "yahoo.com", "outlook.com", "hotmail.com", "aol.com", "icloud.com"];

    private readonly List<RecentWithdrawal> _recent = [];
    private int _next;
    private RoutineHandle? _sequence;

    public RectTransform? Message { get; set; }

    public Text? email { get; set; }

    /// <summary>The product and the time of the withdrawal the banner tells.</summary>
    public Text? detail { get; set; }

    /// <summary>The approvals the banner has to tell, newest first.</summary>
    public IReadOnlyList<RecentWithdrawal> Recent => _recent;

    /// <summary>How many banners have popped up (each one a real approval).</summary>
    public int Shown { get; private set; }

    public string GetRandomEmail() => GetRandomName() + "@" + GetRandomUrl();

    public string GetRandomName()
    {
        var random = Loop.Random;
        var stars = 3 + random.Next(3);
        return string.Concat(Letter(random), Letter(random), new string('*', stars), Letter(random));
    }

    public string GetRandomUrl() => Domains[Loop.Random.Next(Domains.Length)];

    /// <summary>Pops the next approval up, or keeps the banner hidden when there is none.</summary>
    public void Show()
    {
        if (Message is null || _recent.Count == 0)
        {
            // Nothing approved to tell yet: ask again for the next turn.
            Message?.GameObject.SetActive(false);
            Refresh();
            return;
        }

        var item = _recent[_next % _recent.Count];
        _next++;
        email?.Content = GetRandomEmail() + " cashed out";
        detail?.Content = $"{item.productName} · {WithdrawalList.When(item.time)}";
        Message.LocalScale = new Vector2(1, 0);
        Message.GameObject.SetActive(true);
        Shown++;
        var banner = Message.GameObject;
        Message.TweenScaleY(1, PopSeconds).SetEase(Ease.InBack).OnComplete(() => StartRoutine(Hide(banner)));
        if (_next >= _recent.Count)
        {
            Refresh();
        }
    }

    /// <summary>Reads the approvals anew; the banner hides when there are none.</summary>
    public void Refresh() =>
        NetWork.Instance.Execute(() => Kava.Instance.GetRecentWithdrawals(reply =>
        {
            if (reply is not { code: 0 })
            {
                return;
            }

            _recent.Clear();
            _recent.AddRange(reply.data?.list ?? []);
            _next = 0;
            if (_recent.Count == 0)
            {
                Message?.GameObject.SetActive(false);
            }
        }));

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        Message?.GameObject.SetActive(false);
        Refresh();
        StopRoutine(_sequence);
        _sequence = StartRoutine(Sequence());
    }

    /// <inheritdoc/>
    protected override void OnDisable() => Message?.GameObject.SetActive(false);

    private static char Letter(IRandom random)
    {
        var start = random.Next(2) == 0 ? 'A' : 'a';
        return (char)(start + random.Next(26));
    }

    private IEnumerator Sequence()
    {
        while (true)
        {
            yield return Wait.Seconds(Interval);
            Show();
        }
    }

    private IEnumerator Hide(GameObject banner)
    {
        yield return Wait.Seconds(HoldSeconds);
        banner.SetActive(false);
    }
}
