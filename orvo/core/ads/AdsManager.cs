/*
 * Takes advertising from the app's specification to a running adapter and keeps its state. Prepare
 * must succeed first, as it creates the instance; InitializePrepared then loads the no-ads flag
 * and configurations, asks the deferral predictor, starts the adapter if there is a network and
 * finally follows purchases. Connectivity changes and the retry delay lead back to InitSdk, whose
 * success releases waiters, installs the impression listener and starts preloading. Current state
 * sits in BehaviorSubjects, which the properties read and observers follow. An engine reset
 * discards the instance and its subscriptions.
 */
using System.Globalization;
using Engine;
using Orvo.SDK.Framework.Core.Account.Data;
using Orvo.SDK.Framework.Core.Ads.Handler.Audit;
using Orvo.SDK.Framework.Core.Ads.Model;
using Orvo.SDK.Framework.Core.Analytics;
using Orvo.SDK.Framework.Core.Financial.Iap;
using Orvo.SDK.Framework.Core.Financial.Asset;
using Orvo.SDK.Framework.Core.Spec.Protocols.Ads;
using Orvo.SDK.Framework.Utils.Ads;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Orvo.SDK.Framework.Utils.DateTime;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Network;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.SDK.Framework.Utils.Settings;
using R3;
using AssetRecord = Orvo.SDK.Framework.Core.Financial.Asset.Asset;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Ads;

/// <summary>
/// The SDK's one owner of advertising. Prepared with the adapter the app names, it keeps the three remote ad
/// configurations, starts the adapter once a network is there (and again every 15 s until that works), preloads
/// the full-screen ads, follows the no-ads purchase, keeps interstitials apart by the gap since the last full-screen
/// ad and hands paid impressions to the impression controller. Every wait on the app or the adapter has a limit;
/// nothing thrown here reaches the start-up. Main thread.
/// </summary>
public sealed class AdsManager : AdsManagerDelegate
{
    public const string Tag = "Ads";
    public const double BuildAdsSdkTimeoutSeconds = 10;
    public const double InitSdkTimeoutSeconds = 60;
    public static readonly TimeSpan InitRetryPeriod = TimeSpan.FromSeconds(15);
    public static readonly TimeSpan DefaultAvailabilityTimeout = TimeSpan.FromSeconds(900);

    /// <summary>
    /// Static, so code can subscribe before a manager exists and still learn when Prepare has
    /// succeeded.
    /// </summary>
    private static readonly BehaviorSubject<bool> AdsManagerReady = new(false);
    private static AdsManager? _instance;

    private readonly OrvoAdsSdk _adsSdk;
    private readonly BehaviorSubject<bool> _initializedSubject = new(false);
    private readonly BehaviorSubject<bool> _noBannerAndInterstitialAdsSubject = new(false);
    /// <summary>
    /// Disposed on engine reset. A subscription added after that is disposed at once, so an
    /// Initialize still waiting during the reset leaves nothing running through it.
    /// </summary>
    private readonly CompositeDisposable _subscriptions = new();
    private readonly BehaviorSubject<AdsConfig> _adsConfigSubject = new(AdsConfig.Default);
    /// <summary>
    /// Set before the first start attempt and not cleared afterwards. It tells OnConnectivity
    /// whether a returning network should start the adapter or only retry the ads; a failed start
    /// leaves it set because InitSdk schedules its own retries.
    /// </summary>
    private bool _requestedInitializeSdk;
    private readonly AdImpressionController _adImpressionController = new();
    private readonly BehaviorSubject<IAdsProfile?> _adsProfileSubject = new(OrvoSdk.Instance?.AdsProfile);
    /// <summary>
    /// Continuations run asynchronously so that code waiting in WaitAdsAvailable does not execute
    /// inside ApplyAdsAvailable, ahead of the impression listener being set.
    /// </summary>
    private readonly TaskCompletionSource<bool> _adsAvailabilityCompletionSource = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Kept out of _subscriptions because CheckAndInitSdk replaces it on each call.
    /// </summary>
    private IDisposable? _networkSubscription;
    private readonly Dictionary<string, object> _adsGlobalProperties = new(StringComparer.Ordinal);

