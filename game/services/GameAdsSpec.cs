using Orvo.SDK.Framework.Ads.Max;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Spec.Protocols.Ads;
using Orvo.SDK.Framework.Utils.Ads.Data;

namespace Game.Services;

/// <summary>
/// The game's ads specification for the SDK: the ad-mediation adapter. Interstitial vetoes and the start of the
/// ads are left to the SDK. A single instance, created on first use (thread-safe).
/// </summary>
public sealed class GameAdsSpec : IAdsSpecDelegate
{
    private static readonly Lazy<GameAdsSpec> _instance = new(() => new GameAdsSpec(), LazyThreadSafetyMode.ExecutionAndPublication);

    private GameAdsSpec()
    {
    }

    public static GameAdsSpec Instance => _instance.Value;

    public Task<OrvoAdsSdk> BuildAdsSdk() => Task.FromResult<OrvoAdsSdk>(MaxOrvoAds.Instance);

    public AdCause? CanShowInterstitial(string scene) => null;

    public Func<Task<bool>>? DeferredInitPredictor => null;
}
