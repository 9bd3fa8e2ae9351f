/*
 * Runs full-screen ads, interstitial and rewarded, on top of the mediation network.
 * MaxInterstitial and MaxRewarded are thin shells that hold the ad state and the current
 * placement; MaxFullscreenCore does the work for both and reaches those two fields through
 * delegates. A load goes through an optional Amazon bid and then the network request, and its
 * outcome arrives later through the callbacks registered in Subscribe. Those callbacks move the
 * state first and then dispatch an event name, which the shell parses into its own enum. A show is
 * accepted only in the Loaded state, so a load has to finish first.
 */
using Orvo.SDK.Framework.Core.Ads.Core.Interstitial;
using Orvo.SDK.Framework.Core.Ads.Core.Rewarded;
using Orvo.SDK.Framework.Utils.Ads;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Platform.Ads;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Ads.Max;

/// <summary>
/// Member names are a contract: the core dispatches strings such as "LoadFailed" and
/// MaxInterstitial turns them into members with Enum.Parse, so renaming one side alone makes the
/// parse throw and the event is lost to a log line.
/// </summary>
public enum InterstitialAdEvent
{
    Loaded = 0,
    LoadFailed = 1,
    DisplayFailed = 2,
    Displayed = 3,
    Clicked = 4,
    Hidden = 5,
    AmazonRequestCompleted = 6,
}

/// <summary>
/// Parsed by name in the same way. The numbers are not interchangeable with the interstitial enum:
/// 6 is UserRewarded here but AmazonRequestCompleted there, so convert by name and not by cast.
/// </summary>
public enum RewardedAdEvent
{
    Loaded = 0,
    LoadFailed = 1,
    DisplayFailed = 2,
    Displayed = 3,
    Clicked = 4,
    Hidden = 5,
    UserRewarded = 6,
    AmazonRequestCompleted = 7,
}

/// <summary>
/// The order differs from the full-screen enums, for example Hidden is 2 here and 5 there, so a
/// numeric value means nothing without its enum type.
/// </summary>
public enum BannerAdEvent
{
    Loaded = 0,
    LoadFailed = 1,
    Hidden = 2,
    DisplayFailed = 3,
    Displayed = 4,
    Clicked = 5,
    AmazonRequestCompleted = 6,
}

/// <summary>The per-unit work an interstitial and a rewarded ad share over the network: load, show, the callbacks.</summary>
internal sealed class MaxFullscreenCore
{
    private readonly string _word;
    private readonly string _tag;
    /// <summary>
    /// Selects the log wording, the reward callback, the Amazon request and the network's load and
    /// show calls; it is fixed for the life of the object.
    /// </summary>
    private readonly bool _rewarded;
    /// <summary>
    /// Takes the event name as text because this class is shared by two owners with different event
    /// enums; the bundle is null for Hidden, which carries no data.
    /// </summary>
    private readonly Action<string, IDictionary<object, object?>?> _dispatch;
    /// <summary>
    /// The state itself lives in the owner, which also answers GetState from it, so reading and
    /// writing through these delegates keeps a single copy.
    /// </summary>
    private readonly Action<AdState> _setState;
    private readonly Func<AdState> _getState;
    /// <summary>
    /// Read when a callback fires, not when the core is built, so an event reports the placement of
    /// the latest accepted show.
    /// </summary>
    private readonly Func<string> _placement;
    private IDisposable? _subscription;

    private readonly AdSlotId? _slot;
    private readonly MaxCustomAmazon? _amazon;

    /// <summary>
    /// Only stores its arguments and calls none of the delegates, so the owner can pass lambdas
    /// that capture itself; nothing is heard from the network until Subscribe is called.
    /// </summary>
    public MaxFullscreenCore(AdUnitId unit, AdSlotId? slot, MaxCustomAmazon? amazon, bool rewarded, Action<string, IDictionary<object, object?>?> dispatch, Func<AdState> getState, Action<AdState> setState, Func<string> placement)
    {
        Unit = unit;
        _slot = slot;
        _amazon = amazon;
        _rewarded = rewarded;
        _word = rewarded ? "激励广告" : "插屏广告";
        _tag = rewarded ? "MaxRewarded" : "MaxInterstitial";
        _dispatch = dispatch;
        _getState = getState;
        _setState = setState;
        _placement = placement;
    }

