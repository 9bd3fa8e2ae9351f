/*
 * Puts one set of calls between the ads manager and whichever ads SDK the host returns from
 * IAdsSpecDelegate.BuildAdsSdk. InitSdk reports readiness, ads are handed out by kind as
 * AdsDelegate objects, and paid impressions travel back through the registered listener. The fake
 * adapter answers with already completed tasks and gives the same unloaded ad for interstitials,
 * rewards and banners, so callers get an object rather than null.
 */
using Orvo.SDK.Framework.Core.Account.Data;
using Orvo.SDK.Framework.Core.Ads.Model;
using Orvo.SDK.Framework.Utils.Ads;
using Orvo.SDK.Framework.Utils.Ads.Data;
using R3;

namespace Orvo.SDK.Framework.Core.Spec.Protocols.Ads;

/// <summary>Hears every paid impression.</summary>
public interface IAdsImpressionListener
{
    Task OnAdsImpression(ImpressionData impressionData);
}

/// <summary>The adapter of one ads SDK, as the ads manager drives it.</summary>
public abstract class OrvoAdsSdk
{
    public abstract AdPlatform AdPlatform { get; }

    public abstract IReadOnlyDictionary<AdUnitId, AdsDelegate> InterstitialAds { get; }

    public abstract IReadOnlyDictionary<AdUnitId, AdsDelegate> RewardedAds { get; }

    public abstract void SetAdsImpressionListener(IAdsImpressionListener listener);

    /// <summary>Starts the ads SDK for <paramref name="user"/> (may be null); true when it is ready.</summary>
    public abstract Task<bool> InitSdk(OrvoUser? user);

    public abstract Task<AdsDelegate> GetInterstitialAds(AdId? adId);

    public abstract Task<AdsDelegate> GetRewardsAds();

    public abstract Task<AdsDelegate> CreateBannerAds(string scene, AdsLifecycleObserver observer);

    public abstract object? GetConfig(string type);

    public abstract Task<object?> Invoke(string method, object? args);
}

/// <summary>An adapter without ads: it starts at once and every ad it gives is the shared <see cref="FakeAds"/>.</summary>
public sealed class FakeOrvoAdsSdk : OrvoAdsSdk
{
    private static readonly IReadOnlyDictionary<AdUnitId, AdsDelegate> None = new Dictionary<AdUnitId, AdsDelegate>();

    /// <summary>
    /// Set once per adapter by the initializer, so repeated reads give the same value without
    /// calling Define again.
    /// </summary>
    public override AdPlatform AdPlatform { get; } = AdPlatform.Define("Fake");
    public override IReadOnlyDictionary<AdUnitId, AdsDelegate> InterstitialAds => None;
    public override IReadOnlyDictionary<AdUnitId, AdsDelegate> RewardedAds => None;
    public override void SetAdsImpressionListener(IAdsImpressionListener listener) { }
    public override Task<bool> InitSdk(OrvoUser? user) => Task.FromResult(true);
    public override Task<AdsDelegate> GetInterstitialAds(AdId? adId) => Task.FromResult<AdsDelegate>(FakeAds.Instance);
    public override Task<AdsDelegate> GetRewardsAds() => Task.FromResult<AdsDelegate>(FakeAds.Instance);
    /// <summary>
    /// Ignores both arguments: banners for two scenes are the same object, and the observer is
    /// never called from here.
    /// </summary>
    public override Task<AdsDelegate> CreateBannerAds(string scene, AdsLifecycleObserver observer) => Task.FromResult<AdsDelegate>(FakeAds.Instance);
    public override object? GetConfig(string type) => null;
    public override Task<object?> Invoke(string method, object? args) => Task.FromResult<object?>(null);
}

/// <summary>An ad that never loads.</summary>
public sealed class FakeAds : Orvo.SDK.Framework.Core.Ads.Core.Ads
{
    public static readonly FakeAds Instance = new();

    /// <summary>
    /// A BehaviorSubject replays its current value, so a new subscriber hears false at once and
    /// then nothing more, since no code here publishes to it.
    /// </summary>
    private readonly BehaviorSubject<bool> _loaded = new(false);

    public override Observable<bool> ObservableLoaded => _loaded;
    public override bool Loaded => _loaded.Value;
    /// <summary>
    /// Drops the value on purpose of the shared instance: storing true would make every
    /// interstitial, rewarded and banner holder see a loaded ad at once.
    /// </summary>
    public override void SetLoaded(bool loaded) { }
    public override Task<AdState> GetState() => Task.FromResult(AdState.Created);
    public override Task<AdState> RefreshState() => Task.FromResult(AdState.Created);
}
