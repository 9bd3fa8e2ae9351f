namespace Orvo.SDK.Framework.Utils.Http;

/// <summary>One step of a <see cref="HttpClient"/>'s exchange: sees (and may replace) each request and response, and hears of failures.</summary>
public interface IHttpInterceptor
{
    Task<HttpRequest> OnRequest(HttpRequest request);

    Task<HttpResponse> OnResponse(HttpResponse response);

    void OnError(HttpRequest request, Exception exception);
}
