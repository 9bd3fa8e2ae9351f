/*
 * Reacts to an ad's lifecycle notifications and decides when that ad is loaded again. The
 * overrides set the ad's loaded flag or lead to Preload, Retry, DelayedPreload or ResetPreload,
 * some of them after awaiting the ad's current state. The retry timer and RetryAttempt are shared
 * by these paths: Retry raises the count and arms the timer, Preload drops the timer but keeps the
 * count, and ResetPreload clears both. The timer used after a hide is separate from the retry
 * timer.
 */
using System.Globalization;
using Engine;
using Orvo.SDK.Framework.Utils.Ads;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Orvo.SDK.Framework.Utils.DateTime;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Network;
using Orvo.SDK.Framework.Utils.Timer;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Ads.Handler.Cache;

/// <summary>
/// Keeps a full-screen ad loaded: reloads it 1 s after it was hidden (unless it is loading or loaded already), at
/// once after a display failure, and after a failed load with a back-off of 2^n seconds held to 1..60, one
/// timer at a time; a successful load clears the count. Nothing is loaded while there is no network.
/// </summary>
public sealed class AdsCacheHandler : AdsLifecycleObserver
{
    /// <summary>
    /// In seconds. RetryDelay uses these fixed bounds, not the retry_min_s and retry_max_s values
    /// that the ad configurations carry.
    /// </summary>
    public static readonly RetryConfig ReloadBounds = new(1, 60);
    public static readonly TimeSpan HiddenReloadDelay = TimeSpan.FromSeconds(1);
    public const int LoadCheckDelayMs = 100;

    private const string Tag = AdsLifecycleOwner.Tag;

    private readonly string _adsName;
    private UniTimer? _retryTimer;
    private UniTimer? _preloadDelayedTimer;

    public AdsCacheHandler(string adsName) => _adsName = adsName ?? "";

    public DateTime LatestPreloadAt { get; private set; }

    public int RetryAttempt { get; private set; }

    public override string Name => _adsName + "-AdsCache";

    /// <summary>The back-off before reload number <paramref name="attempt"/>: 2^attempt seconds held to 1..60.</summary>
    public static TimeSpan RetryDelay(int attempt)
        => TimeSpan.FromSeconds((int)System.Math.Clamp(System.Math.Pow(2, attempt), ReloadBounds.Min, ReloadBounds.Max));

    public void Preload(Core.Ads ads)
    {
        LatestPreloadAt = DateTimeUtils.UtcNow;
        ads.SetProperty("Latest Preload Time", LatestPreloadAt.ToString(CultureInfo.InvariantCulture));
        // The old timer has to go before the load starts: Retry returns at once while a timer is
        // active, so a failure of this load could not arm a new one. RetryAttempt stays as it is,
        // so the delays keep growing over a run of failures.
        _retryTimer?.Dispose();
        _retryTimer = null;
        // The load is not awaited, so Preload returns before its outcome is known. Without a
        // network the timestamp and the timer have still been handled above.
        if (NetworkUtils.IsNetworkConnected()) ads.Load().Forget();
    }

    public void Retry(Core.Ads ads)
    {
        // One failed request can arrive twice, through OnAdLoadFailed and through CheckAfterLoad.
        // While the first call's timer is active the second does nothing, so the failure is
        // counted once.
        if (_retryTimer is { IsActive: true }) return;
        // Raised before the delay is worked out, so the first wait is 2^1 = 2 s, then 4, 8, 16 and
        // 32 s, and from the sixth attempt on 60 s, because 64 is cut to the upper bound.
        RetryAttempt++;
        var delay = RetryDelay(RetryAttempt);
        ads.SetProperty("Retry Attempt", RetryAttempt.ToString(CultureInfo.InvariantCulture));
        ads.SetProperty("Retry Interval", delay.ToString());
        _retryTimer?.Dispose();
        _retryTimer = UniTimer.Delayed(delay, ads.Preload);
        _retryTimer.Start();
    }

    /// <summary>
    /// Ends the back-off, but leaves a timer armed by DelayedPreload running.
    /// </summary>
    public void ResetPreload(Core.Ads ads)
    {
        RetryAttempt = 0;
        _retryTimer?.Dispose();
        _retryTimer = null;
        ads.SetProperty("Retry Attempt", "0");
    }

