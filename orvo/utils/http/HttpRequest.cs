using System.Text;

namespace Orvo.SDK.Framework.Utils.Http;

/// <summary>
/// One HTTP exchange, built by chaining: every With... call changes this request and returns it. Query
/// parameters are kept apart from the address given and appended (percent-encoded) each time they change.
/// A request with a mock response returns it and makes no traffic. A request serves one exchange.
/// </summary>
public class HttpRequest : IDisposable
{
    public const string GET = "GET";
    public const string POST = "POST";

    private readonly TransportRequest _webRequest;
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> _queryParams = new();
    private readonly HttpResponse? _mockResponse;
    private readonly string _url;

    public HttpRequest(string url, string method, HttpResponse? mockResponse = null)
    {
        _url = url ?? throw new ArgumentNullException(nameof(url));
        _webRequest = new TransportRequest(url, method);
        _mockResponse = mockResponse;
    }

    public static HttpRequest Get(string url) => new(url, GET);

    public static HttpRequest Post(string url) => new(url, POST);

    /// <summary>The address sent to, query included.</summary>
    public string URL => _webRequest.Url;

    public string Method => _webRequest.Method;

    public bool IsDone => _webRequest.IsDone;

    public WebRequestResult Result => _webRequest.Result;

    /// <summary>The transport of this request (status, error text, handlers).</summary>
    internal TransportRequest Transport => _webRequest;

    public HttpRequest WithQueryParam(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _queryParams[key] = value ?? "";
        UpdateUrl();
        return this;
    }

    public HttpRequest WithQueryParams(IDictionary<string, string> queryParams)
    {
        ArgumentNullException.ThrowIfNull(queryParams);
        foreach (var (k, v) in queryParams) _queryParams[k] = v ?? "";
        UpdateUrl();
        return this;
    }

    public HttpRequest WithHeader(string key, string value)
    {
        _webRequest.SetRequestHeader(key, value);
        _headers[key] = value ?? "";
        return this;
    }

    public HttpRequest WithHeaders(IDictionary<string, string> headers)
    {
        ArgumentNullException.ThrowIfNull(headers);
        foreach (var (k, v) in headers) WithHeader(k, v);
        return this;
    }

    /// <summary>Uploads <paramref name="jsonData"/> as UTF-8 with "Content-Type" "application/json" and keeps the answer.</summary>
    public HttpRequest WithBody(string jsonData)
    {
        WithUploadHandler(new UploadHandler(Encoding.UTF8.GetBytes(jsonData ?? "")));
        WithDownloadHandler();
        return WithHeader("Content-Type", "application/json");
    }

    public HttpRequest WithDownloadHandler()
    {
        _webRequest.DownloadHandler?.Dispose();
        _webRequest.DownloadHandler = new DownloadHandler();
        return this;
    }

    public HttpRequest WithUploadHandler(UploadHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _webRequest.UploadHandler?.Dispose();
        _webRequest.UploadHandler = handler;
        return this;
    }

    /// <summary>The time limit in whole seconds; 0 keeps the transport's default limit.</summary>
    public HttpRequest WithTimeout(int seconds)
    {
        _webRequest.Timeout = seconds;
        return this;
    }

    public HttpRequest WithRedirectLimit(int limit)
    {
        _webRequest.RedirectLimit = System.Math.Max(0, limit);
        return this;
    }

    public Dictionary<string, string> GetRequestHeaders() => new(_headers, StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Sends the request (or returns the mock). Any failure, transport or HTTP status of 400 and above, is an
    /// <see cref="HttpException"/>; a cancelled <paramref name="ct"/> throws the cancellation instead.
    /// </summary>
    public async Task<HttpResponse> SendRequest(CancellationToken ct = default)
    {
        if (_mockResponse != null) return _mockResponse;
        WebRequestResult result;
        try
        {
            result = await _webRequest.SendAsync(ct);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e) when (e is not HttpException)
        {
            throw new HttpException(this, "Request failed: " + e.Message, e);
        }
        switch (result)
        {
            case WebRequestResult.Success:
                var handler = _webRequest.DownloadHandler;
                return new HttpResponse(this, (int)_webRequest.ResponseCode, handler?.Text, handler?.Data);
            case WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError:
                throw new HttpException(this, "Request failed: " + (_webRequest.Error ?? "Unknown error"));
            default:
                throw new HttpException(this, _webRequest.Error ?? "Unknown error");
        }
    }

    private void UpdateUrl()
    {
        if (_queryParams.Count == 0)
        {
            _webRequest.Url = _url;
            return;
        }
        var sb = new StringBuilder(_url);
        sb.Append(_url.Contains('?') ? '&' : '?');
        var first = true;
        foreach (var (k, v) in _queryParams)
        {
            if (!first) sb.Append('&');
            first = false;
            sb.Append(Uri.EscapeDataString(k)).Append('=').Append(Uri.EscapeDataString(v));
        }
        _webRequest.Url = sb.ToString();
    }

    public void Dispose()
    {
        _webRequest.Dispose();
        GC.SuppressFinalize(this);
    }
}
