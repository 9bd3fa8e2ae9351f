using Velk.EventSystem;

namespace Game.Events;

/// <summary>Move right; sent every frame while the right control is held (right wins over left).</summary>
public sealed class PlayerRightMoveEvent : EventBase
{
}