    public AdUnitId Unit { get; }

    /// <summary>
    /// Filled by the ReviewCreativeIdGenerated callback and read by the displayed, clicked,
    /// rewarded and revenue callbacks to add the creative id to their bundles.
    /// </summary>
    public MaxReviewCreativeIdCache Cache { get; } = new(10);

    private string Id => Unit.Id;

    /// <summary>
    /// Drops an earlier subscription before making a new one, so calling it twice does not leave
    /// this object holding two and reporting events double.
    /// </summary>
    public void Subscribe()
    {
        _subscription?.Dispose();
        _subscription = AdNetwork.Current.Subscribe(Id, new AdUnitCallbacks
        {
            Loaded = (_, info) => Guard("加载完成", () =>
            {
                // The state changes before the dispatch, so a listener that shows the ad from
                // inside its Loaded handler already passes the check in Show. The failure and
                // hidden callbacks keep the same order.
                _setState(AdState.Loaded);
                SdkLog.I(_word + "[" + Id + "]加载成功", _tag);
                _dispatch("Loaded", MaxAdEventBundleFactory.BuildLoaded(Id, info));
            }),
            LoadFailed = (_, error) => Guard("加载失败", () =>
            {
                _setState(AdState.Failed);
                SdkLog.I(_word + "[" + Id + "]加载失败: " + error, _tag);
                _dispatch("LoadFailed", MaxAdEventBundleFactory.BuildLoadedFailed(Id, error));
            }),
            Displayed = (_, info) => Guard("展示", () =>
            {
                // Being displayed does not change the state: it stays Loaded until Hidden sets
                // Created or DisplayFailed sets Failed.
                SdkLog.I(_word + "[" + Id + "]展示成功", _tag);
                _dispatch("Displayed", MaxAdEventBundleFactory.BuildDisplayed(Id, Cache.GetReviewedCreativeId(info), info, _placement()));
            }),
            DisplayFailed = (_, error, info) => Guard("展示失败", () =>
            {
                _setState(AdState.Failed);
                SdkLog.I(_word + "[" + Id + "]展示失败: " + error, _tag);
                _dispatch("DisplayFailed", MaxAdEventBundleFactory.BuildDisplayedFailed(Id, error, info));
            }),
            Clicked = (_, info) => Guard("点击", () =>
            {
                SdkLog.I(_word + "[" + Id + "]被点击", _tag);
                _dispatch("Clicked", MaxAdEventBundleFactory.BuildClicked(Id, Cache.GetReviewedCreativeId(info), info));
            }),
            Hidden = (_, _) => Guard("隐藏", () =>
            {
                // Back to Created because the loaded ad has been used up; Load ignores calls in
                // Loading and Loaded, so without this step the unit could not be loaded again.
                _setState(AdState.Created);
                SdkLog.I(_word + "[" + Id + "]已隐藏", _tag);
                _dispatch("Hidden", null);
            }),
            ReceivedReward = _rewarded
                ? (_, reward, info) => Guard("奖励", () =>
                {
                    // The reward's label and amount go to the log only; the event bundle is built
                    // from the ad info, creative id and placement.
                    SdkLog.I(_word + "[" + Id + "]获得奖励: " + reward.Label + " " + reward.Amount, _tag);
                    _dispatch("UserRewarded", MaxAdEventBundleFactory.BuildRewarded(Id, Cache.GetReviewedCreativeId(info), info, _placement()));
                })
                : null,
            ReviewCreativeIdGenerated = (_, id, info) => Guard("创意ID生成", () => Cache.AddOrUpdate(info, id)),
            RevenuePaid = (_, info) => Guard("收益支付", () =>
            {
                // Revenue bypasses the event dispatch and goes to the adapter singleton, which
                // forwards it to the impression listener.
                SdkLog.I(_word + "[" + Id + "]收益已支付", _tag);
                MaxOrvoAds.Instance.NotifyAdsImpression(MaxAdEventBundleFactory.BuildRevenuePaid(Id, _placement(), Cache.GetReviewedCreativeId(info), info));
            }),
        });
    }