    /// <summary>
    /// Static state can outlive a play session, so it is cleared on each engine reset. Setting
    /// _instance to null also ends a pending RetryInitLater, which compares itself with that field,
    /// and IapStreams returns to its default so that replaced streams do not carry over.
    /// </summary>
    static AdsManager()
    {
        EngineLoop.AfterReset += static () =>
        {
            var old = _instance;
            _instance = null;
            old?._networkSubscription?.Dispose();
            old?._subscriptions.Dispose();
            AdsManagerReady.AddIfChanged(false);
            IapStreams = DefaultIapStreams;
        };
    }

    private AdsManager(OrvoAdsSdk adsSdk) => _adsSdk = adsSdk;

    /// <summary>The purchases' availability and owned assets that the no-ads state follows; tests put their own streams here.</summary>
    internal static Func<(Observable<bool> Available, Observable<AssetStore<AssetRecord>> Assets)> IapStreams { get; set; } = DefaultIapStreams;

    /// <summary>
    /// IapManager.Instance is touched only when ListenIap calls this, not when AdsManager is first
    /// used.
    /// </summary>
    private static (Observable<bool>, Observable<AssetStore<AssetRecord>>) DefaultIapStreams()
        => (IapManager.Instance.ObservableAvailable, IapManager.Instance.ObservableAssetStore);

    /// <summary>The prepared manager; null before <see cref="Prepare"/> and after a failed one.</summary>
    public static AdsManager? Instance => _instance;

    public static Observable<bool> ObservableAdsManagerReady => AdsManagerReady;

    public static bool IsAdsManagerReady => AdsManagerReady.Value;

    public OrvoAdsSdk AdsSdk => _adsSdk;

    public AdImpressionController ImpressionController => _adImpressionController;

    public override Observable<bool> ObservableInitialized => _initializedSubject;
    public override bool IsInitialized => _initializedSubject.Value;
    public override Observable<bool> ObservableNoAds => _noBannerAndInterstitialAdsSubject;
    public override bool IsPurchasedNoAd => _noBannerAndInterstitialAdsSubject.Value;

    public AdsConfig AdsConfig => _adsConfigSubject.Value;
    public Observable<AdsConfig> ObservableAdsConfig => _adsConfigSubject;
    public IAdsProfile? AdsProfile => _adsProfileSubject.Value;
    public Observable<IAdsProfile?> ObservableAdsProfile => _adsProfileSubject;

    /// <summary>
    /// Looks at the app's own profile before the published one. InitAdsProfile publishes a copy
    /// whose Amazon id is null while the switches are off; reading that copy first would keep this
    /// false even after a switch came on.
    /// </summary>
    private bool HasAmazonAppId => !string.IsNullOrEmpty((OrvoSdk.Instance?.AdsProfile ?? AdsProfile)?.AmazonAppId?.Id);

    // An Amazon switch counts only with an Amazon app id for this platform: the adapter refuses to start without one.
    public bool HasAmazonBannerAds => AdsConfig.BannerConfig.AmazonEnable && HasAmazonAppId;
    public bool HasAmazonInterstitialAds => AdsConfig.InterstitialConfig.AmazonEnable && HasAmazonAppId;
    public bool HasAmazonRewardedAds => AdsConfig.RewardedConfig.AmazonEnable && HasAmazonAppId;
    public bool HasAmazonAds => HasAmazonBannerAds || HasAmazonInterstitialAds || HasAmazonRewardedAds;

    public IReadOnlyDictionary<string, object> AdsGlobalProperties => _adsGlobalProperties;

    public long LatestFullscreenAdsHiddenTimestamps { get => Stamp("latestFullscreenAdsHiddenTimestamps"); set => SetAdsProperty("latestFullscreenAdsHiddenTimestamps", value); }
    public long LatestInterstitialAdsShownTimestamps { get => Stamp("latestInterstitialAdsShownTimestamps"); set => SetAdsProperty("latestInterstitialAdsShownTimestamps", value); }
    public long LatestInterstitialAdsHiddenTimestamps { get => Stamp("latestInterstitialAdsHiddenTimestamps"); set => SetAdsProperty("latestInterstitialAdsHiddenTimestamps", value); }
    public long LatestRewardedAdsShownTimestamps { get => Stamp("latestRewardedAdsShownTimestamps"); set => SetAdsProperty("latestRewardedAdsShownTimestamps", value); }
    public long LatestRewardedAdsHiddenTimestamps { get => Stamp("latestRewardedAdsHiddenTimestamps"); set => SetAdsProperty("latestRewardedAdsHiddenTimestamps", value); }

