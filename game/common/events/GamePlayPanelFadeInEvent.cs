using Velk.EventSystem;

namespace Game.Events;

/// <summary>The gameplay panel fades in again after a reset.</summary>
public sealed class GamePlayPanelFadeInEvent : EventBase
{
}
