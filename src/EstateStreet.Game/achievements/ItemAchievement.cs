using System.Globalization;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Rewards;

namespace EstateStreet.Achievements;

/// <summary>
/// One row of the achievements panel: the kind's picture and name, the goal's line, its progress bar and count, the
/// reward with its icon, and Collect, enabled only for a completed goal that is not waiting for the service.
/// Lifecycle: made by <see cref="Achievements"/>; listens to its button from Start until destroyed.
/// </summary>
public sealed class ItemAchievement : Component
{
    public const string CollectCaption = "Collect";
    public const string PendingCaption = "Sending...";

    public Image? Icon { get; set; }

    public Text? NameLabel { get; set; }

    public Text? DescribeLabel { get; set; }

    public Button? CollectButton { get; set; }

    /// <summary>The collect button's picture: <see cref="ReadyFace"/> when it can be pressed, else <see cref="IdleFace"/>.</summary>
    public Image? ButtonFace { get; set; }

    public Texture? ReadyFace { get; set; }

    public Texture? IdleFace { get; set; }

    /// <summary>The collect button's caption.</summary>
    public Text? CollectLabel { get; set; }

    /// <summary>The progress bar's fill.</summary>
    public Image? Progress { get; set; }

    /// <summary>"3/5".</summary>
    public Text? ProgressLabel { get; set; }

    public Text? RewardLabel { get; set; }

    public Image? RewardIcon { get; set; }

    public Texture? CoinIcon { get; set; }

    public Texture? GemIcon { get; set; }

    /// <summary>Pulses while the goal waits to be collected.</summary>
    public UI.Pulse? Pulse { get; set; }

    /// <summary>The goal shown.</summary>
    public Achieves? achieves { get; private set; }

    /// <summary>The controller the row belongs to.</summary>
    public Achievements? Owner { get; set; }

    public void UpdateData(Achieves goal)
    {
        ArgumentNullException.ThrowIfNull(goal);
        achieves = goal;
        Texture? picture = null;
        foreach (var icon in Owner?.Icon ?? [])
        {
            if (icon.Action == goal.Action)
            {
                picture = icon.Icon;
            }
        }

        Icon?.Texture = picture;
        NameLabel?.Content = goal.Action.ToString();
        DescribeLabel?.Content = goal.Name;
        var shown = Math.Clamp(goal.Achieved, 0, Math.Max(goal.Amount, 0));
        ProgressLabel?.Content = shown.ToString("#,##0", CultureInfo.InvariantCulture) + "/" + goal.Amount.ToString("#,##0", CultureInfo.InvariantCulture);
        Progress?.FillAmount = goal.Amount <= 0 ? 1 : Math.Clamp((float)shown / goal.Amount, 0, 1);
        RewardLabel?.Content = GameManager.StringToCurrentcy(goal.Quantity.ToString(CultureInfo.InvariantCulture), false);
        RewardIcon?.Texture = goal.awardType == AwardType.Gem ? GemIcon : CoinIcon;
        var waiting = goal.Pending.Length > 0;
        CollectButton?.Interactable = goal.IsCompleted && !waiting;
        ButtonFace?.Texture = goal.IsCompleted && !waiting ? ReadyFace : IdleFace;
        CollectLabel?.Content = waiting ? PendingCaption : CollectCaption;
        Pulse?.Enabled = goal.IsCompleted && !waiting;
    }

    /// <summary>The collect button's action.</summary>
    public void OnTouch()
    {
        if (achieves is { } goal && Owner is { } owner)
        {
            owner.GetAward(goal, _ => owner.RefreshMenuAchievement());
        }
    }

    /// <inheritdoc/>
    protected override void Start() => CollectButton?.OnClick.AddListener(OnTouch);

    /// <inheritdoc/>
    protected override void OnDestroy() => CollectButton?.OnClick.RemoveListener(OnTouch);
}
