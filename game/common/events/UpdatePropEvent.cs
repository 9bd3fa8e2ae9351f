using Config.Game;
using Velk.EventSystem;

namespace Game.Events;

/// <summary>A prop's count changed in the inventory.</summary>
public sealed class UpdatePropEvent : EventBase<GameProps, int, int>
{
    public GameProps Prop => Field1;
    public int OldCount => Field2;
    public int NewCount => Field3;
}
