/*
 * Fetches a file over HTTP through a small state machine that the operation system drives. OnStart
 * sets Waiting; each OnUpdate creates a FileRequest when Waiting, then polls it while Downloading,
 * and a failed try returns to Waiting until the tries run out. FileRequest does the transfer on
 * the thread pool and shares only its byte counters, cancellation and task state with the polling
 * side, so callbacks run from OnUpdate and not from the transfer.
 */
using Engine;
using Engine.Packages;

namespace Tiller;

/// <summary>
/// Downloads one file to a save path, trying at most <c>retryTimes</c> times in all, each try limited to
/// <c>timeout</c> seconds. The file is written beside the save path and moved in whole, so a failed try
/// leaves no partial file. A body longer than <see cref="MaxFileBytes"/> or than its announced length, or one
/// that ends before its announced length, fails the try. Runs in the package layer's operation system: the
/// transfer runs on the thread pool, progress and completion are reported on the main thread.
/// </summary>
public class DownloadFileOperation : PackageOperation
{
    public enum ESteps
    {
        None = 0,
        Waiting = 1,
        Downloading = 2,
        Done = 3,
    }

    /// <summary>
    /// No time limit of its own, because each FileRequest enforces its deadline through its
    /// cancellation token.
    /// </summary>
    private static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>The largest file any download accepts (256 MiB); a setting for tools and tests.</summary>
    public static long MaxFileBytes { get; set; } = 256L * 1024 * 1024;

    private readonly string _url;
    private readonly string _fileSavePath;
    private readonly int _timeout;
    private readonly int _retryTimes;
    private ESteps _steps = ESteps.None;
    /// <summary>
    /// Number of the current try, counted from 1.
    /// </summary>
    private int _currentRetryTimes;
    private FileRequest? _downloader;

    public Action<float>? ProgressCallback;

    public DownloadFileOperation(string url, string fileSavePath, int retryTimes = 3, int timeout = 60)
    {
        _url = url;
        _fileSavePath = fileSavePath;
        _retryTimes = retryTimes;
        _timeout = timeout;
    }

    public string Url => _url;

    protected override void OnStart()
    {
        _steps = ESteps.Waiting;
        _currentRetryTimes = 1;
    }

    protected override void OnUpdate()
    {
        if (_steps == ESteps.Waiting)
        {
            _downloader = new FileRequest(_url, _fileSavePath, _timeout);
            _steps = ESteps.Downloading;
        }
        if (_steps != ESteps.Downloading || _downloader == null) return;
        // Has to run on every update, since nothing else watches the deadline. Cancelling does not
        // end the work at once, so IsDone may turn true only in a later update.
        _downloader.CheckTimeout();
        if (!_downloader.IsDone)
        {
            Report(_downloader.Progress);
            return;
        }
        var request = _downloader;
        _downloader = null;
        // With retryTimes 3, failures of tries 1 and 2 start another; at try 3 the test 3 < 3 is
        // false and the error is final. A value of 1 or less still gives one try.
        if (request.Error != null && _currentRetryTimes < _retryTimes)
        {
            _currentRetryTimes++;
            LogKit.E(string.Format("重试 {0}", _currentRetryTimes));
            request.Dispose();
            // The next request is created in a later update. The failed one has already ended, so
            // the two never hold the temporary file together.
            _steps = ESteps.Waiting;
            return;
        }
        _steps = ESteps.Done;
        request.Dispose();
        // Error is still readable after Dispose, which only cancels unfinished work.
        if (request.Error != null) Fail(request.Error);
        else
        {
            // Needed when the length was not announced, as Progress then stays 0 throughout.
            Report(1f);
            Succeed();
        }
    }

    // An aborted download must not write its file afterwards.
    protected override void OnAbort()
    {
        _downloader?.Dispose();
        _downloader = null;
        _steps = ESteps.Done;
    }

    private void Report(float progress)
    {
        // A throwing callback is logged here so that it cannot interrupt the state machine.
        try { ProgressCallback?.Invoke(progress); }
        catch (Exception e) { LogConsole.Exception(e, "[DownloadFileOperation] progress callback threw"); }
    }

    /// <summary>One GET of the file on the thread pool; its time-out is checked by the operation every frame.</summary>
    private sealed class FileRequest : IDisposable
    {
        private readonly CancellationTokenSource _cts = new();
        private readonly DateTime _deadline;
        private readonly Task _work;
        private long _received;
        /// <summary>
        /// -1 until the headers announce a length, and afterwards if they give none.
        /// </summary>
        private long _length = -1;
        private volatile string? _timeoutError;

        public FileRequest(string url, string savePath, int timeoutSeconds)
        {
            // Zero or negative time-outs become one second.
            _deadline = DateTime.UtcNow.AddSeconds(Math.Max(1, timeoutSeconds));
            var ct = _cts.Token;
            _work = Task.Run(() => RunAsync(url, savePath, ct), ct);
        }

        public bool IsDone => _work.IsCompleted;

        /// <summary>
        /// Null while running as well as after success, so check IsDone first. The time-out text
        /// takes precedence, because a timed-out try would otherwise read as "cancelled".
        /// </summary>
        public string? Error => !_work.IsCompleted ? null
            : _work.IsCompletedSuccessfully ? null
            : _timeoutError ?? (_work.IsCanceled ? "cancelled" : _work.Exception?.InnerException?.Message ?? "failed");

        public float Progress
        {
            get
            {
                var length = Interlocked.Read(ref _length);
                // 50 of 200 bytes gives 0.25; an unknown or zero length gives 0.
                return length > 0 ? Math.Clamp((float)Interlocked.Read(ref _received) / length, 0f, 1f) : 0f;
            }
        }

        public void CheckTimeout()
        {
            if (_work.IsCompleted || DateTime.UtcNow < _deadline) return;
            _timeoutError = "Request timeout";
            _cts.Cancel();
        }

        private async Task RunAsync(string url, string savePath, CancellationToken ct)
        {
            var temp = savePath + ".download";
            try
            {
                // Returns once the headers are in, so an oversized announcement is refused before
                // the body is read.
                using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) throw new HttpRequestException("HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase);
                var announced = response.Content.Headers.ContentLength;
                // Read once, so changing MaxFileBytes affects only later tries.
                var limit = MaxFileBytes;
                if (announced > limit) throw new IOException($"{url} is larger than {limit} bytes ({announced} announced)");
                Interlocked.Exchange(ref _length, announced ?? -1);
                var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(savePath));
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                long total = 0;
                await using (var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false))
                await using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true))
                {
                    var buffer = new byte[81920];
                    int n;
                    while ((n = await body.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
                    {
                        total += n;
                        if (total > limit) throw new IOException($"{url} is larger than {limit} bytes");
                        // Without an announced length this comparison with null is false, leaving
                        // only the size limit.
                        if (total > announced) throw new IOException($"{url} sent more than the {announced} bytes it announced");
                        await output.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
                        Interlocked.Add(ref _received, n);
                    }
                }
                // Placed after the using block, so the output is flushed and closed before the
                // move.
                if (announced is long length && total != length) throw new IOException($"{url} ended after {total} of {length} bytes");
                // Catches a cancellation that arrived after the last read, before the target is
                // replaced.
                ct.ThrowIfCancellationRequested();
                File.Move(temp, savePath, overwrite: true);
            }
            catch
            {
                // Failing to delete is ignored so that the rethrow reports the original error.
                try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                throw;
            }
        }

        public void Dispose()
        {
            // Does not wait: the cancelled work removes its own temporary file.
            if (!_work.IsCompleted) _cts.Cancel();
        }
    }
}
