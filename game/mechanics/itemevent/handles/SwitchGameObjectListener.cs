using Engine;

namespace Game.ItemEvent;

/// <summary>Activates or deactivates one object; done only when the object is there.</summary>
public class SwitchGameObjectListener : BaseItemEventHandle
{
    public GameObject? target;
    public bool isActive = true;

    public override void Execute()
    {
        if (!target.IsAlive()) return;
        target!.SetActive(isActive);
        isDone = true;
    }
}
