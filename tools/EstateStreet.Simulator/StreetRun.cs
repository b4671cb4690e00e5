using System.Diagnostics;
using System.Globalization;
using EstateStreet.Art;
using EstateStreet.Boosters;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Estates;
using EstateStreet.Levels;
using EstateStreet.Managers;
using EstateStreet.Rewards;
using EstateStreet.Scenes;

namespace EstateStreet.Simulator;

/// <summary>
/// One strategy playing the real game scene headless: the same scene builders as the App, an in-memory store, no
/// backend and no ads, on a clock that moves only when a frame is stepped. Purchases go through the menus' own
/// buttons. Frames are a tenth of a second while anything runs on tenths (construction, the Manager booster's
/// taps), and a whole second otherwise: every other routine of the street waits whole seconds, and a wait's
/// overshoot is never carried, so the coarse frames pay exactly what 60 frames a second would.
/// Decisions are made once a game second.
/// </summary>
public sealed partial class StreetRun : IDisposable
{
    public const double DeadZoneSeconds = 600;

    private const int TenthsPerSecond = 10;
    private const int MaxPurchasesPerDecision = 50;

    private readonly Strategy _strategy;
    private readonly string _folder;
    private readonly SteppedClock _clock = new(new DateTimeOffset(2026, 12, 23, 9, 0, 0, TimeSpan.Zero));
    private readonly DebugLog _log;
    private readonly EngineLoop _loop;
    private readonly MemorySettings _settings = new();
    private readonly RunResult _result;
    private readonly Dictionary<(int Type, int Level), string> _estatePrices = [];
    private readonly Dictionary<(int Manager, int Level), string> _managerPrices = [];
    private readonly List<Candidate> _candidates = [];

    private long _tenths;
    private double _lastAffordable;
    private int _lastLevel = 1;
    private House? _tapTarget;
    private int _taps;

    public StreetRun(Strategy strategy, int seed)
    {
        _strategy = strategy;
        _result = new RunResult(strategy);
        _folder = Path.Combine(Path.GetTempPath(), "estate-sim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _log = new DebugLog(_clock);
        _log.Written += (level, text) =>
        {
            if (level == LogLevel.Error && Errors.Count < 20)
            {
                Errors.Add(text);
            }
        };
        _loop = new EngineLoop(_clock, new SystemRandom(seed), _log);

        // Nothing draws the screen and no pointer lands on it: its layout pass is a tenth of a frame's work for nothing.
        UiSystem.Of(_loop).LayoutEveryFrame = false;
        _loop.AddSystem(FramePhase.Input, Tap);
        var services = new GameServices(_settings, new Application(_loop, _folder), new ArtKit(_folder, _log), new NoAnalytics());
        GameScenes.Register(_loop, services);
    }

    /// <summary>The first error lines the game logged, for the summary.</summary>
    public List<string> Errors { get; } = [];

    private double Now => _tenths / (double)TenthsPerSecond;

    private static HouseController Houses => HouseController.Instance ?? throw new InvalidOperationException("the street is not open");

    private static GameManager Manager => GameManager.Instance ?? throw new InvalidOperationException("the street is not open");

    /// <summary>Plays <paramref name="hours"/> game hours; <paramref name="minuteDone"/> hears of every game minute sampled.</summary>
    public RunResult Run(double hours, Action<int>? minuteDone = null)
    {
        var watch = Stopwatch.StartNew();
        var end = (long)Math.Round(hours * 3600 * TenthsPerSecond);
        Open();
        var nextMinute = 0L;
        var nextDecision = 0L;
        while (_tenths < end)
        {
            if (_strategy == Strategy.Idle && IsClosingTime())
            {
                CloseAndReturn(end, ref nextMinute, minuteDone);
                nextDecision = _tenths;
                continue;
            }

            if (_tenths >= nextMinute)
            {
                Record((int)(nextMinute / (60 * TenthsPerSecond)));
                minuteDone?.Invoke((int)(nextMinute / (60 * TenthsPerSecond)));
                nextMinute += 60 * TenthsPerSecond;
            }

            if (_tenths >= nextDecision)
            {
                var decideStart = Stopwatch.GetTimestamp();
                Decide();
                _result.DecideTime += Stopwatch.GetElapsedTime(decideStart);
                nextDecision = _tenths + TenthsPerSecond;
            }

            var fine = NeedsTenths() || _tenths % TenthsPerSecond != 0;
            var step = fine ? 1 : TenthsPerSecond;
            step = (int)Math.Min(step, Math.Min(end, nextMinute) - _tenths);
            if (step <= 0)
            {
                step = 1;
            }

            _taps = TapsDue(step);
            _tenths += step;
            _clock.Advance(step / (double)TenthsPerSecond);
            var stepStart = Stopwatch.GetTimestamp();
            _loop.Step(step / (double)TenthsPerSecond);
            _result.StepTime += Stopwatch.GetElapsedTime(stepStart);
            _result.Frames++;
            if (step == 1)
            {
                _result.FineFrames++;
            }
        }

        if (_tenths >= nextMinute)
        {
            Record((int)(nextMinute / (60 * TenthsPerSecond)));
            minuteDone?.Invoke((int)(nextMinute / (60 * TenthsPerSecond)));
        }

        CloseStretch();
        _result.Wall = watch.Elapsed;
        return _result;
    }

    public void Dispose()
    {
        foreach (var root in _loop.Roots.ToList())
        {
            _loop.DestroyImmediate(root);
        }

        _log.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A temp folder left behind is no reason to fail a finished run.
        }
    }

