using Engine;

namespace Game.ItemEvent;

/// <summary>
/// Waits <see cref="waitDuration"/> seconds of game time, then is done. A new execution restarts the full wait.
/// Disabling or destroying the handle stops the wait and leaves the flags, so a run waiting on it keeps waiting.
/// </summary>
public class WaitNodeHandle : BaseItemEventHandle
{
    public float waitDuration = 1f;

    [NonSerialized] public Task? waitCoroutine;
    private CancellationTokenSource? _waitCts;

    public override void Execute()
    {
        StopWait();
        isRunning = true;
        isDone = false;
        _waitCts = new CancellationTokenSource();
        waitCoroutine = Wait(_waitCts);
        waitCoroutine.Forget();
    }

    public override void ResetState()
    {
        base.ResetState();
        StopWait();
    }

    protected override void OnDisable() => StopWait();

    protected override void OnDestroy() => StopWait();

    private async Task Wait(CancellationTokenSource cts)
    {
        try
        {
            await FrameTask.Delay(waitDuration, false, cts.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (_waitCts != cts) return;
        _waitCts = null;
        waitCoroutine = null;
        isRunning = false;
        isDone = true;
    }

    private void StopWait()
    {
        var cts = _waitCts;
        _waitCts = null;
        waitCoroutine = null;
        if (cts == null) return;
        cts.Cancel();
    }
}
