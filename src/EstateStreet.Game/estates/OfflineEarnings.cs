using System.Globalization;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Rewards;
using EstateStreet.Sound;

namespace EstateStreet.Estates;

/// <summary>
/// What the estates earned while the game was closed: the seconds away times the summed revenue per second, at
/// 40 % and with the managers' multiplier, capped at 100,000,000 coins, offered once in the reward dialog when the
/// game scene starts. Regaining focus pays nothing: the game keeps running (and earning) without focus, so that
/// time is already paid.
/// </summary>
public static class OfflineEarnings
{
    public const string Title = "Earned\nwhile you were away";
    public const string Sound = "wereaway";
    public const float Share = 0.4f;
    public const ulong Cap = 100_000_000;

    /// <summary>The offer for <paramref name="secondsAway"/> at <paramref name="revenueBase"/> a second; a product past 64 bits saturates, so the cap still holds.</summary>
    public static ulong Amount(long secondsAway, ulong revenueBase, float multiplier) => Work(secondsAway, revenueBase, multiplier).Amount;

    /// <summary>The offer with the figures it was worked out from.</summary>
    public static OfflineReceipt Work(long secondsAway, ulong revenueBase, float multiplier)
    {
        if (secondsAway <= 0 || revenueBase == 0)
        {
            return new OfflineReceipt(secondsAway, revenueBase, Share, multiplier, 0, Cap, 0);
        }

        var seconds = (ulong)secondsAway;
        var product = seconds > ulong.MaxValue / revenueBase ? ulong.MaxValue : seconds * revenueBase;
        var amount = (float)(double)product * Share;
        amount *= multiplier;

        // Checked before the cast: a float beyond 64 bits (or NaN) has no defined whole value.
        ulong paid = !(amount >= 1) ? 0 : amount >= Cap ? Cap : (ulong)amount;
        return new OfflineReceipt(secondsAway, revenueBase, Share, multiplier, float.IsNaN(amount) ? 0 : amount, Cap, paid);
    }

    /// <summary>Makes <paramref name="houses"/> pay the time away after its start-up placement, at most once.</summary>
    public static void Attach(HouseController houses, Settings settings)
    {
        ArgumentNullException.ThrowIfNull(houses);
        var done = false;
        houses.OfflinePayment = () =>
        {
            if (!done)
            {
                done = Pay(houses, settings);
            }
        };
    }

    /// <summary>Offers the time away in the reward dialog; true once there was nothing left to offer or it was offered.</summary>
    public static bool Pay(HouseController houses, Settings settings)
    {
        ArgumentNullException.ThrowIfNull(houses);
        ArgumentNullException.ThrowIfNull(settings);
        if (GameManager.Instance is not { } manager || manager.lastTimeEarn <= 0 || manager.lastCoinEarn == 0)
        {
            return true;
        }

        var receipt = Work(manager.lastTimeEarn, manager.lastCoinEarn, houses.GetRevenueCoefficient(false));
        var amount = receipt.Amount;
        if (amount == 0)
        {
            manager.lastCoinEarn = 0;
            return true;
        }

        if (DialogController.Instance is not { } dialog)
        {
            houses.Loop.Log.Error($"offline earnings of {amount} not offered: no reward dialog in the scene");
            return false;
        }

        // The time away is spent by this offer: a restart before any estate earns again must not offer it twice.
        settings.SetString(GameManager.LastTimeEarnKey, StoredDateTime.Format(StoredDateTime.Now(houses.Loop.Clock)));
        settings.Save();
        manager.lastTimeEarn = 0;

        dialog.OpenDialog(Title, amount.ToString(CultureInfo.InvariantCulture), null, AwardType.Glod, "", details: receipt.Describe());
        SoundController.Instance?.PlayFX(Sound);
        manager.lastCoinEarn = 0;
        return true;
    }
}
