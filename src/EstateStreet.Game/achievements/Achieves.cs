using EstateStreet.Rewards;

namespace EstateStreet.Achievements;

/// <summary>One goal of the achievements list; its public fields are the keys of the stored "achievesDatas".</summary>
public sealed class Achieves
{
    /// <summary>What the row says; also the analytics event's label.</summary>
    public string Name = "";

    public AchievesAction Action;

    public AwardType awardType;

    /// <summary>The source sent with a gem reward; it names the goal, so the service pays it once per player.</summary>
    public string GemSource = "";

    /// <summary>The target count.</summary>
    public int Amount;

    /// <summary>The count so far.</summary>
    public int Achieved;

    /// <summary>The reward.</summary>
    public ulong Quantity;

    public bool IsCompleted;

    /// <summary>
    /// Set while a collected gem reward waits for the service's answer: the outbox request id of the change, or
    /// <see cref="Achievements.SentMark"/> when it went without an outbox. Empty otherwise.
    /// </summary>
    public string Pending = "";

    /// <summary>A field-by-field copy.</summary>
    public Achieves Copy() => (Achieves)MemberwiseClone();
}

/// <summary>The row picture of one kind of goal.</summary>
public sealed class AchievesIcon
{
    public AchievesAction Action;

    public Engine.Texture? Icon;
}