    public void Unsubscribe()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    /// <summary>
    /// Wraps each callback body so that an exception from a listener or a bundle builder is logged
    /// here instead of travelling back into the network's code. The text in "what" serves the log
    /// message alone.
    /// </summary>
    private void Guard(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            SdkLog.E("处理" + _word + what + "事件失败: " + e.Message, _tag, e);
        }
    }

    /// <summary>
    /// Success means the request was handed to the network, not that an ad is ready; that is known
    /// when the Loaded or LoadFailed callback arrives. From Created or Failed the state goes to
    /// Loading and the request is sent, while a call in Loading or Loaded returns Ignore and
    /// changes nothing.
    /// </summary>
    public async Task<AdCause> Load()
    {
        if (_getState() is AdState.Loading or AdState.Loaded)
        {
            SdkLog.W(_word + "[" + Id + "]已在加载中或已加载完成", _tag);
            return AdCause.Ignore;
        }
        // Set before the first await, so a second call made while the bid is still pending sees
        // Loading and returns Ignore.
        _setState(AdState.Loading);
        try
        {
            // Bidding needs both the Amazon adapter and a slot id; if either is missing the load
            // goes straight to the network.
            if (_amazon != null && _slot != null)
            {
                var started = System.Diagnostics.Stopwatch.StartNew();
                var ok = _rewarded ? await _amazon.RequestRewardedVideo(Unit, _slot) : await _amazon.RequestInterstitial(Unit, _slot);
                // A lost or late bid is only reported: with ok false the network load below still
                // runs. An exception from the bid request, in contrast, ends the load in the catch
                // block.
                OnAmazonRequestCompleted(ok, started.ElapsedMilliseconds);
            }
            if (_rewarded) AdNetwork.Current.LoadRewarded(Id);
            else AdNetwork.Current.LoadInterstitial(Id);
            return AdCause.Success;
        }
        catch (Exception e)
        {
            // Leaves Loading so that a retry is not ignored, and comes before the exception is
            // built, so its adState detail reads the failed state.
            _setState(AdState.Failed);
            SdkLog.E("加载" + _word + "[" + Id + "]失败: " + e.Message, _tag);
            throw MaxAdsException.Create(MaxAdsErrorCode.LoadFailed, Id, null, "加载" + _word + "失败",
                new[] { MaxAdsException.Kv("adState", _getState()), MaxAdsException.Kv("hasAmazonAds", _amazon != null) }, e);
        }
    }

    /// <summary>
    /// Has its own catch because it runs inside Load's try block: a throwing listener would
    /// otherwise mark the load as failed before the network was asked.
    /// </summary>
    private void OnAmazonRequestCompleted(bool success, long durationMs)
    {
        try
        {
            SdkLog.I("Amazon" + _word + "[" + Id + "]请求完成", _tag);
            _dispatch("AmazonRequestCompleted", MaxAdEventBundleFactory.BuildAmazonRequestCompleted(success, durationMs));
        }
        catch (Exception e)
        {
            // The word loses its "广告" ending because the text that follows adds it back: "插屏广告"
            // becomes "插屏", giving "Amazon插屏广告请求完成事件失败".
            SdkLog.E("处理Amazon" + _word.Replace("广告", "") + "广告请求完成事件失败: " + e.Message, _tag, e);
        }
    }

    /// <summary>
    /// An ad that is not loaded gives NotReady as a normal result, while a throwing network call
    /// becomes an exception. The method is not async, so that exception leaves the call itself and
    /// not the returned task. Success means the show was requested; Displayed or DisplayFailed
    /// tells the outcome.
    /// </summary>
    public Task<AdCause> Show(string scene)
    {
        if (_getState() != AdState.Loaded)
        {
            SdkLog.E(_word + "[" + Id + "]未加载完成，无法展示", _tag);
            return Task.FromResult(AdCause.NotReady);
        }
        try
        {
            SdkLog.D("请求展示" + _word + "， scene: " + scene, _tag);
            if (_rewarded) AdNetwork.Current.ShowRewarded(Id, scene);
            else AdNetwork.Current.ShowInterstitial(Id, scene);
            return Task.FromResult(AdCause.Success);
        }
        catch (Exception e)
        {
            SdkLog.E("展示" + _word + "[" + Id + "]失败: " + e.Message, _tag);
            throw MaxAdsException.Create(MaxAdsErrorCode.ShowFailed, Id, null, "展示" + _word + "失败",
                new[] { MaxAdsException.Kv("scene", scene), MaxAdsException.Kv("adState", _getState()) }, e);
        }
    }

    /// <summary>
    /// Releases only a loaded ad. In another state it returns false and leaves subscription, state
    /// and cache as they were, so the callbacks of a pending load still arrive.
    /// </summary>
    public Task<bool> Dispose()
    {
        if (_getState() != AdState.Loaded)
        {
            SdkLog.W(_word + "[" + Id + "]未加载完成就被释放", _tag);
            return Task.FromResult(false);
        }
        Unsubscribe();
        _setState(AdState.Created);
        Cache.Clear();
        return Task.FromResult(true);
    }
}

