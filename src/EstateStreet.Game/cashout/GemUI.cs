using System.Globalization;
using EstateStreet.Engine;

namespace EstateStreet.Cashout;

/// <summary>Shows a gem balance as a count and as the money it is worth, cut (not rounded) to a few decimals.</summary>
public sealed class GemUI : Component
{
    public Text? GemLabel { get; set; }

    public Text? MoneyLabel { get; set; }

    /// <summary>The number of gems worth <see cref="Money"/>.</summary>
    public float Gem { get; set; }

    /// <summary>The dollars that <see cref="Gem"/> gems are worth.</summary>
    public float Money { get; set; }

    /// <summary>Decimal places kept in the money worth.</summary>
    public float Decimal { get; set; } = 3;

    /// <summary>Writes the count and "$ " with its worth.</summary>
    public void SetGem(int gem)
    {
        GemLabel?.Content = gem.ToString(CultureInfo.InvariantCulture);
        MoneyLabel?.Content = "$ " + GetMoney(gem).ToString("G7", CultureInfo.InvariantCulture);
    }

    /// <summary>The money worth of <paramref name="gem"/> gems: the single-precision rate, cut to <see cref="Decimal"/> places.</summary>
    public float GetMoney(float gem)
    {
        var worth = gem / Gem * Money;
        var scale = Math.Pow(10, Decimal);
        return (float)((int)(worth * scale) / scale);
    }
}
