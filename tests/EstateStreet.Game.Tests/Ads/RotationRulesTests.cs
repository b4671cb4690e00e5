/*
 * Checks how CountCycleAdsRules chooses the ad network that serves: order by weight, daily caps,
 * load failures, missing adapters and the record it stores. Remote and Entry write the rules text,
 * and RulesRig.Rules builds and initialises a rules object from it. The settings belong to the
 * rig, so calling Rules twice on one rig acts as a restart that finds the earlier counts. The
 * factory hands out ScriptedAds, which answer at once and note start, show, destroy and
 * interstitial in the rig's journal, where the tests read what happened and in which order.
 */
using System.Text.Json;
using EstateStreet.Ads;
using EstateStreet.Engine;
using EstateStreet.TestSupport;
using KavaRuntime = KavaSDK.KavaRuntime;
using static EstateStreet.Ads.AdsConfigBuilder;

namespace EstateStreet.Game.Tests.Ads;

public class RotationRulesTests
{
    /// <summary>
    /// Each entry goes in front of earlier ones of the same weight: A:10 B:5 C:5 is stored as A C
    /// B, and three equal ones come out reversed. Entries of weight 0 are stored but do not serve,
    /// so with A:0 B:0 there is no current name.
    /// </summary>
    [Theory]
    [InlineData("A:10 B:5 C:5", "A C B", "A")]
    [InlineData("A:1 B:1 C:1", "C B A", "C")]
    [InlineData("A:0 B:2 C:0", "B C A", "B")]
    [InlineData("A:0 B:0", "B A", null)]
    public void Entries_are_stored_by_descending_weight_equals_last_in_first_and_the_top_one_serves(string weights, string stored, string? current)
    {
        using var rig = new RulesRig();
        var rules = rig.Rules(Remote("", [.. weights.Split(' ').Select(w => Entry(w.Split(':')[0], weight: int.Parse(w.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture)))]));

        Assert.Equal(stored.Split(' '), rig.StoredNames());
        Assert.Equal(current, rules.CurrentName);
    }

    [Fact]
    public void Capped_entries_serve_in_turn_then_the_default_serves_for_the_rest_of_the_day_and_each_switch_stops_the_network_it_leaves()
    {
        using var rig = new RulesRig();
        var rules = rig.Rules(Remote("A", Entry("A", weight: 3, success: 2), Entry("B", weight: 2, success: 1), Entry("C", weight: 1, success: 1)));

        // Seven requests use up the caps, 2 + 1 + 1 = 4, and leave three for the default A,
        // although A has already reached its own cap.
        for (var i = 0; i < 7; i++)
        {
            rules.ShowRewardedVideo(_ => { });
        }

        // Start lines are filtered out. What remains must show each destroy before the next
        // network's show, and none once the default has taken over.
        Assert.Equal(
            ["show A", "show A", "destroy A", "show B", "destroy B", "show C", "destroy C", "show A", "show A", "show A"],
            rig.Journal.Where(j => !j.StartsWith("start", StringComparison.Ordinal)));
        // The switch to the default is logged once, not for each of the three requests it serves.
        Assert.Single(rig.Host.LogLines, l => l.Text == "CountCycleAdsRules 切换默认平台A");
        // A's count goes on past its cap of 2: two turns plus three as default make 5.
        Assert.Contains(rig.Host.LogLines, l => l.Text == "CountCycleAdsRules 广告成功一次A 5 2");
    }

