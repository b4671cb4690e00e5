using System.Globalization;
using EstateStreet.Art;
using EstateStreet.Engine;
using EstateStreet.UI;
using KavaSDK;

namespace EstateStreet.Cashout;

/// <summary>
/// The player's own withdrawals as the service keeps them, newest first, each with its state: pending, approved,
/// or rejected (and refunded). Read anew each time the list opens.
/// Lifecycle: on the cash-out canvas; <see cref="Initialize"/> runs at each opening and after a redeem.
/// </summary>
public sealed class WithdrawalList : Component
{
    public const string EmptyText = "No withdrawals yet";

    public const string EmptyHint = "Redeem your gems on the Cash out screen:\neach request shows here with its state.";

    /// <summary>Builds one row under the list's content: (parent, item, state caption, state colour).</summary>
    public Action<GameObject, WithdrawalItem, string, Color>? BuildRow { get; set; }

    public GameObject? Content { get; set; }

    public Text? Empty { get; set; }

    /// <summary>The line under the empty text, shown with it.</summary>
    public GameObject? Hint { get; set; }

    /// <summary>The rows last read, newest first.</summary>
    public IReadOnlyList<WithdrawalItem> Items { get; private set; } = [];

    /// <summary>What a state is called on its pill, and the pill's colour.</summary>
    public static (string Caption, Color Color) State(string? status) => status switch
    {
        "pending" => ("Pending", Palette.Upgrade),
        "approved" => ("Approved", Palette.Primary),
        "rejected" => ("Refunded", Palette.Disabled),
        _ => (status ?? "", Palette.Disabled),
    };

    /// <summary>The service's "yyyy-MM-dd HH:mm:ss" (UTC) as "Dec 23, 12:05 UTC".</summary>
    public static string When(string? time) =>
        DateTime.TryParseExact(time, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var at)
            ? at.ToString("MMM d, HH:mm", CultureInfo.InvariantCulture) + " UTC"
            : time ?? "";

    public static string Gems(int cost) => cost.ToString("#,##0", CultureInfo.InvariantCulture) + " Gem";

    public void Initialize()
    {
        Action? fetch = null;
        fetch = () => Kava.Instance.GetWithdrawals(reply =>
        {
            if (reply is null)
            {
                NetWork.Instance.Execute(fetch!, 3);
                return;
            }

            if (reply.code != 0)
            {
                ToastManager.Instance?.Show(reply.msgEn ?? "");
                return;
            }

            Items = [.. reply.data?.list ?? []];
            Draw();
        });
        NetWork.Instance.Execute(fetch);
    }

    private void Draw()
    {
        if (Content is null)
        {
            return;
        }

        foreach (var child in Content.Children.ToList())
        {
            Loop.Destroy(child);
        }

        foreach (var item in Items)
        {
            var (caption, color) = State(item.status);
            BuildRow?.Invoke(Content, item, caption, color);
        }

        Empty?.Content = Items.Count == 0 ? EmptyText : "";
        Hint?.SetActive(Items.Count == 0);
    }
}
