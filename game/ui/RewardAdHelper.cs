using Engine.Localization;
using Game.UI;

namespace Game.Services;

/// <summary>
/// Shows rewarded ads for the hint popup. The ads manager's rewarded ads are not joined here yet, so no rewarded
/// ad is ever ready: the failure toast shows and the result is false. The helper of the same name in game/services
/// replaces this one.
/// </summary>
public static class RewardAdHelper
{
    public static void TryToShowRewardAd(string placement, string success, string failed, Action<string, bool>? onResult)
    {
        SystemTips.Show(Localization.Translate(failed));
        onResult?.Invoke(placement, false);
    }
}
