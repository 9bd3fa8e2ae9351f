using Orvo.SDK.Framework.Core.Account;
using Orvo.SDK.Framework.Utils.Http;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Api;

/// <summary>
/// Puts the app id, the device description and the user's access token on every request to the account server,
/// after the caller's own headers (the interceptor's value wins). An account deletion keeps the access token
/// its caller gave: it names the account to delete. A request whose headers cannot be built is not sent: it
/// fails as a transport failure, so it never reaches the server without its access token.
/// </summary>
public sealed class OrvoSaaSInterceptor : IHttpInterceptor
{
    public const string TAG = "OrvoSaaSApi";
    public const string AppIdHeader = "X-APP-ID";
    public const string AccessTokenHeader = "X-ACCESS-TOKEN";
    public const string DeviceInfoHeader = "X-DEVICE-INFO";

    public async Task<HttpRequest> OnRequest(HttpRequest request)
    {
        try
        {
            var headers = await AccountDataStore.Instance.GenerateApiHeaders();
            if (IsDeletion(request) && request.GetRequestHeaders().TryGetValue(AccessTokenHeader, out var own) && own.Length > 0)
                headers.Remove(AccessTokenHeader);
            request.WithHeaders(headers);
        }
        catch (Exception e)
        {
            SdkLog.E("the server headers could not be built, the request is not sent: " + e.Message, TAG);
            request.Transport.Refuse("the server headers could not be built: " + e.Message);
        }
        return request;
    }

    public Task<HttpResponse> OnResponse(HttpResponse response) => Task.FromResult(response);

    public void OnError(HttpRequest request, Exception exception) { }

    private static bool IsDeletion(HttpRequest request)
        => Uri.TryCreate(request.URL, UriKind.Absolute, out var uri) && uri.AbsolutePath.EndsWith(Endpoints.DELETE_ACCOUNT, StringComparison.Ordinal);
}
