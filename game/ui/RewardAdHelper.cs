using Engine.Localization;

namespace Game.UI;

/// <summary>Shows rewarded ads; until the ads manager joins, no rewarded ad is ever ready.</summary>
public static class RewardAdHelper
{
    public static void TryToShowRewardAd(string placement, string success, string failed, Action<string, bool>? onResult)
    {
        SystemTips.Show(Localization.Translate(failed));
        onResult?.Invoke(placement, false);
    }
}
