namespace Tiller;

/// <summary>
/// One package download of the queue, with its callbacks and status. <see cref="Start"/> hands the work to
/// the package downloader; every start answers exactly once, as success or failure, unless the task is
/// cancelled meanwhile (a cancelled start's late answers are ignored, also after the task is started
/// again). A failure of a re-downloadable priority (High, VeryHigh) is reported only after its retry.
/// Main thread only.
/// </summary>
public class DownloadTask
{
    private readonly string _packageName;
    private readonly string _generation;
    private readonly string _version;
    private EDownloadTaskPriority _priority;
    private EDownloadTaskStatus _status = EDownloadTaskStatus.DownloadWaitting;
    private Action<string>? _onSuccess;
    private Action<string>? _onFail;
    private Action<string, float>? _onProgress;
    private DownloadTaskGroup? _taskGroup;
    private int _run;

    /// <summary>The package downloader the tasks use; tests of the queue's order script it.</summary>
    internal static IPackageDownloadWorker? WorkerOverride { get; set; }

    internal static IPackageDownloadWorker Worker => WorkerOverride ?? PackageDownloadMgr.Instance;

    public DownloadTask(string packageName, string generation, string? version, EDownloadTaskPriority priority,
        Action<string>? onSuccess, Action<string>? onFail, Action<string, float>? onProgress)
    {
        _packageName = packageName ?? "";
        _generation = generation ?? "";
        _version = version ?? "";
        _priority = priority;
        _onSuccess = onSuccess;
        _onFail = onFail;
        _onProgress = onProgress;
    }

    public string PackageName => _packageName;
    public string Generation => _generation;
    public string Version => _version;
    public EDownloadTaskStatus Status => _status;
    public EDownloadTaskPriority Priority { get => _priority; set => _priority = value; }
    public Action<string>? OnSuccess => _onSuccess;
    public Action<string>? OnFail => _onFail;
    public Action<string, float>? OnProgress => _onProgress;
    public DownloadTaskGroup? TaskGroup { get => _taskGroup; set => _taskGroup = value; }

    public bool IsValid() => !string.IsNullOrEmpty(_packageName) && !string.IsNullOrEmpty(_generation);

    /// <summary>Chains the callbacks after the task's own; a progress callback only where the task has one already.</summary>
    public void AttachCallback(Action<string>? onSuccess, Action<string>? onFail, Action<string, float>? onProgress)
    {
        if (onSuccess != null) _onSuccess = _onSuccess == null ? onSuccess : _onSuccess + onSuccess;
        if (onFail != null) _onFail = _onFail == null ? onFail : _onFail + onFail;
        if (onProgress != null && _onProgress != null) _onProgress += onProgress;
    }

    public async Task Start()
    {
        if (!IsValid())
        {
            LogKit.E("DownloadTask can not start, it is invalid!");
            return;
        }
        if (_status != EDownloadTaskStatus.DownloadWaitting && _status != EDownloadTaskStatus.DownloadCancel)
        {
            LogKit.E(string.Format("DownloadTask can not start, it in not correct status: {0}", _status));
            return;
        }
        _status = EDownloadTaskStatus.Downloading;
        var run = ++_run;
        try
        {
            await Worker.DownLoadPackage(_packageName, _generation, _version,
                () => { if (IsCurrent(run)) Succeeded(); },
                () => { if (IsCurrent(run)) Failed(); },
                progress =>
                {
                    if (IsCurrent(run)) Invoke(_onProgress, progress);
                });
        }
        catch (Exception e)
        {
            if (IsCurrent(run)) LogKit.E($"[DownloadTask] the update of '{_packageName}' failed: {e.Message}");
        }
        // An update that ended without an answer (it could not run at all) counts as a failure.
        if (IsCurrent(run)) Failed();
    }

    /// <summary>Stops a running download; the task may be started again.</summary>
    public void Cancel()
    {
        if (_status != EDownloadTaskStatus.Downloading) return;
        // Marked first: the abort answers the running update at once, and that answer must be ignored.
        _status = EDownloadTaskStatus.DownloadCancel;
        Worker.AbortDownload(_packageName);
    }

    public bool ReActive(EDownloadTaskPriority priority)
    {
        if (_status != EDownloadTaskStatus.DownloadFailed) return false;
        _priority = priority;
        _status = EDownloadTaskStatus.DownloadWaitting;
        return true;
    }

    private bool IsCurrent(int run) => run == _run && _status == EDownloadTaskStatus.Downloading;

    private void Succeeded()
    {
        _status = EDownloadTaskStatus.DownloadSuccess;
        _taskGroup?.OnTaskDownloadFinish(this);
        Invoke(_onSuccess);
        LogKit.I(string.Format("下载完成 {0}  {1}", _packageName, _priority));
    }

    private void Failed()
    {
        _status = EDownloadTaskStatus.DownloadFailed;
        _taskGroup?.OnTaskDownloadFinish(this);
        if (!DownLoadTaskQueueMgr.CheckCanReDowndload(_priority)) Invoke(_onFail);
    }

    private void Invoke(Action<string>? callback)
    {
        if (callback == null) return;
        try { callback(_packageName); }
        catch (Exception e) { LogKit.Exception(e); }
    }

    private void Invoke(Action<string, float>? callback, float progress)
    {
        if (callback == null) return;
        try { callback(_packageName, progress); }
        catch (Exception e) { LogKit.Exception(e); }
    }

    public override string ToString() => $"{_packageName} ({_generation}, {_priority}, {_status})";
}
