/*
 * Runs one banner unit on the ad network and reports what happens to it as banner events. The
 * constructor subscribes to the unit's callbacks; the Request methods send commands to the
 * network, and results of a load come back later through those callbacks. Both sides share the ad
 * state, the placement of the last show and two flags that limit Displayed and Hidden to once
 * each. Disposing ends the subscription and resets the flags and the state.
 */
using Orvo.SDK.Framework.Core.Ads.Core.Banner;
using Orvo.SDK.Framework.Utils.Ads;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Platform.Ads;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Ads.Max;

/// <summary>A banner of one mediation unit at the bottom centre; made per request.</summary>
public sealed class MaxBanner : BannerAd<BannerAdEvent>
{
    private const string LogTag = "MaxBanner";
    private const string Word = "横幅广告";

    private static readonly IReadOnlyDictionary<BannerAdEvent, AdEvent> Mapping = new Dictionary<BannerAdEvent, AdEvent>
    {
        [BannerAdEvent.Loaded] = AdEvent.AdLoaded,
        [BannerAdEvent.LoadFailed] = AdEvent.AdLoadFailed,
        [BannerAdEvent.Hidden] = AdEvent.AdHidden,
        [BannerAdEvent.DisplayFailed] = AdEvent.AdDisplayFailed,
        [BannerAdEvent.Displayed] = AdEvent.AdDisplayed,
        [BannerAdEvent.Clicked] = AdEvent.AdClick,
        [BannerAdEvent.AmazonRequestCompleted] = AdEvent.AdAmazonRequestCompleted,
    };

    private readonly AdUnitId _adUnitId;
    private readonly MaxReviewCreativeIdCache _reviewCreativeIdCache = new(10);
    private readonly MaxCustomAmazon? _amazon;
    private IDisposable? _subscription;
    /// <summary>
    /// Holds an AdState as a number. Callbacks and requests write it and GetState reads it;
    /// volatile lets a reader on another thread see the latest write.
    /// </summary>
    private volatile int _adState;
    /// <summary>
    /// Scene of the last RequestShow, "" before it. Displayed events use it when the ad names no
    /// placement of its own.
    /// </summary>
    private string _placement = "";
    private bool _isFirstDisplayed = true;
    private bool _isFirstHidden = true;

    public MaxBanner(AdUnitId? adUnitId, AdSlotId? adAmazonSlotId, MaxCustomAmazon? maxCustomAmazon, AdsLifecycleObserver? observer)
    {
        _adUnitId = adUnitId ?? throw MaxAdsException.Create(MaxAdsErrorCode.InvalidArgument, null, null, "横幅广告单元ID不能为空");
        AmazonSlotId = adAmazonSlotId;
        _amazon = maxCustomAmazon;
        // The observer is added before subscribing, so even a callback that comes at once reaches
        // it.
        if (observer != null) AddObserver(observer);
        Subscribe();
    }

    public AdSlotId? AmazonSlotId { get; }

    public override IReadOnlyDictionary<BannerAdEvent, AdEvent> EventsMapping => Mapping;

    public override AdUnitId AdUnitId => _adUnitId;

    private string Id => _adUnitId.Id;

    public override Task<AdState> GetState() => Task.FromResult((AdState)_adState);

