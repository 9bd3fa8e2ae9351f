/*
 * Loads, shows and hides banner, interstitial and rewarded ads for one game screen. Initialize
 * sets up the supported formats; a debounced stream then loads the banner, and between resume and
 * pause a second stream shows or hides it. A fullscreen show waits for the service, validates,
 * fetches the ad object, shows it and then waits on an AdsCompleter that the ad's callbacks
 * complete. Banner state is static, so a change made through one controller affects the others,
 * while the fullscreen state belongs to each controller.
 */
using System.Text.Json;
using Engine;
using Orvo.SDK.Framework.Utils.Ads;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Orvo.SDK.Framework.Utils.Analytics;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Foundation;
using Orvo.SDK.Framework.Utils.Navigation;
using Orvo.SDK.Framework.Utils.Network;
using Orvo.SDK.Framework.Utils.Timer;
using R3;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Controller.Ads;

/// <summary>
/// What the game calls to show ads: a lifecycle controller bound to the route of its screen.
/// <para>Banner: one banner is shared by every controller. It is loaded once the ads manager is initialised, the
/// controller wants it and the device is online (debounced by 500 ms); it is shown while the resumed controller
/// wants it and the no-ads product is not owned, hidden when a paused controller's route is no longer on top,
/// and disposed (then reloaded while a controller references it and the device is online) when it has neither
/// loaded nor been shown for the auto-dispose interval.</para>
/// <para>Interstitial and rewarded: one show at a time per controller, from its start until the ad is closed;
/// the result comes from the ad's hidden or display-failed callback. Show requests never throw: each failure is
/// an <see cref="AdsResult"/> with its cause.</para>
/// Everything runs on the main thread; the ad objects relay their callbacks there. The shared banner state is
/// forgotten at an engine reset.
/// </summary>
public abstract class AdsController : LifecycleController
{
    private const string Tag = AdsLifecycleOwner.Tag;
    private const int DefaultAutoDisposeMinutes = 15;
    private const string AutoDisposeConfig = "bannerAutoDisposeInterval";
    private const string AlternativeRewardConfig = "allowInterstitialAsAlternativeReward";
    private static readonly TimeSpan BannerLoadDebounce = TimeSpan.FromMilliseconds(500);
    /// <summary>
    /// Stands in for a missing timeout in the rewarded path with a dialog, where it bounds both the
    /// service wait and the load poll: 900 s is 15 minutes.
    /// </summary>
    private static readonly TimeSpan DefaultServiceWait = TimeSpan.FromSeconds(900);
    /// <summary>
    /// Counted down by failed passes of PollAdsLoaded, not by elapsed time.
    /// </summary>
    private const int PollBudgetSeconds = 90;
    private const int PollFailurePauseSeconds = 5;

    // Shared by all controllers.
    private static AdsDelegate? _bannerAds;
    /// <summary>
    /// Set by the banner controller initialised last; banner requests, shows and events from other
    /// controllers use it too.
    /// </summary>
    private static string _bannerScene = "";
    private static bool _bannerAdIsLoad;
    /// <summary>
    /// Loads to report as loaded_times with the next bads_hide. A show sets it to 1, each reported
    /// load adds 1 and a reported hide sets it to 0.
    /// </summary>
    private static int _loadedCount;
    private static int _failedCount;
    /// <summary>
    /// Unix time in milliseconds of the last load or show attempt; CheckBanner measures the
    /// auto-dispose interval from it.
    /// </summary>
    private static long _latestLoadedAt;
    private static string _waterfallName = AnalyticsUtils.Unknown;
    private static UniTimer? _checkTimer;
    /// <summary>
    /// Goes up when a controller sets up its banner and down in CloseBanner; CheckBanner reloads a
    /// disposed banner only while it is above zero.
    /// </summary>
    private static int _referenceCount;
    /// <summary>
    /// The one rule that shows and hides the banner, shared by the controllers. It calls back into
    /// the controller held in _bannerVisibilityOwner, so the two fields are set and cleared
    /// together.
    /// </summary>
    private static IDisposable? _bannerVisibilitySubscription;
    private static AdsController? _bannerVisibilityOwner;

    /// <summary>
    /// ResetShared replaces this subject and the two members below with new ones, so code that
    /// outlives an engine reset must read the property again rather than keep the old object.
    /// </summary>
    public static BehaviorSubject<bool> ADLoadedSubject { get; private set; } = new(false);
    public static BehaviorSubject<bool> BannerShowSubject { get; private set; } = new(false);
    public static CompositeAdsLifecycleObserver BannerObserver { get; private set; } = new();

    /// <summary>The local clock of the banner's load and show times (tests put their own).</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>How long a shown fullscreen ad may stay open before its show ends with <see cref="AdCause.ShowTimeout"/> (real time).</summary>
    public static TimeSpan FullscreenCloseLimit { get; set; } = TimeSpan.FromMinutes(10);

    static AdsController()
    {
        // A static constructor runs once for the class, so the handler is added once however many
        // controllers or subclasses exist.
        EngineLoop.AfterReset += ResetShared;
    }

    // Per controller.
    private bool _hiddenInController;
    /// <summary>
    /// Exists from the moment the ad object reports a successful show; the hidden and
    /// display-failed callbacks clear it.
    /// </summary>
    private AdsCompleter? _adsCompleter;
    /// <summary>
    /// Held from the conflict check of a show until its finally block, so it covers the validation
    /// and loading that come before a completer exists.
    /// </summary>
    private bool _showPending;
    private AdsDelegate? _interstitialAds;
    /// <summary>
    /// The fetch in progress, shared by concurrent callers. It is kept after success, but a failed
    /// one is cleared so that a later call can try again.
    /// </summary>
    private Task<AdsDelegate>? _interstitialFetch;
    private AdsLifecycleObserver? _interstitialObserver;
    /// <summary>
    /// Given by the subclass at construction, but attached only when the ad object has been
    /// fetched.
    /// </summary>
    private readonly AdsLifecycleObserver? _externalInterstitialObserver;
    private readonly BehaviorSubject<bool> _interstitialAdsLoadedSubject = new(false);
    private AdsDelegate? rewardedAds;
    private Task<AdsDelegate>? _rewardedFetch;
    private AdsLifecycleObserver? _rewardedObserver;
    private readonly AdsLifecycleObserver? _externalRewardedObserver;
    /// <summary>
    /// Set by the reward callback, then read and cleared when the ad is hidden; it decides between
    /// success and RewardedFailed.
    /// </summary>
    private bool _latestUserRewarded;
    private readonly BehaviorSubject<bool> _rewardedAdsLoadedSubject = new(false);
    /// <summary>
    /// Watches the lifecycle between a pause and the next resume, because the route can lose the
    /// top place after the pause itself.
    /// </summary>
    private IDisposable? _afterPauseSubscription;
    private bool _disposed;

