using Engine;
using Game.ItemEvent;

namespace Game.Tests.Mechanics;

/// <summary>
/// A handle the test steers: it finishes inside <see cref="Execute"/> (<see cref="FinishAtOnce"/>), or runs until
/// the test calls <see cref="Finish"/>, or declines to start. It writes "name@frame" to a shared log.
/// </summary>
public sealed class ProbeHandle : BaseItemEventHandle
{
    public bool FinishAtOnce = true;
    public bool Decline;
    public int Resets;
    public int Executions;
    public List<string>? Log;

    public override void Execute()
    {
        Executions++;
        Log?.Add(Name + "@" + Time.frameCount);
        if (Decline) return;
        if (FinishAtOnce) isDone = true;
        else isRunning = true;
    }

    public void Finish()
    {
        isRunning = false;
        isDone = true;
    }

    public override void ResetState()
    {
        base.ResetState();
        Resets++;
    }
}
