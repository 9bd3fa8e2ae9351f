using Engine.Packages;

namespace Tiller;

/// <summary>
/// Does the work of one package download for the download queue: makes sure the package is initialised
/// in hosted mode, skips the download when its content is already on the device, and otherwise runs one
/// <see cref="PackageDownloadOperation"/> per package (joined by later requests). After a successful update
/// the package version reached for that generation is stored in local storage under
/// <see cref="Define.LocalStorage.GENERATION_TO_VERSION"/> + generation. It works with the application
/// root's kits, or, without a root, with the asset-package and local-storage kits the boot object created.
/// Every update answers its caller with exactly one of its callbacks. Main thread only.
/// </summary>
public class PackageDownloadMgr : Singleton<PackageDownloadMgr>, IPackageDownloadWorker
{
    public const int DownloadingMaxNumber = 10;
    public const int FailedTryAgain = 3;

    private readonly Dictionary<string, PackageDownloadOperation> _downloadOperations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PackageOperation> _downloadInitializationOperation = new(StringComparer.Ordinal);

    /// <summary>Time-out of each request of an update, in seconds (60; a test may shorten it).</summary>
    public int TimeoutSeconds { get; set; } = 60;

    private static ResKit Res => App.Res as ResKit ?? ResKit.Current
        ?? throw new InvalidOperationException("[PackageDownloadMgr] no asset-package kit: neither App.Res nor a kit of the boot object is initialised");

    private static ILocalStorageKit Storage => App.LocalStorage ?? LocalStorageKit.Current
        ?? throw new InvalidOperationException("[PackageDownloadMgr] no local-storage kit: neither App.LocalStorage nor a kit of the boot object exists");

    /// <summary>Brings one package up to date; the task faults with the error after <paramref name="onFail"/>.</summary>
    public async Task DownLoadPackage(string packageName, string generation, string? version, Action? onSuccess, Action? onFail, Action<float>? onProgress)
    {
        var element = GameSettingData.Setting.GetDefaultPackageElement(packageName);
        var isSimulate = element != null && element.playMode == PackagePlayMode.EditorSimulation;
        if (!isSimulate)
        {
            if (string.IsNullOrEmpty(generation))
            {
                LogKit.E("generation is null");
                onFail?.Invoke();
                return;
            }
            if (version != null && version.Length == 0) version = Storage.GetData(Define.LocalStorage.GENERATION_TO_VERSION + generation, "");
            LogKit.I("获取本地版本号：" + version + ", " + generation + ", " + packageName);
        }

        var res = Res;
        var package = res.TryGetPackage(packageName);
        if (package == null)
        {
            PackageOperation? init;
            if (isSimulate) init = res.InitSimulatePackage(packageName);
            else
            {
                init = res.InitHostPackage(packageName, generation);
                if (init != null) _downloadInitializationOperation[packageName] = init;
            }
            if (init != null) await init;
            package = res.TryGetPackage(packageName);
        }
        else if (package.InitializeStatus != OperationStatus.Succeeded && _downloadInitializationOperation.TryGetValue(packageName, out var running))
        {
            await running;
        }

        if (package == null || package.IsDestroyed || package.InitializeStatus != OperationStatus.Succeeded)
        {
            // A package that could not be initialised goes again, so that a later request starts from scratch.
            var error = package == null ? "[PackageDownloadMgr] package '" + packageName + "' could not be created"
                : "[PackageDownloadMgr] package '" + packageName + "' could not be initialised: " + package.InitializeError;
            _downloadInitializationOperation.Remove(packageName);
            if (package is { IsDestroyed: false } && package.InitializeStatus == OperationStatus.Failed) res.DestroyPackage(packageName);
            LogKit.E(error);
            onFail?.Invoke();
            throw new InvalidOperationException(error);
        }

        if (isSimulate)
        {
            onProgress?.Invoke(1f);
            onSuccess?.Invoke();
            return;
        }

        var remote = ResKit.GetRemoteServices(package);
        if (package.PlayMode != PackagePlayMode.Hosted || remote == null)
        {
            var error = "[PackageDownloadMgr] package '" + packageName + "' is not in hosted mode (" + package.PlayMode + "); it cannot be updated to generation " + generation;
            LogKit.E(error);
            onFail?.Invoke();
            throw new InvalidOperationException(error);
        }
        remote.SetGeneration(generation);
        _downloadInitializationOperation.Remove(packageName);
        if (package.IsAllCache(version))
        {
            onSuccess?.Invoke();
            return;
        }

        var done = new TaskCompletionSource<PackageDownloadOperation>();
        DownLoadPackage(packageName, generation, op => done.TrySetResult(op), (totalCount, count, totalBytes, bytes) =>
        {
            if (totalBytes > 0) onProgress?.Invoke((float)bytes / totalBytes);
        });
        var finished = await done.Task;
        if (finished.Status == OperationStatus.Succeeded)
        {
            var reached = res.TryGetPackage(packageName)?.GetPackageVersion() ?? "";
            LogKit.I("设置版本号：" + reached + ", " + generation);
            Storage.SetData(Define.LocalStorage.GENERATION_TO_VERSION + generation, reached);
            onSuccess?.Invoke();
            return;
        }
        onFail?.Invoke();
        throw new InvalidOperationException(string.IsNullOrEmpty(finished.Error) ? "Fail" : finished.Error);
    }

