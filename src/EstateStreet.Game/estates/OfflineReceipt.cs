using System.Globalization;
using System.Numerics;
using EstateStreet.Economy;

namespace EstateStreet.Estates;

/// <summary>
/// How an offline payment was worked out: the figures <see cref="OfflineEarnings.Work"/> computed and paid, kept
/// so that the dialog shows those very numbers rather than working them out a second time.
/// </summary>
public sealed record OfflineReceipt(long SecondsAway, ulong IncomePerSecond, float Share, float Multiplier, double BeforeCap, ulong Cap, ulong Amount)
{
    /// <summary>True when the cap cut the amount down.</summary>
    public bool Capped => BeforeCap >= Cap;

    /// <summary>The three lines under the amount: time and income, share and multiplier, the result and the cap.</summary>
    public string Describe()
    {
        var inv = CultureInfo.InvariantCulture;
        var away = TimeSpan.FromSeconds(Math.Max(0, SecondsAway));
        var time = away.TotalHours >= 1
            ? string.Create(inv, $"{(long)away.TotalHours}h {away.Minutes:00}m")
            : string.Create(inv, $"{away.Minutes}m {away.Seconds:00}s");
        var income = GameManager.StringToCurrentcy(IncomePerSecond.ToString(inv), true);
        var line1 = $"Away {time} at {income} a second";
        var line2 = string.Create(inv, $"x {Share * 100:0.#} % offline share x {Multiplier:0.##} managers");
        var before = GameManager.StringToCurrentcy(Whole(BeforeCap), false);
        var line3 = Capped ? $"= {before}, capped at {GameManager.StringToCurrentcy(Cap.ToString(inv), false)}" : $"= {before}";
        return line1 + "\n" + line2 + "\n" + line3;
    }

    private static string Whole(double value) =>
        double.IsFinite(value) && value >= 1 ? new BigInteger(Math.Floor(value)).ToString(CultureInfo.InvariantCulture) : "0";
}
