namespace Orvo.SDK.Framework.Utils.Database;

/// <summary>How one step of a batch ended, with the failure or reason when there is one.</summary>
public sealed class BatchResult
{
    public static readonly BatchResult Success = new(BatchState.Success, null);

    public BatchResult(BatchState state, object? cause = null)
    {
        State = state;
        Cause = cause;
    }

    public BatchState State { get; }

    public object? Cause { get; }

    public override string ToString() => Cause == null ? State.ToString() : State + ": " + Cause;
}
