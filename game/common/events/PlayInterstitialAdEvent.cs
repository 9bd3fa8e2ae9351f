using Velk.EventSystem;

namespace Game.Events;

/// <summary>An interstitial ad was shown.</summary>
public sealed class PlayInterstitialAdEvent : EventBase
{
}