    protected AdsController(AdsLifecycleObserver? bannerObserver = null, AdsLifecycleObserver? interstitialObserver = null,
        AdsLifecycleObserver? rewardedObserver = null)
    {
        _externalInterstitialObserver = interstitialObserver;
        _externalRewardedObserver = rewardedObserver;
        // Goes into the shared composite, so this observer hears about the one banner whichever
        // controller loaded or showed it.
        if (bannerObserver != null) BannerObserver.AddObserver(bannerObserver);
    }

    /// <summary>Whether this controller wants the banner; by default always.</summary>
    public virtual Observable<bool> LoadBannerWhenReady => Observable.Return(true);

    /// <summary>Whether a pause of this controller hides the banner; by default when its route is no longer on top.</summary>
    public virtual bool ShouldHide => !CheckIsTopRoute();

    /// <summary>The formats this controller serves, in the order they are set up.</summary>
    public abstract IReadOnlyList<AdType> SupportedAdTypes { get; }

    /// <summary>The scene name the banner is requested and reported with.</summary>
    public virtual string Scene => GetType().Name;

    public static bool BannerIsShown => BannerShowSubject.Value;

    public static Observable<bool> ObservableBannerShow => BannerShowSubject;

    public bool IsLoadedInterstitialAds => _interstitialAdsLoadedSubject.Value;

    public bool IsLoadedRewardedAds => _rewardedAdsLoadedSubject.Value;

    /// <summary>
    /// The subject is the only store of the shown state, so the flag the code tests can't differ
    /// from the value observers read.
    /// </summary>
    private static bool _bannerAdIsShow
    {
        get => BannerShowSubject.Value;
        set => BannerShowSubject.AddIfChanged(value);
    }

    private static AdsManagerDelegate Manager => AdsManagerDelegate.DelegateInstance;

    private string ClassName => GetType().Name;

    /// <summary>
    /// A finished completer doesn't count. After a close timeout the field can still hold one until
    /// the ad reports itself hidden, and that must not refuse the next show.
    /// </summary>
    private bool IsShowPending => _showPending || _adsCompleter is { IsCompleted: false };

    /// <summary>
    /// Asks SupportedAdTypes on each call, so an override should return the same formats throughout
    /// the controller's life; resume, pause and dispose use the answer to decide whether to touch
    /// the banner.
    /// </summary>
    private bool Supports(AdType type)
    {
        var types = SupportedAdTypes;
        for (var i = 0; i < types.Count; i++)
            if (types[i] == type) return true;
        return false;
    }

    // ---- lifecycle ----

    public override void Initialize(LifecycleBinding binding)
    {
        base.Initialize(binding);
        foreach (var type in SupportedAdTypes)
        {
            // The try is inside the loop, so a banner set-up that throws still lets the
            // interstitial and rewarded ads be bound.
            try
            {
                switch (type)
                {
                    case AdType.Banner: InitializeBanner(); break;
                    case AdType.Interstitial: BindInterstitialAd(); break;
                    case AdType.Rewarded: BindRewardedAd(); break;
                }
            }
            catch (Exception e)
            {
                SdkLog.E(string.Format("[{0}] set up of {1} ads failed! {2}", ClassName, type, e.Message), Tag, e);
            }
        }
    }

    public override void DispatchResumed()
    {
        base.DispatchResumed();
        if (Supports(AdType.Banner)) BannerProcessResumed();
    }

    public override void DispatchPaused()
    {
        base.DispatchPaused();
        if (Supports(AdType.Banner)) BannerProcessPaused();
    }

    public override void Dispose()
    {
        if (_disposed) return;
        // Set before anything is torn down, so a ready or initialised signal that arrives
        // meanwhile starts no new load.
        _disposed = true;
        if (Supports(AdType.Banner)) DisposeBanner();
        _afterPauseSubscription?.Dispose();
        _afterPauseSubscription = null;
        // Another controller may have resumed and taken over the rule since this one paused;
        // clearing it without this test would stop that controller's banner from following its
        // state.
        if (ReferenceEquals(_bannerVisibilityOwner, this)) ClearVisibilitySubscription();
        UnbindInterstitialAd();
        UnbindRewardedAd();
        base.Dispose();
    }

    // ---- banner ----

    private void InitializeBanner()
    {
        _bannerScene = Scene;
        _referenceCount += 1;
        var online = NetworkUtils.ObservableConnectivityTrack.Select(static t => t.PrimaryNetwork != NetworkConnection.None);
        // All three values must be true at once, and the debounce passes on only the last
        // combination. For example, a connection that drops and returns within 300 ms leads to one
        // load rather than two.
        AddSubscription(Manager.ObservableInitialized
            .CombineLatest(LoadBannerWhenReady, online, static (initialized, wanted, isOnline) => initialized && wanted && isOnline)
            .Debounce(BannerLoadDebounce)
            .Subscribe(this, static (ready, self) =>
            {
                if (ready && !self._disposed) LoadBanner().Forget();
            }));
    }

    /// <summary>
    /// Returns the shared banner object or creates it. The field is set after creation and observer
    /// attachment have succeeded, so a failure leaves it null and the next call tries again. The
    /// callbacks are static because the banner outlives any one controller's use of it.
    /// </summary>
    private static async Task<AdsDelegate> FetchBanner()
    {
        if (_bannerAds != null) return _bannerAds;
        var observer = new AdsLifecycleObserverDelegate("AdsLifecycleObserverDelegate",
            onAdLoadedCallback: OnBannerAdLoaded,
            onAdLoadFailedCallback: OnBannerAdLoadFailed,
            onAdClickedCallback: OnBannerAdClicked,
            onAdHiddenCallback: OnBannerAdHidden,
            runOnMainThread: true);
        var ads = await Manager.CreateBannerAds(_bannerScene, observer);
        ads.AddObserver(BannerObserver);
        _bannerAds = ads;
        return ads;
    }

