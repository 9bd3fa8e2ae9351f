using System.Buffers;
using System.Net;

namespace Engine.Packages;

/// <summary>
/// The package layer's HTTP: one shared client, requests with an inactivity time-out (no byte for that
/// long fails the request), main URL first and the fallback URL when the main one fails.
/// Runs on thread-pool threads; callers bring results back to the main thread.
/// </summary>
internal static class PackageHttp
{
    private static readonly Lazy<HttpClient> Shared = new(() => new HttpClient(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 64,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = true,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    });

    public static HttpClient Client => Shared.Value;

    /// <summary>Fetches a small file whole: at most <paramref name="maxBytes"/>.</summary>
    public static async Task<byte[]> GetBytesAsync(string url, int timeoutSeconds, long maxBytes, CancellationToken ct)
    {
        using var guard = new InactivityGuard(timeoutSeconds, ct);
        try
        {
            using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, guard.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) throw new HttpRequestException($"HTTP {(int)response.StatusCode} from {url}");
            guard.Touch();
            if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
                throw new HttpRequestException($"{url} is larger than {maxBytes} bytes");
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
            return result.ToArray();
        }
        catch (OperationCanceledException) when (guard.TimedOut)
        {
            throw new TimeoutException($"no answer from {url} within {timeoutSeconds} s");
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

    /// <summary>A cancellation token that fires when <see cref="Touch"/> is not called for the time-out.</summary>
    public sealed class InactivityGuard : IDisposable
    {
        private readonly CancellationTokenSource _timer;
        private readonly CancellationTokenSource _linked;
        private readonly TimeSpan _timeout;

        public InactivityGuard(int timeoutSeconds, CancellationToken outer)
        {
            _timeout = TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds));
            _timer = new CancellationTokenSource(_timeout);
            _linked = CancellationTokenSource.CreateLinkedTokenSource(_timer.Token, outer);
        }

        public CancellationToken Token => _linked.Token;
        public bool TimedOut => _timer.IsCancellationRequested;

        public void Touch()
        {
            if (!_timer.IsCancellationRequested) _timer.CancelAfter(_timeout);
        }

        public void Dispose()
        {
            _linked.Dispose();
            _timer.Dispose();
        }
    }
}