    /// <summary>
    /// A missing key, or a value that is not a long, reads as 0, so write these stamps as long.
    /// GapCheck takes 0 as a hide far in the past, which lets the first interstitial through.
    /// </summary>
    private long Stamp(string key) => _adsGlobalProperties.TryGetValue(key, out var v) && v is long l ? l : 0;

    public void SetAdsProperty(string key, object value) => _adsGlobalProperties[key] = value;

    /// <summary>Builds the adapter through the app's ads specification (at most 10 s) and the manager over it; a failure is logged and reported.</summary>
    public static async Task Prepare()
    {
        try
        {
            // Thrown inside the try so that a missing specification is logged and reported like a
            // failing adapter.
            var spec = OrvoSdk.Instance?.AdsSpecDelegate ?? throw new InvalidOperationException("the app gives no ads specification");
            var sdk = await Within(spec.BuildAdsSdk(), BuildAdsSdkTimeoutSeconds, "BuildAdsSdk")
                ?? throw new InvalidOperationException("BuildAdsSdk gave no adapter");
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            // The instance is set before readiness is announced, so an observer reacting to true
            // finds Instance filled.
            _instance = new AdsManager(sdk);
            AdsManagerReady.AddIfChanged(true);
        }
        catch (Exception e)
        {
            SdkLog.E(string.Format("AdsManager Prepare error: {0}", e.Message), Tag, e);
            OrvoAnalytics.Instance.LogException(e, null);
        }
    }

    /// <summary>The start-up's ads step: initialises the prepared manager, or says there is none.</summary>
    internal static Task InitializePrepared(OrvoUser? user)
    {
        if (_instance is { } manager) return manager.Initialize(user);
        SdkLog.W("AdsManager was not prepared; ads stay off", Tag);
        return Task.CompletedTask;
    }

    public async Task Initialize(OrvoUser? user)
    {
        // The field took the app's profile when the manager was constructed; this picks up one set
        // or changed since Prepare.
        _adsProfileSubject.AddIfChanged(OrvoSdk.Instance?.AdsProfile);
        await InitEnv();
        if (OrvoSdk.Instance?.AdsSpecDelegate?.DeferredInitPredictor is { } predictor)
        {
            try
            {
                // Only an answer of false stops here, and it does so before the adapter, the
                // connectivity watch and the purchase listener are started. A predictor that
                // throws is logged and initialisation goes on.
                if (!await predictor())
                {
                    await AsyncTaskExt.SwitchToMainThreadIfNeeded();
                    SdkLog.W("deferredInitPredictor return false! skip init ads!", Tag);
                    return;
                }
            }
            catch (Exception e)
            {
                SdkLog.W(string.Format("deferredInitPredictor error! {0}", e.Message), Tag);
            }
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        }
        await CheckAndInitSdk(user);
        _subscriptions.Add(RemoteConfigManager.Instance.ObserveConfigGetter().Subscribe(
            static _ => { }, static r => { if (r.IsFailure) SdkLog.I("init config error!", Tag); }));
        ListenIap();
    }

    /// <summary>
    /// Brings up everything that needs no adapter. A failure is logged and not passed on, so
    /// Initialize continues with whatever was set before it.
    /// </summary>
    internal async Task InitEnv()
    {
        try
        {
            var bundle = await AppProperty.Instance.LoadValuesByTag(PropertyTags.Ads);
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            var noAds = bundle.GetBool(PropertyKeys.IsNoAds, false);
            // The stored flag applies from here until ListenIap has an active purchase store, so a
            // buyer sees no interstitial preload in the meantime.
            _noBannerAndInterstitialAdsSubject.AddIfChanged(noAds);
            SetAdsProperty("user_type", noAds ? "noads" : "default");
            try
            {
                // Has its own try so that a failing network check leaves only connectivityStatus
                // unset and the configurations below still load.
                var connected = await NetworkUtils.CheckNetworkAvailable();
                SetAdsProperty("connectivityStatus", connected ? "True" : "False");
            }
            catch (Exception e)
            {
                LogConsole.Warning(string.Format("checkConnectivity error! {0}", e.Message));
            }
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            // Must come before InitAdsProfile, which decides from the Amazon switches in this
            // configuration which ids to publish.
            RefreshAdsConfig();
            InitAdsProfile();
            _adImpressionController.Initialize();
        }
        catch (Exception e)
        {
            LogConsole.Error(string.Format("InitEnv error: {0}", e.Message));
        }
    }

