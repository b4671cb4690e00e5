using System.Globalization;

namespace EstateStreet.Estates;

/// <summary>
/// The estate planner's figures: what the next build or upgrade of a type adds to the income a second, with the
/// factors every payout is multiplied by, and how long that takes to earn the price back.
/// </summary>
public static class Payback
{
    /// <summary>
    /// The income a second that the next build (to level 1) or upgrade (one level) of <paramref name="type"/> adds,
    /// as payouts are made: Utilities Bills factor, profit factor and the managers' multiplier. 0 when the type offers
    /// no such purchase (under construction, or at the top level).
    /// </summary>
    public static ulong AddedIncome(Buiding type, float bossterBill, float xxProfit, float managers)
    {
        ArgumentNullException.ThrowIfNull(type);
        var before = 0UL;
        var next = 1;
        if (type.buidingDatas.Count > 0)
        {
            var level = type.buidingDatas[^1].CurrentLevel;
            if (level < 0 || level >= ItemHouse.MaxLevel)
            {
                return 0;
            }

            before = House.Payout(House.EarnPerSeconds(type, level), bossterBill, xxProfit, managers);
            next = level + 1;
        }

        var after = House.Payout(House.EarnPerSeconds(type, next), bossterBill, xxProfit, managers);
        return after > before ? after - before : 0;
    }

    /// <summary>Seconds for <paramref name="added"/> coins a second to earn <paramref name="price"/> (decimal text) back; null when nothing is added.</summary>
    public static double? Seconds(string price, ulong added)
    {
        ArgumentNullException.ThrowIfNull(price);
        return added == 0 ? null : double.Parse(price, NumberStyles.None, CultureInfo.InvariantCulture) / added;
    }

    /// <summary>"pays back in 3m 20s": whole seconds rounded up, in the two largest units that matter.</summary>
    public static string Text(double seconds) => "pays back in " + Duration(seconds);

    /// <summary>Beyond this many days a payback is past any plan: it reads "999d+".</summary>
    public const int MaxDays = 999;

    /// <summary>A time span for people: "45s", "3m 20s", "2h 05m", "3d 4h", and "999d+" beyond.</summary>
    public static string Duration(double seconds)
    {
        if (!(seconds < (MaxDays + 1) * 86400.0))
        {
            return string.Create(CultureInfo.InvariantCulture, $"{MaxDays}d+");
        }

        var whole = (long)Math.Ceiling(Math.Max(0, seconds));
        return whole switch
        {
            < 60 => string.Create(CultureInfo.InvariantCulture, $"{whole}s"),
            < 3600 => string.Create(CultureInfo.InvariantCulture, $"{whole / 60}m {whole % 60}s"),
            < 86400 => string.Create(CultureInfo.InvariantCulture, $"{whole / 3600}h {whole / 60 % 60:D2}m"),
            _ => string.Create(CultureInfo.InvariantCulture, $"{whole / 86400}d {whole / 3600 % 24}h"),
        };
    }
}
