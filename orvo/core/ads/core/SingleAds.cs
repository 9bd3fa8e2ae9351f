/*
 * Puts a guarded shell around an ad source. A public operation awaits the source's matching
 * Request method, turns an exception into a failure answer and then notifies the observers through
 * the inherited On methods. What happens later at the source comes in separately through
 * DispatchEvent, which translates it by EventsMapping into the same kind of notification. The
 * loaded state lives in one subject that only SetLoaded writes. Init must run before the audit and
 * cache handlers can take part.
 */
using Orvo.SDK.Framework.Core.Ads.Handler.Audit;
using Orvo.SDK.Framework.Core.Ads.Handler.Cache;
using Orvo.SDK.Framework.Utils.Ads;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Orvo.SDK.Framework.Utils.Extensions;
using R3;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Ads.Core;

/// <summary>
/// One ad of one format over a concrete ad source, which supplies the requests, the state query and the mapping
/// of its own events. Every public operation makes its request, tells the observers what came of it and answers;
/// none lets an exception out.
/// </summary>
public abstract class SingleAds<T> : Ads where T : notnull
{
    /// <summary>
    /// The subject starts at false and hands its current value to each new subscriber, so Loaded
    /// and ObservableLoaded agree.
    /// </summary>
    private readonly BehaviorSubject<bool> _loadedSubject = new(false);

    public override Observable<bool> ObservableLoaded => _loadedSubject;

    public override bool Loaded => _loadedSubject.Value;

    public abstract IReadOnlyDictionary<T, AdEvent> EventsMapping { get; }

    public abstract AdUnitId AdUnitId { get; }

    protected abstract Task<AdCause> RequestLoad();

    /// <summary>
    /// A format overrides this to refuse a show; any answer but Success keeps RequestShow from
    /// being called.
    /// </summary>
    protected virtual AdCause ValidateShow(string scene, bool ignoreCheck, IDictionary<string, object>? parameters) => AdCause.Success;

    protected abstract Task<AdCause> RequestShow(string scene, bool ignoreCheck, IDictionary<string, object>? parameters);

    protected abstract Task<bool> RequestHide();

    protected abstract Task<bool> RequestDispose();

    /// <summary>
    /// A source that does not override this cannot be rebuilt: Reset then answers false.
    /// </summary>
    protected virtual Task<AdCause> RequestReset() => Task.FromResult(AdCause.InternalError);

    /// <summary>
    /// The runtime type's name is used, so logs and handler names show the concrete source class.
    /// </summary>
    private string ClassName => GetType().Name;

    public override async Task<AdCause> Load()
    {
        AdCause cause;
        try
        {
            cause = await RequestLoad();
        }
        catch (Exception e)
        {
            SdkLog.E("load error! " + e.Message, Tag, e);
            cause = AdCause.InternalError;
        }
        SdkLog.D(string.Format("[{0}]load complete!! {1}", ClassName, cause), Tag);
        // The bundle holds only the cause, and it goes out for failed requests too; the audit
        // handler counts a load only when the cause is Success.
        OnRequestLoad(new AdsBundle(this, new Dictionary<object, object?> { ["cause"] = cause }));
        return cause;
    }

    public override async Task<AdCause> Show(string scene, bool ignoreCheck, IDictionary<string, object>? parameters)
    {
        AdCause cause;
        try
        {
            cause = ValidateShow(scene, ignoreCheck, parameters);
            SdkLog.I(string.Format("[{0}]Show Ads {1}", ClassName, cause), Tag);
            if (cause == AdCause.Success)
            {
                // Validation runs on the caller's thread; the switch comes only once the show is
                // allowed, and before the source is asked to display anything.
                await AsyncTaskExt.SwitchToMainThreadIfNeeded();
                cause = await RequestShow(scene, ignoreCheck, parameters);
            }
        }
        catch (Exception e)
        {
            SdkLog.E("Show Error! " + e.Message, Tag, e);
            cause = AdCause.InternalError;
        }
        // Refused and failed shows are announced as well, so an observer has to read the cause. A
        // show in "home" refused with NoAds, for example, leaves the audit handler's scene as it
        // was.
        OnRequestShow(new AdsBundle(this, new Dictionary<object, object?> { ["scene"] = scene, ["cause"] = cause }));
        return cause;
    }

    public override async Task<bool> Hide()
    {
        var result = false;
        try
        {
            result = await RequestHide();
        }
        catch (Exception e)
        {
            SdkLog.E("hide error! " + e.Message, Tag, e);
        }
        OnRequestHide(new AdsBundle(this));
        return result;
    }

