using System.Net;
using Engine.Net;
using Orvo.SDK.Framework.Utils.DateTime;

namespace Orvo.SDK.Framework.Utils.Http;

/// <summary>
/// The SDK's transport for one HTTP exchange, on one shared runtime client with the standard certificate checks.
/// The client follows no redirect by itself: <see cref="SendAsync"/> follows up to <see cref="RedirectLimit"/>, and
/// only to the scheme, host and port it started from; 307 and 308 keep method and body, 301, 302 and 303 go on as
/// GET only for a GET or HEAD (a POST is never replayed as a GET). A redirect elsewhere ends the request as a
/// protocol error with the redirect's status. An answer is read up to <see cref="MaxAnswerBytes"/> (counted after
/// decompression; <see cref="MaxAnswerBytesVariable"/>, 4 MiB by default); a longer one ends as a data-processing
/// error and none of it is kept.
/// Every exchange has a time limit (<see cref="Timeout"/> seconds, <see cref="DefaultTimeoutSeconds"/> when 0),
/// measured on the SDK's clock; past it the request ends as a connection error with response code 0.
/// A request is sent once. Its continuations run on the caller's context; the network work runs on pool threads.
/// </summary>
public sealed class TransportRequest : IDisposable
{
    public const int DefaultTimeoutSeconds = 30;
    public const int DefaultRedirectLimit = 32;
    public const string MaxAnswerBytesVariable = "KESTROLAN_ORVO_MAX_ANSWER_BYTES";
    public const long FallbackMaxAnswerBytes = 4L * 1024 * 1024;

    /// <summary>The answer size limit of new requests: <see cref="MaxAnswerBytesVariable"/>, read once.</summary>
    public static long DefaultMaxAnswerBytes => DefaultLimit.Value;

    private static readonly Lazy<long> DefaultLimit = new(() => HttpAnswer.ByteSetting(MaxAnswerBytesVariable, FallbackMaxAnswerBytes));

    /// <summary>Headers that carry the caller's identity; logs and error texts mask them.</summary>
    internal static readonly string[] CredentialHeaders = { "authorization", "X-ACCESS-TOKEN" };