    private static async Task LoadBanner()
    {
        var ads = await FetchBanner();
        if (Manager.IsPurchasedNoAd)
        {
            SdkLog.I("ignore load banner! is PurchasedNoAd", Tag);
            return;
        }
        var cause = await ads.Load();
        // A failed load also clears the flag, which makes the next ShowBanner load again before it
        // shows.
        _bannerAdIsLoad = cause == AdCause.Success;
        SdkLog.I(string.Format("load banner result {0}", cause), Tag);
    }

    /// <summary>
    /// Runs for each load the banner object reports. It refreshes the time that holds off
    /// auto-dispose, counts the load and, when the no-ads product turns out to be owned, takes the
    /// banner down again.
    /// </summary>
    private static void OnBannerAdLoaded(AdsBundle bundle)
    {
        var now = NowMs();
        var noAds = Manager.IsPurchasedNoAd;
        SdkLog.D(string.Format("onBannerAdLoaded interval: {0}! noAds: {1}", now - _latestLoadedAt, noAds), Tag);
        _latestLoadedAt = now;
        _loadedCount += 1;
        _waterfallName = AnalyticsUtils.ValueOrUnknown(bundle.GetString("ad_waterfall"));
        // Feeds the visibility rule made in BannerProcessResumed. That rule has its own no-ads
        // term, so a load reported here doesn't by itself lead to a show.
        ADLoadedSubject.AddEx(true);
        if (!noAds) return;
        SdkLog.D(string.Format("ignore load banner! is PurchasedNoAd dispose banner! {0}", _bannerAdIsShow), Tag);
        // The hide is reported here because DisposeBanner sends no event and sets the shown flag
        // to false, after which HideBanner would report nothing either.
        if (_bannerAdIsShow)
        {
            var parameters = Counters();
            AnalyticsUtils.LogEventEx("bads_hide", _bannerScene, null, null, parameters);
            SdkLog.D("(_disposeBanner) bads_hide: " + JsonSerializer.Serialize(parameters), Tag);
            _loadedCount = 0;
            _failedCount = 0;
        }
        DisposeBanner();
    }

    private static void OnBannerAdLoadFailed(AdsBundle bundle)
    {
        SdkLog.I("onBannerAdLoadFailed !", Tag);
        // Only the count changes; an earlier banner that is still loaded keeps its state, and the
        // number goes out with the next bads_hide.
        _failedCount += 1;
    }

    private static void OnBannerAdClicked(AdsBundle bundle) => SdkLog.I("onBannerAdClicked !", Tag);

    private static void OnBannerAdHidden(AdsBundle bundle) => SdkLog.I("onBannerAdHidden !", Tag);

    private async Task ShowBanner()
    {
        var ads = await FetchBanner();
        // The visibility rule can ask for a show while the load flag is still unset, so the load
        // is awaited here first.
        if (!_bannerAdIsLoad)
        {
            await LoadBanner();
            SdkLog.I(string.Format("[{0}] load and show banner!", ClassName), Tag);
        }
        // Tested after the awaits, because another call may have shown the banner in the meantime;
        // going on would count a second bads_imp for the same banner.
        if (_bannerAdIsShow)
        {
            SdkLog.I(string.Format("[{0}] banner not show {1}", ClassName, _bannerAdIsShow), Tag);
            return;
        }
        var cause = await ads.Show(_bannerScene, false, null);
        var shown = cause == AdCause.Success;
        _bannerAdIsShow = shown;
        // Tells HideBanner whether this controller has a shown banner to report. A failed show
        // counts as hidden, so no bads_hide follows it.
        _hiddenInController = !shown;
        _latestLoadedAt = NowMs();
        SdkLog.I(string.Format("[{0}] banner show {1} {2} {3}", ClassName, _bannerScene, shown, _hiddenInController), Tag);
        // A failed show is no impression.
        if (shown)
            AnalyticsUtils.LogEventEx("bads_imp", _bannerScene, null, null, new Dictionary<string, object?> { ["ad_waterfall"] = _waterfallName });
        // The load now on screen is the first one counted: a show followed by two more reported
        // loads gives loaded_times 3 in the next bads_hide.
        _loadedCount = 1;
        _failedCount = 0;
        OrvoFoundation.SafeRun(RegisterChecker);
    }

    private async Task HideBanner()
    {
        try
        {
            SdkLog.D(string.Format("hideBanner! bannerAdIsShow: {0} hiddenInController: {1}", _bannerAdIsShow, _hiddenInController), Tag);
            if (_bannerAds != null) await _bannerAds.Hide();
            // The ad object is told to hide on every call, but the event goes out once. The first
            // hide clears the shown flag and sets the hidden mark, so a second one in a row finds
            // nothing to report.
            if (!_hiddenInController && _bannerAdIsShow)
            {
                _bannerAdIsShow = false;
                var parameters = Counters();
                AnalyticsUtils.LogEventEx("bads_hide", _bannerScene, null, null, parameters);
                LogConsole.Info("bads_hide: " + JsonSerializer.Serialize(parameters));
                _loadedCount = 0;
                _failedCount = 0;
            }
        }
        catch (Exception e)
        {
            SdkLog.E("hide banner error! " + " " + e, Tag);
        }
        finally
        {
            _hiddenInController = true;
        }
    }

    /// <summary>This controller no longer references the banner: it is hidden.</summary>
    public void CloseBanner()
    {
        // The banner object is hidden and not disposed, so it can be shown again. Once the count
        // is zero or less, CheckBanner still disposes an idle banner but doesn't reload it.
        _referenceCount -= 1;
        HideBanner().Forget();
    }

