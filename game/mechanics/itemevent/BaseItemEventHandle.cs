using Engine;

namespace Game.ItemEvent;

/// <summary>
/// Base of every item-event handle: one step that an executor (or a level script) starts with <see cref="Execute"/>.
/// The two flags are written only by the handle. A sequence run reads them: neither set means not started (or
/// declined), so the executor calls <see cref="Execute"/> again next update; running alone means it waits; done
/// means it moves on. A handle may set done while its effect goes on, which lets a sequence continue at once.
/// <see cref="ResetState"/> is called for every handle when a run starts. Main thread only.
/// </summary>
public abstract class BaseItemEventHandle : Behaviour, IItemEventHandle
{
    private bool _isRunning;
    private bool _isDone;

    public virtual bool IsRunning
    {
        get => _isRunning;
        protected set => _isRunning = value;
    }

    public virtual bool IsDone
    {
        get => _isDone;
        protected set => _isDone = value;
    }

    public abstract void Execute();

    /// <summary>Back to not started. Overrides call this first, then drop their own transient state.</summary>
    public virtual void ResetState()
    {
        IsRunning = false;
        IsDone = false;
    }
}
