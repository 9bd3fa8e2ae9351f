using Engine;

namespace Game.ItemEvent;

/// <summary>The executor started by a trigger or collision relay wired in the level.</summary>
public class TriggerExecutor : BaseItemExecutor
{
    /// <summary>Relay entry: the collider is not looked at.</summary>
    public void OnTriggerExecute(Collider2D? collider) => Execute();
}
