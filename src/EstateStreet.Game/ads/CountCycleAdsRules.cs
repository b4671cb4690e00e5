/*
 * Decides which ad network serves next, by daily success counts and load failures. Initialize
 * merges the local entries, the backend's text and the stored counts into one sorted, saved list
 * and picks the first usable entry; it has to run before GetAds, which tests the day and both caps
 * and then returns the current adapter. Success and failure reports only change the counts; the
 * switch itself waits for the next GetAds. The methods share the stored record and _CurrentIndex,
 * a position in that record's list, so whatever reorders or shortens the list must also correct
 * the index.
 */
using System.Globalization;
using System.Text.Json;
using EstateStreet.Economy;
using EstateStreet.Engine;
using static EstateStreet.Ads.AdsConfigBuilder;

namespace EstateStreet.Ads;

/// <summary>
/// The rotation: entries in order of descending weight; the current one serves until it reaches its daily cap of
/// rewarded successes or its cap of load failures, then the next one still under its cap takes over, cyclically;
/// when all are spent the default entry serves without limit. The counts of the day live in stored settings under
/// <see cref="Key"/> and are read afresh at every step. The day follows the game's clock, in local time.
/// Main thread only.
/// </summary>
public sealed class CountCycleAdsRules : IAdsRules
{
    public const string Key = "CountCycleAdsRulesData";

    private readonly Settings _settings;
    private readonly TimeProvider _clock;

    public CountCycleAdsRules(string defaultName, string remoteConfig, Settings settings, TimeProvider clock, IAdapterFactory factory, DebugLog log)
        : base(factory, log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(clock);
        _DefaultName = defaultName ?? "";
        _RemoteConfig = remoteConfig ?? "";
        _settings = settings;
        _clock = clock;
    }

    /// <summary>Position of the current entry in the stored list; −1 when none is chosen.</summary>
    public int _CurrentIndex { get; private set; }

    /// <summary>Load failures since the last success or switch; memory only.</summary>
    public int _FailCount { get; private set; }

    /// <summary>
    /// Starts as the constructor's name; CheckSync replaces it when the backend names a default
    /// that is among the merged entries.
    /// </summary>
    public string _DefaultName { get; private set; }

    /// <summary>
    /// Kept as text and parsed again at each CheckSync, so the backend's entries are applied anew
    /// after a day change.
    /// </summary>
    public string _RemoteConfig { get; }

    /// <summary>The name of the entry serving now, or null.</summary>
    public string? CurrentName
    {
        get
        {
            // Read stores a new record when there is none or it does not parse, so even this
            // getter can write to the settings.
            var list = Read().AdsList;
            return _CurrentIndex >= 0 && _CurrentIndex < list.Count ? list[_CurrentIndex].Name : null;
        }
    }

    /// <summary>Today's stamp: the ticks of local midnight at the start of the day on <paramref name="clock"/>.</summary>
    public static string DayStamp(TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        // Only the date counts: 08:00 and 20:00 of one day give the same stamp, 23:59 and 00:01
        // the next minute but one give different ones.
        return clock.GetLocalNow().Date.Ticks.ToString(CultureInfo.InvariantCulture);
    }

    public override void Initialize()
    {
        CheckSync();
        // Called for its side effect: an entry without an adapter is dropped from the list now,
        // not at the first request.
        GetCurrentAds();
    }

    public override IAds? GetAds()
    {
        if (_ConfigList.Count == 0)
        {
            return null;
        }

        // The day comes first, so the caps are tested against today's counts. A switch in
        // CheckSuccess also zeroes _FailCount, so CheckFail does not charge the new entry with the
        // old one's failures.
        CheckReset();
        CheckSuccess();
        CheckFail();
        return GetCurrentAds();
    }

    public override void OnShowRewardedVideoSuccess() => Success();

    public override void OnRewardBasedVideoFailedToLoad() => Fail();

    /// <summary>
    /// Banner and interstitial outcomes do not move the rotation; only rewarded successes and
    /// rewarded load failures count.
    /// </summary>
    public override void OnShowBannerSuccess()
    {
    }

    public override void OnShowBannerFail()
    {
    }

    public override void OnShowInterstitialSuccess()
    {
    }

    public override void OnShowInterstitialFail()
    {
    }

    /// <summary>
    /// A video that was shown but not earned uses up neither cap.
    /// </summary>
    public override void OnShowRewardedVideoFail()
    {
    }

