using Velk.EventSystem;

namespace Game.Events;

/// <summary>The gameplay panel blocks (true) or passes (false) taps.</summary>
public sealed class GamePlayPanelSwitchBlockEvent : EventBase<bool>
{
    public bool IsShow => Field1;
}
