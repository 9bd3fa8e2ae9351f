namespace Engine.Packages;

/// <summary>
/// An operation whose work runs on the thread pool and whose result is applied on the main thread
/// (in the frame after the work ends); the operation fails with the work's exception message.
/// </summary>
internal sealed class BackgroundOperation<T> : PackageOperation
{
    private readonly Func<CancellationToken, Task<T>> _work;
    private readonly Action<T> _apply;
    private readonly CancellationTokenSource _cts = new();
    private Task<T>? _task;

    public BackgroundOperation(Func<CancellationToken, Task<T>> work, Action<T> apply)
    {
        _work = work;
        _apply = apply;
    }

    protected override void OnStart()
    {
        var ct = _cts.Token;
        _task = Task.Run(() => _work(ct), ct);
    }

    protected override void OnUpdate()
    {
        if (_task is not { IsCompleted: true } t) return;
        if (!t.IsCompletedSuccessfully)
        {
            Fail(BackgroundOperation.ErrorOf(t));
            return;
        }
        _apply(t.Result);
        Succeed();
    }

    protected override void OnAbort() => _cts.Cancel();
}

internal static class BackgroundOperation
{
    public static string ErrorOf(Task t)
    {
        if (t.IsCanceled) return "cancelled";
        var e = t.Exception?.InnerException ?? t.Exception;
        return e == null ? "failed" : PackageHttp.Describe(e);
    }
}

/// <summary>An operation that completes at once with a fixed outcome (work done synchronously on the main thread).</summary>
internal sealed class ImmediateOperation : PackageOperation
{
    private readonly Func<string?> _work;

    public ImmediateOperation(Func<string?> work) => _work = work;

    protected override void OnStart()
    {
        var error = _work();
        if (error == null) Succeed();
        else Fail(error);
    }
}