    private void Open()
    {
        var start = Stopwatch.GetTimestamp();
        _loop.Scenes.Load(SceneNames.Game);
        _result.OpenTime += Stopwatch.GetElapsedTime(start);
        _tapTarget = null;
        _estatePrices.Clear();
        _managerPrices.Clear();

        // The estates are placed a moment after the scene starts.
        _loop.Step(0.02);
        _result.Frames++;
    }

    private bool IsClosingTime()
    {
        var cycle = (long)(Strategies.CycleHours * 3600 * TenthsPerSecond);
        var open = (long)(Strategies.OpenHours * 3600 * TenthsPerSecond);
        return _tenths % cycle == open;
    }

    /// <summary>The game closes for the rest of the cycle: the minutes meanwhile show the balance as it was left and no income; then it opens again.</summary>
    private void CloseAndReturn(long end, ref long nextMinute, Action<int>? minuteDone)
    {
        CloseStretch();
        var closed = (long)((Strategies.CycleHours - Strategies.OpenHours) * 3600 * TenthsPerSecond);
        var back = Math.Min(end, _tenths + closed);
        while (nextMinute < back)
        {
            Record((int)(nextMinute / (60 * TenthsPerSecond)), closedNow: true);
            minuteDone?.Invoke((int)(nextMinute / (60 * TenthsPerSecond)));
            nextMinute += 60 * TenthsPerSecond;
        }

        _clock.Advance((back - _tenths) / (double)TenthsPerSecond);
        _tenths = back;
        if (_tenths < end)
        {
            Open();
        }

        _lastAffordable = Now;
    }

