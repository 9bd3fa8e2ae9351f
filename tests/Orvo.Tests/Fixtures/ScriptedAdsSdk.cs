/*
 * Stands in for an ad network so that tests decide how initialisation, loading and showing turn
 * out. ScriptedAdsSdk hands out one interstitial and one rewarded ad for its whole life and a new
 * banner per request. Requests to the first two are counted in their ScriptedAdScript and answered
 * from it or with success, but they raise no events. The test raises those itself through Raise,
 * which sends them through DispatchEvent and the shared mapping on a worker thread.
 */
using Orvo.SDK.Framework.Core.Account.Data;
using Orvo.SDK.Framework.Core.Ads.Core.Banner;
using Orvo.SDK.Framework.Core.Ads.Core.Interstitial;
using Orvo.SDK.Framework.Core.Ads.Core.Rewarded;
using Orvo.SDK.Framework.Core.Ads.Model;
using Orvo.SDK.Framework.Core.Spec.Protocols.Ads;
using Orvo.SDK.Framework.Utils.Ads;
using Orvo.SDK.Framework.Utils.Ads.Data;

namespace Orvo.Tests.Fixtures;

/// <summary>The events a scripted ad raises, as a real source's own enumeration.</summary>
public enum ScriptedAdEvent { Loaded, LoadFailed, Displayed, DisplayFailed, Clicked, Hidden, Rewarded, Unmapped }

/// <summary>
/// An ads adapter driven by the test: each initialisation takes the next scripted answer (true, false or never),
/// and its ads raise their callbacks on a worker thread, as a real ad SDK does.
/// </summary>
public sealed class ScriptedAdsSdk : OrvoAdsSdk
{
    public enum Init { Succeeds, Fails, NeverAnswers }

    /// <summary>
    /// Used up from the front, one per InitSdk call; once it is empty, initialisation succeeds.
    /// </summary>
    public readonly Queue<Init> InitAnswers = new();
    /// <summary>
    /// Raised with Interlocked because InitSdk may be called from several threads.
    /// </summary>
    public int InitCalls;
    /// <summary>
    /// Null until the code under test registers a listener; Paid needs one to be there.
    /// </summary>
    public IAdsImpressionListener? Listener;
    public readonly ScriptedInterstitial Interstitial = new();
    public readonly ScriptedRewarded Rewarded = new();

    /// <summary>
    /// With no answers given, each initialisation succeeds. Both lasting ads are initialised here,
    /// so a test can raise their events at once.
    /// </summary>
    public ScriptedAdsSdk(params Init[] answers)
    {
        foreach (var a in answers) InitAnswers.Enqueue(a);
        Interstitial.Init();
        Rewarded.Init();
    }

    public override AdPlatform AdPlatform => AdPlatform.AdPlatform_Max;
    /// <summary>
    /// Built anew on each read, but it holds the same ad object, so state and observers carry over
    /// between reads.
    /// </summary>
    public override IReadOnlyDictionary<AdUnitId, AdsDelegate> InterstitialAds => new Dictionary<AdUnitId, AdsDelegate> { [Interstitial.AdUnitId] = Interstitial };
    public override IReadOnlyDictionary<AdUnitId, AdsDelegate> RewardedAds => new Dictionary<AdUnitId, AdsDelegate> { [Rewarded.AdUnitId] = Rewarded };
    public override void SetAdsImpressionListener(IAdsImpressionListener listener) => Listener = listener;

    public override Task<bool> InitSdk(OrvoUser? user)
    {
        Interlocked.Increment(ref InitCalls);
        var answer = InitAnswers.Count > 0 ? InitAnswers.Dequeue() : Init.Succeeds;
        // NeverAnswers returns a task nobody can complete, for testing time limits. The other
        // answers come from a worker thread, so the caller has to cope with a result off its own
        // thread.
        return answer == Init.NeverAnswers ? new TaskCompletionSource<bool>().Task : Task.Run(() => answer == Init.Succeeds);
    }

    /// <summary>
    /// The ad id is ignored: any id, even null, gets the same ad.
    /// </summary>
    public override Task<AdsDelegate> GetInterstitialAds(AdId? adId) => Task.FromResult<AdsDelegate>(Interstitial);
    public override Task<AdsDelegate> GetRewardsAds() => Task.FromResult<AdsDelegate>(Rewarded);
    /// <summary>
    /// The banner is initialised before the observer is added and is not kept here, so a test
    /// reaches it only through the returned task.
    /// </summary>
    public override Task<AdsDelegate> CreateBannerAds(string scene, AdsLifecycleObserver observer)
    {
        var banner = new ScriptedBanner();
        banner.Init();
        banner.AddObserver(observer);
        return Task.FromResult<AdsDelegate>(banner);
    }

    public override object? GetConfig(string type) => null;
    public override Task<object?> Invoke(string method, object? args) => Task.FromResult<object?>(null);

    /// <summary>A paid impression from the ad SDK's thread.</summary>
    public Task Paid(ImpressionData data) => Task.Run(() => Listener!.OnAdsImpression(data));
}

/// <summary>What a scripted ad does when asked; the counts say how often it was asked.</summary>
public sealed class ScriptedAdScript
{
    /// <summary>
    /// Load moves this to Loading and no further; other states, such as a finished load, are set by
    /// the test.
    /// </summary>
    public AdState State = AdState.Created;
    public int LoadRequests, ShowRequests;
    /// <summary>
    /// Makes the load request throw at the call itself instead of returning a failed task.
    /// </summary>
    public bool LoadThrows;
    /// <summary>
    /// Any answer but Success refuses the request and leaves State as it was.
    /// </summary>
    public AdCause LoadAnswer = AdCause.Success;
}

