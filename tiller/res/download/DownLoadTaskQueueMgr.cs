/*
 * Answers requests that are incomplete or already cached at once, and files the rest as tasks in
 * the running group or in a priority queue. StartDownload makes that choice and wakes
 * StartDownloadInternal, a single loop that takes groups through GetTaskGroupInternal, waits out a
 * pause and awaits each group's download. Pausing and pre-emption both work by cancelling the
 * running group: the loop catches the cancellation and queues the group again. Dispose raises
 * _epoch, and a loop that holds an older number stops without touching the shared fields.
 */
using Engine;

namespace Tiller;

/// <summary>
/// Brings packages up to date in the background, one priority group at a time, highest first. A request
/// becomes a <see cref="DownloadTask"/>; tasks of equal priority share a <see cref="DownloadTaskGroup"/>.
/// An urgent request may pre-empt the running group, which then returns to the queue; a failed High or
/// VeryHigh download gets one more try at Normal before its failure is reported. Every request is
/// answered once, with success or failure. Main thread only; the run loop is continued by the frame loop.
/// </summary>
public class DownLoadTaskQueueMgr : Singleton<DownLoadTaskQueueMgr>, IPackageDownloadQueue
{
    private readonly string _tag = "[DownLoadTaskQueueMgr]";
    private DownloadTaskGroupPriorityQueue _priorityQueue = new();
    /// <summary>
    /// Set by GetTaskGroupInternal and cleared by the run loop, so it also covers a group held back
    /// by a pause.
    /// </summary>
    private DownloadTaskGroup? _downloadingTaskGroup;
    private TaskCompletionSource? _pauseTaskSource;
    private bool _isPause;
    private bool _loopActive;
    /// <summary>
    /// Raised by Dispose; the run loop compares it with its own copy after an await and leaves the
    /// shared state alone once they differ.
    /// </summary>
    private int _epoch;

    /// <summary>
    /// Normal is excluded, which limits the retry to one: a High group that fails comes back at
    /// Normal and does not pass this test again.
    /// </summary>
    public static bool CheckCanReDowndload(EDownloadTaskPriority priority)
        => priority is EDownloadTaskPriority.High or EDownloadTaskPriority.VeryHigh;

    public bool IsPaused => _isPause;

    /// <summary>True while a group is running or the run loop still has work.</summary>
    public bool IsBusy => _loopActive || !_priorityQueue.IsEmpty();

    // The group downloading now; one that has finished no longer takes newcomers (the loop moves on).
    private DownloadTaskGroup? RunningGroup => _downloadingTaskGroup is { IsFinished: false } g ? g : null;

