/*
 * Connects the ads SDK to the mediation network: it starts the network and its partner adapters,
 * hands out ad objects and forwards paid impressions. InitSdk comes first, because it creates the
 * Amazon adapter that each ad receives when it is built. The getters then create one interstitial
 * or rewarded object per unit on demand and return the same one afterwards, while banners are new
 * on each call. Revenue callbacks from the ads come back through the singleton's
 * NotifyAdsImpression to the registered listener. An engine reset drops the singleton and detaches
 * its ads, so the next access starts afresh.
 */
using Orvo.SDK.Framework.Core.Account.Data;
using System.Text.Json;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Ads;
using Orvo.SDK.Framework.Core.Ads.Model;
using Orvo.SDK.Framework.Core.Spec.Protocols.Ads;
using Orvo.SDK.Framework.Utils.Ads;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Settings;
using Platform.Ads;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Ads.Max;

/// <summary>
/// The ads SDK adapter over the ad-mediation network: initialises it, keeps one interstitial and one rewarded object
/// per unit, and hands every paid impression to the impression listener.
/// </summary>
public sealed class MaxOrvoAds : OrvoAdsSdk
{
    private const string Tag = "MaxOrvoAds";

    /// <summary>How long the initialisation waits for the network's answer.</summary>
    public static TimeSpan InitializeTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Guards the singleton reference, which the getter, the reset handler and the test reset all
    /// touch; the ad dictionaries have their own locks.
    /// </summary>
    private static readonly object Gate = new();
    private static MaxOrvoAds? _instance;

    /// <summary>
    /// Each dictionary is also the lock object for its own getter, so creating an interstitial does
    /// not block a request for a rewarded ad.
    /// </summary>
    private readonly Dictionary<AdUnitId, AdsDelegate> _interstitialAds = new();
    private readonly Dictionary<AdUnitId, AdsDelegate> _rewardedAds = new();
    private IAdsImpressionListener? _adsImpressionListener;
    /// <summary>
    /// Stays null until InitSdk runs with Amazon ads enabled. An ad copies the reference when it is
    /// constructed, so one created earlier keeps loading without bids.
    /// </summary>
    private MaxCustomAmazon? _maxCustomAmazon;
    private MaxCustomPangle? _maxCustomPangle;
    private MaxCustomPubmatic? _maxCustomPubmatic;

    /// <summary>
    /// The runtime runs a static constructor once, before the first use of the type, so the reset
    /// handler is registered a single time however many instances follow.
    /// </summary>
    static MaxOrvoAds()
    {
        // A reset engine starts the SDK again, and its adapter with it; the old ad objects stop hearing the network.
        Engine.EngineLoop.AfterReset += static () =>
        {
            MaxOrvoAds? old;
            lock (Gate)
            {
                // The reference is swapped under the lock but the ads are detached after it is
                // released, so the gate is not held while subscriptions are being disposed.
                old = _instance;
                _instance = null;
            }
            old?.DetachAll();
        };
    }

    /// <summary>
    /// Private so that instances come from the Instance getter, which creates them under the gate.
    /// </summary>
    private MaxOrvoAds()
    {
    }

    /// <summary>
    /// The dictionaries store the general delegate type, so a cast is needed to reach Detach; an
    /// entry of another type would be skipped.
    /// </summary>
    private void DetachAll()
    {
        foreach (var ad in _interstitialAds.Values) (ad as MaxInterstitial)?.Detach();
        foreach (var ad in _rewardedAds.Values) (ad as MaxRewarded)?.Detach();
    }

    public static MaxOrvoAds Instance
    {
        get
        {
            lock (Gate) return _instance ??= new MaxOrvoAds();
        }
    }

    /// <summary>Forgets the adapter (tests).</summary>
    internal static void ResetForTests()
    {
        // Clears the reference without detaching, unlike the reset handler, so ads made by the old
        // instance remain subscribed to the network.
        lock (Gate) _instance = null;
    }

    public override AdPlatform AdPlatform { get; } = AdPlatform.Define("MAX");

    /// <summary>
    /// Exposes the live dictionary and not a snapshot, so ads created later show up in a reference
    /// obtained earlier.
    /// </summary>
    public override IReadOnlyDictionary<AdUnitId, AdsDelegate> InterstitialAds => _interstitialAds;

