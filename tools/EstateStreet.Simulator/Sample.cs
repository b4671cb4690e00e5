namespace EstateStreet.Simulator;

/// <summary>The street at one game minute: one row of the progress CSV.</summary>
public readonly record struct Sample(int Minute, string Coins, ulong IncomePerSecond, int Level, int Estates, int Floors, int Managers, int Purchases);

/// <summary>A stretch of open game time with nothing the player could afford.</summary>
public readonly record struct DeadZone(double StartSeconds, double EndSeconds)
{
    public double Seconds => EndSeconds - StartSeconds;
}

/// <summary>What one strategy's run produced.</summary>
public sealed class RunResult(Strategy strategy)
{
    public Strategy Strategy { get; } = strategy;

    public List<Sample> Samples { get; } = [];

    /// <summary>Game seconds at which each level (from 2) was reached.</summary>
    public SortedDictionary<int, double> LevelTimes { get; } = [];

    public List<DeadZone> DeadZones { get; } = [];

    /// <summary>Gems the level-ups (and anything else) offered; counted only, there is no backend to send them to.</summary>
    public long Gems { get; set; }

    public int Purchases { get; set; }

    /// <summary>What each return paid for the time away: game seconds and coins.</summary>
    public List<(double Seconds, string Coins)> OfflinePayments { get; } = [];

    /// <summary>Purchases chosen that the menu then did not offer (a fault of the simulator or the menu).</summary>
    public int BuyFailures { get; set; }

    public long Frames { get; set; }

    /// <summary>Frames of a tenth of a second (the rest are whole seconds).</summary>
    public long FineFrames { get; set; }

    /// <summary>Wall time in the frame loop's steps (payouts, routines, menu redraws).</summary>
    public TimeSpan StepTime { get; set; }

    /// <summary>Wall time the strategy took to decide and buy (menu clicks included).</summary>
    public TimeSpan DecideTime { get; set; }

    /// <summary>Wall time opening the game scene (building the street and its pictures).</summary>
    public TimeSpan OpenTime { get; set; }

    /// <summary>Wall time the run took.</summary>
    public TimeSpan Wall { get; set; }
}