    /// <summary>The stored record as it stands (for looking on).</summary>
    public CountCycleAdsRulesData Read()
    {
        var text = _settings.GetString(Key);
        // Reset stores a record whose JSON text is not empty, so one pass is normally enough.
        while (string.IsNullOrEmpty(text))
        {
            Reset();
            text = _settings.GetString(Key);
        }

        try
        {
            var record = JsonRecord.FromJson<CountCycleAdsRulesData>(text);
            record.Time ??= "";
            // JSON may hold null for a list, an entry or a text; replacing them here lets the
            // other methods use Name.Length and the list without null tests.
            record.AdsList = [.. (record.AdsList ?? []).Where(e => e is not null).Select(Tidy)];
            return record;
        }
        catch (JsonException ex)
        {
            // A hand edit or a torn write: the counts of the day are lost, the text is not.
            StoredValue.KeepText(_settings, Log, Key, text, "the stored ad rotation does not read (" + ex.Message + "); starting the day's counts again");
            Reset();
            return Read();
        }
    }

    private static AdsInfo Tidy(AdsInfo entry)
    {
        entry.Name ??= "";
        entry.Type ??= "";
        entry.AppID = CopyId(entry.AppID);
        entry.BannerID = CopyId(entry.BannerID);
        entry.RewardedVideoID = CopyId(entry.RewardedVideoID);
        entry.InterstitialID = CopyId(entry.InterstitialID);
        entry.NativeAdID = CopyId(entry.NativeAdID);
        return entry;
    }

    private void Reset()
    {
        // The counts start at 0 because ToEntry does not copy them. The entries stand in
        // _ConfigList's order, not by weight, so CheckSync has to follow before a position is
        // chosen.
        var record = new CountCycleAdsRulesData
        {
            Time = DayStamp(_clock),
            AdsList = [.. _ConfigList.Values.Select(ToEntry)],
        };
        Log.Info("CountCycleAdsRules 重置 " + JsonRecord.ToJson(record));
        Save(record);
    }

    private void CheckReset()
    {
        var today = DayStamp(_clock);
        var record = Read();
        // Any difference counts, so a clock set back to an earlier day resets too.
        if (today != record.Time)
        {
            Log.Info("CountCycleAdsRules 次数过期" + today + " " + record.Time);
            Reset();
            // CheckSync calls CheckReset again, but Reset has just written today's stamp, so the
            // recursion ends there.
            CheckSync();
        }
    }

    private void CheckSync()
    {
        CheckReset();
        Log.Info("CountCycleAdsRules 更新配置");
        var record = Read();
        Log.Info("CountCycleAdsRules 远程数据" + _RemoteConfig);
        RemoteCountCycleAdsRulesData? remote = null;
        if (_RemoteConfig.Length > 0)
        {
            try
            {
                remote = JsonRecord.FromJson<RemoteCountCycleAdsRulesData>(_RemoteConfig);
            }
            catch (JsonException ex)
            {
                // The merge goes on with the entries of _ConfigList alone.
                Log.Info("CountCycleAdsRules 远程解析错误" + ex.Message);
            }
        }

        var merged = new OrderedDictionary<string, AdsInfo>(StringComparer.Ordinal);
        foreach (var config in _ConfigList.Values)
        {
            merged[config.Name] = ToEntry(config);
        }

        if (remote is not null)
        {
            foreach (var entry in remote.AdsList ?? [])
            {
                if (entry is null || string.IsNullOrEmpty(entry.Name))
                {
                    continue;
                }

                var name = entry.Name;
                var e = ToEntry(entry);
                if (_ConfigList.TryGetValue(name, out var local))
                {
                    // The backend may change a known entry's identifiers, weight and caps, but not
                    // its test mode.
                    e.IsTest = local.IsTest;
                    Log.Info("CountCycleAdsRules 更新本地ID配置" + name + " " + JsonRecord.ToJson(e));
                }
                else
                {
                    Log.Info("CountCycleAdsRules 增加ID配置" + name + " " + JsonRecord.ToJson(e));
                }

                merged[name] = e;
                // Written back with its weight and caps, so a later Reset or CheckSync that builds
                // from _ConfigList keeps them. A name sent twice ends with its last values.
                _ConfigList[name] = ToRemote(e);
            }

            if (!string.IsNullOrEmpty(remote.DefaultName) && merged.ContainsKey(remote.DefaultName))
            {
                _DefaultName = remote.DefaultName;
            }
        }

        foreach (var stored in record.AdsList)
        {
            if (stored.Name.Length > 0 && merged.TryGetValue(stored.Name, out var entry))
            {
                // Only the count is taken from the stored entry; everything else comes from the
                // merge, and stored names that are no longer configured fall away.
                entry.Count = stored.Count;
                Log.Info("CountCycleAdsRules " + stored.Name + "更新本地计数" + stored.Count.ToString(CultureInfo.InvariantCulture));
            }
        }

        Log.Info("CountCycleAdsRules  排序");

        // Highest weight first; among equals the one that entered last comes first.
        var ordered = merged.Values.OrderBy(e => e.Weight).ToList();
        // OrderBy is stable, so reversing also reverses equals: A1, B3, C3 sort to A, B, C and end
        // as C, B, A, where a descending sort would give B, C, A.
        ordered.Reverse();
        record.AdsList = ordered;
        Log.Info("CountCycleAdsRules 更新本地数据" + JsonRecord.ToJson(record));
        Save(record);
        // Old positions mean nothing in the new order; from −1 the search starts at position 0.
        _CurrentIndex = -1;
        SwitchAds();
    }

