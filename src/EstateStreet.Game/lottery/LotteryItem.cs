using EstateStreet.Economy;
using EstateStreet.Engine;

namespace EstateStreet.Lottery;

/// <summary>One card of the wheel's strip: the prize's icon and its amount at the player's level.</summary>
public sealed class LotteryItem : Component
{
    public GameObject? Gem { get; set; }

    public GameObject? Glod { get; set; }

    public Text? Count { get; set; }

    /// <summary>The prize the card shows.</summary>
    public Configs.Lottery? Lottery { get; private set; }

    /// <summary>The card's place in the strip, in card steps right of the frame.</summary>
    internal int Slot { get; set; }

    public void Initialize(Configs.Lottery lottery, int level)
    {
        ArgumentNullException.ThrowIfNull(lottery);
        Lottery = lottery;
        Gem?.SetActive(false);
        Glod?.SetActive(false);
        Count?.Content = GameManager.StringToCurrentcy(EstateStreet.Lottery.Lottery.PrizeOf(lottery, level), false);
        (lottery.Awardstype == 1 ? Gem : lottery.Awardstype == 0 ? Glod : null)?.SetActive(true);
    }
}