    public override async Task<AdState> RefreshState()
    {
        try
        {
            var state = await GetState();
            // The notification sits inside the try, so a failed state query tells the observers
            // nothing and only answers Unknown.
            OnRefreshState(new AdsBundle(this, new Dictionary<object, object?> { ["state"] = state }));
            return state;
        }
        catch (Exception e)
        {
            SdkLog.W("refreshState error: " + e.Message, Tag);
            return AdState.Unknown;
        }
    }

    /// <summary>Rebuilds the ad at its source; false when the source refused or failed (the observers hear of it either way).</summary>
    public override async Task<bool> Reset()
    {
        var cause = AdCause.InternalError;
        try
        {
            cause = await RequestReset();
        }
        catch (Exception e)
        {
            SdkLog.D("requestReset error:" + " " + e.Message, Tag);
        }
        // No cause is passed along, so observers cannot tell a refusal from a rebuild; the audit
        // handler clears its times in both cases.
        OnRequestReset(new AdsBundle(this));
        return cause == AdCause.Success;
    }

    public override async Task<bool> Dispose()
    {
        try
        {
            // The source's own answer is dropped: whether it returns false or throws, the base
            // disposal still runs and gives the result.
            await RequestDispose();
        }
        catch (Exception e)
        {
            SdkLog.D("requestDispose error:" + " " + e.Message, Tag);
        }
        OnRequestDispose(new AdsBundle(this));
        return await base.Dispose();
    }

    public override void SetLoaded(bool loaded)
    {
        _loadedSubject.AddIfChanged(loaded);
        // The property is written on every call, even when the value has not changed.
        SetProperty("isLoaded", loaded ? "true" : "false");
        SdkLog.I(string.Format("[{0}]SetLoaded: {1}", ClassName, loaded), Tag);
    }

    /// <summary>Turns one event of the ad source into the matching notification; an unmapped event is ignored.</summary>
    public void DispatchEvent(T eventType, IDictionary<object, object?>? arguments)
    {
        if (!EventsMapping.TryGetValue(eventType, out var adEvent)) return;
        SdkLog.D(string.Format("dispatchEvent:{0} {1}", adEvent, eventType), Tag);
        var bundle = new AdsBundle(this, arguments);
        // The bundle built from the arguments is what the observers later read by key, such as
        // "ad_creative_id". No case here touches the loaded flag, so the source has to call
        // SetLoaded itself.
        switch (adEvent)
        {
            case AdEvent.AdLoaded: OnAdLoaded(bundle); break;
            case AdEvent.AdLoadFailed: OnAdLoadFailed(bundle); break;
            case AdEvent.AdDisplayed: OnAdDisplayed(bundle); break;
            case AdEvent.AdDisplayFailed: OnAdDisplayFailed(bundle); break;
            case AdEvent.AdClick: OnAdClicked(bundle); break;
            case AdEvent.AdHidden: OnAdHidden(bundle); break;
            case AdEvent.AdRewarded: OnAdRewarded(bundle); break;
            case AdEvent.AdAmazonRequestCompleted: OnAmazonRequestCompleted(bundle); break;
        }
    }

    /// <summary>Attaches the audit and cache handlers that the ad's format asks for; called once by the source after construction.</summary>
    public virtual void Init()
    {
        // The tests look at the concrete ad: a BannerAd implements only IAdsAudit at its own
        // level, while InterstitialAd and RewardedAd implement both interfaces and get both
        // handlers. The report observers, added in the constructors, read scene and durations from
        // the audit handler, which is missing until this has run.
        if (this is IAdsAudit)
        {
            SdkLog.D(string.Format("[{0}]AdsAudit === add AdsAuditObserver", ClassName), Tag);
            AddObserver(new AdsAuditHandler(ClassName, "ads"));
        }
        if (this is IAdsCache)
        {
            SdkLog.D(string.Format("[{0}]AdsReload === add AdsReloadObserver", ClassName), Tag);
            AddObserver(new AdsCacheHandler(ClassName));
        }
    }

    public override void Preload()
    {
        // An ad without a cache, or one whose cache handler is not found, makes this a silent
        // no-op.
        if (this is not IAdsCache cache) return;
        SdkLog.D(string.Format("[{0}]Preload", ClassName), Tag);
        cache.FetchCacheHandler()?.Preload(this);
    }

    public override void Retry()
    {
        if (this is not IAdsCache cache) return;
        SdkLog.D(string.Format("[{0}]Preload", ClassName), Tag);
        cache.FetchCacheHandler()?.Retry(this);
    }
}