    private void Subscribe()
    {
        // An earlier subscription is dropped first, so that one callback is not handled twice.
        _subscription?.Dispose();
        _subscription = AdNetwork.Current.Subscribe(Id, new AdUnitCallbacks
        {
            Loaded = (_, info) => Guard("加载完成", () =>
            {
                _adState = (int)AdState.Loaded;
                // The first load also counts as the display, and Displayed goes out before Loaded.
                // Later loads, such as refreshes, send only Loaded until RequestDispose sets the
                // flag again.
                if (_isFirstDisplayed)
                {
                    _isFirstDisplayed = false;
                    SdkLog.I(Word + "[" + Id + "]展示成功", LogTag);
                    DispatchEvent(BannerAdEvent.Displayed, MaxAdEventBundleFactory.BuildDisplayed(Id, _reviewCreativeIdCache.GetReviewedCreativeId(info), info, _placement));
                }
                SdkLog.I(Word + "[" + Id + "]加载成功", LogTag);
                DispatchEvent(BannerAdEvent.Loaded, MaxAdEventBundleFactory.BuildLoaded(Id, info));
            }),
            LoadFailed = (_, error) => Guard("加载失败", () =>
            {
                _adState = (int)AdState.Failed;
                SdkLog.I(Word + "[" + Id + "]加载失败: " + error, LogTag);
                DispatchEvent(BannerAdEvent.LoadFailed, MaxAdEventBundleFactory.BuildLoadedFailed(Id, error));
            }),
            Clicked = (_, info) => Guard("点击", () =>
            {
                SdkLog.I(Word + "[" + Id + "]被点击", LogTag);
                DispatchEvent(BannerAdEvent.Clicked, MaxAdEventBundleFactory.BuildClicked(Id, _reviewCreativeIdCache.GetReviewedCreativeId(info), info));
            }),
            ReviewCreativeIdGenerated = (_, id, info) => Guard("创意ID生成", () =>
            {
                SdkLog.I(Word + "[" + Id + "]创意ID生成: " + id, LogTag);
                // Stored under the ad's info, from which the displayed, clicked and paid handlers
                // look the id up again.
                _reviewCreativeIdCache.AddOrUpdate(info, id);
            }),
            RevenuePaid = (_, info) => Guard("收益支付", () =>
            {
                SdkLog.I(Word + "[" + Id + "]收益已支付", LogTag);
                // Paid impressions go to the shared ads object and not through DispatchEvent, so
                // they have no entry in Mapping.
                MaxOrvoAds.Instance.NotifyAdsImpression(MaxAdEventBundleFactory.BuildRevenuePaid(Id, _placement, _reviewCreativeIdCache.GetReviewedCreativeId(info), info));
            }),
            Expanded = static (_, _) => { },
            Collapsed = static (_, _) => { },
        });
    }