    /// <summary>
    /// The cap is 5 failures in a row, from Entry's default. Four leave A serving and five bring B.
    /// With a success between, 4 + 4 still leaves A, because the count restarted; 4 + 5 reaches the
    /// cap again.
    /// </summary>
    [Theory]
    [InlineData(4, false, 0, "A")]
    [InlineData(5, false, 0, "B")]
    [InlineData(4, true, 4, "A")]
    [InlineData(4, true, 5, "B")]
    public void Load_failures_up_to_the_cap_switch_at_the_next_request_and_a_success_starts_the_count_again(int before, bool successBetween, int after, string serves)
    {
        using var rig = new RulesRig();
        var rules = rig.Rules(Remote("", Entry("A", weight: 10), Entry("B", weight: 5)));
        // Adapters are looked up by entry name, not type; both entries here are GoogleAds.
        var a = (ScriptedAds)rules.Adapters["A"];
        for (var i = 0; i < before; i++)
        {
            a.FailLoad();
        }

        if (successBetween)
        {
            rules.ShowRewardedVideo(_ => { });
        }

        for (var i = 0; i < after; i++)
        {
            a.FailLoad();
        }

        // Reported, not yet acted on: the cap is tested at the next request.
        Assert.Equal("A", rules.CurrentName);
        rules.ShowRewardedVideo(_ => { });

        Assert.Equal("show " + serves, rig.Journal[^1]);
        // A is destroyed exactly when B takes over, so a run that stays on A must not stop it.
        Assert.Equal(serves == "B", rig.Journal.Contains("destroy A"));
    }

    [Fact]
    public void A_remote_entry_of_a_type_without_an_adapter_is_dropped_when_selected_and_another_serves()
    {
        using var rig = new RulesRig();
        // F has the highest weight and is selected first, at index 0. The rig's factory returns
        // null for its type, so F leaves the stored list and A serves.
        var rules = rig.Rules(Remote("", Entry("F", weight: 10, type: "FacebookAds"), Entry("A", weight: 5), Entry("B", weight: 1)));

        Assert.Equal(["A", "B"], rig.StoredNames());
        Assert.Contains(rig.Host.LogLines, l => l.Text == "CountCycleAdsRules 无效的索引0不存在F");
        var served = new List<bool>();
        rules.ShowRewardedVideo(served.Add);
        Assert.Equal([true], served);
        Assert.DoesNotContain("F", rules.Adapters.Keys);

        // The removed entry comes back at the next synchronisation, and is dropped again.
        rig.Rules(Remote("", Entry("F", weight: 10, type: "FacebookAds"), Entry("A", weight: 5), Entry("B", weight: 1)));
        Assert.Equal(["A", "B"], rig.StoredNames());
    }