    /// <summary>
    /// Replaces all three configurations as one value, so a reader does not see a mix of old and
    /// new. On an exception it returns false and the previous AdsConfig stays in force.
    /// </summary>
    internal bool RefreshAdsConfig()
    {
        try
        {
            var remote = RemoteConfigManager.Instance;
            // A configuration that is missing or unreadable keeps its defaults.
            var interstitial = remote.GetIadsConfig() ?? new AdInterstitialConfig();
            var rewarded = remote.GetRadsConfig() ?? new AdRewardedConfig();
            var banner = remote.GetBadsConfig() ?? new AdBannerConfig();
            SdkLog.I("==== ADS AdsConfig ====", Tag);
            SdkLog.I("  ---> [INTERSTITIAL]: " + interstitial.ToJson(), Tag);
            SdkLog.I("  ---> [REWARD]: " + rewarded.ToJson(), Tag);
            SdkLog.I("  ---> [BANNER]: " + banner.ToJson(), Tag);
            SdkLog.I("=======================", Tag);
            _adsConfigSubject.AddIfChanged(new AdsConfig(banner, interstitial, rewarded));
            return true;
        }
        catch (Exception e)
        {
            LogConsole.Error(string.Format("refreshAdsConfig error {0}", e.Message));
            return false;
        }
    }

    /// <summary>
    /// Publishes the profile with the Amazon ids of switched-off formats removed. With an app id
    /// present and only the banner switch on, the app id and banner slot stay while the
    /// interstitial and rewarded slots become null. It works on a copy, so the app's profile keeps
    /// its ids for a later call.
    /// </summary>
    internal void InitAdsProfile()
    {
        var current = OrvoSdk.Instance?.AdsProfile ?? AdsProfile;
        if (current is AdsProfile spec)
        {
            var profile = spec with
            {
                AmazonAppId = HasAmazonAds ? spec.AmazonAppId : null,
                AmazonBannerSlotId = HasAmazonBannerAds ? spec.AmazonBannerSlotId : null,
                AmazonInterstitialSlotId = HasAmazonInterstitialAds ? spec.AmazonInterstitialSlotId : null,
                AmazonRewardedSlotId = HasAmazonRewardedAds ? spec.AmazonRewardedSlotId : null,
            };
            SdkLog.D(string.Format("InitAdsProfile {0} {1} {2} {3}", profile.AmazonAppId, profile.AmazonBannerSlotId, profile.AmazonInterstitialSlotId,
                profile.AmazonRewardedSlotId), Tag);
            _adsProfileSubject.AddIfChanged(profile);
            return;
        }
        // Another IAdsProfile implementation cannot be copied with changed members here, so it is
        // published as it is.
        SdkLog.D("InitAdsProfile (non-AdsProfile type: " + (current?.GetType().Name ?? "null") + ") - publishing current profile", Tag);
        _adsProfileSubject.AddIfChanged(current);
    }

    /// <summary>
    /// Starts the adapter at once when connected. Otherwise the flag stays false and the first
    /// change to a valid network makes the start, in OnConnectivity.
    /// </summary>
    internal async Task CheckAndInitSdk(OrvoUser? user)
    {
        if (NetworkUtils.IsNetworkConnected())
        {
            _requestedInitializeSdk = true;
            await InitSdk(user, () => OnInitialized("ADS Initialized"));
        }
        // Dropping the former subscription keeps a repeated call from handling each change twice.
        _networkSubscription?.Dispose();
        // Changes only: the track replayed at subscription is the one just checked, and would start a retry at once.
        _networkSubscription = NetworkUtils.ObservableConnectivityTrack.Skip(1).Subscribe(track => OnConnectivity(track, user).Forget());
    }

    private async Task OnConnectivity(ConnectivityTrack track, OrvoUser? user)
    {
        try
        {
            SdkLog.I(string.Format("AdsManager({0}): Connectivity Changed! track: {1} {2}", IsInitialized, track, _requestedInitializeSdk), Tag);
            var valid = NetworkUtils.IsValidNetwork(track.PrimaryNetwork);
            // Three cases: the first valid network starts the adapter; a move from no valid
            // network to a valid one retries the ads of a started adapter; anything else, such as
            // a switch between two valid networks, does nothing. The flag is set before the await,
            // so a second change during a slow start does not start the adapter again.
            if (!_requestedInitializeSdk && valid)
            {
                _requestedInitializeSdk = true;
                await InitSdk(user, () => OnInitialized("Delayed ADS Initialized"));
            }
            else if (valid && !NetworkUtils.IsValidNetwork(track.LastPrimaryNetwork) && IsInitialized)
            {
                SdkLog.I("Connectivity Changed! retry ads!", Tag);
                Retry().Forget();
            }
            else SdkLog.I("Network is not valid or no change in primary network, no need to retry ads.", Tag);
        }
        catch (Exception e)
        {
            SdkLog.W("Connectivity change error: " + e.Message, Tag);
        }
    }