    private static void RegisterChecker()
    {
        // An active timer keeps the interval it was made with, so a changed setting takes effect
        // only when a new timer is registered.
        if (_checkTimer is { IsActive: true })
        {
            SdkLog.D("Already registered checker! Ignore.", Tag);
            return;
        }
        var interval = DefaultAutoDisposeMinutes;
        var config = Manager.GetConfig(AutoDisposeConfig);
        // Only a boxed int is accepted. A long or a string falls back to 15 minutes with a
        // warning, and a missing setting uses 15 silently.
        if (config is int minutes) interval = minutes;
        else if (config != null)
            SdkLog.W(string.Format("Invalid bannerAutoDisposeInterval config type: {0}, expected int. Using default: {1}", config.GetType().Name, DefaultAutoDisposeMinutes), Tag);
        SdkLog.D(string.Format("Register checker autoDisposeInterval: {0} minutes.", interval), Tag);
        // Zero or a negative number thus turns auto-dispose off.
        if (interval <= 0)
        {
            SdkLog.D("Auto dispose interval is non-positive, not registering checker.", Tag);
            return;
        }
        _checkTimer?.Dispose();
        // The interval serves as both the timer period and the age limit that CheckBanner applies.
        _checkTimer = UniTimer.Periodic(TimeSpan.FromMinutes(interval), () => CheckBanner(interval));
        _checkTimer.Start();
    }

    private static void CheckBanner(int interval)
    {
        var elapsed = NowMs() - _latestLoadedAt;
        SdkLog.D(string.Format("Check banner loaded interval: {0}ms! autoDisposeInterval: {1} minutes.", elapsed, interval), Tag);
        // With 15 minutes the limit is 900,000 ms and must be exceeded. A banner loaded one minute
        // after the timer began is 14 minutes old at the first tick and stays; at the second it is
        // 29 minutes old and goes. The long constant keeps the product from overflowing an int.
        if (elapsed <= interval * 60_000L) return;
        SdkLog.D(string.Format("Banner not responded for too long, disposing it! Reference count: {0}", _referenceCount), Tag);
        // Must come before the reload, since FetchBanner returns the existing object for as long
        // as _bannerAds is set.
        DisposeBanner();
        // When offline the reload is left to the stream made in InitializeBanner, which fires
        // again once the connection is back.
        if (_referenceCount <= 0 || !NetworkUtils.IsNetworkConnected()) return;
        SdkLog.D(string.Format("Exists reference controller! Reloading banner... Reference count: {0}", _referenceCount), Tag);
        LoadBanner().Forget();
    }

    // The game's banner observers stay in the composite, so the next banner object reports to them again.
    private static void DisposeBanner()
    {
        var ads = _bannerAds;
        // Cleared before the object is disposed, so a fetch that starts from here on creates a new
        // banner instead of returning the one going away.
        _bannerAds = null;
        if (ads != null)
        {
            OrvoFoundation.SafeRun(() => ads.Dispose().Forget());
            ads.RemoveObserver(BannerObserver);
        }
        _bannerAdIsLoad = false;
        _bannerAdIsShow = false;
        // Comes after the flags: the visibility rule may react by calling HideBanner, which then
        // finds no banner object and no shown flag, and so sends no event.
        ADLoadedSubject.AddEx(false);
    }

    protected void BannerProcessResumed()
    {
        SdkLog.D("BannerProcessResumed", Tag);
        // The visibility rule takes over on resume; a watch left from the last pause could hide
        // the banner behind its back.
        _afterPauseSubscription?.Dispose();
        _afterPauseSubscription = null;
        // A second resume keeps the rule already held.
        if (_bannerVisibilitySubscription != null) return;
        AdsManagerDelegate manager;
        try
        {
            manager = Manager;
        }
        catch (InvalidOperationException e)
        {
            // No rule is stored in this case, so the next resume tries again.
            SdkLog.E(string.Format("[{0}] banner visibility not followed: {1}", ClassName, e.Message), Tag);
            return;
        }
        _bannerVisibilityOwner = this;
        // Emits once all three sources have a value, and again whenever one changes. With no-ads
        // false, loaded true and wanted true it shows the banner; buying the no-ads product turns
        // the result false and hides it.
        _bannerVisibilitySubscription = manager.ObservableNoAds
            .CombineLatest(ADLoadedSubject, LoadBannerWhenReady, static (noAds, loaded, wanted) => !noAds && loaded && wanted)
            .Subscribe(this, static (canShow, self) => self.ShowOrHide(canShow));
    }

    private void ShowOrHide(bool canShow)
    {
        SdkLog.D("ShowOrHide! canShow: " + canShow, Tag);
        if (canShow) ShowBanner().Forget();
        else HideBanner().Forget();
    }

    protected void BannerProcessPaused()
    {
        SdkLog.D("BannerProcessPaused", Tag);
        // Dropped before the hide, so a load that completes while this controller is paused
        // doesn't show the banner again.
        ClearVisibilitySubscription();
        if (ShouldHide) HideBanner().Forget();
        _afterPauseSubscription?.Dispose();
        // Keeps watching because the first test may find the route still on top; a route that is
        // covered later is hidden from this callback.
        _afterPauseSubscription = ObservableLifecycleInfo.Subscribe(this, static (info, self) => self.ProcessLifecycleAfterPaused(info));
    }

    private void ProcessLifecycleAfterPaused(LifecycleInfo info)
    {
        // A controller that is in the foreground, resumed and on top keeps its banner even when an
        // override of ShouldHide returns true.
        var active = info.Snapshot is { IsForeground: true, IsResumed: true } && info.IsTopRoute;
        var canHide = ShouldHide && !active;
        SdkLog.D(string.Format("[{0}] SharedBannerAware onPaused! {1} canHide:{2}", ClassName, info, canHide), Tag);
        if (canHide) HideBanner().Forget();
    }

    private static void ClearVisibilitySubscription()
    {
        _bannerVisibilitySubscription?.Dispose();
        _bannerVisibilitySubscription = null;
        _bannerVisibilityOwner = null;
    }

    private static Dictionary<string, object?> Counters()
        => new() { ["loaded_times"] = _loadedCount, ["failed_times"] = _failedCount };

    private static long NowMs() => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    // ---- interstitial ----

    protected void BindInterstitialAd()
    {
        // Fetches the object as soon as the SDK is ready, so its loaded state is tracked before
        // the first show. Shows call GetInterstitial themselves and don't depend on this fetch
        // having finished.
        AddSubscription(Manager.ObservableInitialized.Subscribe(
            initialized =>
            {
                if (initialized && !_disposed) GetInterstitial().Forget();
            },
            e => SdkLog.E(string.Format("Observable SDK initialized error! {0}", e.Message), Tag, e),
            _ => { }));
    }

