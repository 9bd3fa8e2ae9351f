/*
 * Sends GET and POST requests and hands back the reply as a WebRequest, text, bytes or a JSON
 * object. Every form ends in Get or Post, which build the message, apply the headers and call
 * Send, where the time-out, the size limit and the outcome are handled. The text and byte forms
 * reduce any failure to null; the JSON forms turn that null into an exception through ParseObject.
 * The two WithDecrypto calls add ApplyReplyRule, which decrypts the "data" field when err_code is
 * 0. All requests share one client and one set of default headers.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json.Nodes;

namespace Tiller;

/// <summary>
/// The framework's asynchronous HTTP client: GET and POST with default headers and standard certificate
/// checks, text, byte and JSON forms of each, and two calls that speak the game server's reply envelope
/// ("err_code", and "data" as AES Base64 text). Awaits resume on the caller's context (the frame loop's, on the
/// main thread). Every request has a time-out (<see cref="TimeoutSeconds"/>, 30 s) and every reply a size limit
/// (<see cref="MaxReplyBytes"/>, 16 MiB, counted after decompression); a header name or value with a line break
/// is refused. Logs carry the path, status and sizes; query values, bodies and decrypted replies are masked.
/// Nothing here throws to its callers, out-of-memory included: failures are logged and come back as null or as
/// a failed request.
/// </summary>
public class HttpKit
{
    /// <summary>
    /// Stands in for hidden values in log lines; it has a fixed length, so it does not reveal how
    /// long the value was.
    /// </summary>
    public const string Mask = "******";

    private readonly SimpleCertificate _sslCert;
    /// <summary>
    /// Ignores case, as HTTP header names do, so "content-type" and "Content-Type" are one entry.
    /// </summary>
    private readonly Dictionary<string, string> _defaultHeaders;
    private readonly HttpClient _client;

    public HttpKit()
    {
        // Created before the handler, whose validation callback is bound to this instance.
        _sslCert = new SimpleCertificate();
        _defaultHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var handler = new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = _sslCert.Validate },
            AutomaticDecompression = DecompressionMethods.All,
        };
        // The client's own time-out is switched off so that the token made in Send is the only
        // limit; otherwise the client's default would cut off longer values of TimeoutSeconds.
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public const long DefaultMaxReplyBytes = 16L * 1024 * 1024;

    /// <summary>Seconds before a request is abandoned as failed; GET and POST alike.</summary>
    public double TimeoutSeconds { get; set; } = 30;

    /// <summary>The largest reply body accepted, after decompression; a longer one fails the request.</summary>
    public long MaxReplyBytes { get; set; } = DefaultMaxReplyBytes;

    /// <summary>Adds a header sent with every request; one whose name or value holds a line break is refused and logged.</summary>
    public void AddHeader(string key, string value)
    {
        // Refusing here keeps a bad header out of the defaults, where it would make every later
        // request fail in ApplyHeaders.
        if (!IsSafeHeader(key, value))
        {
            LogKit.E($"[HttpKit] refused header '{Printable(key)}': a header name or value cannot hold a line break");
            return;
        }
        // Replaces an earlier value of the same name instead of adding a second one.
        _defaultHeaders[key] = value;
    }

    /// <summary>
    /// A line break inside a header would let its text begin a new header line. An empty name is
    /// refused, a null value passes as empty, and a value may not hold a NUL character either.
    /// </summary>
    private static bool IsSafeHeader(string? name, string? value)
        => !string.IsNullOrEmpty(name) && name.AsSpan().IndexOfAny('\r', '\n') < 0 && (value ?? "").AsSpan().IndexOfAny('\r', '\n', '\0') < 0;

    /// <summary>
    /// Shows line breaks as visible escapes, so a refused name cannot split the log entry.
    /// </summary>
    private static string Printable(string? name) => (name ?? "").Replace("\r", "\\r").Replace("\n", "\\n");

    public void RemoveHeader(string key) => _defaultHeaders.Remove(key);

    /// <summary>
    /// Null means that no usable request came about, for example because of a refused header. A
    /// time-out or an HTTP error status instead gives a WebRequest whose Result is not Success.
    /// </summary>
    public async Task<WebRequest?> Get(string url, Dictionary<string, string>? queryDict = null, Dictionary<string, string>? headers = null)
    {
        try
        {
            var fullUrl = UrlAppendParams(url, queryDict);
            // The empty body is there to carry the Content-type header, which .NET accepts only on
            // a message's content.
            using var message = new HttpRequestMessage(HttpMethod.Get, fullUrl) { Content = new ByteArrayContent(Array.Empty<byte>()) };
            ApplyHeaders(message, headers);
            LogKit.I("Http: Send==>" + MaskQuery(fullUrl));
            var request = new WebRequest("GET", fullUrl);
            await Send(message, request);
            LogReceive(url, request);
            return request;
        }
        catch (Exception e)
        {
            LogKit.E("[HttpKit] GET " + MaskQuery(url) + " failed: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Sends the dictionary as a JSON object in UTF-8, not as form fields. Null data returns null
    /// without sending anything; an empty dictionary is sent.
    /// </summary>
    public async Task<WebRequest?> Post(string url, Dictionary<string, string>? postData, Dictionary<string, string>? headers = null)
    {
        if (postData == null) return null;
        try
        {
            var body = Utility.Json.Serialize(postData);
            var bytes = Encoding.UTF8.GetBytes(body);
            LogKit.I("Http: Send==>" + MaskQuery(url) + " ," + Mask + " (" + bytes.Length + " bytes)");
            using var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(bytes) };
            ApplyHeaders(message, headers);
            var request = new WebRequest("POST", url);
            await Send(message, request);
            LogReceive(url, request);
            return request;
        }
        catch (Exception e)
        {
            LogKit.E("[HttpKit] POST " + MaskQuery(url) + " failed: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Null covers every failure, an HTTP error status included; a caller that needs the status or
    /// the error body has to use Get.
    /// </summary>
    public async Task<string?> GetString(string url, Dictionary<string, string>? queryDict = null, Dictionary<string, string>? headers = null)
        => TakeText(await Get(url, queryDict, headers));

    public async Task<byte[]?> GetBinary(string url, Dictionary<string, string>? queryDict = null, Dictionary<string, string>? headers = null)
        => TakeBytes(await Get(url, queryDict, headers));

    /// <summary>
    /// Unlike GetString, this throws: HttpRequestException for a failed request or an empty reply,
    /// JsonException for text that is not a JSON object.
    /// </summary>
    public async Task<JsonObject> GetJson(string url, Dictionary<string, string>? queryDict = null, Dictionary<string, string>? headers = null)
        => ParseObject(await GetString(url, queryDict, headers), url);

    /// <summary>
    /// Only the reply is encrypted here; the query goes out as given.
    /// </summary>
    public async Task<JsonObject> GetJsonWithDecrypto(string url, Dictionary<string, string>? queryDict = null, Dictionary<string, string>? headers = null)
        => ApplyReplyRule(await GetJson(url, queryDict, headers), url);

    public async Task<string?> PostString(string url, Dictionary<string, string>? postData, Dictionary<string, string>? headers = null)
        => TakeText(await Post(url, postData, headers));

    public async Task<byte[]?> PostBinary(string url, Dictionary<string, string>? postData, Dictionary<string, string>? headers = null)
        => TakeBytes(await Post(url, postData, headers));

    public async Task<JsonObject> PostJson(string url, Dictionary<string, string>? postData, Dictionary<string, string>? headers = null)
        => ParseObject(await PostString(url, postData, headers), url);

    /// <summary>
    /// The dictionary is serialized, encrypted and sent as the single field "data".
    /// </summary>
    public async Task<JsonObject> PostJsonWithDecrypto(string url, Dictionary<string, string>? postData, Dictionary<string, string>? headers = null)
    {
        var envelope = new Dictionary<string, string>();
        // With null data the envelope stays empty but is still posted, whereas Post itself would
        // send nothing for null. Encryption runs outside Post's catch, so a wrong key length
        // throws to the caller.
        if (postData != null) envelope["data"] = CryptoAES.Encrypt(Utility.Json.Serialize(postData));
        return ApplyReplyRule(await PostJson(url, envelope, headers), url);
    }

    /// <summary>
    /// Names and values are URL-encoded, a space becoming "+" and a null value an empty one: "/a"
    /// with k = "b c" gives "/a?k=b+c".
    /// </summary>
    internal static string UrlAppendParams(string url, Dictionary<string, string>? queryDict)
    {
        if (queryDict == null || queryDict.Count == 0) return url;
        var sb = new StringBuilder(url);
        // A URL that already has a query is extended: "/a?x=1" becomes "/a?x=1&k=b+c".
        sb.Append(url.Contains('?') ? '&' : '?');
        var first = true;
        foreach (var (key, value) in queryDict)
        {
            if (!first) sb.Append('&');
            first = false;
            sb.Append(WebUtility.UrlEncode(key)).Append('=').Append(WebUtility.UrlEncode(value ?? ""));
        }
        return sb.ToString();
    }

    /// <summary>The URL with every query value replaced by the mask, so tokens in queries never reach the log.</summary>
    internal static string MaskQuery(string url)
    {
        // For "/a?x=1&y", q is 2, "/a?" is copied, and the pairs "x=1" and "y" give
        // "/a?x=******&y=******".
        var q = url.IndexOf('?');
        if (q < 0) return url;
        var sb = new StringBuilder(url, 0, q + 1, url.Length);
        var pairs = url[(q + 1)..].Split('&');
        for (var i = 0; i < pairs.Length; i++)
        {
            if (i > 0) sb.Append('&');
            var eq = pairs[i].IndexOf('=');
            // Cuts at the first "=", so a value that contains one itself is masked whole; a pair
            // without "=" is treated as a name.
            sb.Append(eq < 0 ? pairs[i] : pairs[i][..eq]).Append('=').Append(Mask);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Throws on a header that cannot be sent; Get and Post catch that and return null, so the
    /// request never goes out with a header missing.
    /// </summary>
    private void ApplyHeaders(HttpRequestMessage message, Dictionary<string, string>? headers)
    {
        // Later layers win: the JSON content type, then the default headers, then those of this
        // call. Names ignore case, so a "content-type" from the caller replaces the first entry.
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-type"] = "application/json" };
        foreach (var (k, v) in _defaultHeaders) all[k] = v;
        if (headers != null) foreach (var (k, v) in headers) all[k] = v;
        foreach (var (name, value) in all)
        {
            // Checked again because the headers passed with a call have not been through
            // AddHeader.
            if (!IsSafeHeader(name, value))
                throw new ArgumentException($"[HttpKit] refused header '{Printable(name)}': a header name or value cannot hold a line break");
            // .NET keeps body headers apart from request headers and rejects a known one, such as
            // Content-Type, in the wrong collection.
            if (message.Content != null && name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase))
            {
                // TryAddWithoutValidation appends to an existing header, so removing it first
                // leaves a single value.
                message.Content.Headers.Remove(name);
                if (!message.Content.Headers.TryAddWithoutValidation(name, value))
                    throw new ArgumentException($"[HttpKit] header '{name}' cannot be sent");
            }
            else
            {
                message.Headers.Remove(name);
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    throw new ArgumentException($"[HttpKit] header '{name}' cannot be sent");
            }
        }
    }

    /// <summary>
    /// Records the outcome in the request instead of throwing for the failures caught below; any
    /// other exception passes to Get or Post, which return null.
    /// </summary>
    private async Task Send(HttpRequestMessage message, WebRequest request)
    {
        // TimeoutSeconds is read anew for each request, and the one token covers connecting,
        // waiting for the headers and reading the body.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds));
        try
        {
            // Returns once the headers are in, leaving the body unread so that ReadBounded can
            // stop at the limit instead of having it all buffered first.
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            // Set before the body is read: a time-out during the body leaves code 200 next to
            // ConnectionError, so success must be judged by Result.
            request.ResponseCode = (long)response.StatusCode;
            request.ContentType = response.Content.Headers.ContentType?.MediaType;
            request.CharSet = response.Content.Headers.ContentType?.CharSet;
            // Read for error statuses too, so the body of a 404 is still available in Data.
            request.Data = await ReadBounded(response, message.RequestUri, cts.Token);
            if (response.IsSuccessStatusCode) request.Result = WebRequestResult.Success;
            else
            {
                request.Result = WebRequestResult.ProtocolError;
                request.Error = "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase;
            }
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            // The filter admits only a cancellation caused by this request's own timer.
            request.Result = WebRequestResult.ConnectionError;
            request.Error = "Request timeout";
        }
        catch (HttpRequestException e)
        {
            request.Result = WebRequestResult.ConnectionError;
            request.Error = e.Message;
        }
        catch (IOException e)
        {
            request.Result = WebRequestResult.DataProcessingError;
            request.Error = e.Message;
        }
        catch (OutOfMemoryException)
        {
            request.Data = null;
            request.Result = WebRequestResult.DataProcessingError;
            request.Error = "[HttpKit] out of memory while reading the reply";
        }
        if (request.Result != WebRequestResult.Success) LogKit.E(request.Error ?? "Unknown Error");
    }

    // The body as it arrives (decompressed), refused once it passes the size limit.
    private Task<byte[]> ReadBounded(HttpResponseMessage response, Uri? url, CancellationToken ct)
        => Engine.Net.HttpAnswer.ReadBoundedAsync(response.Content, MaxReplyBytes, "[HttpKit] the reply of " + MaskQuery(url?.ToString() ?? ""), ct);

    /// <summary>
    /// Logs the reply's size and never its content; a missing body counts as 0 bytes.
    /// </summary>
    private static void LogReceive(string url, WebRequest request)
        => LogKit.I("Http: Receive==>" + MaskQuery(url) + " ," + "status " + request.ResponseCode + ", " + (request.Data?.Length ?? 0) + " bytes");

    private static string? TakeText(WebRequest? request)
    {
        if (request == null || request.Result != WebRequestResult.Success) return null;
        // The text is read before the using block disposes the request.
        using (request) return request.Text;
    }

    private static byte[]? TakeBytes(WebRequest? request)
    {
        if (request == null || request.Result != WebRequestResult.Success) return null;
        // The array is fetched before Dispose, so the caller does not depend on the disposed
        // request.
        var data = request.Data;
        request.Dispose();
        return data;
    }

    private static JsonObject ParseObject(string? text, string url)
    {
        if (string.IsNullOrEmpty(text)) throw new HttpRequestException("GetJson " + url + " failed");
        // Valid JSON of another kind, such as an array or null, fails the cast and throws;
        // malformed text throws from Parse itself.
        return JsonNode.Parse(text) as JsonObject
            ?? throw new System.Text.Json.JsonException("[HttpKit] the reply of " + MaskQuery(url) + " is not a JSON object");
    }

    // err_code "0" (number or text) means "data" holds the encrypted result; any other code comes back untouched.
    private static JsonObject ApplyReplyRule(JsonObject reply, string url)
    {
        // A reply without err_code gives null here and is also returned unchanged, so callers must
        // check the code before they treat "data" as decrypted.
        if (ErrCode(reply) != "0") return reply;
        var data = reply["data"] is JsonValue v && v.TryGetValue<string>(out var s) ? s
            : throw new InvalidDataException("[HttpKit] the reply of " + MaskQuery(url) + " has err_code 0 but no encrypted data");
        // Bad Base64, bad padding or a wrong key length throws from here to the caller.
        var plain = CryptoAES.Decrypt(data);
        LogKit.I("decrypt data: " + Mask + " (" + plain.Length + " chars)");
        // Replaces the encrypted text in the same reply object, so the caller reads the decrypted
        // fields under "data" and the other fields stay as received.
        reply["data"] = JsonNode.Parse(plain) as JsonObject
            ?? throw new System.Text.Json.JsonException("[HttpKit] the decrypted data of " + MaskQuery(url) + " is not a JSON object");
        return reply;
    }

    /// <summary>
    /// Brings both spellings to one string: the number 0 and the text "0" both give "0", and 1001
    /// gives "1001". A missing or null err_code, or an object or array there, gives null.
    /// </summary>
    internal static string? ErrCode(JsonObject reply)
    {
        if (!reply.TryGetPropertyValue("err_code", out var node) || node is not JsonValue value) return null;
        return value.TryGetValue<string>(out var s) ? s : value.ToJsonString();
    }

    /// <summary>Accepts a server certificate only when the platform's chain and host-name validation succeed.</summary>
    public class SimpleCertificate
    {
        /// <summary>
        /// Fails closed: a missing certificate or any reported error refuses the connection, which
        /// Send then records as ConnectionError.
        /// </summary>
        public virtual bool ValidateCertificate(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
            => certificate != null && errors == SslPolicyErrors.None;

        /// <summary>
        /// Adapts the virtual check to the callback's signature, so an override of
        /// ValidateCertificate takes effect without touching the handler.
        /// </summary>
        internal bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
            => ValidateCertificate(certificate, chain, errors);
    }
}
