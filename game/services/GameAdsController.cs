using Engine;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Ads;
using Orvo.SDK.Framework.Utils.Ads;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Orvo.SDK.Framework.Utils.Controller.Ads;
using R3;
using Log = Orvo.SDK.Pellix.Logger.Log;

namespace Game.Services;

/// <summary>
/// The game's ads controller for the scene "GameView": interstitial and rewarded ads. It is not bound to a page;
/// it binds its ad objects itself once the SDK's ads manager is ready, and loads one interstitial and one rewarded
/// ad whenever the ads manager reports initialised. The banner id comes from the ads profile (the game never shows
/// a banner). Created by <see cref="GameAdsManager"/>; main thread only.
/// </summary>
public sealed class GameAdsController : AdsController
{
    public const string SceneTag = "GameView";

    private static readonly AdType[] Types = { AdType.Interstitial, AdType.Rewarded };

    public static new readonly AdsLifecycleObserver BannerObserver = new AdsLifecycleObserverDelegate("GameViewBannerObserver", runOnMainThread: true);

    public static readonly AdsLifecycleObserver InterstitialObserver = new AdsLifecycleObserverDelegate("GameViewInterstitialObserver", runOnMainThread: true);

    public static readonly AdsLifecycleObserver RewardedObserver = new AdsLifecycleObserverDelegate("GameViewRewardedObserver", runOnMainThread: true);

    private bool _isShowing;

    public GameAdsController() : base(BannerObserver, InterstitialObserver, RewardedObserver)
    {
        AddSubscription(AdsManager.ObservableAdsManagerReady.Subscribe(this, static (ready, self) => self.ProcessAdsManagerReady(ready)));
    }

    public string BannerId { get; set; } = "";

    public override IReadOnlyList<AdType> SupportedAdTypes => new List<AdType>(Types);

    public override string Scene => SceneTag;

    /// <summary>Whether the SDK's ads manager has initialised; false (with an error line) when asking it fails.</summary>
    public bool IsAdsInitialized
    {
        get
        {
            try
            {
                return AdsManagerDelegate.ExistingInstance?.IsInitialized ?? false;
            }
            catch (Exception e)
            {
                Log.E("[GameAdsController] IsAdsInitialized error: " + e.Message, GameAdsManager.TAG, e);
                return false;
            }
        }
    }

    public void RequestLoadInterstitial() => CheckAndLoadInterstitialAd().Forget();

    public void RequestLoadRewardedAd() => CheckAndLoadRewardedAd().Forget();

    public void RequestShowBanner()
    {
        if (_isShowing) return;
        BannerProcessResumed();
        _isShowing = true;
    }

    public void RequestHideBanner()
    {
        _isShowing = false;
        BannerProcessPaused();
    }

    private void ProcessAdsManagerReady(bool isReady)
    {
        if (!isReady) return;
        BindInterstitialAd();
        BindRewardedAd();
        BannerId = OrvoSdk.Instance?.AdsProfile?.BannerId?.Id ?? "";
        if (BannerId.Length == 0) Log.E("[Ads] BannerId is Null, no banner initialized!!", GameAdsManager.TAG);
        var manager = AdsManagerDelegate.ExistingInstance;
        if (manager == null) return;
        AddSubscription(manager.ObservableInitialized.Subscribe(this, static (initialized, self) =>
        {
            if (!initialized) return;
            self.CheckAndLoadInterstitialAd().Forget();
            self.CheckAndLoadRewardedAd().Forget();
        }));
    }
}