    private async Task<AdsDelegate> GetInterstitial()
    {
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        if (_interstitialAds != null) return _interstitialAds;
        // Callers that come while the object is being fetched share the one fetch.
        var fetch = _interstitialFetch ??= FetchInterstitial();
        try
        {
            return await fetch;
        }
        finally
        {
            // Without this, one failed fetch would be handed to every later caller and the
            // controller could not show an interstitial again.
            if (fetch.IsFaulted || fetch.IsCanceled) _interstitialFetch = null;
        }
    }

    private async Task<AdsDelegate> FetchInterstitial()
    {
        var ads = await Manager.GetInterstitialAds(null);
        // The manager's task may resume on another thread, while the fields and observer changes
        // below have no lock and rely on the main thread.
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        _interstitialObserver = new AdsLifecycleObserverDelegate("AdsLifecycleObserverDelegate",
            onAdDisplayFailedCallback: OnInterstitialAdDisplayFailed,
            onAdHiddenCallback: OnInterstitialAdHidden,
            runOnMainThread: true);
        ads.AddObserver(_interstitialObserver);
        if (_externalInterstitialObserver != null) ads.AddObserver(_externalInterstitialObserver);
        AddSubscription(ads.ObservableLoaded.Subscribe(this, static (loaded, self) => self.ProcessInterstitialLoaded(loaded)));
        // Assigned last, so the shortcut in GetInterstitial returns only an object whose observers
        // and loaded stream are already connected.
        _interstitialAds = ads;
        return ads;
    }

    private void ProcessInterstitialLoaded(bool loaded)
    {
        SdkLog.D(string.Format("Interstitial Ads loaded: {0}", loaded), Tag);
        _interstitialAdsLoadedSubject.AddEx(loaded);
    }

    /// <summary>
    /// Takes off only this controller's observers. The object came from the ads manager and is not
    /// disposed here.
    /// </summary>
    private void UnbindInterstitialAd()
    {
        if (_interstitialAds == null) return;
        if (_interstitialObserver != null) _interstitialAds.RemoveObserver(_interstitialObserver);
        if (_externalInterstitialObserver != null) _interstitialAds.RemoveObserver(_externalInterstitialObserver);
    }

    private void OnInterstitialAdDisplayFailed(AdsBundle bundle)
    {
        // Without a pending completer the callback has no show of this controller to end, and it
        // is ignored apart from clearing the field.
        if (_adsCompleter is { IsCompleted: false } completer)
        {
            SdkLog.D("[" + ClassName + "] _onInterstitialAdDisplayFailed", Tag);
            completer.SetError(AdCause.DisplayFailed);
        }
        _adsCompleter = null;
    }

    /// <summary>
    /// Closing an interstitial is enough for success; a rewarded ad must also have given its
    /// reward.
    /// </summary>
    private void OnInterstitialAdHidden(AdsBundle bundle)
    {
        if (_adsCompleter is { IsCompleted: false } completer)
        {
            SdkLog.D("[" + ClassName + "] _onInterstitialAdHidden", Tag);
            completer.SetSuccess();
        }
        _adsCompleter = null;
    }

    /// <summary>
    /// Asks for a preload unless the ad is loaded or on its way. It doesn't wait for the load to
    /// finish and logs errors instead of throwing; IsLoadedInterstitialAds tells when the ad has
    /// arrived.
    /// </summary>
    public async Task CheckAndLoadInterstitialAd()
    {
        try
        {
            var ads = await GetInterstitial();
            var state = await ads.GetState();
            if (state is AdState.Loading or AdState.Loaded) SdkLog.D("Interstitial ad is already loaded or loading.", Tag);
            else ads.Preload();
        }
        catch (Exception e)
        {
            SdkLog.E("CheckAndLoadInterstitialAd exception: " + e.Message, Tag, e);
        }
    }

    /// <summary>
    /// The timeout limits only the wait for the ads service. Once the ad is open,
    /// FullscreenCloseLimit bounds the wait for it to close.
    /// </summary>
    public Task<AdsResult> ShowInterstitialAd(string scene, bool ignoreNoAds = false, AdsValidator? validator = null,
        CancellationToken cancellationToken = default, TimeSpan? waitAdsAvailableTimeout = null)
        => ShowInterstitial(scene, ignoreNoAds, validator, direct: false, checkConflict: true, cancellationToken, waitAdsAvailableTimeout);

    /// <summary>Shows the interstitial without the no-ads check, the validation and the ad object's own checks.</summary>
    public Task<AdsResult> DirectShowInterstitialAd(string scene, CancellationToken cancellationToken = default, TimeSpan? waitAdsAvailableTimeout = null)
        => ShowInterstitial(scene, false, null, direct: true, checkConflict: true, cancellationToken, waitAdsAvailableTimeout);

    /// <summary>
    /// The common path of normal, direct and fallback shows. With direct set, the no-ads check and
    /// validation are skipped and the flag is passed on to the ad object. With checkConflict false,
    /// the caller already holds _showPending and remains responsible for releasing it.
    /// </summary>
    private async Task<AdsResult> ShowInterstitial(string scene, bool ignoreNoAds, AdsValidator? validator, bool direct,
        bool checkConflict, CancellationToken ct, TimeSpan? waitTimeout)
    {
        const AdType type = AdType.Interstitial;
        var marked = false;
        try
        {
            ct.ThrowIfCancellationRequested();
            // Comes before the Manager property is read, so an ads service that isn't ready ends
            // as NotReady.
            if (!await AdsManagerDelegate.CheckAndWaitAdsServiceAvailable(waitTimeout))
            {
                SdkLog.W((direct ? "DirectShowInterstitialAd" : "ShowInterstitialAd") + " Error! AdsSdk not available after waiting!", Tag);
                return AdsResult.Build(type, AdCause.NotReady);
            }
            var manager = Manager;
            if (!direct && !ignoreNoAds && manager.IsPurchasedNoAd)
            {
                SdkLog.D("showInterstitial ignore isPurchasedNoAd", Tag);
                return AdsResult.Build(type, AdCause.NoAds);
            }
            if (checkConflict)
            {
                // The test and the mark below have no await between them, so on the main thread
                // two calls can't both pass. The service wait stays before the test because other
                // calls may run during it.
                if (IsShowPending)
                {
                    SdkLog.E(ClassName + " Ads conflict!", Tag);
                    return AdsResult.Build(type, AdCause.Conflict);
                }
                _showPending = marked = true;
            }
            if (!direct)
            {
                var valid = await manager.ValidateInterstitial(scene, validator);
                if (valid != AdCause.Success)
                {
                    SdkLog.D(string.Format("showInterstitialAd[{0}] error! {1}", scene, valid), Tag);
                    return AdsResult.Build(type, valid);
                }
            }
            var ads = await GetInterstitial();
            var cause = await ads.Show(scene, direct, null);
            if (cause != AdCause.Success)
            {
                SdkLog.D(string.Format("showInterstitial ads not success! {0}", cause), Tag);
                return AdsResult.Build(type, cause);
            }
            SdkLog.D("showInterstitial ads success!", Tag);
            // Created only after a successful show, so a refused one leaves no unfinished
            // completer to block later requests.
            var completer = _adsCompleter = new AdsCompleter(type);
            return await WaitForClose(completer, ct);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // The filter admits only the caller's own cancellation; one raised elsewhere falls to
            // the next catch and becomes InternalError.
            return AdsResult.Build(type, AdCause.Canceled);
        }
        catch (Exception e)
        {
            SdkLog.E("showInterstitialAd exception! " + e, Tag);
            return AdsResult.Build(type, AdCause.InternalError, e);
        }
        finally
        {
            // A call refused for a conflict also passes here. Releasing unconditionally would drop
            // the mark of the show that is still running.
            if (marked) _showPending = false;
        }
    }

