using Engine;
using Orvo.SDK.Framework.Utils.Ads.Data;
using R3;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Ads;

/// <summary>
/// The ads manager as the utilities see it. The core's manager derives from it; the last one constructed is
/// <see cref="DelegateInstance"/>. An engine reset forgets it, as it forgets the SDK.
/// </summary>
public abstract class AdsManagerDelegate
{
    private const string Tag = AdsLifecycleOwner.Tag;

    /// <summary>Polling step of <see cref="CheckAndWaitAdsServiceAvailable"/> while no manager exists, in seconds.</summary>
    private const int PollIntervalSeconds = 1;

    private static readonly TimeSpan DefaultWaitTimeout = TimeSpan.FromSeconds(900);
    private const int MinWaitSeconds = 60;
    private const int MaxWaitSeconds = 3600;

    private static AdsManagerDelegate? _instance;

    static AdsManagerDelegate()
    {
        EngineLoop.AfterReset += static () => Volatile.Write(ref _instance, null);
    }

    protected AdsManagerDelegate()
    {
        Volatile.Write(ref _instance, this);
    }

    /// <summary>The last manager constructed; reading it before there is one throws.</summary>
    public static AdsManagerDelegate DelegateInstance
        => Volatile.Read(ref _instance) ?? throw new InvalidOperationException("AdsManagerDelegate not initialized");

    /// <summary>The manager, or null while none exists.</summary>
    public static AdsManagerDelegate? ExistingInstance => Volatile.Read(ref _instance);

    public abstract Observable<bool> ObservableInitialized { get; }

    public abstract bool IsInitialized { get; }

    public abstract Observable<bool> ObservableNoAds { get; }

    public abstract bool IsPurchasedNoAd { get; }

    public abstract Task<bool> WaitAdsAvailable(TimeSpan? timeout);

    public abstract Task<AdsDelegate> GetInterstitialAds(AdId? adId);

    public abstract Task<AdsDelegate> GetRewardsAds();

    public abstract Task<AdsDelegate> CreateBannerAds(string scene, AdsLifecycleObserver observer);

    public abstract Task<AdCause> ValidateBanner(string scene, AdsValidator? validator);

    public abstract Task<AdCause> ValidateInterstitial(string scene, AdsValidator? validator);

    public abstract Task<AdCause> ValidateRewards(string scene, AdsValidator? validator);

    public abstract object? GetConfig(string type);

    /// <summary>
    /// Waits until an ads manager exists (polling once a second of real frame time) and then until it reports
    /// ads available. The limit is <paramref name="waitTimeout"/> (900 s when none) clamped to 60..3600 s; the
    /// manager's own wait gets what is left of it, again at least 60 s, and is held to that. Never throws: a
    /// time-out, a cancellation or any other failure is logged and gives false.
    /// </summary>
    public static async Task<bool> CheckAndWaitAdsServiceAvailable(TimeSpan? waitTimeout = null)
    {
        var total = (int)System.Math.Clamp((waitTimeout ?? DefaultWaitTimeout).TotalSeconds, MinWaitSeconds, MaxWaitSeconds);
        var remaining = total;
        try
        {
            var elapsed = 0;
            do
            {
                var manager = ExistingInstance;
                if (manager != null)
                {
                    remaining = System.Math.Clamp(total - elapsed, MinWaitSeconds, MaxWaitSeconds);
                    return await WithLimit(manager.WaitAdsAvailable(TimeSpan.FromSeconds(remaining)), remaining);
                }
                SdkLog.I("CheckAndWaitAdsServiceAvailable waiting for AdsManagerDelegate to be initialized...", Tag);
                try
                {
                    await FrameTask.Delay(PollIntervalSeconds, ignoreTimeScale: true);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    SdkLog.W("CheckAndWaitAdsServiceAvailable Delay error: " + e.Message, Tag);
                }
                elapsed += PollIntervalSeconds;
            } while (elapsed <= total);
            return false;
        }
        catch (TimeoutException)
        {
            SdkLog.W(string.Format("CheckAndWaitAdsServiceAvailable timeout after {0} seconds", remaining), Tag);
        }
        catch (OperationCanceledException)
        {
            SdkLog.W("CheckAndWaitAdsServiceAvailable was cancelled", Tag);
        }
        catch (Exception e)
        {
            SdkLog.W(string.Format("CheckAndWaitAdsServiceAvailable error: {0}", e.Message), Tag);
        }
        return false;
    }

    // The manager's wait is held to the time it was given (in real frame time), so a wait that never answers ends.
    private static async Task<bool> WithLimit(Task<bool> wait, int seconds)
    {
        if (wait.IsCompleted) return await wait;
        using var cts = new CancellationTokenSource();
        var limit = FrameTask.Delay(seconds, ignoreTimeScale: true, cts.Token);
        await Task.WhenAny(wait, limit);
        cts.Cancel();
        if (!wait.IsCompleted) throw new TimeoutException();
        return await wait;
    }
}
