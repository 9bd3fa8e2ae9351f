using Velk.EventSystem;

namespace Game.Events;

/// <summary>An attempt ends and the level restarts: by the reset button or by a failure.</summary>
public sealed class GameResetEvent : EventBase<GameResetType>
{
    public GameResetType Type => Field1;
}