    // The ad's hidden or display-failed callback completes the show; a cancellation or an ad that never closes ends it too.
    private static async Task<AdsResult> WaitForClose(AdsCompleter completer, CancellationToken ct)
    {
        var wait = completer.Waiting();
        // Linked to the caller's token, so cancelling ends the delay at once and WhenAny returns
        // without a separate registration.
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        var limit = FrameTask.Delay((float)FullscreenCloseLimit.TotalSeconds, ignoreTimeScale: true, cts.Token);
        var first = await Task.WhenAny(wait, limit);
        // Stops the delay when the ad was closed first; otherwise it would keep running for up to
        // the full limit.
        cts.Cancel();
        if (first != wait)
        {
            // The delay can end by cancellation or by running out, and the caller's token tells
            // which. Either way only the waiting ends here; the ad itself is not asked to close.
            if (ct.IsCancellationRequested) completer.SetError(AdCause.Canceled);
            else
            {
                SdkLog.W(string.Format("{0} ad not closed within {1} s", completer.AdType, FullscreenCloseLimit.TotalSeconds), Tag);
                completer.SetError(AdCause.ShowTimeout);
            }
        }
        // The result is read from the completer and not from the branch above, because a callback
        // may have completed it first; its outcome then stands and SetError has no effect.
        return await wait;
    }

    // ---- rewarded ----

    protected void BindRewardedAd()
    {
        // Prepares the rewarded object in the same way as BindInterstitialAd, so a load poll or a
        // show usually finds it fetched.
        AddSubscription(Manager.ObservableInitialized.Subscribe(
            initialized =>
            {
                if (initialized && !_disposed) GetRewarded().Forget();
            },
            e => SdkLog.E(string.Format("Observable SDK initialized error! {0}", e.Message), Tag, e),
            _ => { }));
    }

    private async Task<AdsDelegate> GetRewarded()
    {
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        if (rewardedAds != null) return rewardedAds;
        var fetch = _rewardedFetch ??= CreateRewarded();
        try
        {
            return await fetch;
        }
        finally
        {
            // Drops a failed fetch so that a later request starts a new one, as GetInterstitial
            // does.
            if (fetch.IsFaulted || fetch.IsCanceled) _rewardedFetch = null;
        }
    }

    private async Task<AdsDelegate> CreateRewarded()
    {
        var ads = await Manager.GetRewardsAds();
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        _rewardedObserver = new AdsLifecycleObserverDelegate("AdsLifecycleObserverDelegate",
            onAdDisplayFailedCallback: OnRewardedAdDisplayFailed,
            onAdDisplayedCallback: OnRewardedAdDisplayed,
            onAdHiddenCallback: OnRewardedAdHidden,
            onAdRewardedCallback: OnUserRewarded,
            runOnMainThread: true);
        ads.AddObserver(_rewardedObserver);
        if (_externalRewardedObserver != null) ads.AddObserver(_externalRewardedObserver);
        SdkLog.D(string.Format("bindRewardedAd success! {0}", ads.Name), Tag);
        AddSubscription(ads.ObservableLoaded.Subscribe(this, static (loaded, self) =>
        {
            SdkLog.D(string.Format("Rewarded Ads loaded: {0}", loaded), Tag);
            self._rewardedAdsLoadedSubject.AddEx(loaded);
        }));
        rewardedAds = ads;
        return ads;
    }

    private void UnbindRewardedAd()
    {
        if (rewardedAds == null) return;
        if (_rewardedObserver != null) rewardedAds.RemoveObserver(_rewardedObserver);
        if (_externalRewardedObserver != null) rewardedAds.RemoveObserver(_externalRewardedObserver);
    }

    private void OnUserRewarded(AdsBundle bundle)
    {
        // Records the reward without ending the show; the result waits until the ad is hidden, so
        // the caller doesn't continue while the ad is still open.
        _latestUserRewarded = true;
        SdkLog.D("[" + ClassName + "] _onUserRewarded", Tag);
    }

    private void OnRewardedAdDisplayed(AdsBundle bundle)
        => SdkLog.D("[" + ClassName + "] _onRewardedAdDisplayed: invoke clearAutoCompleteFrozenAdsTimer", Tag);

    private void OnRewardedAdDisplayFailed(AdsBundle bundle)
    {
        if (_adsCompleter is { IsCompleted: false } completer)
        {
            SdkLog.D(string.Format("[{0}] _onRewardedAdDisplayFailed {1}", ClassName, _latestUserRewarded), Tag);
            completer.SetError(AdCause.DisplayFailed);
        }
        _adsCompleter = null;
    }

    private void OnRewardedAdHidden(AdsBundle bundle)
    {
        SdkLog.D(string.Format("[{0}] _onRewardedAdHidden {1} {2}", ClassName, _latestUserRewarded,
            _adsCompleter == null ? "null" : _adsCompleter.IsCompleted.ToString()), Tag);
        if (_adsCompleter is { IsCompleted: false } completer)
        {
            // A reward followed by the hidden callback gives success, while a hidden callback
            // alone, as when the player leaves early, gives RewardedFailed.
            if (_latestUserRewarded) completer.SetSuccess();
            else completer.SetError(AdCause.RewardedFailed);
        }
        _adsCompleter = null;
        // Cleared for the next ad, which must earn its own reward.
        _latestUserRewarded = false;
    }