    public override IReadOnlyDictionary<AdUnitId, AdsDelegate> RewardedAds => _rewardedAds;

    /// <summary>Where the ad identifiers come from: the ads manager's published profile, else the app specification's.</summary>
    internal static Func<AdsProfile?> ProfileSource { get; set; } = static () => (AdsManager.Instance?.AdsProfile ?? OrvoSdk.Instance?.AdsProfile) as AdsProfile;

    /// <summary>
    /// Evaluated on each access, so a profile published after start-up is picked up by the next
    /// getter call; it is null when neither source has one.
    /// </summary>
    private static AdsProfile? Profile => ProfileSource();

    /// <summary>
    /// A null listener is refused, so a registered one can be replaced but not removed. Impressions
    /// that arrive before registration are logged and dropped.
    /// </summary>
    public override void SetAdsImpressionListener(IAdsImpressionListener listener)
    {
        if (listener == null) throw MaxAdsException.Create(MaxAdsErrorCode.InvalidArgument, null, null, "广告展示监听器不能为空");
        _adsImpressionListener = listener;
    }

    /// <summary>
    /// Returns true or throws: each failure, including a false answer from InitializeMaxSDK, ends
    /// as an InitializationFailed exception. The user argument is not read.
    /// </summary>
    public override async Task<bool> InitSdk(OrvoUser? user)
    {
        // Declared outside the try so the exception details can include them; isDebug still reads
        // false there if the failure came before the setting was read.
        var isDebug = false;
        var hasAmazon = AdsManager.Instance?.HasAmazonAds == true;
        try
        {
            IReadOnlyList<AdSegment>? segments = null;
            try
            {
                // Segments are optional: a failure here is logged and the start goes on without
                // them, while errors in the later steps abort it.
                segments = await MaxSegmentsManager.CreateMaxSegments();
            }
            catch (Exception e)
            {
                SdkLog.W("Create MaxSegments failed: " + e.Message, Tag);
            }
            // The await above may resume on another thread, so the code returns to the main thread
            // before touching the network, settings and partner adapters. Segments are handed over
            // ahead of the network's initialisation.
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            if (segments != null) AdNetwork.Current.SetSegmentCollection(segments);
            isDebug = OrvoSettings.Instance.DebugMode.Get();
            if (hasAmazon)
            {
                // Throws when no Amazon app id is configured, which fails the whole initialisation
                // and not just bidding.
                _maxCustomAmazon = new MaxCustomAmazon(isDebug);
                SdkLog.I("Amazon广告适配器初始化成功", Tag);
            }
            _maxCustomPangle = new MaxCustomPangle();
            _maxCustomPangle.InitAndroidConfig(isDebug, -1);
            SdkLog.I("Pangle广告适配器初始化成功", Tag);
            var details = OrvoSdk.Instance?.Details;
            // Android takes the Google Play URL and every other platform the App Store one.
            // Missing details give a null URL, which the Pubmatic adapter answers with a warning,
            // so the start continues.
            _maxCustomPubmatic = new MaxCustomPubmatic(Engine.Application.platform == Engine.PlatformKind.Android ? details?.AndroidGooglePlayUrl : details?.IosAppStoreUrl);
            SdkLog.I("Pubmatic广告适配器初始化成功", Tag);
            // The consent dialog's answers reach the network's privacy settings from now on.
            PrivacyAndroid.UserConsentSetter = static consent => AdNetwork.Current.SetHasUserConsent(consent);
            // A false result is turned into an exception so that it takes the same path through
            // the catch block as other failures.
            var ok = await InitializeMaxSDK();
            if (!ok) throw new InvalidOperationException("the network did not initialise");
            var network = AdNetwork.Current;
            // From here on ad callbacks need not arrive on the main thread, so code reached from
            // them must not assume it, and state shared with callers needs to allow for that.
            network.SetInvokeEventsOnMainThread(false);
            network.SetMuted(false);
            network.SetVerboseLogging(isDebug);
            network.SetExtraParameter("enable_black_screen_fixes", "true");
            SdkLog.I("MAX SDK初始化成功", Tag);
            return true;
        }
        catch (Exception e)
        {
            throw MaxAdsException.Create(MaxAdsErrorCode.InitializationFailed, null, null, "MAX SDK初始化失败",
                new[] { MaxAdsException.Kv("error", e.Message), MaxAdsException.Kv("hasAmazonAds", hasAmazon), MaxAdsException.Kv("isDebug", isDebug) }, e);
        }
    }

