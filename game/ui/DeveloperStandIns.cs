using Game.Services;

namespace Game.UI;

/// <summary>
/// What the developer panel reads of the interstitial policy until the policy carries it: the policy's own
/// member of this name takes precedence over this one. No cool-down is counted here, so it reads 0. Calls up to
/// game/services by design.
/// </summary>
internal static class DeveloperStandIns
{
    extension(InterstitialAdPolicy policy)
    {
        public int CurrentInterstitialCD => 0;
    }
}
