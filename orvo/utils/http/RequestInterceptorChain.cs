/*
 * Passes a request or response through the interceptors one after another, each receiving the
 * previous one's result. Responses run in the same order as requests, not in reverse. Error hooks
 * only observe: they return nothing, and the caller throws afterwards.
 */
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Http;

/// <summary>
/// The interceptors of one client, run in the order they were added. A failing interceptor is logged and
/// skipped: the next one gets what the failing one was given. The chain itself never fails.
/// </summary>
public sealed class RequestInterceptorChain : IDisposable
{
    private readonly List<IHttpInterceptor> _interceptors = new();

    public void AddInterceptor(IHttpInterceptor interceptor)
    {
        ArgumentNullException.ThrowIfNull(interceptor);
        _interceptors.Add(interceptor);
    }

    public async Task<HttpRequest> ExecuteRequestInterceptors(HttpRequest request)
    {
        // Iterates over a snapshot, so an interceptor added or cleared during an await does not
        // break the loop and counts from the next run.
        foreach (var interceptor in _interceptors.ToArray())
        {
            try
            {
                // A null result keeps the current request. With A, B and C where B throws, the
                // assignment is skipped and C gets A's result, though changes B made to that same
                // object remain.
                request = await interceptor.OnRequest(request) ?? request;
            }
            catch (Exception e)
            {
                SdkLog.E("Error in request interceptor " + interceptor.GetType().Name + ": " + e.Message);
            }
        }
        return request;
    }

    public async Task<HttpResponse> ExecuteResponseInterceptors(HttpResponse response)
    {
        foreach (var interceptor in _interceptors.ToArray())
        {
            try
            {
                response = await interceptor.OnResponse(response) ?? response;
            }
            catch (Exception e)
            {
                SdkLog.E("Error in response interceptor " + interceptor.GetType().Name + ": " + e.Message);
            }
        }
        return response;
    }

    public void ExecuteErrorInterceptors(HttpRequest request, Exception exception)
    {
        foreach (var interceptor in _interceptors.ToArray())
        {
            try
            {
                interceptor.OnError(request, exception);
            }
            catch (Exception e)
            {
                SdkLog.E("Error in error interceptor " + interceptor.GetType().Name + ": " + e.Message);
            }
        }
    }

    /// <summary>
    /// Only empties the list; the interceptors themselves are not disposed.
    /// </summary>
    public void Dispose() => _interceptors.Clear();
}