    public void StartDownload(string packageName, string generation, string version = "", EDownloadTaskPriority priority = EDownloadTaskPriority.Normal,
        Action<string>? onSuccess = null, Action<string>? onFail = null, Action<string, float>? onProgress = null, bool immediately = false)
    {
        if (string.IsNullOrEmpty(packageName) || string.IsNullOrEmpty(generation))
        {
            LogKit.E(_tag + " DownLoadTaskMgr StartDownload: Invalid Task packageName or generation!!");
            Answer(onFail, packageName ?? "");
            return;
        }
        if (DownloadTask.Worker.IsCachedPackage(packageName, generation, version))
        {
            LogKit.I(_tag + " DownLoadTaskMgr StartDownload: package(" + packageName + ", " + generation + ") is allready cached!!!");
            Answer(onSuccess, packageName);
            return;
        }
        var running = RunningGroup;
        LogKit.I(string.Format("{0} DownLoadTaskMgr StartDownload: {1}, {2}, {3}, {4} ", _tag, packageName, generation, priority,
            running == null ? "" : running.GetGroupPriority().ToString()));
        var task = new DownloadTask(packageName, generation, version, priority, onSuccess, onFail, onProgress);

        if (running == null)
        {
            AddTaskToQueue(task);
            // An active loop without a running group is between groups and checks the queue again
            // by itself, so only an idle one is started.
            if (!_loopActive) StartDownloadInternal().Forget();
            LogKit.I(string.Format("{0} DownLoadTaskMgr StartDownload: 没有正在下载的任务组，直接加入队列并开始下载: {1}, {2}", _tag, packageName, priority));
            return;
        }
        var runningPriority = running.GetGroupPriority();
        if (runningPriority == priority)
        {
            LogKit.I(string.Format("{0} DownLoadTaskMgr StartDownload: 同一优先级任务加入下载队列: {1}, {2}", _tag, packageName, priority));
            running.AddTask(task);
            return;
        }
        var existing = running.TryGetTask(packageName);
        if (existing != null)
        {
            // The running group already has this package, so the request shares that task although
            // its priority differs; a second task would download it twice.
            if (existing.Status != EDownloadTaskStatus.DownloadSuccess)
            {
                LogKit.I(string.Format("{0} DownLoadTaskMgr StartDownload: 相同packageName任务加入下载队列: {1}, {2}, {3}", _tag, packageName, priority, existing.Status));
                DownloadTaskGroup.Join(existing, task);
                return;
            }
            // The finished task did not satisfy the cache check above, so it leaves the group and
            // the request goes on as a new one.
            running.TryRemoveTask(packageName);
        }
        if (runningPriority > priority)
        {
            LogKit.I(string.Format("{0} DownLoadTaskMgr StartDownload: 新任务优先级低于正在下载的任务组，加入等待队列: {1}, {2}, {3}", _tag, packageName, priority, runningPriority));
            AddTaskToQueue(task);
        }
        else if (immediately)
        {
            LogKit.I(string.Format("{0} DownLoadTaskMgr StartDownload 终止当前任务 开始新的高优先级任务: {1}, {2}, {3}", _tag, packageName, priority, runningPriority));
            // Queue first, then cancel: with Normal running and High arriving, the loop must find
            // the High group waiting when it puts the Normal one back and dequeues again.
            AddTaskToQueue(task);
            running.CancelDownload();
        }
        else
        {
            LogKit.I(string.Format("{0} DownLoadTaskMgr StartDownload: 新任务优先级高于正在下载的任务组，加入等待队列: {1}, {2}, {3}", _tag, packageName, priority, runningPriority));
            AddTaskToQueue(task);
        }
    }

    /// <summary>
    /// Numbers out of range are clamped: 9 becomes 4 and -1 becomes 0.
    /// </summary>
    void IPackageDownloadQueue.StartDownload(string packageName, string generation, string version, int priority,
        Action<string>? onSuccess, Action<string>? onFail, Action<string, float>? onProgress, bool immediately)
        => StartDownload(packageName, generation, version, (EDownloadTaskPriority)Math.Clamp(priority, 0, 4), onSuccess, onFail, onProgress, immediately);

    public void PauseDownload()
    {
        // A second pause must not replace the source, because the loop may be waiting on it.
        if (_isPause) return;
        _isPause = true;
        _pauseTaskSource = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        RunningGroup?.CancelDownload();
    }

    public void ResumeDownload()
    {
        if (!_isPause) return;
        _isPause = false;
        // The field is cleared before the signal, so that a new pause gets its own source.
        var signal = _pauseTaskSource;
        _pauseTaskSource = null;
        signal?.TrySetResult();
    }

    private void AddTaskToQueue(DownloadTask? task)
    {
        if (task == null) return;
        var existing = _priorityQueue.GetTask(task.PackageName);
        // A package waits in the queue only once. A Normal request for one waiting at High just
        // adds its callbacks there; a High request for one waiting at Normal goes on below, where
        // the new High task replaces the old one and takes over its callbacks.
        if (existing != null && existing.Priority >= task.Priority)
        {
            existing.AttachCallback(task.OnSuccess, task.OnFail, task.OnProgress);
            return;
        }
        var group = _priorityQueue.GetTaskGroupByPriority(task.Priority);
        if (group == null)
        {
            group = new DownloadTaskGroup(task.Priority);
            _priorityQueue.Enqueue(group);
        }
        if (existing != null)
        {
            existing.TaskGroup?.TryRemoveTask(existing.PackageName);
            task.AttachCallback(existing.OnSuccess, existing.OnFail, existing.OnProgress);
        }
        group.AddTask(task);
    }