    /// <summary>
    /// Keeps exceptions of a handler, observers' included if they surface here, from reaching the
    /// network's callback. The rest of that handler is skipped and the failure is only logged.
    /// </summary>
    private void Guard(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            SdkLog.E("处理" + Word + what + "事件失败: " + e.Message, LogTag, e);
        }
    }

    /// <summary>
    /// Called by RequestHide, not by the network. Only the first hide sends the event; later ones
    /// are just logged.
    /// </summary>
    private void OnHidden()
    {
        if (_isFirstHidden)
        {
            _isFirstHidden = false;
            DispatchEvent(BannerAdEvent.Hidden, null);
        }
        SdkLog.I(Word + "[" + Id + "]已隐藏", LogTag);
    }

    protected override async Task<AdCause> RequestLoad()
    {
        _adState = (int)AdState.Loading;
        try
        {
            // Amazon is asked only when both the helper and a slot are present. Its answer is
            // awaited before the banner is created, and a refusal does not stop the load: the
            // result and the time taken are only reported.
            if (_amazon != null && AmazonSlotId != null)
            {
                var started = System.Diagnostics.Stopwatch.StartNew();
                var ok = await _amazon.RequestBanner(_adUnitId, AmazonSlotId);
                var ms = started.ElapsedMilliseconds;
                SdkLog.I(string.Format("Amazon横幅广告[{0}]请求完成，成功: {1}，耗时: {2}ms", Id, ok, ms), LogTag);
                DispatchEvent(BannerAdEvent.AmazonRequestCompleted, MaxAdEventBundleFactory.BuildAmazonRequestCompleted(ok, ms));
            }
            var network = AdNetwork.Current;
            network.CreateBanner(Id, Platform.Ads.BannerPosition.BottomCenter);
            network.SetBannerExtraParameter(Id, "adaptive_banner", "false");
            network.SetBannerExtraParameter(Id, "allow_pause_auto_refresh_immediately", "true");
            network.SetBannerBackgroundColor(Id, Engine.Color.Black);
            // Refreshing stays off from loading until RequestShow starts it, so a banner not yet
            // shown is not refreshed.
            network.StopBannerAutoRefresh(Id);
            network.LoadBanner(Id);
            // Success means that the request went out; whether an ad arrived is told later by the
            // Loaded or LoadFailed callback.
            return AdCause.Success;
        }
        catch (Exception e)
        {
            // Set before the exception is built, so its adState entry reads Failed.
            _adState = (int)AdState.Failed;
            SdkLog.E("加载横幅广告[" + Id + "]失败: " + e.Message, LogTag);
            throw MaxAdsException.Create(MaxAdsErrorCode.LoadFailed, Id, null, "加载横幅广告失败",
                new[] { MaxAdsException.Kv("adState", (AdState)_adState), MaxAdsException.Kv("hasAmazonAds", _amazon != null) }, e);
        }
    }

    /// <summary>
    /// Not async, so a failure is thrown from the call itself and not through the returned task;
    /// RequestHide and RequestDispose behave the same.
    /// </summary>
    protected override Task<AdCause> RequestShow(string scene, bool ignoreCheck, IDictionary<string, object>? parameters)
    {
        try
        {
            SdkLog.D("请求展示横幅广告， scene: " + scene, LogTag);
            // Stored before the network is called, so callbacks raised while showing already see
            // the new scene.
            _placement = scene;
            var network = AdNetwork.Current;
            network.ShowBanner(Id);
            network.SetBannerPlacement(Id, scene);
            network.StartBannerAutoRefresh(Id);
            SdkLog.I("横幅广告[" + Id + "]展示成功，场景: " + _placement, LogTag);
            return Task.FromResult(AdCause.Success);
        }
        catch (Exception e)
        {
            SdkLog.E("展示横幅广告[" + Id + "]失败: " + e.Message, LogTag);
            throw MaxAdsException.Create(MaxAdsErrorCode.ShowFailed, Id, null, "展示横幅广告失败",
                new[] { MaxAdsException.Kv("scene", scene), MaxAdsException.Kv("adState", (AdState)_adState) }, e);
        }
    }

    protected override Task<bool> RequestHide()
    {
        try
        {
            // Refreshing stops before the banner is hidden; the next RequestShow turns it on
            // again.
            AdNetwork.Current.StopBannerAutoRefresh(Id);
            AdNetwork.Current.HideBanner(Id);
            OnHidden();
            return Task.FromResult(true);
        }
        catch (Exception e)
        {
            SdkLog.E("隐藏横幅广告[" + Id + "]失败: " + e.Message, LogTag);
            throw MaxAdsException.Create(MaxAdsErrorCode.HideFailed, Id, null, "隐藏横幅广告失败", new[] { MaxAdsException.Kv("adState", (AdState)_adState) }, e);
        }
    }

    protected override Task<bool> RequestDispose()
    {
        try
        {
            // The subscription ends before the banner is destroyed, so callbacks from the teardown
            // are not handled. The flags, state and cache are also reset first and stay reset if
            // DestroyBanner throws.
            _subscription?.Dispose();
            _subscription = null;
            _isFirstDisplayed = true;
            _isFirstHidden = true;
            _adState = (int)AdState.Created;
            _reviewCreativeIdCache.Clear();
            AdNetwork.Current.DestroyBanner(Id);
            return Task.FromResult(true);
        }
        catch (Exception e)
        {
            SdkLog.E("释放横幅广告[" + Id + "]失败: " + e.Message, LogTag);
            throw MaxAdsException.Create(MaxAdsErrorCode.DisposeFailed, Id, null, "释放横幅广告失败", new[] { MaxAdsException.Kv("adState", (AdState)_adState) }, e);
        }
    }
}