    Task IPackageDownloadWorker.DownLoadPackage(string packageName, string generation, string? version, Action? onSuccess, Action? onFail, Action<float>? onProgress)
        => DownLoadPackage(packageName, generation, version, onSuccess, onFail, onProgress);

    /// <summary>Starts the package's update operation, or joins the one already running.</summary>
    public void DownLoadPackage(string packageName, string generation, Action<PackageDownloadOperation>? onCompleted, Action<int, int, long, long>? onProgress)
    {
        if (_downloadOperations.TryGetValue(packageName, out var existing))
        {
            LogKit.E("已经存在下载任务：packageName" + packageName + ", downloading version" + existing.GetVersion() + ", new version" + generation);
            if (onCompleted != null) existing.Completed += _ => onCompleted(existing);
            if (onProgress != null) existing.OnProgress += onProgress;
            return;
        }
        var operation = new PackageDownloadOperation(packageName, generation, Res, TimeoutSeconds) { OnProgress = onProgress };
        operation.Completed += _ =>
        {
            if (_downloadOperations.TryGetValue(packageName, out var held) && ReferenceEquals(held, operation)) _downloadOperations.Remove(packageName);
            onCompleted?.Invoke(operation);
        };
        _downloadOperations[packageName] = operation;
        PackageOperations.Start(operation);
    }

    /// <summary>True when the package is initialised and its content for that generation's version is all present.</summary>
    public bool IsCachedPackage(string packageName, string generation, string? version)
    {
        var package = PackageRegistry.IsInitialized ? PackageRegistry.TryGet(packageName) : null;
        if (package == null || package.IsDestroyed || package.InitializeStatus != OperationStatus.Succeeded) return false;
        if (version != null && version.Length == 0)
        {
            var storage = App.LocalStorage ?? LocalStorageKit.Current;
            if (storage == null) LogKit.E("[PackageDownloadMgr] no local-storage kit: no stored version for generation " + generation);
            version = storage?.GetData(Define.LocalStorage.GENERATION_TO_VERSION + generation, "") ?? "";
        }
        return package.IsAllCache(version);
    }

    public void AbortDownload(string packageName)
    {
        if (!_downloadOperations.Remove(packageName, out var operation)) return;
        operation.Abort();
    }

    public void AbortAllDownload()
    {
        var all = _downloadOperations.Values.ToArray();
        _downloadOperations.Clear();
        foreach (var operation in all) operation.Abort();
    }

    /// <summary>Aborts everything and forgets the recorded initialisations (shutdown and tests).</summary>
    public override void Dispose()
    {
        AbortAllDownload();
        _downloadInitializationOperation.Clear();
        TimeoutSeconds = 60;
    }
}