    // The next group that needs downloading; groups whose packages are all present are answered and skipped.
    private DownloadTaskGroup? GetTaskGroupInternal()
    {
        while (!_priorityQueue.IsEmpty())
        {
            var group = _priorityQueue.Dequeue()!;
            if (!group.NeedToDownload())
            {
                group.FinishAllTaskDirectly();
                continue;
            }
            _downloadingTaskGroup = group;
            return group;
        }
        return null;
    }

    private async Task StartDownloadInternal()
    {
        if (_downloadingTaskGroup != null || _loopActive)
        {
            LogKit.W(_tag + " StartDownloadInternal: 当前有任务组正在下载中，请不要重复启动.");
            return;
        }
        var epoch = _epoch;
        _loopActive = true;
        try
        {
            while (epoch == _epoch && !_priorityQueue.IsEmpty())
            {
                var group = GetTaskGroupInternal();
                if (group == null) break;
                try
                {
                    // Checked after dequeuing, so the group waits here in hand; one that a pause
                    // cancelled and queued again also stops at this point.
                    if (_isPause)
                    {
                        LogKit.I(_tag + " 暂停下载");
                        _pauseTaskSource ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                        await _pauseTaskSource.Task;
                        if (epoch != _epoch) return;
                        LogKit.I(_tag + " 恢复下载");
                    }
                    try
                    {
                        await group.StartDownload();
                        if (epoch != _epoch) return;
                        // The order of the tests matters: the old priority must be read before
                        // ReActiveTaskGroup is asked to move the group to Normal.
                        if (group.HaveDownloadFailedTask() && CheckCanReDowndload(group.GetGroupPriority())
                            && group.ReActiveTaskGroup(EDownloadTaskPriority.Normal))
                            _priorityQueue.Enqueue(group);
                    }
                    catch (OperationCanceledException)
                    {
                        if (epoch != _epoch) return;
                        // Cancelled by a pause or a more urgent request: the group keeps its place
                        // by priority and its download starts again later.
                        _priorityQueue.Enqueue(group);
                    }
                }
                finally
                {
                    // After Dispose a newer loop may own this field, so an outdated one must not
                    // clear it.
                    if (epoch == _epoch) _downloadingTaskGroup = null;
                }
            }
        }
        catch (Exception e)
        {
            // Waiting groups stay queued; the next request that finds no running group starts the loop again.
            if (epoch == _epoch) LogKit.Exception(e);
        }
        finally
        {
            if (epoch == _epoch) _loopActive = false;
        }
    }

    private static void Answer(Action<string>? callback, string packageName)
    {
        if (callback == null) return;
        // An exception from the callback is logged here so that it does not reach the caller of
        // StartDownload.
        try { callback(packageName); }
        catch (Exception e) { LogKit.Exception(e); }
    }

    /// <summary>Drops every queued and running group without answering them, and stops the package downloads (shutdown and tests).</summary>
    public override void Dispose()
    {
        // Raised first, so that a loop resumed by the cancellations below already sees a different
        // number and ends quietly.
        _epoch++;
        _downloadingTaskGroup?.CancelDownload();
        _priorityQueue = new DownloadTaskGroupPriorityQueue();
        _downloadingTaskGroup = null;
        _isPause = false;
        // A loop waiting in a pause leaves through its general catch, which logs nothing because
        // the epochs differ.
        _pauseTaskSource?.TrySetCanceled();
        _pauseTaskSource = null;
        _loopActive = false;
        PackageDownloadMgr.Instance.AbortAllDownload();
    }
}