/// <summary>An interstitial of one mediation unit.</summary>
public sealed class MaxInterstitial : InterstitialAd<InterstitialAdEvent>
{
    /// <summary>
    /// Translates this ad's events into the framework's common ones; a new enum member that should
    /// reach common listeners needs an entry here too.
    /// </summary>
    private static readonly IReadOnlyDictionary<InterstitialAdEvent, AdEvent> Mapping = new Dictionary<InterstitialAdEvent, AdEvent>
    {
        [InterstitialAdEvent.Loaded] = AdEvent.AdLoaded,
        [InterstitialAdEvent.LoadFailed] = AdEvent.AdLoadFailed,
        [InterstitialAdEvent.Hidden] = AdEvent.AdHidden,
        [InterstitialAdEvent.DisplayFailed] = AdEvent.AdDisplayFailed,
        [InterstitialAdEvent.Displayed] = AdEvent.AdDisplayed,
        [InterstitialAdEvent.Clicked] = AdEvent.AdClick,
        [InterstitialAdEvent.AmazonRequestCompleted] = AdEvent.AdAmazonRequestCompleted,
    };

    private readonly MaxFullscreenCore _core;
    /// <summary>
    /// Holds an AdState as an int. It is volatile because InitSdk turns off main-thread delivery of
    /// network events, so callbacks may write it on one thread while a caller reads it on another.
    /// </summary>
    private volatile int _adState;
    private string _placement = "";

    /// <summary>
    /// Subscribes as its last step, once the core is assigned, so callbacks can arrive as soon as
    /// the constructor returns. The unit is required; without a slot id or Amazon adapter the ad
    /// simply loads without a bid.
    /// </summary>
    public MaxInterstitial(AdUnitId adUnitId, AdSlotId? adAmazonSlotId, MaxCustomAmazon? maxCustomAmazon)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        AmazonSlotId = adAmazonSlotId;
        _core = new MaxFullscreenCore(adUnitId, adAmazonSlotId, maxCustomAmazon, false, (e, b) => DispatchEvent(Enum.Parse<InterstitialAdEvent>(e), b),
            () => (AdState)_adState, s => _adState = (int)s, () => _placement);
        _core.Subscribe();
    }

    /// <summary>Stops hearing the network (the adapter is being forgotten).</summary>
    internal void Detach() => _core.Unsubscribe();

    public AdSlotId? AmazonSlotId { get; }

    public override IReadOnlyDictionary<InterstitialAdEvent, AdEvent> EventsMapping => Mapping;

    public override AdUnitId AdUnitId => _core.Unit;

    public override Task<AdState> GetState() => Task.FromResult((AdState)_adState);

    protected override Task<AdCause> RequestLoad() => _core.Load();

    /// <summary>
    /// The placement is stored before the show, so the Displayed callback can report it, and only
    /// when Loaded, so a refused show does not overwrite the placement of an ad already on screen.
    /// The Loaded check applies whatever ignoreCheck says.
    /// </summary>
    protected override Task<AdCause> RequestShow(string scene, bool ignoreCheck, IDictionary<string, object>? parameters)
    {
        if (_adState == (int)AdState.Loaded) _placement = scene;
        return _core.Show(scene);
    }

    /// <summary>
    /// Throws at the call, before a task exists; an interstitial leaves the screen through the
    /// network's Hidden callback.
    /// </summary>
    protected override Task<bool> RequestHide()
        => throw MaxAdsException.Create(MaxAdsErrorCode.HideFailed, AdUnitId.Id, null, "插屏广告不支持手动隐藏", new[] { MaxAdsException.Kv("operation", "hide") });

    protected override Task<bool> RequestDispose() => _core.Dispose();
}