    public async Task CheckAndLoadRewardedAd()
    {
        try
        {
            var ads = await GetRewarded();
            var state = await ads.GetState();
            if (state is AdState.Loading or AdState.Loaded) SdkLog.D("Rewarded ad is already loaded or loading.", Tag);
            else ads.Preload();
        }
        catch (Exception e)
        {
            SdkLog.E("CheckAndLoadRewardedAd exception: " + e.Message, Tag, e);
        }
    }

    /// <summary>Whether the rewarded object is loaded now.</summary>
    public async Task<bool> IsRewardedAdsLoaded()
    {
        // Asks the ad object itself and fetches it first if needed, whereas IsLoadedRewardedAds
        // returns the last value of the loaded stream. A failed fetch throws to the caller.
        var ads = await GetRewarded();
        return await ads.GetState() == AdState.Loaded;
    }

    /// <summary>Whether a failed rewarded show falls back to an interstitial: only when the ads manager says true.</summary>
    public bool AllowInterstitialAsAlternativeReward => Manager.GetConfig(AlternativeRewardConfig) is true;

    /// <summary>
    /// Waits for the service and then validates, since validation goes through Manager.
    /// ShowRewardedAd calls it directly when there is no dialog; otherwise PollAdsLoaded does.
    /// </summary>
    private async Task<AdCause> CheckAndWaitRewards(string scene, TimeSpan? waitAdsAvailableTimeout)
    {
        if (!await AdsManagerDelegate.CheckAndWaitAdsServiceAvailable(waitAdsAvailableTimeout))
        {
            SdkLog.W("ShowRewardedAd Error! AdsSdk not available after waiting!", Tag);
            return AdCause.NotReady;
        }
        return await Manager.ValidateRewards(scene, null);
    }

    /// <summary>
    /// Shows the rewarded ad. With a loading dialog, the dialog is handed a source that the load poll completes
    /// when the ad is loaded (or gives up); the dialog yields that cause, or <see cref="AdCause.Canceled"/> when the
    /// player closes it. A failed ad falls back to an interstitial when the controller serves interstitials and
    /// the ads manager allows it.
    /// </summary>
    public async Task<AdsResult> ShowRewardedAd(string scene, bool ignoreNoAds = false,
        Func<TaskCompletionSource<AdCause>, Task<AdCause>>? loadingDialog = null,
        CancellationToken cancellationToken = default, TimeSpan? waitAdsAvailableTimeout = null)
    {
        const AdType type = AdType.Rewarded;
        var ct = cancellationToken;
        var marked = false;
        try
        {
            ct.ThrowIfCancellationRequested();
            // Tested and marked before the first await, so a second request is refused even while
            // this one is still waiting for the service.
            if (IsShowPending)
            {
                SdkLog.E(ClassName + " Ads conflict!", Tag);
                return AdsResult.Build(type, AdCause.Conflict);
            }
            _showPending = marked = true;
            var adCause = AdCause.Success;
            var waitTime = waitAdsAvailableTimeout ?? DefaultServiceWait;
            if (loadingDialog == null)
            {
                // Without a dialog a refusal ends the show here, with no fallback. With one, the
                // same checks run inside the poll while the dialog is open, and their cause goes
                // on to the fallback decision below.
                adCause = await CheckAndWaitRewards(scene, waitAdsAvailableTimeout);
                if (adCause != AdCause.Success) return AdsResult.Build(type, adCause);
            }
            SdkLog.D(string.Format("showRewardedAd[{0}] ignoreNoAds:{1} showLoading:{2}!", scene, ignoreNoAds, loadingDialog != null), Tag);
            if (loadingDialog != null)
            {
                var interrupter = new LoadInterrupter();
                // The poll starts before the dialog opens, so the source may already be completed
                // when the dialog receives it.
                var source = CreateWaitAdsLoadedCompleter(interrupter, scene, waitTime);
                await AsyncTaskExt.SwitchToMainThreadIfNeeded();
                try
                {
                    adCause = await loadingDialog(source);
                }
                catch (Exception e)
                {
                    SdkLog.E("showAdsLoading error! " + e, Tag);
                    // A dialog that throws is treated like a failed load, so the fallback may
                    // still be used.
                    adCause = AdCause.InternalError;
                }
                if (adCause == AdCause.Canceled) AnalyticsUtils.LogEventEx("rads_load_cancel", scene, null);
                // Ends the poll at its next loop test; without it, a closed dialog would leave the
                // poll running until the ad loads or the time is up.
                interrupter.Interrupted = true;
            }
            var ads = await GetRewarded();
            // A failed load skips the show, so load failures and show failures meet in the same
            // branch below.
            if (adCause == AdCause.Success) adCause = await ads.Show(scene, false, null);
            if (adCause != AdCause.Success)
            {
                if (Supports(AdType.Interstitial) && AllowInterstitialAsAlternativeReward)
                {
                    // Gives the fallback its own scene name: for "shop" the interstitial runs as
                    // "shop_fallback". Its result carries AdType.Interstitial, not Rewarded.
                    var fallback = scene + "_fallback";
                    SdkLog.D(string.Format("showRewardedAd error! {0} use alternative ads! [{1}]", adCause, fallback), Tag);
                    // This show holds the controller's mark; the fallback runs under it.
                    return await ShowInterstitial(fallback, false, null, direct: true, checkConflict: false, ct, waitAdsAvailableTimeout);
                }
                SdkLog.D(string.Format("showRewardedAd error! {0}", adCause), Tag);
                return AdsResult.Build(type, adCause);
            }
            SdkLog.D("showRewardedAd ads success!", Tag);
            var completer = _adsCompleter = new AdsCompleter(type);
            return await WaitForClose(completer, ct);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return AdsResult.Build(type, AdCause.Canceled);
        }
        catch (Exception e)
        {
            SdkLog.E("showRewardedAd exception! " + e, Tag);
            return AdsResult.Build(type, AdCause.InternalError, e);
        }
        finally
        {
            // The awaited returns above keep the mark until the rewarded ad or its fallback has
            // ended.
            if (marked) _showPending = false;
        }
    }