/// <summary>
/// The ads derive from different generic bases and cannot share a parent, so their common parts
/// live here.
/// </summary>
internal static class ScriptedAdParts
{
    /// <summary>
    /// Unmapped has no entry, which lets a test raise an event that the mapping does not know.
    /// </summary>
    public static readonly IReadOnlyDictionary<ScriptedAdEvent, AdEvent> Mapping = new Dictionary<ScriptedAdEvent, AdEvent>
    {
        [ScriptedAdEvent.Loaded] = AdEvent.AdLoaded, [ScriptedAdEvent.LoadFailed] = AdEvent.AdLoadFailed, [ScriptedAdEvent.Displayed] = AdEvent.AdDisplayed,
        [ScriptedAdEvent.DisplayFailed] = AdEvent.AdDisplayFailed, [ScriptedAdEvent.Clicked] = AdEvent.AdClick, [ScriptedAdEvent.Hidden] = AdEvent.AdHidden,
        [ScriptedAdEvent.Rewarded] = AdEvent.AdRewarded,
    };

    public static Task<AdCause> Load(ScriptedAdScript s)
    {
        // Counted before the throw, so failed attempts show in the count too.
        s.LoadRequests++;
        if (s.LoadThrows) throw new InvalidOperationException("scripted load failure");
        // Success means only that the request was accepted: the ad is now loading, and the Loaded
        // event is still to be raised.
        if (s.LoadAnswer == AdCause.Success) s.State = AdState.Loading;
        return Task.FromResult(s.LoadAnswer);
    }
}

public sealed class ScriptedInterstitial : InterstitialAd<ScriptedAdEvent>
{
    public readonly ScriptedAdScript Script = new();
    public override IReadOnlyDictionary<ScriptedAdEvent, AdEvent> EventsMapping => ScriptedAdParts.Mapping;
    public override AdUnitId AdUnitId { get; } = new("inter-a", "inter-i");
    public override Task<AdState> GetState() => Task.FromResult(Script.State);
    protected override Task<AdCause> RequestLoad() => ScriptedAdParts.Load(Script);
    /// <summary>
    /// Accepts each show without looking at State and raises nothing; Displayed, Hidden and the
    /// like are up to the test.
    /// </summary>
    protected override Task<AdCause> RequestShow(string scene, bool ignoreCheck, IDictionary<string, object>? parameters)
    {
        Script.ShowRequests++;
        return Task.FromResult(AdCause.Success);
    }
    protected override Task<bool> RequestHide() => Task.FromResult(true);
    protected override Task<bool> RequestDispose() => Task.FromResult(true);

    /// <summary>Raises <paramref name="e"/> from a worker thread, as the ad SDK does.</summary>
    public void Raise(ScriptedAdEvent e, Dictionary<object, object?>? args = null) => Task.Run(() => DispatchEvent(e, args)).Wait();
}

/// <summary>
/// Same script as the interstitial, with ids of its own so that the two can be told apart. A reward
/// is given only when the test raises Rewarded.
/// </summary>
public sealed class ScriptedRewarded : RewardedAd<ScriptedAdEvent>
{
    public readonly ScriptedAdScript Script = new();
    public override IReadOnlyDictionary<ScriptedAdEvent, AdEvent> EventsMapping => ScriptedAdParts.Mapping;
    public override AdUnitId AdUnitId { get; } = new("reward-a", "reward-i");
    public override Task<AdState> GetState() => Task.FromResult(Script.State);
    protected override Task<AdCause> RequestLoad() => ScriptedAdParts.Load(Script);
    protected override Task<AdCause> RequestShow(string scene, bool ignoreCheck, IDictionary<string, object>? parameters)
    {
        Script.ShowRequests++;
        return Task.FromResult(AdCause.Success);
    }
    protected override Task<bool> RequestHide() => Task.FromResult(true);
    protected override Task<bool> RequestDispose() => Task.FromResult(true);

    public void Raise(ScriptedAdEvent e, Dictionary<object, object?>? args = null) => Task.Run(() => DispatchEvent(e, args)).Wait();
}

/// <summary>
/// Has no script: its state stays Created and its requests succeed without being counted.
/// </summary>
public sealed class ScriptedBanner : BannerAd<ScriptedAdEvent>
{
    public override IReadOnlyDictionary<ScriptedAdEvent, AdEvent> EventsMapping => ScriptedAdParts.Mapping;
    public override AdUnitId AdUnitId { get; } = new("banner-a", "banner-i");
    public override Task<AdState> GetState() => Task.FromResult(AdState.Created);
    protected override Task<AdCause> RequestLoad() => Task.FromResult(AdCause.Success);
    protected override Task<AdCause> RequestShow(string scene, bool ignoreCheck, IDictionary<string, object>? parameters) => Task.FromResult(AdCause.Success);
    protected override Task<bool> RequestHide() => Task.FromResult(true);
    protected override Task<bool> RequestDispose() => Task.FromResult(true);

    public void Raise(ScriptedAdEvent e, Dictionary<object, object?>? args = null) => Task.Run(() => DispatchEvent(e, args)).Wait();
}
