using System.Globalization;
using System.Text.Json;
using EstateStreet.Economy;
using EstateStreet.Engine;

namespace EstateStreet.Stats;

/// <summary>The player's lifetime figures as stored: one JSON value under <see cref="Statistics.Key"/>.</summary>
public sealed class StatisticsData
{
    public string CoinsEarned = "0";
    public string CoinsSpent = "0";
    public long Taps;
    public long EstatesBuilt;
    public long EstateLevelsUpgraded;
    public long EstateUpgrades;
    public int HighestLevel = 1;
    public long ManagersHired;
    public long BoostersFired;
    public long VideosWatched;
    public double PlaySeconds;
    public int DaysPlayed;
    public string LastDay = "";
    public ulong BestIncomePerSecond;
    public string FirstStart = "";
}

/// <summary>
/// Counts the player's lifetime figures from the same reports the achievements hear, plus the coin changes, the
/// boosters and the watched videos. Counting only changes memory and the stored text; the game's own saves (every
/// coin change saves already) carry it to disk, so a payout costs no extra save. Closing saves once more.
/// </summary>
public sealed class Statistics(Settings settings, TimeProvider clock, DebugLog log) : Component
{
    public const string Key = "statistics";

    /// <summary>At most how often the figures are brought into the stored text, in game seconds.</summary>
    public const double WriteSeconds = 1;

    private double _sinceWrite;
    private bool _dirty;
    private ulong _pendingEarned;
    private ulong _pendingSpent;

    /// <summary>The figures so far.</summary>
    public StatisticsData Data
    {
        get
        {
            Fold();
            return _data;
        }
    }

    private StatisticsData _data = new();

    /// <summary>The live game's statistics, or null outside it.</summary>
    public static Statistics? Instance => LoopSingletons.Current?.Get<Statistics>();

    /// <summary>Where the income per second is read once a second; the street's sum of estate incomes by default.</summary>
    public Func<ulong> IncomePerSecond { get; set; } = () => GameManager.Instance?.lastCoinEarn ?? 0;

    /// <summary>How long ago the game was first started, by the game's clock.</summary>
    public TimeSpan SinceFirstStart =>
        DateTimeOffset.TryParse(_data.FirstStart, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var first) ? clock.GetUtcNow() - first : TimeSpan.Zero;

    /// <summary>Counts one report of the achievements' kinds ("BuildEstate", "Taps", "UpgradeEstate" with its levels, "HireManager", "ReachLevel" with the level).</summary>
    public void Report(string kind, int count)
    {
        var data = _data;
        switch (kind)
        {
            case "BuildEstate":
                data.EstatesBuilt++;
                break;
            case "Taps":
                data.Taps++;
                break;
            case "UpgradeEstate":
                data.EstateUpgrades++;
                data.EstateLevelsUpgraded += Math.Max(1, count);
                break;
            case "HireManager":
                data.ManagersHired++;
                break;
            case "ReachLevel":
                data.HighestLevel = Math.Max(data.HighestLevel, count);
                break;
            default:
                return;
        }

        Changed();
    }

    /// <summary>Counts a coin change: spent when <paramref name="isMinus"/>, earned otherwise. Stored at the next write.</summary>
    public void CoinsChanged(string amount, bool isMinus)
    {
        // small amounts add up in a plain number, folded into the digits when read or written
        ref var pending = ref isMinus ? ref _pendingSpent : ref _pendingEarned;
        if (ulong.TryParse(amount, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value <= ulong.MaxValue - pending)
        {
            pending += value;
        }
        else
        {
            Fold();
            if (isMinus)
            {
                _data.CoinsSpent = StringMath.Add(_data.CoinsSpent, amount);
            }
            else
            {
                _data.CoinsEarned = StringMath.Add(_data.CoinsEarned, amount);
            }
        }

        Changed();
    }

    public void BoosterFired()
    {
        _data.BoostersFired++;
        Changed();
    }

    public void VideoWatched()
    {
        _data.VideosWatched++;
        Changed();
    }

    /// <summary>Puts the figures into the stored text (no save: the game's next save carries them).</summary>
    public void Write()
    {
        Fold();
        settings.SetString(Key, JsonRecord.ToJson(_data));
        _sinceWrite = 0;
        _dirty = false;
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        LoopSingletons.Of(Loop).Set(this);
        Read();
        var today = StoredDateTime.LocalNow(clock).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        if (_data.FirstStart.Length == 0)
        {
            _data.FirstStart = clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);
        }

        if (_data.LastDay != today)
        {
            _data.LastDay = today;
            _data.DaysPlayed++;
        }

        Write();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        _data.PlaySeconds += Time.UnscaledDeltaTime;
        _sinceWrite += Time.UnscaledDeltaTime;
        if (_sinceWrite < WriteSeconds)
        {
            return;
        }

        var income = IncomePerSecond();
        if (income > _data.BestIncomePerSecond)
        {
            _data.BestIncomePerSecond = income;
            _dirty = true;
        }

        // the play time ticks on; it is brought into the stored text with the next figure that changes
        _sinceWrite = WriteSeconds;
        if (_dirty)
        {
            Write();
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        Write();
        settings.Save();
        if (LoopSingletons.Of(Loop).Get<Statistics>() == this)
        {
            LoopSingletons.Of(Loop).Set<Statistics>(null);
        }
    }

    // Taps and payouts come many a second: the stored text is written at most once a game second.
    private void Changed()
    {
        _dirty = true;
        if (_sinceWrite >= WriteSeconds)
        {
            Write();
        }
    }

    private void Fold()
    {
        if (_pendingEarned > 0)
        {
            _data.CoinsEarned = StringMath.Add(_data.CoinsEarned, _pendingEarned.ToString(CultureInfo.InvariantCulture));
            _pendingEarned = 0;
        }

        if (_pendingSpent > 0)
        {
            _data.CoinsSpent = StringMath.Add(_data.CoinsSpent, _pendingSpent.ToString(CultureInfo.InvariantCulture));
            _pendingSpent = 0;
        }
    }

    private void Read()
    {
        var stored = settings.GetString(Key);
        if (string.IsNullOrEmpty(stored))
        {
            return;
        }

        try
        {
            _data = JsonRecord.FromJson<StatisticsData>(stored);
        }
        catch (JsonException e)
        {
            StoredValue.KeepText(settings, log, Key, stored, "not readable statistics (" + e.Message + ")");
        }
    }
}