    private void OnInitialized(string message)
    {
        // Set before preloading begins, so the impression controller is in place before any ad
        // requested here can be shown. The preload is not awaited, and InitSdk returns without
        // waiting for ads to load.
        _adsSdk.SetAdsImpressionListener(_adImpressionController);
        CheckAndPreload(null, null).Forget();
        SdkLog.I(message, Tag);
    }

    /// <summary>
    /// Starts the adapter (waiting at most 60 s for its answer); on failure tries again every 15 s until it works.
    /// </summary>
    internal async Task<bool> InitSdk(OrvoUser? user, Action onInitialized, TimeSpan? retryPeriod = null)
    {
        // The unresolved retryPeriod is handed on as well, so each later attempt keeps the
        // caller's override or the default.
        var retry = retryPeriod ?? InitRetryPeriod;
        try
        {
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            bool result;
            try
            {
                // A timeout becomes false, so it takes the same retry path as a refusal by the
                // adapter; left alone it would reach the outer catch, which schedules no retry.
                // The timed-out call is not cancelled, and a late answer from it is ignored.
                result = await Within(_adsSdk.InitSdk(user), InitSdkTimeoutSeconds, "InitSdk");
            }
            catch (TimeoutException e)
            {
                SdkLog.W(e.Message, Tag);
                result = false;
            }
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            SdkLog.I(string.Format("MAX sdk initialize result: {0}", result), Tag);
            if (result)
            {
                // Availability is published before the callback, so IsInitialized is already true
                // when preloading starts.
                ApplyAdsAvailable();
                onInitialized();
                return true;
            }
            // Not awaited: the caller gets false right away and start-up goes on while the retries
            // run in the background.
            RetryInitLater(user, onInitialized, retryPeriod, retry).Forget();
            SdkLog.W("Ads Initialize error! retry", Tag);
            return false;
        }
        catch (Exception e)
        {
            SdkLog.W(string.Format("Ads initialization error: {0}", e.Message), Tag);
            return false;
        }
    }

    private async Task RetryInitLater(OrvoUser? user, Action onInitialized, TimeSpan? retryPeriod, TimeSpan wait)
    {
        // Waits in unscaled time, so a paused game with time scale 0 still retries.
        await FrameTask.Delay((float)wait.TotalSeconds, ignoreTimeScale: true);
        // After an engine reset or a new Prepare this manager is no longer the current one, and
        // its chain of retries ends here.
        if (_instance != this) return;
        await InitSdk(user, onInitialized, retryPeriod);
    }

    internal void ApplyAdsAvailable()
    {
        _initializedSubject.AddIfChanged(true);
        // TrySetResult returns false on a second call where SetResult would throw, so repeated
        // success is harmless to waiters.
        if (!_adsAvailabilityCompletionSource.TrySetResult(true)) SdkLog.W("Ads availability already set, ignoring duplicate call", Tag);
    }

    /// <summary>
    /// The source is completed only with true, so a caller gets true or, after the timeout (900 s
    /// when null), a TimeoutException, and should be ready to catch it.
    /// </summary>
    public override async Task<bool> WaitAdsAvailable(TimeSpan? timeout)
    {
        var task = _adsAvailabilityCompletionSource.Task;
        if (task.IsCompleted)
        {
            SdkLog.I("Ads availability already set, no need to wait.", Tag);
            return await task;
        }
        SdkLog.I("Waiting for ads availability...", Tag);
        return await Within(task, (timeout ?? DefaultAvailabilityTimeout).TotalSeconds, "WaitAdsAvailable");
    }

