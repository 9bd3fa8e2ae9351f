namespace Game.ItemEvent;

/// <summary>How an executor runs its handles: one after the other, waiting for each, or started one per frame.</summary>
public enum ExecuteMode
{
    Sequence = 0,
    Parallel = 1,
}
