/*
 * Follows a request for a rewarded video through AdsManager. GetReward logs video_click and asks
 * the source in Videos; a positive answer runs the reward and then logs video_complete, a negative
 * one logs video_fail and shows a toast. Rewards and analytics events can share one journal list,
 * which is how their order is checked. ScriptedVideo answers inside the call, while DeferredVideo
 * keeps the callback until the test answers, from another thread or after the manager is gone.
 */
using EstateStreet.Ads;
using EstateStreet.Platform;
using EstateStreet.TestSupport;
using EstateStreet.UI;

namespace EstateStreet.Game.Tests.Estates;

public class AdsManagerTests
{
    [Theory]
    [InlineData(true, new[] { "video_click", "reward", "video_complete" }, "")]
    [InlineData(false, new[] { "video_click", "video_fail" }, AdsManager.NotReadyText)]
    public void An_answered_video_grants_the_reward_in_order_or_tells_the_player_the_ads_are_not_ready(bool earned, string[] journal, string toast)
    {
        using var rig = new AdsRig();
        rig.Ads.Videos = new ScriptedVideo(earned);

        rig.Ads.GetReward(() => rig.Journal.Add("reward"));

        Assert.Equal(journal, rig.Journal);
        Assert.Equal(toast, rig.ToastText);
    }

    [Fact]
    public void Before_any_ad_source_is_plugged_in_every_request_is_refused_at_once()
    {
        using var rig = new AdsRig();

        // Videos is left unset here, and the refusal has arrived by the time GetReward returns,
        // with no frame in between.
        rig.Ads.GetReward(() => rig.Journal.Add("reward"));

        Assert.Equal(["video_click", "video_fail"], rig.Journal);
        Assert.Equal(AdsManager.NotReadyText, rig.ToastText);
    }

    [Fact]
    public void An_answer_from_another_thread_is_granted_on_the_frame_loop_in_the_next_frame()
    {
        using var rig = new AdsRig();
        var video = new DeferredVideo();
        rig.Ads.Videos = video;
        int? rewardThread = null;
        rig.Ads.GetReward(() => rewardThread = Environment.CurrentManagedThreadId);

        var worker = new Thread(() => video.Answer(true));
        worker.Start();
        // Join guarantees that the answer has been given before the next check. A missing reward
        // then means that it waits for the frame loop, not that the worker was slow.
        worker.Join();
        Assert.Null(rewardThread);

        rig.Host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, rewardThread);
        // This reward writes no journal entry, so only the two analytics events appear.
        Assert.Equal(["video_click", "video_complete"], rig.Journal);
    }

    [Fact]
    public void A_video_that_closes_early_refuses_when_it_closes_and_one_answered_after_the_scene_went_is_dropped()
    {
        using var rig = new AdsRig();
        var video = new DeferredVideo();
        rig.Ads.Videos = video;
        var rewards = 0;

        rig.Ads.GetReward(() => rewards++);
        Assert.Equal(["video_click"], rig.Journal);
        // Answered on the loop's own thread, the refusal takes effect at once and needs no frame.
        video.Answer(false);
        Assert.Equal(["video_click", "video_fail"], rig.Journal);
        Assert.Equal(AdsManager.NotReadyText, rig.ToastText);

        rig.Ads.GetReward(() => rewards++);
        // The manager goes while its second request is still open. The late positive answer must
        // then give no reward and log no event, so the journal ends with the second video_click.
        rig.Host.Loop.DestroyImmediate(rig.Ads.GameObject);
        video.Answer(true);
        Assert.Equal(0, rewards);
        Assert.Equal(["video_click", "video_fail", "video_click"], rig.Journal);
        Assert.Null(AdsManager.Instance);
    }

    private sealed class AdsRig : IDisposable
    {
        public AdsRig()
        {
            // Host and Journal have initializers, which run before this body, so both are ready
            // for use here.
            Toasts = ToastBuilder.Build(Host.Loop);
            Ads = Host.Spawn("AdsManager", new AdsManager(new JournalAnalytics(Journal)));
        }

        public TestHost Host { get; } = new();

        public List<string> Journal { get; } = [];

        public ToastManager Toasts { get; }

        public AdsManager Ads { get; }

        /// <summary>
        /// Gives an empty text while the toast is hidden, so comparing with "" checks that no toast
        /// is showing.
        /// </summary>
        public string ToastText => Toasts.toast!.GameObject.ActiveSelf ? Toasts.toast.text!.Content : "";

        public void Dispose()
        {
            // Destroying a root changes the list of roots, so the loop walks a copy. It also
            // clears the static AdsManager.Instance, which would otherwise outlive the test.
            foreach (var root in Host.Loop.Roots.ToList())
            {
                Host.Loop.DestroyImmediate(root);
            }

            Host.Dispose();
        }
    }

    /// <summary>
    /// Keeps only the event names, in order of arrival; values, Start and Enabled have no effect on
    /// the journal.
    /// </summary>
    private sealed class JournalAnalytics(List<string> journal) : IAnalytics
    {
        public bool Enabled { get; set; } = true;

        public void Start(string appKey, string channel)
        {
        }

        public void Event(string name, IReadOnlyDictionary<string, string>? values = null) => journal.Add(name);
    }

    private sealed class ScriptedVideo(bool earned) : IRewardedVideoSource
    {
        public void ShowRewardedVideo(Action<bool> result) => result(earned);
    }

    /// <summary>A video still playing: it answers when the test says so.</summary>
    private sealed class DeferredVideo : IRewardedVideoSource
    {
        private Action<bool>? _pending;

        public void ShowRewardedVideo(Action<bool> result) => _pending = result;

        public void Answer(bool earned)
        {
            var pending = _pending ?? throw new InvalidOperationException("no video is playing");
            // Cleared before the callback runs, so a callback that asks for another video keeps
            // its new pending request. A second Answer without a new request throws.
            _pending = null;
            pending(earned);
        }
    }
}
