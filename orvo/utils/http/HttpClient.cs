using Orvo.SDK.Framework.Utils.Extensions;

namespace Orvo.SDK.Framework.Utils.Http;

/// <summary>
/// A base address and an ordered chain of interceptors around <see cref="HttpRequest"/>. An exchange continues
/// on the main thread before the first interceptor runs; interceptors, the wait and the answer all run there.
/// Every failure reaches the caller as an <see cref="HttpException"/> (cancellation as the cancellation).
/// </summary>
public class HttpClient : IDisposable
{
    private readonly RequestInterceptorChain _interceptorChain = new();
    private readonly string? _baseUrl;

    public HttpClient(string? baseUrl = null) => _baseUrl = baseUrl;

    public void AddInterceptor(IHttpInterceptor interceptor) => _interceptorChain.AddInterceptor(interceptor);

    /// <summary><paramref name="url"/> resolved against the base address as a relative reference; itself without a base.</summary>
    public string GetFullUrl(string url)
    {
        if (string.IsNullOrEmpty(_baseUrl)) return url;
        if (!Uri.TryCreate(_baseUrl, UriKind.Absolute, out var baseUri))
            throw new InvalidOperationException("[HttpClient] the base address '" + _baseUrl + "' is not an absolute address");
        // The escaped form: an escaped "&" or blank in the path or query must stay escaped.
        return new Uri(baseUri, url).AbsoluteUri;
    }

    public HttpRequest Get(string url) => new(GetFullUrl(url), HttpRequest.GET);

    public HttpRequest Post(string url) => new(GetFullUrl(url), HttpRequest.POST);

    public async Task<HttpResponse> SendRequest(HttpRequest request, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        try
        {
            request = await _interceptorChain.ExecuteRequestInterceptors(request);
            var response = await request.SendRequest(ct);
            return await _interceptorChain.ExecuteResponseInterceptors(response);
        }
        catch (HttpException e)
        {
            _interceptorChain.ExecuteErrorInterceptors(request, e);
            throw;
        }
        catch (OperationCanceledException e) when (ct.IsCancellationRequested)
        {
            _interceptorChain.ExecuteErrorInterceptors(request, e);
            throw;
        }
        catch (Exception e)
        {
            _interceptorChain.ExecuteErrorInterceptors(request, e);
            throw new HttpException(request, e.Message, e);
        }
    }

    public void Dispose()
    {
        _interceptorChain.Dispose();
        GC.SuppressFinalize(this);
    }
}