    [Fact]
    public void Counts_carry_over_a_restart_on_the_same_day_and_start_from_zero_on_a_new_day_even_while_running()
    {
        // Starting an hour before midnight lets the 1.5 hours added below cross into the next day.
        using var rig = new RulesRig(start: new DateTimeOffset(2026, 12, 23, 23, 0, 0, TimeSpan.Zero));
        var remote = Remote("", Entry("A", weight: 2, success: 5), Entry("B", weight: 1, success: 5));
        var first = rig.Rules(remote);
        first.ShowRewardedVideo(_ => { });
        first.ShowRewardedVideo(_ => { });

        var restarted = rig.Rules(remote);
        // The rules text carries no counts, so the 2 can only come from the stored record of the
        // first object.
        Assert.Equal([2, 0], rig.Stored().AdsList.Select(e => e.Count));
        Assert.Contains(rig.Host.LogLines, l => l.Text == "CountCycleAdsRules A更新本地计数2");

        // Three more reach A's cap of five; B takes over.
        for (var i = 0; i < 4; i++)
        {
            restarted.ShowRewardedVideo(_ => { });
        }

        Assert.Equal("B", restarted.CurrentName);
        // The same rules object goes on running: the new day has to be noticed by the request
        // itself, not at Initialize.
        rig.Host.Clock.Advance(TimeSpan.FromHours(1.5));

        restarted.ShowRewardedVideo(_ => { });
        Assert.Equal("show A", rig.Journal[^1]);
        // Both counts went back to zero before this request was counted: B's 1 is gone and A's 1
        // is the new show.
        Assert.Equal([1, 0], rig.Stored().AdsList.Select(e => e.Count));
        Assert.Equal(CountCycleAdsRules.DayStamp(rig.Host.Clock), rig.Stored().Time);
        Assert.Contains(rig.Host.LogLines, l => l.Text.StartsWith("CountCycleAdsRules 次数过期", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stored_record_that_does_not_read_is_kept_aside_and_the_day_starts_again_from_the_rules()
    {
        using var rig = new RulesRig();
        // The text breaks off inside the list and has a number for a name, so it cannot be read as
        // a record.
        rig.Settings.SetString(CountCycleAdsRules.Key, "{\"Time\":\"1\",\"AdsList\":[{\"Name\":7,");

        var rules = rig.Rules(Remote("", Entry("A", weight: 2), Entry("B", weight: 1)));

        // The unreadable text is kept unchanged under a second key, since the fresh record
        // overwrites the first one. The problem is logged as one error.
        Assert.Equal("{\"Time\":\"1\",\"AdsList\":[{\"Name\":7,", rig.Settings.GetString(CountCycleAdsRules.Key + Settings.UnreadableSuffix));
        Assert.Equal(["A", "B"], rig.StoredNames());
        Assert.Equal("A", rules.CurrentName);
        Assert.Single(rig.Host.Errors);
    }

    [Fact]
    public void The_stored_record_writes_each_entry_field_by_field_in_order_with_the_day_stamp()
    {
        using var rig = new RulesRig(start: new DateTimeOffset(2021, 1, 1, 15, 30, 0, TimeSpan.Zero));
        rig.Rules(Remote("", Entry("A", weight: 2)));

        // The stamp is midnight of the start day in ticks of 100 nanoseconds, written as a string.
        // The 15:30 is dropped, so every moment of one day gives the same stamp.
        Assert.Equal("637450560000000000", rig.Stored().Time);
        using var document = JsonDocument.Parse(rig.Settings.GetString(CountCycleAdsRules.Key));
        var entry = document.RootElement.GetProperty("AdsList")[0];
        // Names and order must both match, so adding, renaming or moving a field fails here. IDs
        // and Count are written even though Remote leaves some of them out.
        Assert.Equal(
            ["AppID", "BannerID", "RewardedVideoID", "InterstitialID", "NativeAdID", "Name", "Type", "IsTest", "Weight", "MaxSuccessCount", "MaxFailCount", "Count"],
            entry.EnumerateObject().Select(p => p.Name));
        Assert.Equal(["IOS", "Android"], entry.GetProperty("AppID").EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void Without_rules_text_or_with_one_that_does_not_read_nothing_is_served_and_the_callback_is_refused_at_once()
    {
        foreach (var remote in new[] { "", "{not json" })
        {
            // A new rig for each text, so nothing stored by the first round can serve in the
            // second.
            using var rig = new RulesRig();
            var rules = rig.Rules(remote);
            var answers = new List<bool>();

            rules.ShowRewardedVideo(answers.Add);

            // No frame is stepped before this check, so the refusal has to arrive inside the
            // ShowRewardedVideo call.
            Assert.Equal([false], answers);
            Assert.Empty(rig.StoredNames());
            Assert.False(rules.IsInterstitialAvailable());
        }
    }

    /// <summary>
    /// The defaults matter to the tests: fail = 5 is the cap the load failure cases count against,
    /// and success = 20 is high enough to stay out of their way.
    /// </summary>
    private static RemoteEntry Entry(string name, int weight = 1, int success = 20, int fail = 5, string type = "GoogleAds") => new(name, type, weight, success, fail);

    /// <summary>
    /// The property names become the JSON keys, including those taken from e.Name, e.Type and
    /// e.Weight, so renaming a RemoteEntry member changes the text. Banner, interstitial and native
    /// IDs, IsTest and Count are left out and must be filled by the reader.
    /// </summary>
    private static string Remote(string defaultName, params RemoteEntry[] entries) => JsonSerializer.Serialize(new
    {
        DefaultName = defaultName,
        AdsList = entries.Select(e => new
        {
            AppID = new { IOS = "app-" + e.Name, Android = "app-" + e.Name },
            RewardedVideoID = new { IOS = "rv-" + e.Name, Android = "rv-" + e.Name },
            e.Name,
            e.Type,
            e.Weight,
            MaxSuccessCount = e.Success,
            MaxFailCount = e.Fail,
        }),
    });

    private sealed record RemoteEntry(string Name, string Type, int Weight, int Success, int Fail);

    /// <summary>Rules over scripted adapters that always have a video and note what they are asked to do.</summary>
    internal sealed class RulesRig : IDisposable
    {
        private readonly WebClient _web;

        public RulesRig(DateTimeOffset? start = null)
        {
            // The host comes first, because Application, WebClient and the KavaRuntime binding all
            // take its loop.
            Host = new TestHost(start: start);
            Application = new Application(Host.Loop, Path.Combine(Path.GetTempPath(), "estate-rules-tests"));
            _web = new WebClient(Host.Loop);
            KavaRuntime.Bind(Host.Loop, Application, _web);
        }

        public TestHost Host { get; }

        public Application Application { get; }

        public MemorySettings Settings { get; } = new();

        public List<string> Journal { get; } = [];

        /// <summary>A new rules object (a fresh start of the game) on the same stored settings, initialised.</summary>
        public CountCycleAdsRules Rules(string remote)
        {
            var rules = new CountCycleAdsRules("", remote, Settings, Host.Clock, new Factory(this), Host.Log);
            rules.Initialize();
            return rules;
        }

        /// <summary>
        /// Parses the settings text anew at each call, so tests see what was really saved and not
        /// the rules object's memory.
        /// </summary>
        public CountCycleAdsRules.CountCycleAdsRulesData Stored() => JsonRecord.FromJson<CountCycleAdsRules.CountCycleAdsRulesData>(Settings.GetString(CountCycleAdsRules.Key));

        public string[] StoredNames() => [.. Stored().AdsList.Select(e => e.Name)];

        public void Dispose()
        {
            // The web client was built on the host's loop, so it goes before the host.
            _web.Dispose();
            Host.Dispose();
        }

        private sealed class Factory(RulesRig rig) : IAdapterFactory
        {
            /// <summary>
            /// Four types get a scripted adapter. Any other, such as FacebookAds, gives null, which
            /// is how the tests produce an entry nobody can serve.
            /// </summary>
            public IAds? Create(AdsType type) => type is AdsType.GoogleAds or AdsType.MoPubAds or AdsType.EngineAds or AdsType.AppodealAds ? new ScriptedAds(rig) : null;
        }
    }

    internal sealed class ScriptedAds(RulesRig rig) : IAds(rig.Application)
    {
        public bool HasVideo { get; set; } = true;

        public override AdsIDs GetTestAdsIDs() => new();

        public override void Destroy()
        {
            // Without a record there is nothing to stop, so no line is written and the journal
            // shows only real switches.
            if (_Config is null)
            {
                return;
            }

            // The name is read before EndConfiguration, because the record may no longer be there
            // afterwards.
            rig.Journal.Add("destroy " + _Config.Name);
            EndConfiguration();
        }

        public override void ShowRewardedVideo(Action<bool> callback)
        {
            rig.Journal.Add("show " + _Config!.Name);
            // Success is reported before the method returns, so tests can make several requests in
            // a row without stepping frames.
            callback(true);
        }

        public override bool IsRewardedVideoAvailable() => _Config is not null && HasVideo;

        public override void ShowInterstitial() => rig.Journal.Add("interstitial " + _Config!.Name);

        public override bool IsInterstitialAvailable() => _Config is not null && HasVideo;

        public override void ShowBanner()
        {
        }

        public override void HideBanner()
        {
        }

        public override bool IsBannerAvailable() => false;

        /// <summary>
        /// Lets a test report a failed load without a request, as a network would between two
        /// shows.
        /// </summary>
        public void FailLoad() => ReportRewardedVideoLoadFailure();

        protected override void Initialize()
        {
            // Relies on the base class having set the record before it calls this method.
            rig.Journal.Add("start " + _Config!.Name);
        }
    }
}
