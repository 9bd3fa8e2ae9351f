using Engine;

namespace Game.Services;

/// <summary>
/// Shows interstitials under the policy. No ad network is part of this build yet, so every request is answered
/// at once with false. Called from below by design: the play controller (game/play) asks it.
/// </summary>
public static class InterstitialAdHelper
{
    public static void TryToShowInterstitial(string placement, Action<string, bool>? onResult)
    {
        LogConsole.Info("[InterstitialAdHelper] No interstitial for " + placement + ": ads are not available.");
        onResult?.Invoke(placement, false);
    }
}
