using Config.Game;
using Game.Events;
using Velk.EventSystem;

namespace Game.Services;

/// <summary>
/// Shows the level flow's interstitials ("InGameVictory" after a win, "InGameFailed" after a reset) when the play
/// <see cref="Policy"/> allows one, through the SDK facade's ads manager. Every request is answered once with
/// (placement, shown): at once when refused, when the ad has ended otherwise. A shown ad stamps its time (through
/// <see cref="PlayInterstitialAdEvent"/> on the event bus) and resets the counter of its placement. Main thread only.
/// </summary>
public static class InterstitialAdHelper
{
    static InterstitialAdHelper()
    {
        Engine.EngineLoop.AfterReset += () =>
        {
            Log = static _ => { };
            Policy = null;
        };
    }

    /// <summary>The policy that decides; the play controller hands over the one it made at its start. None refuses every request.</summary>
    public static InterstitialAdPolicy? Policy { get; set; }

    private static readonly AdEvents Events = new();

    /// <summary>Hears why a request was not shown; writes nothing unless a developer attaches something.</summary>
    public static Action<string> Log { get; set; } = static _ => { };

    public static void TryToShowInterstitial(string placement, Action<string, bool>? onResult)
    {
        var policy = Policy;
        if (policy == null)
        {
            Refuse(placement, onResult, "no policy");
            return;
        }
        // On a win this is still the level just won: the play controller advances it afterwards.
        var level = DB.GameData?.CurrentLevel ?? 0;
        // Member names only: a number or another spelling is no placement.
        if (placement == null || !Enum.IsDefined(typeof(InterstitialPlacement), placement))
        {
            Refuse(placement ?? "", onResult, "unknown placement");
            return;
        }
        var kind = Enum.Parse<InterstitialPlacement>(placement);
        if (!policy.CanShowInterstitial(level, kind))
        {
            Refuse(placement, onResult, "refused by the policy");
            return;
        }
        var manager = GameSDKService.Instance.AdsManager;
        if (manager == null)
        {
            Refuse(placement, onResult, "the SDK has not started");
            return;
        }
        manager.ShowInterstitialAd(placement, (p, success) => OnShown(policy, kind, p, success, onResult), null);
    }

    private static void OnShown(InterstitialAdPolicy policy, InterstitialPlacement kind, string placement, bool success, Action<string, bool>? onResult)
    {
        if (success)
        {
            // The policy stamps the time from the event.
            Events.DispatchEvent(Witness<PlayInterstitialAdEvent>._);
            if (kind == InterstitialPlacement.InGameVictory) policy.ResetSuccessCount();
            else if (kind == InterstitialPlacement.InGameFailed) policy.ResetFailCount();
        }
        else Log(placement + ": not shown");
        onResult?.Invoke(placement, success);
    }

    private static void Refuse(string placement, Action<string, bool>? onResult, string why)
    {
        Log(placement + ": " + why);
        onResult?.Invoke(placement, false);
    }
}
