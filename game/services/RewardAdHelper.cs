using Engine;
using Engine.Localization;
using Game.UI;

namespace Game.Services;

/// <summary>
/// Shows rewarded ads for the panels. No ad network is part of this build yet, so every request shows the
/// failure toast and is answered at once with false. Called from below by design: the panels (game/ui) ask it.
/// </summary>
public static class RewardAdHelper
{
    public static void TryToShowRewardAd(string placement, string success, string failed, Action<string, bool>? onResult)
    {
        LogConsole.Info("[RewardAdHelper] No rewarded ad for " + placement + ": ads are not available.");
        SystemTips.Show(Localization.Translate(failed));
        onResult?.Invoke(placement, false);
    }
}