    private TaskCompletionSource<AdCause> CreateWaitAdsLoadedCompleter(LoadInterrupter interrupter, string scene, TimeSpan waitTime)
    {
        SdkLog.D("createWaitAdsLoadedCompleter!", Tag);
        var source = new TaskCompletionSource<AdCause>();
        // Not awaited; its outcome is delivered through the source. The -1 sets no retry limit,
        // which leaves the budget and the deadline to end a failing poll.
        PollAdsLoaded(source, interrupter, scene, -1, waitTime).Forget();
        return source;
    }

    /// <summary>
    /// Polls the rewarded object once a second (real time) until it is loaded, the interrupter is set, the retries
    /// run out or the wait time has passed; only passes that throw use up the 90-second budget (5 s each). The
    /// source is always completed: <see cref="AdCause.Success"/> when loaded, else the cause that ended the poll.
    /// </summary>
    private async Task PollAdsLoaded(TaskCompletionSource<AdCause> source, LoadInterrupter interrupter, string scene,
        int maxRetry, TimeSpan? waitAdsAvailableTimeout)
    {
        var budget = PollBudgetSeconds;
        var retry = 0;
        try
        {
            if (waitAdsAvailableTimeout != null)
            {
                var cause = await CheckAndWaitRewards(scene, waitAdsAvailableTimeout);
                if (cause != AdCause.Success)
                {
                    SdkLog.W(string.Format("pollAdsLoaded! ads not available! {0}", cause), Tag);
                    // Passes the refusal on unchanged, so the dialog can yield the real cause,
                    // such as NotReady.
                    source.TrySetResult(cause);
                    return;
                }
            }
            var ads = await GetRewarded();
            var limit = (float)(waitAdsAvailableTimeout ?? DefaultServiceWait).TotalSeconds;
            // The loading clock starts after the service wait and the fetch, so the same timeout
            // is granted again here instead of being shared with them.
            var deadline = Time.unscaledTime + limit;
            while (!interrupter.Interrupted && budget > 0 && (maxRetry < 0 || retry < maxRetry))
            {
                var left = deadline - Time.unscaledTime;
                if (left <= 0f)
                {
                    SdkLog.W(string.Format("pollAdsLoaded! not loaded within {0} s", limit), Tag);
                    // Set before the break because the finally block would otherwise complete the
                    // source with InternalError; only the first result counts.
                    source.TrySetResult(AdCause.NoResponse);
                    break;
                }
                try
                {
                    var state = await Within(ads.GetState(), left);
                    SdkLog.D(string.Format("load ads currentStatus: {0}", state), Tag);
                    if (state == AdState.Loaded)
                    {
                        source.TrySetResult(AdCause.Success);
                        break;
                    }
                    // An ad that is neither loaded nor loading is asked to load. The result is
                    // only logged, as the state read in the next pass decides.
                    if (state != AdState.Loading)
                    {
                        // The time left is worked out again because the state query above has used
                        // some of it.
                        var cause = await Within(ads.Load(), deadline - Time.unscaledTime);
                        SdkLog.D(string.Format("load ads result: {0}", cause), Tag);
                    }
                    await FrameTask.Delay(1f, ignoreTimeScale: true);
                }
                catch (Exception e) when (e is not OperationCanceledException || !interrupter.Interrupted)
                {
                    SdkLog.W("load ads failed! " + e.Message, Tag);
                    await FrameTask.Delay(PollFailurePauseSeconds, ignoreTimeScale: true);
                    retry += 1;
                    // From 90 in steps of 5, 18 failed passes bring the budget to 0. The loop then
                    // ends with no result set, and the finally block reports InternalError.
                    budget -= PollFailurePauseSeconds;
                    SdkLog.D(string.Format("pollAdsLoaded! retry! {0} {1}", retry, budget), Tag);
                }
            }
            SdkLog.D(string.Format("pollAdsLoaded complete! {0}", retry), Tag);
        }
        catch (Exception e)
        {
            SdkLog.W("pollAdsLoaded error! " + e.Message, Tag);
        }
        finally
        {
            // A dialog waiting on the source is never left hanging.
            source.TrySetResult(AdCause.InternalError);
        }
    }

    // An ad object's answer that does not come within the poll's time left counts as a failed pass.
    private static async Task<T> Within<T>(Task<T> task, float seconds)
    {
        // An answer that is already there is used even when no time is left.
        if (task.IsCompleted) return await task;
        if (seconds <= 0f) throw new TimeoutException("no answer from the ad object");
        using var cts = new CancellationTokenSource();
        var limit = FrameTask.Delay(seconds, ignoreTimeScale: true, cts.Token);
        var first = await Task.WhenAny(task, limit);
        cts.Cancel();
        // The late task isn't cancelled, merely no longer awaited. The exception is caught in
        // PollAdsLoaded, which pauses and counts a failed pass.
        if (first != task) throw new TimeoutException("no answer from the ad object within " + seconds + " s");
        // The task has finished by now; awaiting it unwraps the value or rethrows its own
        // exception.
        return await task;
    }

    /// <summary>
    /// Runs after an engine reset so that the next session starts without a banner, counts or
    /// timer. The timer and the visibility rule are disposed first, since they would otherwise go
    /// on acting on the new state.
    /// </summary>
    private static void ResetShared()
    {
        _checkTimer?.Dispose();
        _checkTimer = null;
        _bannerVisibilitySubscription?.Dispose();
        _bannerVisibilitySubscription = null;
        _bannerVisibilityOwner = null;
        _bannerAds = null;
        _bannerScene = "";
        _bannerAdIsLoad = false;
        _loadedCount = 0;
        _failedCount = 0;
        _latestLoadedAt = 0;
        _waterfallName = AnalyticsUtils.Unknown;
        _referenceCount = 0;
        ADLoadedSubject = new BehaviorSubject<bool>(false);
        // Also resets the shown flag, which _bannerAdIsShow reads from this subject. Observers of
        // the old subject receive nothing more from this class.
        BannerShowSubject = new BehaviorSubject<bool>(false);
        // The game's banner observers go with the old composite, so they must be added again after
        // a reset.
        BannerObserver = new CompositeAdsLifecycleObserver();
        Clock = TimeProvider.System;
    }
}
