using Engine;

namespace Game.ItemEvent;

/// <summary>Enables or disables one component; done only when the component is there.</summary>
public class SwitchComponentListener : BaseItemEventHandle
{
    public Behaviour? Target;
    public bool isEnable = true;

    public override void Execute()
    {
        if (!Target.IsAlive()) return;
        Target!.Enabled = isEnable;
        isDone = true;
    }
}
