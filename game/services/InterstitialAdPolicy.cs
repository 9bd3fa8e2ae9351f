using Config.Game;
using Engine;
using Game.ConfigModule;
using Game.Events;
using Velk.EventSystem;
using Velk.SaveModule;

namespace Game.Services;

/// <summary>
/// Decides whether an interstitial may be shown now, from two cool-downs and two counters kept in the saved
/// progress record, with thresholds read at every decision from the remote "level_config" (then the first
/// global-constants row, then 0). A shown rewarded ad and a shown interstitial stamp their times, every reset
/// (manual or failed) counts a failure. Subscribes when created, so it sees a reset before the play controller
/// does. Main thread only. Called from below by design: the play controller (game/play) creates and keeps it.
/// </summary>
public sealed class InterstitialAdPolicy
{
    private EventSubscriber? _subscriber;

    static InterstitialAdPolicy()
    {
        // A reset engine is a fresh run: the real clock and the silent hook again.
        EngineLoop.AfterReset += () =>
        {
            Clock = TimeProvider.System;
            Log = static _ => { };
        };
    }

    public InterstitialAdPolicy()
    {
        InitEvents();
    }

    /// <summary>Hears why a request was refused; writes nothing unless a developer attaches something.</summary>
    public static Action<string> Log { get; set; } = static _ => { };

    /// <summary>The clock behind <see cref="GetNowSeconds"/>; tests set a fake one.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    public void InitEvents()
    {
        EventsUtils.ResetEvents(ref _subscriber);
        _subscriber!.Subscribe<PlayRewardADEvent>(OnPlayRewardAd);
        _subscriber.Subscribe<PlayInterstitialAdEvent>(OnPlayInterstitialAd);
        _subscriber.Subscribe<GameResetEvent>(OnGameReset);
    }

    public void Dispose() => EventsUtils.ResetEvents(ref _subscriber);

    public static long GetNowSeconds() => Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// Whether an interstitial for <paramref name="placement"/> may be shown at <paramref name="currentLevel"/>:
    /// no cool-down running, and the win counter (victory) or the failure counter (failure) past its threshold.
    /// Any other placement takes either trigger.
    /// </summary>
    public bool CanShowInterstitial(int currentLevel, InterstitialPlacement placement)
    {
        var data = DB.GameData;
        if (data == null)
        {
            Log("no progress record");
            return false;
        }
        var now = GetNowSeconds();
        var failures = data.InterstitialFailCount;
        var cd = ConfigManager.RemoteConfig.GetAdInterstitialCD();
        if (cd > 0 && data.LastInterstitialDate > 0 && now - data.LastInterstitialDate < cd)
        {
            Log("interstitial cool-down");
            return false;
        }
        var rcd = ConfigManager.RemoteConfig.GetAdRewardResetInterstitialCD();
        if (rcd > 0 && now - data.LastRewardAdDate < rcd)
        {
            Log("rewarded cool-down");
            return false;
        }
        var minLevel = ConfigManager.RemoteConfig.GetAdInterstitialShowMinLevel();
        var interval = ConfigManager.RemoteConfig.GetAdInterstitialShowIntervalCount();
        var failThreshold = ConfigManager.RemoteConfig.GetAdInterstitialShowFailedCount();
        var levelTrigger = currentLevel >= minLevel && interval >= 1 && data.InterstitialLevelSuccessCount >= interval;
        var failTrigger = failThreshold > 0 && failures >= failThreshold;
        var answer = placement switch
        {
            InterstitialPlacement.InGameFailed => failTrigger,
            InterstitialPlacement.InGameVictory => levelTrigger,
            _ => levelTrigger || failTrigger,
        };
        if (!answer) Log("no trigger for " + placement);
        return answer;
    }

    /// <summary>Seconds until neither cool-down blocks an interstitial any more; 0 when none runs.</summary>
    public int CurrentInterstitialCD
    {
        get
        {
            var data = DB.GameData;
            if (data == null) return 0;
            var now = GetNowSeconds();
            var remaining = Math.Max(Remainder(ConfigManager.RemoteConfig.GetAdInterstitialCD(), data.LastInterstitialDate, now),
                Remainder(ConfigManager.RemoteConfig.GetAdRewardResetInterstitialCD(), data.LastRewardAdDate, now));
            return (int)Math.Clamp(remaining, 0L, int.MaxValue);
        }
    }

    public void ResetFailCount() => Change(static (d, _) => d.InterstitialFailCount = 0);

    public void ResetSuccessCount() => Change(static (d, _) => d.InterstitialLevelSuccessCount = 0);

    public void OnRewardAdShown() => Change(static (d, now) => d.LastRewardAdDate = now);

    public void OnInterstitialShown() => Change(static (d, now) => d.LastInterstitialDate = now);

    public void OnPlayerFailedOrRetried() => Change(static (d, _) => d.InterstitialFailCount++);

    private void OnPlayRewardAd(PlayRewardADEvent e) => OnRewardAdShown();

    private void OnPlayInterstitialAd(PlayInterstitialAdEvent e) => OnInterstitialShown();

    // Both reset kinds count: a manual restart is a failure for the failure trigger.
    private void OnGameReset(GameResetEvent e) => OnPlayerFailedOrRetried();

    // A stamp of the future (clock set back) keeps its cool-down running rather than ending it.
    private static long Remainder(int cd, long last, long now)
        => cd > 0 && last > 0 && now - last < cd ? cd + last - now : 0L;

    private static void Change(Action<GameData, long> change)
    {
        var data = DB.GameData;
        if (data == null) return;
        change(data, GetNowSeconds());
        data.SaveAsync().Forget();
    }
}
