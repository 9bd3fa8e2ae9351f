namespace Game.ItemEvent;

/// <summary>One step of an executor's run, reporting whether it is still working or finished.</summary>
public interface IItemEventHandle
{
    bool IsRunning { get; }
    bool IsDone { get; }
    void Execute();
}
