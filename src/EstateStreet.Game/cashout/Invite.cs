using System.Globalization;
using EstateStreet.Engine;
using EstateStreet.UI;
using KavaSDK;

namespace EstateStreet.Cashout;

/// <summary>
/// The invitation screen: the player's own code and link, how many they invited and what it earned, and the field
/// to enter an inviter's code once (hidden after that). The service credits every invitation gem.
/// Lifecycle: on the cash-out canvas; <see cref="Initialize"/> runs each time the screen opens.
/// </summary>
public sealed class Invite : Component
{
    public const string WrongCodeText = "The invitation code is wrong.";
    public const string InvitePsText = "Get <size=45>{0}</size> Gem for each successful invitaion";
    public const string FillPsText = "Input rerral code to get {0} Gem";
    public const string SuccessText = "Successful invitation, get {0} Gem.";

    public Text? inviteCode { get; set; }

    public Text? inviteUrl { get; set; }

    public Text? count { get; set; }

    public Text? reward { get; set; }

    public GameObject? Receive { get; set; }

    public InputField? inputField { get; set; }

    public Text? invitePs { get; set; }

    public Text? fillPs { get; set; }

    public DataUI? UI { get; set; }

    public int fillInviteRewardAmount { get; set; }

    /// <summary>Shows an interstitial after a code was accepted; the ad facade plugs it in where it offers one.</summary>
    public Action? ShowInterstitial { get; set; }

    public void Initialize()
    {
        UI?.UpdateUI();
        Action? fetch = null;
        fetch = () => Kava.Instance.GetUserInfo(reply =>
        {
            if (reply is null)
            {
                NetWork.Instance.Execute(fetch!, 3);
                return;
            }

            if (reply.code != 0 || reply.data is not { } data)
            {
                return;
            }

            inviteCode?.Content = data.inviteCode ?? "";
            inviteUrl?.Content = data.inviteUrl ?? "";
            count?.Content = data.inviteAmount.ToString(CultureInfo.InvariantCulture);
            reward?.Content = data.inviteReward.ToString(CultureInfo.InvariantCulture);
            invitePs?.Content = string.Format(CultureInfo.InvariantCulture, InvitePsText, data.inviteRewardAmount);
            fillPs?.Content = string.Format(CultureInfo.InvariantCulture, FillPsText, data.fillInviteRewardAmount);
            fillInviteRewardAmount = data.fillInviteRewardAmount;

            // A missing key reads as null: only an explicit empty code leaves the entry open.
            Receive?.SetActive(data.fromInviteCode is "");
        });
        NetWork.Instance.Execute(fetch);
    }

    public void GetReceive()
    {
        var typed = inputField?.Text ?? "";
        if (typed.Length == 0 || typed == inviteCode?.Content)
        {
            ToastManager.Instance?.Show(WrongCodeText);
            return;
        }

        Kava.Instance.Invite(typed, reply =>
        {
            inputField?.Text = "";
            if (reply is null)
            {
                return;
            }

            if (reply.code != 0)
            {
                ToastManager.Instance?.Show(reply.msgEn ?? "");
                return;
            }

            ShowInterstitial?.Invoke();
            ToastManager.Instance?.Show(string.Format(CultureInfo.InvariantCulture, SuccessText, fillInviteRewardAmount));
            Initialize();
        });
    }
}