    private void SwitchAds()
    {
        Log.Info("CountCycleAdsRules 切换平台");
        var list = Read().AdsList;
        var n = list.Count;
        _FailCount = 0;
        // With no current entry the loop visits all n positions, otherwise the n − 1 others: for n
        // = 3, −1 visits 0, 1, 2 and position 1 visits 2, 0. A lone current entry therefore stays,
        // with its failures zeroed. Past the next test n is at least 1, so the remainders below
        // cannot divide by zero.
        var span = _CurrentIndex == -1 ? n + 1 : n;
        if (span < 2)
        {
            return;
        }

        if (_CurrentIndex >= n)
        {
            _CurrentIndex %= n;
        }

        // An entry that only reached its failure cap is not spent: if all the others are, it goes
        // on serving instead of giving way to the default.
        var exhausted = _CurrentIndex == -1 || Spent(list[_CurrentIndex]);
        var defaultIndex = -1;
        for (var i = 1; i < span; i++)
        {
            var p = Mod(_CurrentIndex + i, n);
            var entry = list[p];
            if (entry.Name == _DefaultName)
            {
                Log.Info("找到默认" + _DefaultName + "广告索引为" + p.ToString(CultureInfo.InvariantCulture));
                defaultIndex = p;
            }

            if (!Spent(entry))
            {
                DestroyCurrent(list);
                _CurrentIndex = p;
                Log.Info("CountCycleAdsRules 切换下一个平台" + entry.Name);
                return;
            }
        }

        // Reached only when no visited entry has count left. If the default is itself the current
        // entry the loop did not visit it, and it simply stays in place.
        if (defaultIndex != -1 && exhausted)
        {
            DestroyCurrent(list);
            _CurrentIndex = defaultIndex;
            Log.Info("CountCycleAdsRules 切换默认平台" + list[defaultIndex].Name);
        }
    }

    private void CheckSuccess()
    {
        // A default serving beyond its cap passes this test at each GetAds, so the search for an
        // unspent entry is repeated each time.
        if (Current("CountCycleAdsRules 已经满成功上限", e => e.Count >= e.MaxSuccessCount))
        {
            SwitchAds();
        }
    }

    private void CheckFail()
    {
        // With a cap of 5, the fifth failure brings the count to 5 and the next GetAds switches.
        if (Current("CountCycleAdsRules 已经满失败上限", e => _FailCount >= e.MaxFailCount))
        {
            SwitchAds();
        }
    }

    // Whether the current entry meets the cap test; logs the line when it does.
    private bool Current(string line, Func<AdsInfo, bool> capped)
    {
        if (_CurrentIndex == -1)
        {
            return false;
        }

        var list = Read().AdsList;
        if (list.Count == 0)
        {
            return false;
        }

        // The list may have become shorter since the index was set, so it is wrapped into range
        // first.
        _CurrentIndex %= list.Count;
        var entry = list[_CurrentIndex];
        if (!capped(entry))
        {
            return false;
        }

        Log.Info(line + entry.Name);
        return true;
    }

    private IAds? GetCurrentAds()
    {
        var record = Read();
        var list = record.AdsList;
        if (_CurrentIndex < 0 || list.Count == 0)
        {
            return null;
        }

        _CurrentIndex %= list.Count;
        var entry = list[_CurrentIndex];
        if (entry.Name.Length > 0 && GetAdsByName(entry.Name) is { } ads)
        {
            return ads;
        }

        Log.Info("CountCycleAdsRules 无效的索引" + _CurrentIndex.ToString(CultureInfo.InvariantCulture) + (entry.Name.Length > 0 ? "不存在" + entry.Name : ""));
        // Removed from the stored list only; _ConfigList is left alone here, so the next CheckSync
        // can bring the entry back. This call answers null, and the entry chosen below serves the
        // next one.
        list.RemoveAll(e => e.Name == entry.Name);
        Save(record);
        _CurrentIndex = list.Count == 0 ? -1 : _CurrentIndex % list.Count;
        SwitchAds();
        return null;
    }