    private static readonly Lazy<System.Net.Http.HttpClient> Shared = new(() => new System.Net.Http.HttpClient(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        SslOptions = new System.Net.Security.SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = ServerCertificateCheck.Create(static () => ExtraTrustedRoots),
        },
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        UseCookies = false,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    });

    /// <summary>
    /// Roots trusted beside the system's, for a server with a private authority (tests: a certificate made for
    /// them); null in a release. The certificate must name the host either way.
    /// </summary>
    internal static System.Security.Cryptography.X509Certificates.X509Certificate2Collection? ExtraTrustedRoots { get; set; }

    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private int _sent;
    private string? _refusal;

    public TransportRequest(string url, string method)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = string.IsNullOrEmpty(method) ? "GET" : method;
    }

    /// <summary>The address sent to, query included.</summary>
    public string Url { get; set; }

    public string Method { get; set; }

    /// <summary>Seconds the whole exchange may take; 0 or less means <see cref="DefaultTimeoutSeconds"/>.</summary>
    public int Timeout { get; set; }

    public int RedirectLimit { get; set; } = DefaultRedirectLimit;

    /// <summary>The largest answer body kept, in bytes after decompression.</summary>
    public long MaxAnswerBytes { get; set; } = DefaultMaxAnswerBytes;

    public UploadHandler? UploadHandler { get; set; }

    public DownloadHandler? DownloadHandler { get; set; }

    /// <summary>The last HTTP status received; 0 when none was.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Why the request did not succeed; null while running and after success.</summary>
    public string? Error { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    public bool IsDone { get; private set; }

    /// <summary>
    /// Keeps the request from going out: sending it ends as a connection error with <paramref name="reason"/>
    /// and response code 0. For an interceptor that could not put on headers the request must not go without.
    /// </summary>
    internal void Refuse(string reason) => _refusal = string.IsNullOrEmpty(reason) ? "Request refused" : reason;

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _headers[name] = value ?? "";
    }

    /// <summary>
    /// Runs the exchange and returns how it ended; transport failures and error statuses are results, not
    /// exceptions. A cancelled <paramref name="ct"/> ends it as a connection error and throws the cancellation.
    /// </summary>
    public async Task<WebRequestResult> SendAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref _sent, 1) != 0) throw new InvalidOperationException("[TransportRequest] a request is sent only once");
        var limit = TimeSpan.FromSeconds(Timeout > 0 ? Timeout : DefaultTimeoutSeconds);
        using var timeout = new CancellationTokenSource(limit, DateTimeUtils.Clock);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ct, timeout.Token);
        try
        {
            await RunAsync(linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            Finish(WebRequestResult.ConnectionError, "Request aborted", keepCode: false);
            throw;
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            Finish(WebRequestResult.ConnectionError, "Request timeout", keepCode: false);
        }
        catch (HttpRequestException e)
        {
            Finish(WebRequestResult.ConnectionError, e.Message, keepCode: false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A request the runtime cannot even send (a malformed method or header) ends like any failed one.
            Finish(WebRequestResult.ConnectionError, e.Message, keepCode: false);
        }
        return Result;
    }

    private async Task RunAsync(CancellationToken token)
    {
        if (_refusal != null)
        {
            Finish(WebRequestResult.ConnectionError, _refusal, keepCode: false);
            return;
        }
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || !IsHttp(uri))
        {
            Finish(WebRequestResult.ConnectionError, "Invalid URL: an absolute http or https address is needed", keepCode: false);
            return;
        }
        var method = Method;
        var body = UploadHandler?.Data;
        var headers = new Dictionary<string, string>(_headers, StringComparer.OrdinalIgnoreCase);
        for (var redirects = 0; ; redirects++)
        {
            using var message = BuildMessage(uri, method, body, headers);
            using var response = await Shared.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            ResponseCode = code;
            if (IsRedirect(code) && response.Headers.Location is { } location)
            {
                if (redirects >= RedirectLimit)
                {
                    Finish(WebRequestResult.ProtocolError, "Redirect limit exceeded", keepCode: true);
                    return;
                }
                var next = new Uri(uri, location);
                if (!IsHttp(next))
                {
                    Finish(WebRequestResult.ProtocolError, "Redirect to an unsupported scheme refused", keepCode: true);
                    return;
                }
                if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                {
                    Finish(WebRequestResult.ProtocolError, "Redirect from https to http refused", keepCode: true);
                    return;
                }
                if (!HttpAnswer.SameOrigin(uri, next))
                {
                    Finish(WebRequestResult.ProtocolError, string.Format(System.Globalization.CultureInfo.InvariantCulture,
                        "Redirect to another origin refused: {0} -> {1}", HttpAnswer.OriginOf(uri), HttpAnswer.OriginOf(next)), keepCode: true);
                    return;
                }
                if (code is 301 or 302 or 303 && method is not ("GET" or "HEAD"))
                {
                    Finish(WebRequestResult.ProtocolError, string.Format(System.Globalization.CultureInfo.InvariantCulture,
                        "Redirect refused: a {0} answered {1} would be replayed as a GET", method, code), keepCode: true);
                    return;
                }
                uri = next;
                continue;
            }
            byte[] data;
            try
            {
                data = await HttpAnswer.ReadBoundedAsync(response.Content, MaxAnswerBytes, "the answer of " + HttpAnswer.OriginOf(uri) + uri.AbsolutePath, token).ConfigureAwait(false);
            }
            catch (AnswerTooLargeException e)
            {
                Finish(WebRequestResult.DataProcessingError, "Answer too large: " + e.Message, keepCode: true);
                return;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidDataException)
            {
                Finish(WebRequestResult.DataProcessingError, "Failed to receive data: " + e.Message, keepCode: true);
                return;
            }
            DownloadHandler?.SetData(data);
            if (code >= 400)
            {
                Finish(WebRequestResult.ProtocolError, string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "HTTP/{0} {1} {2}", response.Version, code, response.ReasonPhrase ?? ""), keepCode: true);
                return;
            }
            Finish(WebRequestResult.Success, null, keepCode: true);
            return;
        }
    }

    private static HttpRequestMessage BuildMessage(Uri uri, string method, byte[]? body, Dictionary<string, string> headers)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), uri);
        if (body != null) message.Content = new ByteArrayContent(body);
        foreach (var (name, value) in headers)
        {
            if (IsContentHeader(name))
            {
                if (message.Content == null) continue;
                if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) continue;
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }
        return message;
    }

    private static readonly HashSet<string> ContentHeaderNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "Content-Type", "Content-Length", "Content-Encoding", "Content-Language", "Content-Disposition",
        "Content-MD5", "Content-Range", "Content-Location", "Expires", "Last-Modified", "Allow",
    };

    private static bool IsContentHeader(string name) => ContentHeaderNames.Contains(name);

    private static bool IsRedirect(int code) => code is 301 or 302 or 303 or 307 or 308;

    private static bool IsHttp(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    private void Finish(WebRequestResult result, string? error, bool keepCode)
    {
        if (!keepCode) ResponseCode = 0;
        Result = result;
        Error = error;
        IsDone = true;
    }

    public void Dispose()
    {
        UploadHandler?.Dispose();
        DownloadHandler?.Dispose();
    }
}