/// <summary>A rewarded ad of one mediation unit.</summary>
public sealed class MaxRewarded : RewardedAd<RewardedAdEvent>
{
    /// <summary>
    /// Differs from the interstitial table by UserRewarded, which becomes AdRewarded, the event
    /// that tells listeners to grant the reward.
    /// </summary>
    private static readonly IReadOnlyDictionary<RewardedAdEvent, AdEvent> Mapping = new Dictionary<RewardedAdEvent, AdEvent>
    {
        [RewardedAdEvent.Loaded] = AdEvent.AdLoaded,
        [RewardedAdEvent.LoadFailed] = AdEvent.AdLoadFailed,
        [RewardedAdEvent.Hidden] = AdEvent.AdHidden,
        [RewardedAdEvent.DisplayFailed] = AdEvent.AdDisplayFailed,
        [RewardedAdEvent.Displayed] = AdEvent.AdDisplayed,
        [RewardedAdEvent.Clicked] = AdEvent.AdClick,
        [RewardedAdEvent.UserRewarded] = AdEvent.AdRewarded,
        [RewardedAdEvent.AmazonRequestCompleted] = AdEvent.AdAmazonRequestCompleted,
    };

    private readonly MaxFullscreenCore _core;
    private volatile int _adState;
    private string _placement = "";

    /// <summary>
    /// Passing true to the core is what makes it register the reward callback and use the rewarded
    /// load, show and bid calls.
    /// </summary>
    public MaxRewarded(AdUnitId adUnitId, AdSlotId? adAmazonSlotId, MaxCustomAmazon? maxCustomAmazon)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        AmazonSlotId = adAmazonSlotId;
        _core = new MaxFullscreenCore(adUnitId, adAmazonSlotId, maxCustomAmazon, true, (e, b) => DispatchEvent(Enum.Parse<RewardedAdEvent>(e), b),
            () => (AdState)_adState, s => _adState = (int)s, () => _placement);
        _core.Subscribe();
    }

    /// <summary>Stops hearing the network (the adapter is being forgotten).</summary>
    internal void Detach() => _core.Unsubscribe();

    public AdSlotId? AmazonSlotId { get; }

    public override IReadOnlyDictionary<RewardedAdEvent, AdEvent> EventsMapping => Mapping;

    public override AdUnitId AdUnitId => _core.Unit;

    public override Task<AdState> GetState() => Task.FromResult((AdState)_adState);

    protected override Task<AdCause> RequestLoad() => _core.Load();

    /// <summary>
    /// Stores the scene first because both the Displayed and the UserRewarded bundles read it later
    /// through the placement delegate.
    /// </summary>
    protected override Task<AdCause> RequestShow(string scene, bool ignoreCheck, IDictionary<string, object>? parameters)
    {
        if (_adState == (int)AdState.Loaded) _placement = scene;
        return _core.Show(scene);
    }

    /// <summary>
    /// Fails synchronously with InvalidArgument, whereas the interstitial uses HideFailed, so code
    /// that checks error codes has to treat the two ad kinds separately.
    /// </summary>
    protected override Task<bool> RequestHide()
        => throw MaxAdsException.Create(MaxAdsErrorCode.InvalidArgument, AdUnitId.Id, null, "激励广告不支持手动隐藏");

    protected override Task<bool> RequestDispose() => _core.Dispose();
}
