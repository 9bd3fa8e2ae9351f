using Engine;

namespace Tiller;

/// <summary>
/// Download tasks of one priority that run together. Running (<see cref="IsStartDownload"/>) from
/// <see cref="StartDownload"/> until every task has succeeded or failed (finished) or until
/// <see cref="CancelDownload"/>. A group in which nothing can start, or whose tasks all answered while it
/// was starting them, finishes at once instead of waiting. Main thread only.
/// </summary>
public class DownloadTaskGroup : IComparable<DownloadTaskGroup>
{
    private EDownloadTaskPriority _groupPriority;
    private readonly Dictionary<string, DownloadTask> _groupTasks = new(StringComparer.Ordinal);
    private TaskCompletionSource? _taskCompletionSource;
    private bool _isReActiveTaskGroup;

    public DownloadTaskGroup(EDownloadTaskPriority priority = EDownloadTaskPriority.Normal) => _groupPriority = priority;

    public bool IsReActiveTaskGroup => _isReActiveTaskGroup;

    /// <summary>True from the moment every task finished until the group is started again.</summary>
    internal bool IsFinished { get; private set; }

    internal int Count => _groupTasks.Count;

    internal IEnumerable<DownloadTask> Tasks => _groupTasks.Values;

    public EDownloadTaskPriority GetGroupPriority() => _groupPriority;

    public bool IsStartDownload() => _taskCompletionSource != null;

    /// <summary>
    /// Adds a task of the group's priority; a task for a package the group holds joins it instead (a
    /// finished success is replaced, a failure that will not be retried answers the newcomer's failure at once).
    /// A task added to a running group starts at once.
    /// </summary>
    public bool AddTask(DownloadTask? task)
    {
        if (task == null || !task.IsValid() || task.Priority != _groupPriority) return false;
        if (_groupTasks.TryGetValue(task.PackageName, out var existing))
        {
            if (existing.Status != EDownloadTaskStatus.DownloadSuccess)
            {
                Join(existing, task);
                return true;
            }
            TryRemoveTask(existing.PackageName);
        }
        _groupTasks.Add(task.PackageName, task);
        task.TaskGroup = this;
        if (IsStartDownload()) task.Start().Forget();
        return true;
    }

    /// <summary>The newcomer's callbacks go to the task already there, or are answered now when that one failed for good.</summary>
    internal static void Join(DownloadTask existing, DownloadTask newcomer)
    {
        if (existing.Status == EDownloadTaskStatus.DownloadFailed && !DownLoadTaskQueueMgr.CheckCanReDowndload(existing.Priority))
        {
            try { newcomer.OnFail?.Invoke(newcomer.PackageName); }
            catch (Exception e) { LogKit.Exception(e); }
            return;
        }
        existing.AttachCallback(newcomer.OnSuccess, newcomer.OnFail, newcomer.OnProgress);
    }

    public DownloadTask? TryGetTask(string packageName)
        => string.IsNullOrEmpty(packageName) ? null : _groupTasks.GetValueOrDefault(packageName);

    public void TryRemoveTask(string packageName)
    {
        if (string.IsNullOrEmpty(packageName) || !_groupTasks.TryGetValue(packageName, out var task)) return;
        task.TaskGroup = null;
        _groupTasks.Remove(packageName);
    }

    /// <summary>Starts every task that can start and waits until the group finishes; cancelled by <see cref="CancelDownload"/>.</summary>
    public async Task StartDownload()
    {
        if (IsStartDownload())
        {
            LogKit.W("DownloadTaskGroup had start download allready!");
            return;
        }
        var signal = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _taskCompletionSource = signal;
        IsFinished = false;
        foreach (var task in _groupTasks.Values.ToArray())
            if (task.Status is EDownloadTaskStatus.DownloadWaitting or EDownloadTaskStatus.DownloadCancel)
                task.Start().Forget();
        // Tasks that answered while starting, or nothing that could start: finished already.
        CheckFinished();
        await signal.Task;
    }

    public void CancelDownload()
    {
        var signal = _taskCompletionSource;
        if (signal == null) return;
        foreach (var task in _groupTasks.Values.ToArray())
        {
            var done = task.Status == EDownloadTaskStatus.DownloadSuccess
                || (task.Status == EDownloadTaskStatus.DownloadFailed && !DownLoadTaskQueueMgr.CheckCanReDowndload(task.Priority));
            if (done) TryRemoveTask(task.PackageName);
            else task.Cancel();
        }
        _taskCompletionSource = null;
        signal.TrySetCanceled();
    }

    public void OnTaskDownloadFinish(DownloadTask task)
    {
        if (task == null || !_groupTasks.TryGetValue(task.PackageName, out var held) || !ReferenceEquals(held, task)) return;
        CheckFinished();
    }

    private void CheckFinished()
    {
        var signal = _taskCompletionSource;
        if (signal == null) return;
        foreach (var task in _groupTasks.Values)
            if (task.Status is not (EDownloadTaskStatus.DownloadSuccess or EDownloadTaskStatus.DownloadFailed)) return;
        _taskCompletionSource = null;
        IsFinished = true;
        signal.TrySetResult();
    }

    public bool HaveDownloadFailedTask()
    {
        foreach (var task in _groupTasks.Values)
            if (task.Status == EDownloadTaskStatus.DownloadFailed) return true;
        return false;
    }

    /// <summary>Keeps only the failed tasks, waiting again at <paramref name="priority"/>; false when there are none.</summary>
    public bool ReActiveTaskGroup(EDownloadTaskPriority priority)
    {
        if (IsStartDownload() || _groupTasks.Count == 0) return false;
        var failed = new List<DownloadTask>();
        foreach (var task in _groupTasks.Values)
            if (task.Status == EDownloadTaskStatus.DownloadFailed) failed.Add(task);
        if (failed.Count == 0) return false;
        foreach (var task in _groupTasks.Values.ToArray())
            if (!failed.Contains(task)) TryRemoveTask(task.PackageName);
        foreach (var task in failed) task.ReActive(priority);
        _groupPriority = priority;
        _isReActiveTaskGroup = true;
        IsFinished = false;
        return true;
    }

    public bool NeedToDownload()
    {
        if (_groupTasks.Count == 0) return false;
        foreach (var task in _groupTasks.Values)
            if (!DownloadTask.Worker.IsCachedPackage(task.PackageName, task.Generation, task.Version)) return true;
        return false;
    }

    /// <summary>Answers every task with success without downloading (all their packages are present).</summary>
    public void FinishAllTaskDirectly()
    {
        foreach (var task in _groupTasks.Values.ToArray())
        {
            try { task.OnSuccess?.Invoke(task.PackageName); }
            catch (Exception e) { LogKit.Exception(e); }
        }
    }

    /// <summary>Queue order: higher priority first; at equal priority a re-activated group after one that is not.</summary>
    public int CompareTo(DownloadTaskGroup? other)
    {
        if (other == null) return 1;
        var byPriority = other._groupPriority.CompareTo(_groupPriority);
        if (byPriority != 0) return byPriority;
        return _isReActiveTaskGroup && !other._isReActiveTaskGroup ? 1 : -1;
    }

    public override string ToString() => $"DownloadTaskGroup({_groupPriority}, {_groupTasks.Count} tasks{(_isReActiveTaskGroup ? ", re-activated" : "")})";
}