    public async Task CheckAndPreload(AdsValidator? rewardedValidator, AdsValidator? interstitialValidator)
    {
        try
        {
            if (await AdsConfig.RewardedConfig.CanPreloadAsync(rewardedValidator))
            {
                SdkLog.D("Preload reward canPreload!", Tag);
                var rewarded = await _adsSdk.GetRewardsAds();
                // Preloads only an ad whose audit handler exists and has counted no load yet, so
                // calling this again does not request a second load. An ad without a handler is
                // left alone.
                if (rewarded is IAdsAudit audit && audit.FetchAuditHandler() is { LoadCount: < 1 }) rewarded.Preload();
            }
            var canPreload = true;
            // Without the deployment's checker switch the interstitial configuration is not asked
            // and preloading is allowed. The no-ads purchase still blocks it below, while rewarded
            // ads above are unaffected by that purchase.
            if (OrvoSdk.Instance?.Deployment.ShouldPreloadInterstitialByChecker ?? new Deployment().ShouldPreloadInterstitialByChecker)
                canPreload = await AdsConfig.InterstitialConfig.CanPreload(interstitialValidator);
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            if (canPreload && !IsPurchasedNoAd)
            {
                SdkLog.D("Preload interstitial canPreload!", Tag);
                var interstitial = await _adsSdk.GetInterstitialAds(null);
                if (interstitial is IAdsAudit audit && audit.FetchAuditHandler() is { LoadCount: < 1 }) interstitial.Preload();
            }
        }
        catch (Exception e)
        {
            SdkLog.W("CheckAndPreload error: " + e.Message, Tag);
        }
    }

    /// <summary>
    /// Applies the same permission checks as CheckAndPreload but ignores the load count, because it
    /// is meant for ads that may already have tried to load.
    /// </summary>
    public async Task Retry()
    {
        try
        {
            if (await AdsConfig.RewardedConfig.CanPreloadAsync(null)) (await _adsSdk.GetRewardsAds()).Retry();
            var canPreload = true;
            if (OrvoSdk.Instance?.Deployment.ShouldPreloadInterstitialByChecker ?? new Deployment().ShouldPreloadInterstitialByChecker)
                canPreload = await AdsConfig.InterstitialConfig.CanPreload(null);
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            if (canPreload && !IsPurchasedNoAd) (await _adsSdk.GetInterstitialAds(null)).Retry();
            else if (!canPreload) SdkLog.W("Prohibit interstitial retry! InterstitialConfig CanPreloadAsync() returned false!", Tag);
        }
        catch (Exception e)
        {
            SdkLog.W("Retry error: " + e.Message, Tag);
        }
    }

    public override Task<AdsDelegate> GetInterstitialAds(AdId? adId) => _adsSdk.GetInterstitialAds(adId);

    public override Task<AdsDelegate> GetRewardsAds() => _adsSdk.GetRewardsAds();

    public override Task<AdsDelegate> CreateBannerAds(string scene, AdsLifecycleObserver observer) => _adsSdk.CreateBannerAds(scene, observer);

    public override Task<AdCause> ValidateBanner(string scene, AdsValidator? validator) => AdsConfig.BannerConfig.Check(scene ?? "", validator);

    /// <summary>
    /// Passes the question to the configuration. The purchase state and the app's own decision are
    /// read in CanShowInterstitial, not here.
    /// </summary>
    public override Task<AdCause> ValidateInterstitial(string scene, AdsValidator? validator) => AdsConfig.InterstitialConfig.Check(scene ?? "", validator);

    public override Task<AdCause> ValidateRewards(string scene, AdsValidator? validator) => AdsConfig.RewardedConfig.Check(scene ?? "", validator);

    /// <summary>
    /// Decides in a fixed order: a no-ads purchase refuses before the app is asked, then a non-null
    /// answer from the app is final whether it allows or refuses, and only a null answer leads to
    /// the gap check.
    /// </summary>
    public AdCause CanShowInterstitial(string scene)
    {
        if (IsPurchasedNoAd) return AdCause.NoAds;
        if (OrvoSdk.Instance?.AdsSpecDelegate?.CanShowInterstitial(scene) is { } decided)
        {
            SdkLog.D(string.Format("protocol.CanShowInterstitial({0}) {1}", scene, decided), Tag);
            return decided;
        }
        return GapCheck(scene, AdsConfig.InterstitialConfig, LatestFullscreenAdsHiddenTimestamps, DateTimeUtils.CurrentTimeInMillis);
    }

