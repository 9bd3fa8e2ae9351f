using Engine;

namespace Game.ItemEvent;

/// <summary>Turns a solid collider into a trigger and back; done only when the collider is there.</summary>
public class SwitchCollision2DStateListener : BaseItemEventHandle
{
    public Collider2D? target;

    public override void Execute()
    {
        if (!target.IsAlive()) return;
        target!.IsTrigger = !target.IsTrigger;
        isDone = true;
    }
}
