using Engine.Localization;
using Game.Events;
using Game.Play;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Velk.EventSystem;

namespace Game.Services;

/// <summary>
/// Shows a rewarded ad through the SDK facade's ads manager and answers the caller once with (placement, rewarded),
/// after a toast of the caller's success or failure term. While no ad is loaded yet the SDK waits behind the
/// waiting popup, whose cancel button and time limit end the wait through <see cref="CancelCurrent"/>. A rewarded
/// ad stamps its time for the interstitial policy and asks for the next one. One request is tracked at a time;
/// a second one takes over the wait. The toasts and the waiting popup are the panel layer's (<see cref="PlayToasts"/>);
/// the time stamp goes out as <see cref="PlayRewardADEvent"/> on the event bus. Main thread only.
/// </summary>
public static class RewardAdHelper
{
    private static TaskCompletionSource<AdCause>? _currentRewardAdCompletionSource;
    private static readonly AdEvents Events = new();

    static RewardAdHelper()
    {
        Engine.EngineLoop.AfterReset += () => _currentRewardAdCompletionSource = null;
    }

    /// <summary>The wait handed to the loading dialog of the latest request; kept after it has ended.</summary>
    internal static TaskCompletionSource<AdCause>? CurrentSource => _currentRewardAdCompletionSource;

    /// <summary>
    /// Shows a rewarded ad for <paramref name="placement"/> (a <c>RewardPlacement</c> name); <paramref name="success"/>
    /// and <paramref name="failed"/> are the terms of the toast shown afterwards.
    /// </summary>
    public static void TryToShowRewardAd(string placement, string success, string failed, Action<string, bool>? onResult)
    {
        var manager = GameSDKService.Instance.AdsManager;
        if (manager == null)
        {
            // Before the SDK has started there is nothing to wait for: the request fails as an unavailable ad does.
            OnResult(null, placement, false, success, failed, onResult);
            return;
        }
        manager.ShowRewardAd(placement, (p, ok) => OnResult(manager, p, ok, success, failed, onResult), LoadingDialog);
    }

    /// <summary>Ends the wait for the current rewarded ad with <see cref="AdCause.Canceled"/>; nothing once it has ended.</summary>
    public static void CancelCurrent() => _currentRewardAdCompletionSource?.TrySetResult(AdCause.Canceled);

    // Called by the SDK only while no rewarded ad is loaded; the source ends with Success once one is.
    private static Task<AdCause> LoadingDialog(TaskCompletionSource<AdCause> source)
    {
        _currentRewardAdCompletionSource = source;
        return PlayToasts.WaitForAdLoad(source, CancelCurrent);
    }

    private static void OnResult(GameAdsManager? manager, string placement, bool success, string successTerm, string failedTerm, Action<string, bool>? onResult)
    {
        if (success)
        {
            PlayToasts.Show(Localization.Translate(successTerm));
            // The policy stamps the time from the event.
            Events.DispatchEvent(Witness<PlayRewardADEvent>._);
            manager?.LoadRewardedAd();
        }
        else PlayToasts.Show(Localization.Translate(failedTerm));
        onResult?.Invoke(placement, success);
    }
}
