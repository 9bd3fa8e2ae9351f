using Engine;
using Velk.Logger;

namespace Game.ItemEvent;

/// <summary>
/// Counts its executions over the life of the level; from the <see cref="Countdown"/>-th on, every execution
/// deactivates <see cref="target"/> and then activates <see cref="newObj"/>.
/// </summary>
public class CountdownSwitchObjectByListener : BaseItemEventHandle, IDebuger
{
    public GameObject? target;
    public GameObject? newObj;
    public int Countdown;
    [NonSerialized] public int currentCount;

    protected override void Awake() => currentCount = 0;

    public override void Execute()
    {
        currentCount++;
        if (currentCount >= Countdown)
        {
            if (target.IsAlive()) target!.SetActive(false);
            if (newObj.IsAlive()) newObj!.SetActive(true);
        }
        isDone = true;
    }
}
