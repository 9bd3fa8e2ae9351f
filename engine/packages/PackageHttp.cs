using System.Buffers;
using System.Net;
using System.Net.Http.Headers;

namespace Engine.Packages;

/// <summary>
/// The package layer's HTTP: one shared client, requests with an inactivity time-out (no byte for that
/// long fails the request) and an overall deadline that follows from the size and a minimum rate, main URL
/// first and the fallback URL when the main one fails. Redirects are followed only to the same scheme, host
/// and port. Runs on thread-pool threads; callers bring results back to the main thread.
/// </summary>
internal static class PackageHttp
{
    private static readonly Lazy<HttpClient> Shared = new(() => new HttpClient(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 64,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        AutomaticDecompression = DecompressionMethods.None,
        // Redirects are checked and followed by SendAsync.
        AllowAutoRedirect = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    });

    public static HttpClient Client => Shared.Value;

    /// <summary>The most redirects one request follows.</summary>
    public const int MaxRedirects = 5;

    public static long MinimumBytesPerSecond => DownloadLimits.MinimumBytesPerSecond;

    public static TimeSpan Deadline(long bytes, int inactivitySeconds) => DownloadLimits.Deadline(bytes, inactivitySeconds);

    /// <summary>
    /// Sends a GET (with an optional range) and follows redirects that stay on the URL's scheme, host and port;
    /// a redirect elsewhere fails the request. The response is returned once its headers are in.
    /// </summary>
    public static async Task<HttpResponseMessage> GetAsync(string url, RangeHeaderValue? range, CancellationToken ct)
    {
        var origin = new Uri(url);
        var target = origin;
        for (var hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, target);
            if (range != null) request.Headers.Range = range;
            var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is < 300 or > 399 || response.Headers.Location is not { } location) return response;
            response.Dispose();
            var next = location.IsAbsoluteUri ? location : new Uri(target, location);
            if (!string.Equals(next.Scheme, origin.Scheme, StringComparison.OrdinalIgnoreCase)
                || !string.Equals(next.Host, origin.Host, StringComparison.OrdinalIgnoreCase) || next.Port != origin.Port)
                throw new HttpRequestException($"refused a redirect from {origin.Scheme}://{origin.Authority} to {next.Scheme}://{next.Authority}: content is fetched from its own host only");
            if (hop >= MaxRedirects) throw new HttpRequestException($"more than {MaxRedirects} redirects for {url}");
            target = next;
        }
    }

    /// <summary>Fetches a small file whole: at most <paramref name="maxBytes"/>.</summary>
    public static async Task<byte[]> GetBytesAsync(string url, int timeoutSeconds, long maxBytes, CancellationToken ct)
    {
        using var guard = new InactivityGuard(timeoutSeconds, ct, Deadline(maxBytes, timeoutSeconds));
        try
        {
            using var response = await GetAsync(url, null, guard.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) throw new HttpRequestException($"HTTP {(int)response.StatusCode} from {url}");
            guard.Touch();
            if (response.Content.Headers.ContentLength is long declared)
            {
                if (declared > maxBytes) throw new HttpRequestException($"{url} is larger than {maxBytes} bytes");
                guard.LimitTo(Deadline(declared, timeoutSeconds));
            }
            await using var body = await response.Content.ReadAsStreamAsync(guard.Token).ConfigureAwait(false);
            using var result = new MemoryStream();
            var buffer = ArrayPool<byte>.Shared.Rent(16384);
            try
            {
                int n;
                while ((n = await body.ReadAsync(buffer.AsMemory(), guard.Token).ConfigureAwait(false)) > 0)
                {
                    guard.Touch();
                    if (result.Length + n > maxBytes) throw new HttpRequestException($"{url} is larger than {maxBytes} bytes");
                    result.Write(buffer, 0, n);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            if (response.Content.Headers.ContentLength is long length && result.Length != length)
                throw new IOException($"{url} ended after {result.Length} of {length} bytes");
            return result.ToArray();
        }
        catch (OperationCanceledException) when (guard.TimedOut)
        {
            throw new TimeoutException(guard.DeadlineHit
                ? $"{url} did not arrive within {guard.DeadlineSeconds:0.#} s (slower than {MinimumBytesPerSecond} bytes a second)"
                : $"no answer from {url} within {timeoutSeconds} s");
        }
    }

    /// <summary>Tries the main URL, then the fallback URL when it differs; the error names both failures.</summary>
    public static async Task<T> WithFallbackAsync<T>(string mainUrl, string fallbackUrl, Func<string, Task<T>> attempt, CancellationToken ct)
    {
        try
        {
            return await attempt(mainUrl).ConfigureAwait(false);
        }
        catch (Exception main) when (!ct.IsCancellationRequested && IsTransient(main) && !string.IsNullOrEmpty(fallbackUrl) && fallbackUrl != mainUrl)
        {
            try
            {
                return await attempt(fallbackUrl).ConfigureAwait(false);
            }
            catch (Exception fallback) when (!ct.IsCancellationRequested && IsTransient(fallback))
            {
                throw new HttpRequestException($"{Describe(main)}; fallback: {Describe(fallback)}", fallback);
            }
        }
    }

    public static bool IsTransient(Exception e) => e is HttpRequestException or IOException or TimeoutException or PackageException
        || (e is OperationCanceledException && e.InnerException is TimeoutException);

    public static string Describe(Exception e) => e switch
    {
        HttpRequestException h when h.InnerException is IOException or System.Net.Sockets.SocketException => $"{h.Message} ({h.InnerException!.Message})",
        _ => e.Message,
    };

    /// <summary>
    /// A cancellation token that fires when <see cref="Touch"/> is not called for the time-out, or when the overall
    /// deadline passes however often it is touched.
    /// </summary>
    public sealed class InactivityGuard : IDisposable
    {
        private readonly CancellationTokenSource _timer;
        private readonly CancellationTokenSource _deadline;
        private readonly CancellationTokenSource _linked;
        private readonly TimeSpan _timeout;
        private readonly DateTime _started = DateTime.UtcNow;

        public InactivityGuard(int timeoutSeconds, CancellationToken outer, TimeSpan? deadline = null)
        {
            _timeout = TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds));
            _timer = new CancellationTokenSource(_timeout);
            _deadline = deadline is { } d ? new CancellationTokenSource(d) : new CancellationTokenSource();
            DeadlineSeconds = deadline?.TotalSeconds ?? double.PositiveInfinity;
            _linked = CancellationTokenSource.CreateLinkedTokenSource(_timer.Token, _deadline.Token, outer);
        }

        public CancellationToken Token => _linked.Token;
        public bool TimedOut => _timer.IsCancellationRequested || _deadline.IsCancellationRequested;
        public bool DeadlineHit => _deadline.IsCancellationRequested;
        public double DeadlineSeconds { get; private set; }

        public void Touch()
        {
            if (!_timer.IsCancellationRequested) _timer.CancelAfter(_timeout);
        }

        /// <summary>Moves the overall deadline (counted from the start) once the real size is known.</summary>
        public void LimitTo(TimeSpan deadline)
        {
            if (_deadline.IsCancellationRequested) return;
            DeadlineSeconds = deadline.TotalSeconds;
            var left = deadline - (DateTime.UtcNow - _started);
            _deadline.CancelAfter(left > TimeSpan.Zero ? left : TimeSpan.Zero);
        }

        public void Dispose()
        {
            _linked.Dispose();
            _deadline.Dispose();
            _timer.Dispose();
        }
    }
}
