/*
 * Runs the supplied delegate on the thread pool and polls its task in OnUpdate, so the version and
 * the outcome are set from the update call and not from the worker thread.
 */
namespace Engine.Packages;

/// <summary>Asks for a package's current version; <see cref="PackageVersion"/> holds it on success.</summary>
public sealed class VersionRequestOperation : PackageOperation
{
    private readonly Func<CancellationToken, Task<string>> _work;
    private readonly CancellationTokenSource _cts = new();
    private Task<string>? _task;

    internal VersionRequestOperation(Func<CancellationToken, Task<string>> work) => _work = work;

    public string PackageVersion { get; private set; } = "";

    protected override void OnStart()
    {
        var ct = _cts.Token;
        _task = Task.Run(() => _work(ct), ct);
    }

    protected override void OnUpdate()
    {
        if (_task is not { IsCompleted: true } t) return;
        if (t.IsCompletedSuccessfully)
        {
            PackageVersion = t.Result;
            Succeed();
        }
        else
        {
            // Faulted and cancelled tasks both end here; reading Result on either would throw.
            Fail(BackgroundOperation.ErrorOf(t));
        }
    }

    protected override void OnAbort() => _cts.Cancel();
}