    /// <summary>Initialises the network and waits (at most <see cref="InitializeTimeout"/>) for its answer; false on failure or timeout.</summary>
    public async Task<bool> InitializeMaxSDK()
    {
        try
        {
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            // Kept in a local so that the handler is added to and removed from the same object
            // even if the current network changes while waiting.
            var network = AdNetwork.Current;
            // Continuations run asynchronously, so the code waiting below does not execute inside
            // the network's own event call.
            var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            void OnInitialized(AdSdkConfiguration config)
            {
                network.SdkInitialized -= OnInitialized;
                done.TrySetResult(config.IsSuccessfullyInitialized);
            }
            // Attached before InitializeSdk is called, so an answer given immediately is not
            // missed.
            network.SdkInitialized += OnInitialized;
            network.InitializeSdk();
            // Whichever task ends first decides. With the default of 30 seconds, an answer after 5
            // returns the network's own success flag, while silence gives false at 30. The delay
            // is asked to ignore the time scale, so a paused game still times out.
            var finished = await Task.WhenAny(done.Task, Engine.FrameTask.Delay((float)InitializeTimeout.TotalSeconds, ignoreTimeScale: true));
            if (finished != done.Task)
            {
                // On a timeout the handler has not removed itself yet, so it is removed here and a
                // late answer is no longer listened for.
                network.SdkInitialized -= OnInitialized;
                SdkLog.E("MAX SDK初始化失败: 等待超时 (" + InitializeTimeout.TotalSeconds + "s)", Tag);
                return false;
            }
            return await done.Task;
        }
        catch (Exception e)
        {
            SdkLog.E("MAX SDK初始化失败: " + e.Message, Tag);
            return false;
        }
    }

    /// <summary>
    /// With an adId, both unit and slot come from it and the profile may be missing; with null,
    /// both come from the profile, and a missing profile is an error.
    /// </summary>
    public override Task<AdsDelegate> GetInterstitialAds(AdId? adId)
    {
        try
        {
            var profile = Profile;
            var unit = adId?.AdUnitId ?? profile?.InterstitialId ?? throw new InvalidOperationException("no ads profile");
            // Lookup and creation share one lock, so two simultaneous callers for the same unit
            // receive one object and not two competing subscriptions.
            lock (_interstitialAds)
            {
                // A known unit is returned as first built: a different Amazon slot id passed now
                // has no effect on it.
                if (_interstitialAds.TryGetValue(unit, out var known)) return Task.FromResult(known);
                // Asking for an explicit unit that does not exist yet is logged as a warning, but
                // the ad is still created.
                if (adId != null) SdkLog.W(string.Format("插屏广告未创建, 广告单元ID: {0}", unit.Id), Tag);
                var ad = new MaxInterstitial(unit, adId != null ? adId.AmazonAdSlotId : profile?.AmazonInterstitialSlotId, _maxCustomAmazon);
                // Initialised before it is stored, so an ad whose Init throws is not kept and the
                // next call builds a new one.
                ad.Init();
                _interstitialAds[unit] = ad;
                if (adId == null) SdkLog.I(string.Format("创建插屏广告实例成功, 广告单元ID: {0}", unit.Id), Tag);
                return Task.FromResult<AdsDelegate>(ad);
            }
        }
        catch (Exception e)
        {
            throw MaxAdsException.Create(MaxAdsErrorCode.Internal, null, null, "获取插屏广告实例失败", new[] { MaxAdsException.Kv("adUnitId", adId?.AdUnitId.Id) }, e);
        }
    }