    private void Success()
    {
        if (_CurrentIndex == -1)
        {
            return;
        }

        var record = Read();
        if (record.AdsList.Count == 0)
        {
            return;
        }

        // The success is credited to the entry that is current when the report arrives.
        var entry = record.AdsList[_CurrentIndex % record.AdsList.Count];
        entry.Count += 1;
        Log.Info("CountCycleAdsRules 广告成功一次" + entry.Name + " " + entry.Count.ToString(CultureInfo.InvariantCulture) + " " + entry.MaxSuccessCount.ToString(CultureInfo.InvariantCulture));
        _FailCount = 0;
        Save(record);
    }

    private void Fail()
    {
        if (_CurrentIndex == -1)
        {
            return;
        }

        var record = Read();
        if (record.AdsList.Count == 0)
        {
            return;
        }

        var entry = record.AdsList[_CurrentIndex % record.AdsList.Count];
        Log.Info("CountCycleAdsRules 广告失败一次" + entry.Name + " " + _FailCount.ToString(CultureInfo.InvariantCulture) + " " + entry.MaxFailCount.ToString(CultureInfo.InvariantCulture));
        // The line above logs the count before this failure, so the first one shows 0. The count
        // is not part of the record and starts from 0 in a new object.
        _FailCount += 1;
        Save(record);
    }

    // Leaving an entry stops its network; an entry never started has nothing to stop.
    private void DestroyCurrent(List<AdsInfo> list)
    {
        if (_CurrentIndex >= 0 && _CurrentIndex < list.Count && _AdsList.TryGetValue(list[_CurrentIndex].Name, out var ads))
        {
            ads.Destroy();
        }
    }

    private void Save(CountCycleAdsRulesData record)
    {
        // Read parses new objects at each call, so a change to a record has no effect until it is
        // stored here.
        _settings.SetString(Key, JsonRecord.ToJson(record));
        _settings.Save();
    }

    /// <summary>
    /// A weight of 0 or less keeps an entry out of the normal rotation, yet it can still serve as
    /// the default.
    /// </summary>
    private static bool Spent(AdsInfo entry) => entry.Count >= entry.MaxSuccessCount || entry.Weight <= 0;

    /// <summary>
    /// The remainder in C# takes the sign of the dividend: −1 % 3 is −1, and adding 3 gives
    /// position 2. n must not be 0.
    /// </summary>
    private static int Mod(int value, int n) => ((value % n) + n) % n;

    private static ID CopyId(ID? source) => new() { IOS = source?.IOS ?? "", Android = source?.Android ?? "" };

    // Field by field: what the source lacks keeps the entry's defaults.
    private static AdsInfo ToEntry(AdsConfig source)
    {
        var entry = new AdsInfo();
        CopyConfig(source, entry);
        // A plain configuration has no weight or caps, so its entry keeps 1, 20 and 5.
        if (source is RemoteAdsInfo remote)
        {
            entry.Weight = remote.Weight;
            entry.MaxSuccessCount = remote.MaxSuccessCount;
            entry.MaxFailCount = remote.MaxFailCount;
        }

        return entry;
    }

    private static RemoteAdsInfo ToRemote(AdsInfo source)
    {
        // A RemoteAdsInfo has no Count, so the day's successes do not get into _ConfigList.
        var config = new RemoteAdsInfo { Weight = source.Weight, MaxSuccessCount = source.MaxSuccessCount, MaxFailCount = source.MaxFailCount };
        CopyConfig(source, config);
        return config;
    }

    private static void CopyConfig(AdsConfig source, AdsConfig target)
    {
        target.AppID = CopyId(source.AppID);
        target.BannerID = CopyId(source.BannerID);
        target.RewardedVideoID = CopyId(source.RewardedVideoID);
        target.InterstitialID = CopyId(source.InterstitialID);
        target.NativeAdID = CopyId(source.NativeAdID);
        target.Name = source.Name ?? "";
        target.Type = source.Type ?? "";
        target.IsTest = source.IsTest;
    }

    /// <summary>An entry as the backend sends it: a configuration with its weight and caps.</summary>
    public class RemoteAdsInfo : AdsConfig
    {
        public int Weight = 1;
        public int MaxSuccessCount = 20;
        public int MaxFailCount = 5;
    }

    /// <summary>A stored entry: the configuration, weight and caps, and today's count of successes.</summary>
    public class AdsInfo : RemoteAdsInfo
    {
        public int Count;
    }

    /// <summary>The backend's rules text.</summary>
    public class RemoteCountCycleAdsRulesData
    {
        public string DefaultName = "";
        public List<RemoteAdsInfo> AdsList = [];
    }

    /// <summary>The stored record: the day the counts belong to and the entries in selection order.</summary>
    public class CountCycleAdsRulesData
    {
        /// <summary>
        /// Compared as text with DayStamp, so it must be written in that same form.
        /// </summary>
        public string Time = "";
        public List<AdsInfo> AdsList = [];
    }
}
