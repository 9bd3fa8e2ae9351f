using Velk.EventSystem;

namespace Game.Events;

/// <summary>Move left; sent every frame while the left control is held.</summary>
public sealed class PlayerLeftMoveEvent : EventBase
{
}
