/*
 * Drives the ads controller through interstitial, rewarded and banner shows, while a scripted
 * manager hands out ad objects whose answers and events the test decides. A test makes the
 * engine's context current, starts a flow, steps frames so its awaits resume, raises ad events,
 * and steps again before it asserts. Frame time moves with Step and Seconds, while the fake clock
 * moves only when a test advances it. Banner tests push a page through the navigator, so covering
 * it, popping it or losing focus reaches the controller by way of the lifecycle.
 */
using Engine;
using Orvo.SDK.Framework.Utils.Ads;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Orvo.SDK.Framework.Utils.Analytics;
using Orvo.SDK.Framework.Utils.Controller.Ads;
using Orvo.SDK.Framework.Utils.Lifecycle;
using Orvo.SDK.Framework.Utils.Navigation;
using Orvo.SDK.Framework.Utils.Network;
using Orvo.Tests.Storage;
using R3;

namespace Orvo.Tests.Ads;

/// <summary>The ads controller against a scripted manager and scripted ad objects, on stepped frames.</summary>
public sealed class AdsControllerTests : OrvoTest
{
    /// <summary>
    /// A quarter second is exact in binary, so Seconds(1) is exactly four frames and long runs
    /// gather no rounding error.
    /// </summary>
    private const float Dt = 0.25f;
    private static readonly AdType[] Fullscreen = { AdType.Interstitial, AdType.Rewarded };