    private bool NeedsTenths()
    {
        var houses = Houses;
        if (houses.IsPlacing || (Manager.Boosters as BoosterBoard)?.IsActive(BossterData.Manager) == true)
        {
            return true;
        }

        foreach (var type in houses.buidings)
        {
            if (type.buidingDatas is [.., { CurrentLevel: < 0 }])
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Five taps a second for the tapper: one every other tenth of the frame about to run.</summary>
    private int TapsDue(int tenths) => _strategy == Strategy.Tapper ? (int)(((_tenths + tenths) / 2) - (_tenths / 2)) : 0;

    /// <summary>The tapper's taps, in the frame's input phase where a player's taps arrive, on its best-earning estate.</summary>
    private void Tap()
    {
        if (_taps == 0 || HouseController.Instance is not { } houses)
        {
            return;
        }

        if (_tapTarget is not { IsDestroyed: false, IsBuilding: false })
        {
            _tapTarget = houses.GameObject.GetComponentsInChildren<House>().Where(h => !h.IsBuilding).MaxBy(h => h.earnPerSeconds);
        }

        for (var i = 0; i < _taps && _tapTarget is not null; i++)
        {
            _tapTarget.OnClick(true);
        }

        _taps = 0;
    }

    private void Decide()
    {
        var manager = Manager;
        if (DialogController.Instance is { IsOpen: true, Collect: { } collect } dialog)
        {
            var before = manager.totalCoins;
            collect.OnClick.Invoke();
            if (dialog.Title?.Content == OfflineEarnings.Title)
            {
                _result.OfflinePayments.Add((Now, StringMath.Sub(manager.totalCoins, before)));
            }
        }

        var levels = manager.Levels as LevelProgression;
        if (levels?.LevelUp is { GameObject.ActiveInHierarchy: true } levelUp && !manager.isWaitingLevelUP)
        {
            levelUp.OnClick.Invoke();
        }

        while (_lastLevel < manager.currentLevel)
        {
            _lastLevel++;
            _result.LevelTimes[_lastLevel] = Now;
            _result.Gems += long.Parse(LevelProgression.LevelUpGems, CultureInfo.InvariantCulture);
        }

        if (manager.Boosters is BoosterBoard boosters)
        {
            foreach (var name in BossterData.Names)
            {
                if (boosters.IsReady(name))
                {
                    manager.Bosster(name);
                }
            }
        }

        for (var bought = 0; bought < MaxPurchasesPerDecision; bought++)
        {
            var choice = Choose();
            if (choice is null)
            {
                return;
            }

            if (!Buy(choice.Value))
            {
                _result.BuyFailures++;
                return;
            }

            _result.Purchases++;
            if (choice.Value.Kind == PurchaseKind.Floor)
            {
                // The estates are placed again a moment after the floors are rebuilt.
                return;
            }
        }
    }

    private void CloseStretch()
    {
        if (Now - _lastAffordable > DeadZoneSeconds)
        {
            _result.DeadZones.Add(new DeadZone(_lastAffordable, Now));
        }

        _lastAffordable = Now;
    }

    private void Record(int minute, bool closedNow = false)
    {
        var houses = Houses;
        var multiplier = houses.GetRevenueCoefficient(false);
        var income = 0UL;
        var estates = 0;
        foreach (var type in houses.buidings)
        {
            foreach (var estate in type.buidingDatas)
            {
                estates++;
                if (estate.CurrentLevel >= 0)
                {
                    income += House.Payout(House.EarnPerSeconds(type, estate.CurrentLevel), 1, 1, multiplier);
                }
            }
        }

        var hired = ManagersController.Instance?.managers.Count(m => m.areHired) ?? 0;
        _result.Samples.Add(new Sample(minute, Manager.totalCoins, closedNow ? 0 : income, Manager.currentLevel, estates, houses.floorCount, hired, _result.Purchases));
    }

    private static double BaseIncome(HouseController houses)
    {
        var sum = 0.0;
        foreach (var type in houses.buidings)
        {
            foreach (var estate in type.buidingDatas)
            {
                if (estate.CurrentLevel >= 0)
                {
                    sum += House.EarnPerSeconds(type, estate.CurrentLevel);
                }
            }
        }

        return sum;
    }

    private static double Cost(string price) => double.Parse(price, NumberStyles.None, CultureInfo.InvariantCulture);

    /// <summary>A wall clock that moves only when the run says so.</summary>
    private sealed class SteppedClock(DateTimeOffset start) : TimeProvider
    {
        private DateTimeOffset _now = start;

        public override DateTimeOffset GetUtcNow() => _now;

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

        public void Advance(double seconds) => _now += TimeSpan.FromTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond));
    }

    private sealed class NoAnalytics : EstateStreet.Platform.IAnalytics
    {
        public bool Enabled { get; set; }

        public void Start(string appKey, string channel)
        {
        }

        public void Event(string name, IReadOnlyDictionary<string, string>? values = null)
        {
        }
    }
}