    public void DelayedPreload(Core.Ads ads)
    {
        // A second hide before the timer fires replaces it, so one reload follows instead of two.
        _preloadDelayedTimer?.Dispose();
        _preloadDelayedTimer = UniTimer.Delayed(HiddenReloadDelay, () => ReloadIfIdle(ads).Forget());
        _preloadDelayedTimer.Start();
    }

    private async Task ReloadIfIdle(Core.Ads ads)
    {
        // Read when the timer fires rather than at the hide, because another path may have started
        // a load in between.
        var state = await ads.GetState();
        ads.SetLoaded(state == AdState.Loaded);
        if (state is AdState.Loading or AdState.Loaded) SdkLog.D(string.Format("[{0}] onHidden ignore preload! AdsState: {1}", Name, state), Tag);
        else Preload(ads);
    }

    private void On(string notification, AdsBundle bundle, Action<Core.Ads> action)
    {
        SdkLog.I("[" + Name + "] " + notification + "! ", Tag);
        // A bundle whose Ads is not a Core.Ads is logged and then ignored.
        if (bundle.Ads is Core.Ads ads) action(ads);
    }

    public override void OnAdLoaded(AdsBundle bundle) => On("onAdLoaded", bundle, ads =>
    {
        // This also stops a waiting retry, which would otherwise request a load although an ad is
        // already there.
        ResetPreload(ads);
        ads.SetLoaded(true);
    });

    public override void OnAdDisplayed(AdsBundle bundle) => On("onAdDisplayed", bundle, static ads => ads.SetLoaded(false));

    public override void OnAdLoadFailed(AdsBundle bundle) => On("onAdLoadFailed", bundle, ads =>
    {
        Retry(ads);
        ads.SetLoaded(false);
    });

    public override void OnAdDisplayFailed(AdsBundle bundle) => On("onAdDisplayFailed", bundle, ads =>
    {
        Preload(ads);
        ads.SetLoaded(false);
    });

    public override void OnAdHidden(AdsBundle bundle) => On("onAdHidden", bundle, DelayedPreload);

    public override void OnRequestReset(AdsBundle bundle) => On("onRequestReset", bundle, ResetPreload);

    public override void OnRequestShow(AdsBundle bundle)
    {
        var cause = bundle.GetValue("cause", AdCause.UnknownError);
        SdkLog.I(string.Format("[{0}] onRequestShow! {1}", Name, cause), Tag);
        // A bundle without a cause counts as UnknownError and goes on to the state check. After
        // Success the reload is left to OnAdHidden.
        if (bundle.Ads is not Core.Ads ads || cause is AdCause.Success or AdCause.TooFrequent) return;
        PreloadUnlessLoaded(ads).Forget();
    }

    private async Task PreloadUnlessLoaded(Core.Ads ads)
    {
        var state = await ads.GetState();
        SdkLog.D(string.Format("[{0}] onRequestShow state:{1}", Name, state), Tag);
        if (state == AdState.Loaded) SdkLog.D(string.Format("[{0}] onRequestShow ignore preload! AdsState: {1}", Name, state), Tag);
        else Preload(ads);
    }

    public override void OnRequestLoad(AdsBundle bundle) => On("onRequestLoad", bundle, ads =>
        CheckAfterLoad(ads, bundle.GetValue("cause", AdCause.UnknownError)).Forget());

    private async Task CheckAfterLoad(Core.Ads ads, AdCause cause)
    {
        await FrameTask.DelayMs(LoadCheckDelayMs);
        var state = await ads.GetState();
        // A bad cause is not enough for a retry; the state read after the pause must also be
        // neither Loading nor Loaded. UnknownError with state Loading, for example, arms nothing.
        if (cause != AdCause.Success && state is not (AdState.Loading or AdState.Loaded))
        {
            SdkLog.D(string.Format("[{0}] onRequestLoad adCause:{1} state:{2}", Name, cause, state), Tag);
            Retry(ads);
        }
        else
        {
            // A loaded ad ends the back-off here as well, without waiting for OnAdLoaded.
            if (state == AdState.Loaded) ResetPreload(ads);
            SdkLog.D(string.Format("[{0}] onRequestLoad ignore preload! AdsState: {1}", Name, state), Tag);
        }
        ads.SetLoaded(state == AdState.Loaded);
    }

    public override void OnRefreshState(AdsBundle bundle) => On("onRefreshState", bundle, ads =>
    {
        var state = bundle.GetValue("state", AdState.Unknown);
        SdkLog.I(string.Format("[{0}] onRefreshState! {1}", Name, state), Tag);
        ads.SetLoaded(state == AdState.Loaded);
    });
}
