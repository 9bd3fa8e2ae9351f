using Config;
using Velk.EventSystem;

namespace Game.Events;

/// <summary>Enter the level of a level-sort entry.</summary>
public sealed class EnterLevelEvent : EventBase<LevelSort>
{
    public LevelSort Data => Field1;
}
