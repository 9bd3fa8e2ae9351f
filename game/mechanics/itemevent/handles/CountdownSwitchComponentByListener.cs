using Engine;
using Velk.Logger;

namespace Game.ItemEvent;

/// <summary>
/// Counts its executions over the life of the level (runs do not reset the count); from the
/// <see cref="Countdown"/>-th on, every execution flips the enabled state of its target.
/// </summary>
public class CountdownSwitchComponentByListener : BaseItemEventHandle, IDebuger
{
    public Behaviour? target;
    public int Countdown;
    [NonSerialized] public int currentCount;

    protected override void Awake() => currentCount = 0;

    public override void Execute()
    {
        currentCount++;
        if (currentCount >= Countdown && target.IsAlive()) target!.Enabled = !target.Enabled;
        isDone = true;
    }
}
