using Engine;

namespace Game.ItemEvent;

/// <summary>
/// Base of every item-event handle. <see cref="IsRunning"/>: started work that is not finished;
/// <see cref="IsDone"/>: this run's step is finished (the effect may go on). Written only by the handle.
/// </summary>
public abstract class BaseItemEventHandle : Behaviour, IItemEventHandle
{
    [Stored] protected bool isRunning;
    [Stored] protected bool isDone;

    public virtual bool IsRunning => isRunning;
    public virtual bool IsDone => isDone;

    public abstract void Execute();

    public virtual void ResetState()
    {
        isRunning = false;
        isDone = false;
    }
}
