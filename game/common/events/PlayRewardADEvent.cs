using Velk.EventSystem;

namespace Game.Events;

/// <summary>A rewarded ad was shown.</summary>
public sealed class PlayRewardADEvent : EventBase
{
}
