namespace Game.ItemEvent;

/// <summary>One step of an item executor's run: started by <see cref="Execute"/>, watched through its two flags.</summary>
public interface IItemEventHandle
{
    bool IsRunning { get; }
    bool IsDone { get; }
    void Execute();
}