    /// <summary>
    /// Takes its unit from the profile alone. If the profile later names another rewarded unit, a
    /// second object is added and the first stays in the dictionary.
    /// </summary>
    public override Task<AdsDelegate> GetRewardsAds()
    {
        try
        {
            var profile = Profile ?? throw new InvalidOperationException("no ads profile");
            var unit = profile.RewardsId;
            lock (_rewardedAds)
            {
                if (_rewardedAds.TryGetValue(unit, out var known)) return Task.FromResult(known);
                var ad = new MaxRewarded(unit, profile.AmazonRewardedSlotId, _maxCustomAmazon);
                ad.Init();
                _rewardedAds[unit] = ad;
                SdkLog.I("创建激励广告实例成功", Tag);
                return Task.FromResult<AdsDelegate>(ad);
            }
        }
        catch (Exception e)
        {
            throw MaxAdsException.Create(MaxAdsErrorCode.Internal, null, null, "获取激励广告实例失败", null, e);
        }
    }

    /// <summary>
    /// The banner is not stored in this class, so the caller must keep the returned object. The
    /// scene is used only in the log and the error details, and the observer is passed on to the
    /// banner.
    /// </summary>
    public override Task<AdsDelegate> CreateBannerAds(string scene, AdsLifecycleObserver observer)
    {
        try
        {
            var profile = Profile ?? throw new InvalidOperationException("no ads profile");
            var banner = new MaxBanner(profile.BannerId, profile.AmazonBannerSlotId, _maxCustomAmazon, observer);
            SdkLog.I("创建横幅广告实例成功，场景: " + (scene ?? "默认"), Tag);
            return Task.FromResult<AdsDelegate>(banner);
        }
        catch (Exception e)
        {
            throw MaxAdsException.Create(MaxAdsErrorCode.Internal, null, null, "创建横幅广告实例失败", new[] { MaxAdsException.Kv("scene", scene) }, e);
        }
    }

    public override object? GetConfig(string type)
    {
        if (string.IsNullOrEmpty(type)) throw MaxAdsException.Create(MaxAdsErrorCode.InvalidArgument, null, null, "配置类型不能为空");
        return 0;
    }

    /// <summary>
    /// An unknown method name is not an error: it is logged and the task completes with null, as it
    /// does after "openDebugger".
    /// </summary>
    public override Task<object?> Invoke(string method, object? args)
    {
        if (string.IsNullOrEmpty(method)) throw MaxAdsException.Create(MaxAdsErrorCode.InvalidArgument, null, null, "方法名称不能为空");
        try
        {
            if (method == "openDebugger") AdNetwork.Current.ShowDebugger();
            else SdkLog.W("未知的方法: " + method, Tag);
            return Task.FromResult<object?>(null);
        }
        catch (Exception e)
        {
            throw MaxAdsException.Create(MaxAdsErrorCode.Internal, null, null, "执行方法失败", new[] { MaxAdsException.Kv("method", method) }, e);
        }
    }

    /// <summary>Hands a paid impression to the listener; never throws.</summary>
    public void NotifyAdsImpression(IDictionary<object, object?> bundle)
    {
        try
        {
            SdkLog.I("MaxOrvoSdk OnAdsImpression", Tag);
            // Keys become strings because they are JSON property names. Two keys with the same
            // text, such as 1 and "1", make ToDictionary throw, and the impression is then logged
            // as failed and not delivered.
            var json = JsonSerializer.Serialize(bundle.ToDictionary(kv => kv.Key.ToString() ?? "", kv => kv.Value));
            var data = ImpressionData.FromJson(json);
            // Copied to a local so the null check and the call below use the same listener even if
            // it is replaced in between.
            var listener = _adsImpressionListener;
            SdkLog.I(string.Format("MaxOrvoSdk OnAdsImpression: {0} {1}", data, listener), Tag);
            if (listener == null) return;
            // The task is not awaited, so a slow listener does not hold up the revenue callback;
            // the continuation exists to log an asynchronous failure that would otherwise go
            // unnoticed. A synchronous throw lands in the catch below.
            _ = listener.OnAdsImpression(data).ContinueWith(t => SdkLog.E("处理广告展示事件失败: " + t.Exception?.InnerException?.Message, Tag),
                TaskContinuationOptions.OnlyOnFaulted);
        }
        catch (Exception e)
        {
            SdkLog.E("处理广告展示事件失败: " + e.Message, Tag);
        }
    }
}
