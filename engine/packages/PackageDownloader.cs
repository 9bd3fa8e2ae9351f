/*
 * Fetches bundles into the cache with pool workers that share one queue, while the main thread
 * watches them. Begin leads to OnStart, which starts the workers; each takes a file and runs
 * DownloadFileAsync, which picks FetchWholeAsync or FetchResumableAsync by file size. Workers
 * leave the byte count, file count, file errors and first failure in shared fields, changed
 * through Interlocked or a concurrent queue; Report turns these into the public counters and
 * callbacks on the main thread. Finish ends the operation when the workers are done or Cancel is
 * called.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;

namespace Engine.Packages;

/// <summary>
/// Downloads the bundles of a package's active manifest that are neither cached nor built in.
/// <see cref="Begin"/> starts up to <c>maxParallel</c> transfers on the thread pool; each file gets one
/// first try and <c>retries</c> more, each try going to the main URL and then to the fallback URL.
/// A file enters the cache only after its size and CRC match the manifest: it is written to the temp
/// folder and moved in whole. Files of at least the resume threshold keep their partial temp file across
/// tries and continue it with an HTTP range request. The first file that fails for good cancels the rest
/// and fails the downloader. Counts, progress and error callbacks are updated once a frame on the main thread.
/// </summary>
public sealed class PackageDownloader : PackageOperation
{
    private readonly AssetPackage _package;
    private readonly PackageCache _cache;
    private readonly BundleInfo[] _files;
    private readonly int _maxParallel;
    private readonly int _retries;
    private readonly int _timeoutSeconds;
    private readonly string? _setupError;
    /// <summary>
    /// Filled by the workers and emptied by Report, so that DownloadError runs on the main thread.
    /// </summary>
    private readonly ConcurrentQueue<(string File, string Error)> _fileErrors = new();
    private CancellationTokenSource? _cts;
    /// <summary>
    /// Non-null exactly while this downloader is counted in the package's RunningDownloads; Finish
    /// and OnAbort test it before they decrement and then clear it, so the count is given back
    /// once.
    /// </summary>
    private Task? _work;
    /// <summary>
    /// Net bytes of finished files and running tries. A failed try subtracts what it added, so the
    /// value can fall.
    /// </summary>
    private long _bytes;
    private int _count;
    /// <summary>
    /// The first failure wins: it is set only by CompareExchange against null, so a cancel or a
    /// later file error does not replace the cause already stored.
    /// </summary>
    private string? _failure;
    /// <summary>
    /// Starting at -1, which no real count equals, makes the first Report call DownloadProgress
    /// even when nothing has arrived yet.
    /// </summary>
    private long _reportedBytes = -1;
    private int _reportedCount = -1;

    /// <summary>
    /// Out-of-range settings are raised to the lowest usable value: 0 parallel becomes 1, -1
    /// retries becomes 0, a time-out of 0 becomes 1 second. A setup error is only stored here and
    /// fails the operation in OnStart.
    /// </summary>
    internal PackageDownloader(AssetPackage package, PackageCache cache, BundleInfo[] files, int maxParallel, int retries, int timeoutSeconds, string? setupError)
    {
        _package = package;
        _cache = cache;
        _files = files;
        _maxParallel = Math.Max(1, maxParallel);
        _retries = Math.Max(0, retries);
        _timeoutSeconds = Math.Max(1, timeoutSeconds);
        _setupError = setupError;
        TotalDownloadCount = files.Length;
        foreach (var f in files) TotalDownloadBytes += f.Size;
    }

    public int TotalDownloadCount { get; }
    public long TotalDownloadBytes { get; }
    public int CurrentDownloadCount { get; private set; }
    public long CurrentDownloadBytes { get; private set; }

    /// <summary>The bundles this downloader fetches.</summary>
    public IReadOnlyList<BundleInfo> Files => _files;

    /// <summary>Progress: total count, current count, total bytes, current bytes. Called on the main thread.</summary>
    public Action<int, int, long, long>? DownloadProgress { get; set; }

    /// <summary>A file that failed for good: file name, error. Called on the main thread.</summary>
    public Action<string, string>? DownloadError { get; set; }

    /// <summary>Starts the downloads (once).</summary>
    public void Begin()
    {
        if (Status == OperationStatus.None) PackageOperations.Start(this);
    }

    /// <summary>Stops every transfer; the downloader fails with "cancelled". Finished files stay in the cache.</summary>
    public void Cancel()
    {
        if (IsDone) return;
        if (Status == OperationStatus.None)
        {
            // No worker exists yet, so there is nothing to stop or count back and the operation
            // can fail directly.
            Fail("[PackageDownloader] cancelled");
            return;
        }
        // The failure is stored before Finish reads it; otherwise Finish would see null and report
        // success. Finish runs at once without waiting for the workers, which wind down on their
        // own after the token is cancelled.
        Interlocked.CompareExchange(ref _failure, "[PackageDownloader] cancelled", null);
        _cts?.Cancel();
        Finish();
    }

    /// <summary>
    /// The order of the checks matters: a setup error fails even an empty list, and an empty list
    /// succeeds even when the package has no remote URL service.
    /// </summary>
    protected override void OnStart()
    {
        if (_setupError != null)
        {
            Fail(_setupError);
            return;
        }
        if (_files.Length == 0)
        {
            Succeed();
            return;
        }
        var urls = _package.RemoteUrls;
        if (urls == null)
        {
            Fail($"[PackageDownloader] package '{_package.Name}' has no remote URL service");
            return;
        }
        // The first file stands for the whole list, because the cache builds every bundle path
        // from one bundles folder and every temp path from one temp folder.
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_cache.BundlePath(_files[0]))!);
            Directory.CreateDirectory(Path.GetDirectoryName(_cache.TempPath(_files[0]))!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PackageException)
        {
            Fail($"[PackageDownloader] cannot prepare the cache of '{_package.Name}': {e.Message}");
            return;
        }
        // Raised only after the checks that can end the start early, so those exits have nothing
        // to give back.
        _package.RunningDownloads++;
        _cts = new CancellationTokenSource();
        var queue = new ConcurrentQueue<BundleInfo>(_files);
        var ct = _cts.Token;
        // No more workers than files: 8 allowed and 3 files gives 3 workers.
        var workers = new Task[Math.Min(_maxParallel, _files.Length)];
        for (var i = 0; i < workers.Length; i++)
            workers[i] = Task.Run(() => WorkerAsync(queue, urls, ct));
        _work = Task.WhenAll(workers);
    }

    protected override void OnUpdate()
    {
        Report();
        if (_work is { IsCompleted: true }) Finish();
    }

    /// <summary>
    /// Gives the package's download count back without a last report or callback, unlike Finish.
    /// </summary>
    protected override void OnAbort()
    {
        _cts?.Cancel();
        if (_work != null) _package.RunningDownloads--;
        _work = null;
    }

    /// <summary>
    /// Reports first, so file errors and counts the workers left since the last frame reach the
    /// callbacks before the operation ends.
    /// </summary>
    private void Finish()
    {
        Report();
        if (_work != null) _package.RunningDownloads--;
        _work = null;
        var failure = Volatile.Read(ref _failure);
        if (failure != null) Fail(failure);
        else Succeed();
    }

    /// <summary>
    /// Callback exceptions are logged and swallowed, so faulty caller code cannot stop the
    /// downloader's update.
    /// </summary>
    private void Report()
    {
        while (_fileErrors.TryDequeue(out var e))
        {
            try { DownloadError?.Invoke(e.File, e.Error); }
            catch (Exception ex) { LogConsole.Exception(ex, "[PackageDownloader] error callback threw"); }
        }
        var bytes = Interlocked.Read(ref _bytes);
        var count = Volatile.Read(ref _count);
        CurrentDownloadBytes = Math.Clamp(bytes, 0, TotalDownloadBytes);
        CurrentDownloadCount = count;
        // When all files have size 0 the byte ratio would divide by zero, so progress falls back
        // to files done: 1 of 4 gives 0.25.
        Progress = TotalDownloadBytes > 0 ? (float)CurrentDownloadBytes / TotalDownloadBytes : (float)count / Math.Max(1, TotalDownloadCount);
        if (bytes == _reportedBytes && count == _reportedCount) return;
        _reportedBytes = bytes;
        _reportedCount = count;
        try { DownloadProgress?.Invoke(TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes); }
        catch (Exception ex) { LogConsole.Exception(ex, "[PackageDownloader] progress callback threw"); }
    }

    private async Task WorkerAsync(ConcurrentQueue<BundleInfo> queue, IRemoteUrls urls, CancellationToken ct)
    {
        // One buffer per worker, reused for its files one after another. The pool may hand out a
        // longer array than asked for, so readers go by the count each read returns.
        var buffer = ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            while (!ct.IsCancellationRequested && queue.TryDequeue(out var file))
            {
                var error = await DownloadFileAsync(file, urls, buffer, ct).ConfigureAwait(false);
                if (error == null)
                {
                    Interlocked.Increment(ref _count);
                }
                else if (!ct.IsCancellationRequested)
                {
                    _fileErrors.Enqueue((file.FileName, error));
                    PackageLog.Error($"[PackageDownloader] '{file.FileName}' failed: {error}");
                    Interlocked.CompareExchange(ref _failure, $"[PackageDownloader] downloading '{file.FileName}' failed: {error}", null);
                    _cts?.Cancel();
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Null on success, else the last error.</summary>
    private async Task<string?> DownloadFileAsync(BundleInfo file, IRemoteUrls urls, byte[] buffer, CancellationToken ct)
    {
        // A rejected path is returned without a retry, since another try would build the same one.
        string cacheFile, tempFile;
        try
        {
            cacheFile = _cache.BundlePath(file);
            tempFile = _cache.TempPath(file);
        }
        catch (PackageException e)
        {
            return e.Message;
        }
        var resumable = file.Size >= _package.ResumeThreshold;
        string? lastError = null;
        // With 2 retries the loop runs for attempts 0, 1 and 2. A token cancelled before the first
        // try leaves lastError null, hence the fallback text at the end.
        for (var attempt = 0; attempt <= _retries && !ct.IsCancellationRequested; attempt++)
        {
            if (attempt > 0) PackageLog.Warning($"[PackageDownloader] retrying '{file.FileName}' (try {attempt + 1} of {_retries + 1}) after: {lastError}");
            // What this try has added to the shared total, so that it can be taken back exactly:
            // if the main URL fails after 300 bytes, Count(-300) returns both sums to their
            // earlier values before the fallback starts.
            long counted = 0;
            void Count(long delta)
            {
                counted += delta;
                Interlocked.Add(ref _bytes, delta);
            }
            try
            {
                var main = urls.GetRemoteMainURL(file.FileName);
                var fallback = urls.GetRemoteFallbackURL(file.FileName);
                await PackageHttp.WithFallbackAsync(main, fallback, async url =>
                {
                    // Each URL starts the count afresh; a resumed partial file counts its bytes again.
                    Count(-counted);
                    if (resumable) await FetchResumableAsync(url, file, tempFile, buffer, Count, ct).ConfigureAwait(false);
                    else await FetchWholeAsync(url, file, tempFile, buffer, Count, ct).ConfigureAwait(false);
                    return true;
                }, ct).ConfigureAwait(false);
                // Reached only after the fetch has matched size and CRC. The file is marked as
                // checked after the move, which spares the cache from reading it again for its
                // CRC; a failed move counts as a failed try.
                File.Move(tempFile, cacheFile, overwrite: true);
                _cache.Checked(file);
                return null;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Count(-counted);
                lastError = e is OperationCanceledException && ct.IsCancellationRequested ? "cancelled" : PackageHttp.Describe(e);
                // A resumable file's partial data stays for the next try to continue.
                if (!resumable) TryDelete(tempFile);
            }
        }
        return lastError ?? "cancelled";
    }

    /// <summary>
    /// Collects the file in memory and writes the temp file only after size and CRC match, so a
    /// broken transfer leaves no partial data on disk.
    /// </summary>
    private async Task FetchWholeAsync(string url, BundleInfo file, string tempFile, byte[] buffer, Action<long> count, CancellationToken ct)
    {
        using var guard = new PackageHttp.InactivityGuard(_timeoutSeconds, ct, PackageHttp.Deadline(file.Size, _timeoutSeconds));
        try
        {
            using var response = await PackageHttp.GetAsync(url, null, guard.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) throw new HttpRequestException($"HTTP {(int)response.StatusCode}");
            guard.Touch();
            var data = new byte[file.Size];
            var got = 0;
            await using (var body = await response.Content.ReadAsStreamAsync(guard.Token).ConfigureAwait(false))
            {
                while (true)
                {
                    var room = data.Length - got;
                    // Once the array is full, a one-byte read into the spare buffer tells a clean
                    // end (0 bytes) from a body that is too long, which would otherwise pass
                    // unnoticed.
                    var n = room > 0
                        ? await body.ReadAsync(data.AsMemory(got, room), guard.Token).ConfigureAwait(false)
                        : await body.ReadAsync(buffer.AsMemory(0, 1), guard.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    if (room == 0) throw new CorruptDownloadException($"larger than the {file.Size} bytes the manifest names");
                    guard.Touch();
                    got += n;
                    count(n);
                }
            }
            if (got != file.Size) throw new CorruptDownloadException($"got {got} of {file.Size} bytes");
            var crc = Crc32.Compute(data);
            if (crc != file.Crc) throw new CorruptDownloadException($"CRC {Crc32.ToText(crc)} does not match {file.CrcText}");
            // Already on a pool thread: a plain write beats the async file path for bundle-sized files.
            File.WriteAllBytes(tempFile, data);
        }
        catch (OperationCanceledException) when (guard.TimedOut && !ct.IsCancellationRequested)
        {
            throw TimedOut(guard, file);
        }
    }

    private async Task FetchResumableAsync(string url, BundleInfo file, string tempFile, byte[] buffer, Action<long> count, CancellationToken ct)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(tempFile)!);
        long have = File.Exists(tempFile) ? new FileInfo(tempFile).Length : 0;
        // A temp file that is already full-sized leaves no range to ask for, so it is dropped and
        // the file is fetched from the start.
        if (have >= file.Size)
        {
            TryDelete(tempFile);
            have = 0;
        }
        using var guard = new PackageHttp.InactivityGuard(_timeoutSeconds, ct, PackageHttp.Deadline(file.Size - have, _timeoutSeconds));
        try
        {
            using var response = await PackageHttp.GetAsync(url, have > 0 ? new RangeHeaderValue(have, null) : null, guard.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) throw new HttpRequestException($"HTTP {(int)response.StatusCode}");
            guard.Touch();
            // Appending is right only if the server answers 206 with a range starting at our
            // length. With 600 of 1000 bytes on disk, a range from 600 is appended and the total
            // starts at 600; a plain 200 truncates the file and starts at 0.
            var resumed = have > 0 && response.StatusCode == HttpStatusCode.PartialContent
                && response.Content.Headers.ContentRange is { From: long from } && from == have;
            if (!resumed) have = 0;
            if (have > 0) count(have);
            await using (var output = new FileStream(tempFile, resumed ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, 1, useAsync: true))
            await using (var body = await response.Content.ReadAsStreamAsync(guard.Token).ConfigureAwait(false))
            {
                var total = have;
                int n;
                while ((n = await body.ReadAsync(buffer.AsMemory(), guard.Token).ConfigureAwait(false)) > 0)
                {
                    guard.Touch();
                    total += n;
                    if (total > file.Size) throw new CorruptDownloadException($"larger than the {file.Size} bytes the manifest names");
                    // Written without the cancel token, so a received chunk is not cut short by a
                    // cancel and the partial file remains a usable start for the next try.
                    await output.WriteAsync(buffer.AsMemory(0, n), CancellationToken.None).ConfigureAwait(false);
                    count(n);
                }
                // A plain IOException, not CorruptDownloadException: a short file is kept and
                // continued, while an oversized or mismatching one is deleted below.
                if (total != file.Size) throw new IOException($"connection ended after {total} of {file.Size} bytes");
            }
            // The CRC is read back from disk because a resumed file holds bytes this call never
            // saw. The output stream must be closed by now, as it was opened with FileShare.None.
            var crc = await ComputeFileCrcAsync(tempFile, buffer).ConfigureAwait(false);
            if (crc != file.Crc) throw new CorruptDownloadException($"CRC {Crc32.ToText(crc)} does not match {file.CrcText}");
        }
        catch (CorruptDownloadException)
        {
            // A wrong partial file must not be continued by the next try.
            TryDelete(tempFile);
            throw;
        }
        catch (OperationCanceledException) when (guard.TimedOut && !ct.IsCancellationRequested)
        {
            throw TimedOut(guard, file);
        }
    }

    private TimeoutException TimedOut(PackageHttp.InactivityGuard guard, BundleInfo file) => guard.DeadlineHit
        ? new TimeoutException($"timed out: {file.Size} bytes not done within {guard.DeadlineSeconds:0.#} s (slower than {PackageHttp.MinimumBytesPerSecond} bytes a second)")
        : new TimeoutException($"timed out: no data for {_timeoutSeconds} s");

    private static async Task<uint> ComputeFileCrcAsync(string path, byte[] buffer)
    {
        await using var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        // Zero is the CRC of no data, and Append continues it chunk by chunk to the value Compute
        // would give for the whole file, without holding the file in memory.
        uint crc = 0;
        int n;
        while ((n = await input.ReadAsync(buffer.AsMemory()).ConfigureAwait(false)) > 0) crc = Crc32.Append(crc, buffer.AsSpan(0, n));
        return crc;
    }

    /// <summary>
    /// Best effort: a file that cannot be deleted must not replace the download error being
    /// handled.
    /// </summary>
    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>The bytes arrived but are not the file the manifest names; the partial file is dropped.</summary>
    private sealed class CorruptDownloadException : IOException
    {
        public CorruptDownloadException(string message) : base(message) { }
    }
}