    private readonly ScriptedManager _manager;
    /// <summary>
    /// Stepping frames does not move this clock; code that measures age by it sees time pass only
    /// after Advance.
    /// </summary>
    private readonly FakeClock _clock = new(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly EventsAnalytics _events;

    // Each test makes the engine's context current on its own thread first, so the flows' awaits resume on the loop.
    public AdsControllerTests()
    {
        _events = new EventsAnalytics();
        // The navigator is shared by the process, so pages another test pushed must be gone before
        // this one starts.
        Navigator.ResetForTests();
        AdsController.Clock = _clock;
        _manager = new ScriptedManager();
        Step();
    }

    public override void Dispose()
    {
        // Pages pushed by this test, and the controllers they hold, must not stay on the shared
        // navigator.
        Navigator.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// The smallest usable controller: the test picks the ad types and may pass an observer that
    /// stands for the game's own banner listener. Its scene "level" is the word the banner tests
    /// look for in "show level False".
    /// </summary>
    private sealed class GameAds(AdType[] types, AdsLifecycleObserver? bannerObserver = null) : AdsController(bannerObserver)
    {
        /// <summary>
        /// A BehaviorSubject hands its current value to a new subscriber, so a banner is wanted
        /// from the start unless the test pushes false first.
        /// </summary>
        public readonly BehaviorSubject<bool> Wanted = new(true);
        public override IReadOnlyList<AdType> SupportedAdTypes => types;
        public override string Scene => "level";
        public override Observable<bool> LoadBannerWhenReady => Wanted;
    }

    /// <summary>
    /// A page with no behaviour of its own; it brings a controller into the navigation, or with
    /// null just covers the page below.
    /// </summary>
    private sealed class Page(string name, LifecycleController? controller) : INavigable
    {
        public RoutePath RoutePath { get; } = new(name, false, null);
        public LifecycleController? Controller => controller;
        public void OnNavigationCreate() { }
        public void OnNavigationDestroy() { }
        public void OnNavigationTransitionIn() { }
        public void OnNavigationTransitionOut() { }
    }

    /// <summary>A facade that records the events of the ads flows with their parameters.</summary>
    private sealed class EventsAnalytics : Analytics
    {
        /// <summary>
        /// Entries from LogEvent have a null category; those from LogEventEx keep theirs, while the
        /// item name and value are dropped.
        /// </summary>
        public readonly List<(string Name, string? Category, IDictionary<string, object?>? Parameters)> Events = new();
        public override bool ReleaseMode() => true;
        public override Task<string?> GetAppInstanceId() => Task.FromResult<string?>(null);
        public override void SetScreen(string screenName, AnalyticsCapabilities? capabilities) { }
        public override void LogEvent(string eventName, IDictionary<string, object?>? parameters, AppEventOptions? overrideOptions) => Events.Add((eventName, null, parameters));

        public override void LogEventEx(string eventName, string? itemCategory, string? itemName, double? value,
            IDictionary<string, object?>? parameters, AppEventOptions? overrideOptions)
            => Events.Add((eventName, itemCategory, parameters));

        public override Task SetUserProperty(string key, string? value, AnalyticsCapabilities? overrideCapabilities) => Task.CompletedTask;
        public override void LogException(Exception exception, string? stackTrace) { }
        public override void LogFirebase(string message) { }

        /// <summary>
        /// The filter is lazy and runs when the result is enumerated, so it sees the events
        /// recorded up to that moment.
        /// </summary>
        public IEnumerable<(string Name, string? Category, IDictionary<string, object?>? Parameters)> Named(string name) => Events.Where(e => e.Name == name);
    }

    /// <summary>
    /// Rounds up to whole frames, so at least the requested time passes: Seconds(0.4f) would be two
    /// frames, or 0.5 s. Where a shorter time matters, call Step with its own length.
    /// </summary>
    private static void Seconds(float s) => Step((int)MathF.Ceiling(s / Dt), Dt);

    /// <summary>
    /// An empty connection list means offline. The update is not awaited, so step frames before
    /// relying on its effect.
    /// </summary>
    private static void Online(bool online)
        => NetworkUtils.UpdateMockConnectivityStatus(online ? new List<NetworkConnection> { NetworkConnection.Wifi } : new List<NetworkConnection>(), true).Forget();

    // ---- interstitial ----

    public static TheoryData<string, AdCause> InterstitialCases => new()
    {
        { "service unavailable", AdCause.NotReady },
        { "no-ads owned", AdCause.NoAds },
        { "second show while one is open", AdCause.Conflict },
        { "two shows in one frame", AdCause.Conflict },
        { "validator refuses", AdCause.TooFrequent },
        { "hidden", AdCause.Success },
        { "display failed callback", AdCause.DisplayFailed },
        { "show fails", AdCause.DisplayFailed },
        { "show throws", AdCause.InternalError },
    };

    /// <summary>
    /// Each row sets up one obstacle before the show starts, or raises one event after it, and
    /// checks the resulting cause. The two rows with overlapping shows do all their own checks and
    /// return early.
    /// </summary>
    [Theory]
    [MemberData(nameof(InterstitialCases))]
    public void Interstitial_shows_end_with_the_cause_of_their_road(string road, AdCause expected)
    {
        UseEngineContext();
        var ads = new GameAds(Fullscreen);
        var ad = _manager.Interstitial;
        AdsValidator? validator = null;
        switch (road)
        {
            case "service unavailable": _manager.OnWait = () => Task.FromResult(false); break;
            case "no-ads owned": _manager.NoAds.OnNext(true); break;
            case "validator refuses": validator = () => Task.FromResult(false); break;
            case "show fails": ad.OnShow = (_, _) => Task.FromResult(AdCause.DisplayFailed); break;
            case "show throws": ad.OnShow = (_, _) => throw new InvalidOperationException("network SDK crashed"); break;
            case "two shows in one frame":
                // Both shows wait on this one task, so neither has opened when the other starts.
                // When it is released the first takes the ad, and the second must notice that
                // after its wait and not only on entry.
                var ready = new TaskCompletionSource<bool>();
                _manager.OnWait = () => ready.Task;
                var first = ads.ShowInterstitialAd("level");
                var second = ads.ShowInterstitialAd("level");
                ready.SetResult(true);
                Step(2);
                Assert.Equal(expected, Done.Result(second).Cause);
                // The losing call ends at once without disturbing the winner, which stays open
                // until AdHidden.
                Assert.False(first.IsCompleted);
                ad.Raise(AdEvent.AdHidden);
                Step(2);
                Assert.Equal(AdCause.Success, Done.Result(first).Cause);
                // A single show call proves that the refused request never reached the ad object.
                Assert.Single(ad.Calls, c => c.StartsWith("show", StringComparison.Ordinal));
                return;
            case "second show while one is open":
                var open = ads.ShowInterstitialAd("level");
                // Unlike the row above, the first show is already open when the second is
                // requested.
                Step(2);
                var again = ads.ShowInterstitialAd("level");
                Step(2);
                Assert.Equal(expected, Done.Result(again).Cause);
                ad.Raise(AdEvent.AdHidden);
                Step(2);
                Assert.Equal(AdCause.Success, Done.Result(open).Cause);
                // the mark is cleared: the next show goes through
                var third = ads.ShowInterstitialAd("level");
                Step(2);
                ad.Raise(AdEvent.AdHidden);
                Step(2);
                Assert.Equal(AdCause.Success, Done.Result(third).Cause);
                return;
        }

        var show = ads.ShowInterstitialAd("level", validator: validator);
        Step(2);
        // Only these two rows need an event from the ad; the other rows that get here must end by
        // themselves.
        if (road == "hidden") ad.Raise(AdEvent.AdHidden);
        if (road == "display failed callback") ad.Raise(AdEvent.AdDisplayFailed);
        Step(2);

        var result = Done.Result(show);
        Assert.Equal((AdType.Interstitial, expected), (result.Type, result.Cause));
        // The thrown exception does not escape the show's task; it travels in the result.
        if (road == "show throws") Assert.IsType<InvalidOperationException>(result.InternalCause);

        // whatever the road, the controller is free for the next show
        ad.OnShow = (_, _) => Task.FromResult(AdCause.Success);
        // All hooks a row may have changed are put back, so a failure below can only come from
        // state left in the controller. The validator needs no reset because it is passed per
        // call.
        _manager.OnWait = () => Task.FromResult(true);
        _manager.NoAds.OnNext(false);
        var next = ads.ShowInterstitialAd("level");
        Step(2);
        ad.Raise(AdEvent.AdHidden);
        Step(2);
        Assert.Equal(AdCause.Success, Done.Result(next).Cause);
    }

    [Fact]
    public void An_interstitial_that_never_closes_ends_its_show_after_the_limit()
    {
        UseEngineContext();
        var ads = new GameAds(Fullscreen);
        var show = ads.ShowInterstitialAd("level");
        // Stops 5 s short of the limit, where the show must still be open; the next 10 s go 5 s
        // beyond it. The fake clock stands still here, so the limit has to be counted in frame
        // time.
        Seconds((float)AdsController.FullscreenCloseLimit.TotalSeconds - 5);
        Assert.False(show.IsCompleted);
        Seconds(10);
        Assert.Equal(AdCause.ShowTimeout, Done.Result(show).Cause);
    }

    [Fact]
    public void Cancelling_the_caller_ends_an_open_show_with_Canceled()
    {
        UseEngineContext();
        var ads = new GameAds(Fullscreen);
        using var cts = new CancellationTokenSource();
        var show = ads.ShowInterstitialAd("level", cancellationToken: cts.Token);
        // Lets the show open first, so the cancel hits the wait for closing and not the
        // preparation.
        Step(2);
        cts.Cancel();
        Step(2);
        Assert.Equal(AdCause.Canceled, Done.Result(show).Cause);
    }

    // ---- rewarded ----

    [Theory]
    [InlineData(true, AdCause.Success)]
    [InlineData(false, AdCause.RewardedFailed)]
    public void A_rewarded_ad_succeeds_only_when_the_reward_came_before_it_closed(bool rewarded, AdCause expected)
    {
        UseEngineContext();
        var ads = new GameAds(Fullscreen);
        var show = ads.ShowRewardedAd("shop");
        Step(2);
        // The recorded call holds the scene and a flag, which is False here and True when an
        // interstitial stands in for a reward.
        Assert.Contains("show shop False", _manager.Rewarded.Calls);
        // The reward has to precede AdHidden, because closing settles the result: without it, an
        // ad that was displayed normally still ends as RewardedFailed.
        if (rewarded) _manager.Rewarded.Raise(AdEvent.AdRewarded);
        _manager.Rewarded.Raise(AdEvent.AdHidden);
        Step(2);

        var result = Done.Result(show);
        Assert.Equal((AdType.Rewarded, expected), (result.Type, result.Cause));
    }

    [Fact]
    public void Cancelling_the_loading_dialog_logs_the_cancel_and_does_not_fall_back()
    {
        UseEngineContext();
        var ads = new GameAds(Fullscreen);
        // The ad stays in Loading, so the show has to ask the dialog, whose answer Canceled then
        // decides the result.
        _manager.Rewarded.OnGetState = () => Task.FromResult(AdState.Loading);
        var show = ads.ShowRewardedAd("shop", loadingDialog: _ => Task.FromResult(AdCause.Canceled));
        Step(4);

        var result = Done.Result(show);
        Assert.Equal((AdType.Rewarded, AdCause.Canceled), (result.Type, result.Cause));
        // The category of the event carries the scene of the show.
        Assert.Equal("shop", Assert.Single(_events.Named("rads_load_cancel")).Category);
        Assert.Empty(_manager.Interstitial.Calls);
        Assert.DoesNotContain(_manager.Rewarded.Calls, c => c.StartsWith("show", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_rewarded_ad_falls_back_to_an_interstitial_when_the_manager_allows_it()
    {
        UseEngineContext();
        _manager.Config["allowInterstitialAsAlternativeReward"] = true;
        var ads = new GameAds(Fullscreen);
        // The failure comes from the show call itself, so no ad event is needed to start the
        // fallback.
        _manager.Rewarded.OnShow = (_, _) => Task.FromResult(AdCause.LoadFailed);
        var show = ads.ShowRewardedAd("shop");
        Step(2);
        // The fallback is marked twice: the scene gets the suffix "_fallback" and the flag is
        // True.
        Assert.Contains("show shop_fallback True", _manager.Interstitial.Calls);
        _manager.Interstitial.Raise(AdEvent.AdHidden);
        Step(2);

        var result = Done.Result(show);
        // The result names the type that was really shown, so the caller can tell an interstitial
        // from the rewarded ad it asked for.
        Assert.Equal((AdType.Interstitial, AdCause.Success), (result.Type, result.Cause));
    }

    [Fact]
    public void A_load_poll_whose_passes_keep_throwing_ends_on_the_eighteenth()
    {
        UseEngineContext();
        var ads = new GameAds(Fullscreen);
        var states = 0;
        _manager.Rewarded.OnGetState = () =>
        {
            // Counts the passes; one that throws must use up an attempt and not end the poll.
            states++;
            throw new InvalidOperationException("no state");
        };
        Task<AdCause>? polled = null;
        // The dialog returns the poll's own task, and keeping it in polled lets the test check the
        // end of the poll apart from the end of the show.
        var show = ads.ShowRewardedAd("shop", loadingDialog: source => polled = source.Task);
        // The poll is still running after 85 s and must be over by 95 s, which puts its eighteen
        // passes about five seconds apart.
        Seconds(85);
        Assert.False(show.IsCompleted);
        Seconds(10);

        Assert.Equal(AdCause.InternalError, Done.Result(polled!));
        Assert.Equal(18, states);
        Assert.True(Logged(LogLevel.Info, "pollAdsLoaded complete! 18"));
        // The show awaits the poll's task, so it gets frames to resume and pass the cause on.
        Step(2);
        Assert.Equal(AdCause.InternalError, Done.Result(show).Cause);
    }

    [Fact]
    public void A_load_poll_that_finds_the_ad_loaded_ends_at_once_and_the_ad_is_shown()
    {
        UseEngineContext();
        var ads = new GameAds(Fullscreen);
        _manager.Rewarded.OnGetState = () => Task.FromResult(AdState.Loaded);
        Task<AdCause>? polled = null;
        var show = ads.ShowRewardedAd("shop", loadingDialog: source => polled = source.Task);
        // Two frames are enough only if the first pass comes without waiting out a polling
        // interval.
        Step(2);
        Assert.Equal(AdCause.Success, Done.Result(polled!));
        Assert.Contains("show shop False", _manager.Rewarded.Calls);

        _manager.Rewarded.Raise(AdEvent.AdRewarded);
        _manager.Rewarded.Raise(AdEvent.AdHidden);
        Step(2);
        Assert.Equal(AdCause.Success, Done.Result(show).Cause);
    }

    [Fact]
    public void A_rewarded_show_conflicts_with_an_open_interstitial_of_the_same_controller()
    {
        UseEngineContext();
        var ads = new GameAds(Fullscreen);
        var inter = ads.ShowInterstitialAd("level");
        Step(2);
        // The mark of an open show covers both fullscreen types, so a rewarded request is refused
        // while an interstitial is up.
        var rewarded = ads.ShowRewardedAd("shop");
        Step();
        Assert.Equal(AdCause.Conflict, Done.Result(rewarded).Cause);
        Assert.False(inter.IsCompleted);
    }

    // ---- banner ----

    private (GameAds Ads, Page Page, RecordingObserver GameObserver) PushBannerPage(bool wanted = true)
    {
        LifecycleManager.Instance.Init();
        var observer = new RecordingObserver("game");
        var ads = new GameAds(new[] { AdType.Banner, AdType.Interstitial }, observer);
        // Set before the page is pushed, so the controller does not start loading on the initial
        // true.
        ads.Wanted.OnNext(wanted);
        var page = new Page("level", ads);
        Navigator.Instance.NavigateTo(page).Forget();
        // One second outlasts the 500 ms debounce, so when all inputs are already on, the banner
        // exists on return.
        Seconds(1);
        return (ads, page, observer);
    }

    [Fact]
    public void The_banner_loads_once_ready_shows_while_resumed_and_hides_when_covered()
    {
        UseEngineContext();
        _manager.Initialized.OnNext(false);
        var (ads, _, gameObserver) = PushBannerPage();
        Online(true);
        Seconds(1);
        Assert.Empty(_manager.Banners); // not initialised yet

        _manager.Initialized.OnNext(true);
        // One frame of 0.4 s stays inside the debounce; Seconds(0.4f) would round up to 0.5 s and
        // reach its end.
        Step(1, 0.4f);
        Assert.Empty(_manager.Banners); // the 500 ms debounce
        Seconds(0.5f);
        var banner = Assert.Single(_manager.Banners);
        // Creating the banner only loads it; the show waits for AdLoaded.
        Assert.Equal(new[] { "load" }, banner.Calls);

        banner.Raise(AdEvent.AdLoaded, new Dictionary<object, object?> { ["ad_waterfall"] = "wf-1" });
        Step(2);
        Assert.Contains("show level False", banner.Calls);
        Assert.True(AdsController.BannerIsShown);
        var imp = Assert.Single(_events.Named("bads_imp"));
        Assert.Equal("level", imp.Category);
        // The waterfall value comes from the arguments of the AdLoaded event and is carried over
        // into the impression.
        Assert.Equal("wf-1", imp.Parameters!["ad_waterfall"]);
        Assert.Equal(new[] { "loaded" }, gameObserver.Heard);

        // The application loses focus: the page pauses but stays on top, so the banner stays.
        LifecycleManager.Instance.OnApplicationFocus(false);
        Seconds(1);
        // Confirms that the pause really happened; without it, the missing hide below would prove
        // nothing.
        Assert.True(ads.IsPaused);
        Assert.DoesNotContain("hide", banner.Calls);
        LifecycleManager.Instance.OnApplicationFocus(true);
        Seconds(1);

        // Moves the counters that the hide event reports: with the earlier load this makes 2 loads
        // and 1 failure.
        banner.Raise(AdEvent.AdLoadFailed);
        banner.Raise(AdEvent.AdLoaded);
        Step(2);
        Navigator.Instance.NavigateTo(new Page("shop", null)).Forget();
        Seconds(1);
        Assert.Contains("hide", banner.Calls);
        Assert.False(AdsController.BannerIsShown);
        var hide = Assert.Single(_events.Named("bads_hide"));
        Assert.Equal(2, hide.Parameters!["loaded_times"]);
        Assert.Equal(1, hide.Parameters["failed_times"]);

        // Back on top, the page shows the banner again.
        banner.Calls.Clear();
        // The calls were cleared, so the show found below is a new one. No further AdLoaded is
        // raised: the banner already loaded is used again.
        Navigator.Instance.Back();
        Seconds(1);
        Assert.Contains("show level False", banner.Calls);
        Assert.True(AdsController.BannerIsShown);
    }

    /// <summary>
    /// Each row holds back one input, waits well past the debounce to see that nothing loads, then
    /// supplies it and expects exactly one banner with one load. The inputs may therefore arrive in
    /// any order.
    /// </summary>
    [Theory]
    [InlineData("initialised")]
    [InlineData("wanted")]
    [InlineData("online")]
    public void The_banner_waits_for_all_three_inputs(string missing)
    {
        UseEngineContext();
        _manager.Initialized.OnNext(missing != "initialised");
        Online(missing != "online");
        var (ads, _, _) = PushBannerPage(wanted: missing != "wanted");
        Seconds(2);
        Assert.Empty(_manager.Banners);

        switch (missing)
        {
            case "initialised": _manager.Initialized.OnNext(true); break;
            case "wanted": ads.Wanted.OnNext(true); break;
            case "online": Online(true); break;
        }
        Seconds(1);
        Assert.Equal(new[] { "load" }, Assert.Single(_manager.Banners).Calls);
    }

    [Fact]
    public void A_failed_banner_show_is_no_impression()
    {
        UseEngineContext();
        Online(true);
        _manager.Initialized.OnNext(true);
        PushBannerPage();
        var banner = Assert.Single(_manager.Banners);
        // Must be in place before AdLoaded, since that event triggers the show.
        banner.OnShow = (_, _) => Task.FromResult(AdCause.DisplayFailed);
        banner.Raise(AdEvent.AdLoaded);
        Step(2);

        // The show was attempted, so the missing impression is due to its failed result and not to
        // a show that never ran.
        Assert.Contains("show level False", banner.Calls);
        Assert.False(AdsController.BannerIsShown);
        Assert.Empty(_events.Named("bads_imp"));
    }

    [Fact]
    public void A_silent_banner_is_disposed_after_the_interval_and_reloaded_and_the_game_still_hears_the_new_one()
    {
        UseEngineContext();
        // With this setting an age of 30 s is within the interval and 70 s is beyond it.
        _manager.Config["bannerAutoDisposeInterval"] = 1;
        Online(true);
        var (_, _, gameObserver) = PushBannerPage();
        var first = Assert.Single(_manager.Banners);
        first.Raise(AdEvent.AdLoaded);
        Step(2);
        Assert.True(AdsController.BannerIsShown);

        // Two times work together: stepping 60 s of frames makes the periodic check run, while the
        // fake clock gives the age it compares. The age is 30 s at the first check and 30 + 40 =
        // 70 s at the second.
        _clock.Advance(TimeSpan.FromSeconds(30));
        Seconds(60); // first check: shown 30 s ago, within the interval
        Assert.Equal(0, first.Disposed);

        _clock.Advance(TimeSpan.FromSeconds(40));
        Seconds(60); // second check: 70 s without a load or show
        Assert.Equal(1, first.Disposed);
        Assert.False(AdsController.BannerIsShown);
        // The replacement is created and loaded by the same check, without any input changing.
        Assert.Equal(2, _manager.Banners.Count);
        var second = _manager.Banners[1];
        Assert.Equal(new[] { "load" }, second.Calls);

        first.Raise(AdEvent.AdClick); // the old banner no longer reaches the game
        second.Raise(AdEvent.AdLoaded);
        Step(2);
        // One entry for each banner's load and none for the click: the game's observer has moved
        // to the replacement.
        Assert.Equal(new[] { "loaded", "loaded" }, gameObserver.Heard);
        Assert.Contains("show level False", second.Calls);
    }

    [Fact]
    public void Buying_no_ads_hides_the_shown_banner_with_its_counters_and_disposes_it_on_its_next_load()
    {
        UseEngineContext();
        Online(true);
        PushBannerPage();
        var banner = Assert.Single(_manager.Banners);
        banner.Raise(AdEvent.AdLoaded);
        Step(2);
        Assert.True(AdsController.BannerIsShown);

        // The purchase hides the banner within two frames but leaves the object alive; only its
        // next AdLoaded disposes it.
        _manager.NoAds.OnNext(true);
        Step(2);
        Assert.False(AdsController.BannerIsShown);
        var hide = Assert.Single(_events.Named("bads_hide"));
        // These casts unbox, so the counters must be stored as int; a boxed long would throw.
        Assert.Equal((1, 0), ((int)hide.Parameters!["loaded_times"]!, (int)hide.Parameters["failed_times"]!));
        Assert.Equal(0, banner.Disposed);

        banner.Raise(AdEvent.AdLoaded);
        Step(2);
        Assert.Equal(1, banner.Disposed);
        // Disposing a banner that is already hidden must not log a second hide.
        Assert.Single(_events.Named("bads_hide"));
        // Looks only at calls from the hide onwards. If "hide" were missing, IndexOf would give
        // -1, Skip would keep the whole list and the first show would fail the assertion.
        Assert.DoesNotContain(banner.Calls.Skip(banner.Calls.IndexOf("hide")), c => c.StartsWith("show", StringComparison.Ordinal));
    }

    [Fact]
    public void Pause_resume_cycles_leave_one_after_pause_check()
    {
        UseEngineContext();
        Online(true);
        PushBannerPage();
        var manager = LifecycleManager.Instance;
        // Ten quick cycles give leftover handlers a chance to pile up, should a pause or resume
        // fail to replace the previous one.
        for (var i = 0; i < 10; i++)
        {
            manager.OnApplicationFocus(false);
            Seconds(0.5f);
            manager.OnApplicationFocus(true);
            Seconds(0.5f);
        }
        Navigator.Instance.NavigateTo(new Page("shop", null)).Forget();
        Seconds(1);
        // Drops the messages of the cycles, so only the single pause that follows is counted;
        // leftover handlers would log the same message more than once.
        lock (Logs) Logs.Clear();

        manager.OnApplicationFocus(false);
        Seconds(1);

        Assert.Single(LogMessages(LogLevel.Info), m => m.Contains("SharedBannerAware onPaused!", StringComparison.Ordinal));
    }

    [Fact]
    public void A_disposed_controller_loads_no_banner_when_its_inputs_change()
    {
        UseEngineContext();
        // Keeps the banner from loading while the page is alive, so any banner found at the end
        // would come from the disposed controller.
        _manager.Initialized.OnNext(false);
        var (ads, _, _) = PushBannerPage();
        // Popping the page is what disposes its controller.
        Navigator.Instance.Back();
        Seconds(1);

        _manager.Initialized.OnNext(true);
        Online(true);
        // Going through false makes the following true a real change, which a live subscription
        // would react to even if it ignored repeated values.
        ads.Wanted.OnNext(false);
        ads.Wanted.OnNext(true);
        // Leaves time for the debounce, so a load that was merely delayed would show up too.
        Seconds(2);

        Assert.Empty(_manager.Banners);
    }
}