    /// <summary><see cref="AdCause.TooFrequent"/> while the scene's gap since the last full-screen hide has not passed.</summary>
    internal static AdCause GapCheck(string scene, AdInterstitialConfig config, long hiddenAt, long now)
    {
        var gap = config.GetSceneImpGapInSeconds(scene) * 1000L;
        SdkLog.D(string.Format("CanShowInterstitial({0}): now:{1} hiddenAt:{2} impGapInMillis:{3}", scene, now, hiddenAt, gap), Tag);
        // With a gap of 30 s, a hide at 100000 and a call at 120000 give 20000 < 30000, so the ad
        // is refused; at 130000 the difference equals the gap and the ad is allowed.
        if (now - hiddenAt < gap)
        {
            SdkLog.D("show ads too frequency", Tag);
            return AdCause.TooFrequent;
        }
        return AdCause.Success;
    }

    /// <summary>
    /// Answers one name only and gives null for others and on failure, so callers need a fallback.
    /// Without an SDK instance the value comes from a fresh Deployment's default.
    /// </summary>
    public override object? GetConfig(string type)
    {
        try
        {
            if (type != "bannerAutoDisposeInterval") return null;
            object value = OrvoSdk.Instance?.Deployment.AutoDisposeIntervalInMinutes ?? new Deployment().AutoDisposeIntervalInMinutes;
            SdkLog.D(string.Format("GetConfig({0}) = {1}", type, value), Tag);
            return value;
        }
        catch (Exception e)
        {
            SdkLog.W("GetConfig error: " + e.Message, Tag);
            return null;
        }
    }

    public Task<object?> OpenDebugger() => _adsSdk.Invoke("openDebugger", null);

    internal void ListenIap()
    {
        SdkLog.I("prepare listenIap", Tag);
        var (available, assets) = IapStreams();
        // CombineLatest calls back only once both streams have given a value, then on each change
        // of either. The try keeps an exception from OnIap inside the handler.
        _subscriptions.Add(available.CombineLatest(assets, static (a, s) => (a, s)).Subscribe(pair =>
        {
            try
            {
                OnIap(pair.a, pair.s);
            }
            catch (Exception e)
            {
                SdkLog.W("listenIap error: " + e.Message, Tag);
            }
        }));
    }

    private void OnIap(bool available, AssetStore<AssetRecord> store)
    {
        SdkLog.I(string.Format("listenIap available:{0} isActive:{1}", available, store.IsActive), Tag);
        // Until purchases are available and the store is active, not finding the product proves
        // nothing. Going on would clear the stored no-ads flag of a buyer while the store is still
        // loading.
        if (!available || !store.IsActive) return;
        var ids = OrvoSdk.Instance?.ProductProfile?.NoAdsCapIds;
        // With no product list nothing counts as owned.
        var owned = ids != null && store.ExistsAssets(ids);
        SdkLog.I(string.Format("purchased store changed active! tempIsNoAds:{0} isNoAds:{1}", owned, IsPurchasedNoAd), Tag);
        if (owned == IsPurchasedNoAd) return;
        // Since equal states returned above, this is the change from owned to not owned. It is
        // reported and then still applied, so ads come back.
        if (!owned)
            OrvoAnalytics.Instance.LogException(new NoAdsException("The payment system is abnormal, it shouldn't appear that the purchased item become unpurchased"), null);
        SetNoAds(owned);
    }

    /// <summary>
    /// Updates the live state and the saved setting together; changing only one would let them
    /// disagree.
    /// </summary>
    public void SetNoAds(bool noAds)
    {
        _noBannerAndInterstitialAdsSubject.AddIfChanged(noAds);
        OrvoSettings.Instance.IsNoAds.Set(noAds);
    }

    // The task's result, or a TimeoutException after the given seconds of real frame time.
    private static async Task<T> Within<T>(Task<T> task, double seconds, string what)
    {
        // A finished task gives its result or its own exception without starting a timer.
        if (task.IsCompleted) return await task;
        using var cts = new CancellationTokenSource();
        var limit = FrameTask.Delay((float)seconds, ignoreTimeScale: true, cts.Token);
        await Task.WhenAny(task, limit);
        // Stops the delay when the task wins, so it does not run on for up to the full limit.
        cts.Cancel();
        // Tests the task itself and not which one WhenAny returned, so an answer arriving together
        // with the limit still counts.
        if (!task.IsCompleted)
        {
            // The abandoned task keeps running. Reading its exception marks a later failure as
            // observed, so it does not surface as an unobserved task exception.
            task.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted).Forget();
            throw new TimeoutException(string.Format(CultureInfo.InvariantCulture, "{0} gave no answer within {1} s", what, seconds));
        }
        return await task;
    }
}
