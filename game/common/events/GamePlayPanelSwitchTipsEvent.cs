using Velk.EventSystem;

namespace Game.Events;

/// <summary>The gameplay panel shows (true) or hides (false) its hint button.</summary>
public sealed class GamePlayPanelSwitchTipsEvent : EventBase<bool>
{
    public bool IsShow => Field1;
}
