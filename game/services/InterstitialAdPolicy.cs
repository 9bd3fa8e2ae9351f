using Game.Events;
using Velk.EventSystem;

namespace Game.Services;

/// <summary>
/// Keeps the counters and time stamps that decide interstitials: a rewarded ad and an interstitial stamp their
/// times, every reset (manual or failed) counts a failure. Subscribes when created, so it sees a reset before the
/// play controller does. Main thread only. Called from below by design: the play controller (game/play) reads it.
/// </summary>
public sealed class InterstitialAdPolicy
{
    private EventSubscriber? _subscriber;

    public InterstitialAdPolicy()
    {
        InitEvents();
    }

    public void InitEvents()
    {
        EventsUtils.ResetEvents(ref _subscriber);
        _subscriber!.Subscribe<PlayRewardADEvent>(_ => Stamp(static (d, now) => d.LastRewardAdDate = now));
        _subscriber.Subscribe<PlayInterstitialAdEvent>(_ => Stamp(static (d, now) => d.LastInterstitialDate = now));
        _subscriber.Subscribe<GameResetEvent>(_ => OnGameReset());
    }

    public void Dispose() => EventsUtils.ResetEvents(ref _subscriber);

    public static long GetNowSeconds() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    private static void OnGameReset()
    {
        var data = DB.GameData;
        if (data == null) return;
        data.InterstitialFailCount++;
        data.Save();
    }

    private static void Stamp(Action<Velk.SaveModule.GameData, long> set)
    {
        var data = DB.GameData;
        if (data == null) return;
        set(data, GetNowSeconds());
        data.Save();
    }
}
