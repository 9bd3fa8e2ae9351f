using Engine;
using Orvo.SDK.Framework.Core.Ads;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Orvo.SDK.Framework.Utils.Network;
using Log = Orvo.SDK.Pellix.Logger.Log;

namespace Game.Services;

/// <summary>
/// The game's ads facade over <see cref="GameAdsController"/>, with result callbacks. Owned by
/// <see cref="GameSDKService"/>, which creates it before the SDK starts. Every show request is answered exactly
/// once: an interstitial at once with false while the ads are not initialised; a rewarded ad with a loading dialog
/// is handed to the SDK even then (the SDK waits for its ads). Main thread only.
/// </summary>
public sealed class GameAdsManager
{
    public const string TAG = "GameAdsManager";

    private GameAdsController? _adsController;

    public GameAdsManager()
    {
        _adsController ??= new GameAdsController();
    }

    internal GameAdsController? Controller => _adsController;

    public bool IsAdsInitialized => _adsController?.IsAdsInitialized ?? false;

    public bool IsAdsReady => IsAdsInitialized;

    public bool BannerIsShown => GameAdsController.BannerIsShown;

    public bool IsInterstitialADReady => _adsController?.IsLoadedInterstitialAds ?? false;

    public bool IsRewardAdReady => _adsController?.IsLoadedRewardedAds ?? false;

    public void Prepare()
    {
    }

    public void ShowBanner(string scene)
    {
        if (IsAdsInitialized) _adsController!.RequestShowBanner();
        else Log.D("IsAdsInitialized false!", TAG);
    }

    public void HideBanner()
    {
        if (IsAdsInitialized) _adsController!.RequestHideBanner();
        else Log.D("IsAdsInitialized false!", TAG);
    }

    public void LoadInterstitialAd() => _adsController?.RequestLoadInterstitial();

    public void LoadRewardedAd() => _adsController?.RequestLoadRewardedAd();

    /// <summary>Whether an interstitial is loaded; starts no load.</summary>
    public bool CheckAndReloadInterstitialAd()
    {
        if (!NetworkUtils.IsNetworkConnected()) return false;
        if (!IsAdsInitialized)
        {
            Log.D("IsAdsInitialized false!", TAG);
            return false;
        }
        return IsInterstitialADReady;
    }

    /// <summary>Whether a rewarded ad is loaded; starts no load.</summary>
    public bool CheckAndReloadRewardAdReady()
    {
        if (!NetworkUtils.IsNetworkConnected()) return false;
        if (!IsAdsInitialized)
        {
            Log.D("IsAdsInitialized false!", TAG);
            return false;
        }
        return IsRewardAdReady;
    }

    /// <summary>Shows an interstitial for <paramref name="placement"/> (ad removal respected) and reports (placement, success) once.</summary>
    public void ShowInterstitialAd(string placement, Action<string, bool>? onResultFunc, AdsValidator? validator)
    {
        Log.I("ShowInterstitialAd", TAG);
        var controller = _adsController;
        if (controller == null || !IsAdsInitialized)
        {
            Log.I("ShowInterstitialAd failed IsAdsInitialized false!", TAG);
            onResultFunc?.Invoke(placement, false);
            return;
        }
        ShowInterstitialAsync(controller, placement, onResultFunc, validator).Forget();
    }

    /// <summary>
    /// Shows a rewarded ad for <paramref name="placement"/> and reports (placement, success) once. With a loading
    /// dialog the request goes to the SDK even before the ads are initialised.
    /// </summary>
    public void ShowRewardAd(string placement, Action<string, bool>? onResult, Func<TaskCompletionSource<AdCause>, Task<AdCause>>? loadingDialog)
    {
        Log.I("ShowRewardAd", TAG);
        var controller = _adsController;
        if (controller != null && (loadingDialog != null || IsAdsInitialized))
        {
            ShowRewardAsync(controller, placement, onResult, loadingDialog).Forget();
            return;
        }
        Log.I("ShowRewardAd failed IsAdsInitialized false !", TAG);
        onResult?.Invoke(placement, false);
    }

    /// <summary>Opens the mediation debugger, without waiting.</summary>
    public void ShowMaxDebugger()
    {
        var manager = AdsManager.Instance;
        if (manager == null)
        {
            Log.W("ShowMaxDebugger: the ads manager is not prepared", TAG);
            return;
        }
        OpenDebugger(manager).Forget();
    }

    private static async Task OpenDebugger(AdsManager manager)
    {
        try
        {
            await manager.OpenDebugger();
        }
        catch (Exception e)
        {
            Log.E("ShowMaxDebugger failed: " + e.Message, TAG, e);
        }
    }

    // The SDK's show never throws by contract; should it, the request is still answered (false).
    private static async Task ShowInterstitialAsync(GameAdsController controller, string placement, Action<string, bool>? onResultFunc, AdsValidator? validator)
    {
        bool success;
        try
        {
            var result = await controller.ShowInterstitialAd(placement, false, validator, CancellationToken.None, null);
            success = result.Cause == AdCause.Success;
            Log.I(success ? "ShowInterstitialAd success !" : "ShowInterstitialAd failed !", TAG);
        }
        catch (Exception e)
        {
            Log.E("ShowInterstitialAd failed: " + e.Message, TAG, e);
            success = false;
        }
        onResultFunc?.Invoke(placement, success);
    }

    private static async Task ShowRewardAsync(GameAdsController controller, string placement, Action<string, bool>? onResult,
        Func<TaskCompletionSource<AdCause>, Task<AdCause>>? loadingDialog)
    {
        bool success;
        try
        {
            var result = await controller.ShowRewardedAd(placement, false, loadingDialog, CancellationToken.None, null);
            success = result.Cause == AdCause.Success;
            Log.I(success ? "ShowRewardAd success" : "ShowRewardAd failed", TAG);
        }
        catch (Exception e)
        {
            Log.E("ShowRewardAd failed: " + e.Message, TAG, e);
            success = false;
        }
        onResult?.Invoke(placement, success);
    }

    /// <summary>Lets go of the controller's subscriptions (an engine reset).</summary>
    internal void Dispose()
    {
        _adsController?.Dispose();
        _adsController = null;
    }
}
