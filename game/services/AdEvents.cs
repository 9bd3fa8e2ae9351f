using Velk.EventSystem;

namespace Game.Services;

/// <summary>The sender of the ad helpers' events (a rewarded or an interstitial ad shown) on the game's event bus.</summary>
internal sealed class AdEvents : IEventSender
{
}
