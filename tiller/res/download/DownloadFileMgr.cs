/*
 * Shares one running download per URL among its callers. A request either hooks its callbacks onto
 * the unfinished operation stored under that URL or creates, starts and stores a new one. A
 * finished operation stays stored until the next request for its URL replaces it or Dispose clears
 * the table.
 */
using Engine.Packages;

namespace Tiller;

/// <summary>Plain file downloads keyed by URL: a request for a URL that is still downloading joins it. Main thread only.</summary>
public class DownloadFileMgr : Singleton<DownloadFileMgr>
{
    private readonly Dictionary<string, DownloadFileOperation> _downloadOperations = new(StringComparer.Ordinal);

    public DownloadFileOperation DownloadFile(string url, string savePath, Action? onSuccess, Action? onFail, Action<float>? onProgress, int retryTimes = 3, int timeout = 60)
    {
        if (_downloadOperations.TryGetValue(url, out var running))
        {
            // Only an unfinished operation can be joined; it keeps the savePath, retryTimes and
            // timeout it was created with.
            if (!running.IsDone)
            {
                AddCallback(running, onSuccess, onFail, onProgress);
                return running;
            }
            _downloadOperations.Remove(url);
        }
        var operation = new DownloadFileOperation(url, savePath, retryTimes, timeout);
        AddCallback(operation, onSuccess, onFail, onProgress);
        PackageOperations.Start(operation);
        _downloadOperations[url] = operation;
        return operation;
    }

    public void AddCallback(DownloadFileOperation operation, Action? onSuccess, Action? onFail, Action<float>? onProgress)
    {
        operation.Completed += op =>
        {
            if (op.Status == OperationStatus.Succeeded) onSuccess?.Invoke();
            else onFail?.Invoke();
        };
        if (onProgress != null) operation.ProgressCallback += onProgress;
    }

    public override void Dispose()
    {
        // Iterates over a copy, so a callback that calls DownloadFile during an abort cannot break
        // the loop.
        foreach (var op in _downloadOperations.Values.ToArray()) op.Abort();
        _downloadOperations.Clear();
    }
}
