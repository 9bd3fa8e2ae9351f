/*
 * Turns each account or order operation into one request and, where needed, a typed result. The
 * public methods pick an endpoint and body and hand them to ExecuteApiRequest, which sends through
 * SendApiRequest, extracts the payload with DataText and gives it to the parser the operation
 * chose. ReportDevice and UnAssociateWithCredential call SendApiRequest directly, because they
 * need only the request's success and not its payload. HttpException and cancellation pass through
 * both helpers unchanged, while other failures leave ExecuteApiRequest as
 * InvalidOperationException.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Orvo.SDK.Framework.Core.Account.Data;
using Orvo.SDK.Framework.Core.Financial.Data.Database;
using Orvo.SDK.Framework.Utils.Auth;
using Orvo.SDK.Framework.Utils.Device;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Http;
using HttpClient = Orvo.SDK.Framework.Utils.Http.HttpClient;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Api;

/// <summary>
/// The account and order server over one <see cref="HttpClient"/>: POST requests with JSON bodies, answers
/// whose member "data" carries the payload. Each request is logged by its operation name (the last segment of
/// its path); secrets and tokens in log lines and error texts are written "******". Runs on the main thread.
/// </summary>
public sealed class OrvoSaaSApi : IOrvoSaaSApi, IDisposable
{
    public const string TAG = "OrvoSaaSApi";
    /// <summary>
    /// Milliseconds; SendApiRequest divides by 1000, so this default reaches the request as 10.
    /// </summary>
    public const int DEFAULT_TIMEOUT_MS = 10000;
    public const int DEFAULT_REDIRECTS = 32;

    /// <summary>
    /// Owned by this instance: Dispose disposes it, so a client passed in should not be shared with
    /// code that outlives this object.
    /// </summary>
    private readonly HttpClient _httpClient;
    private readonly int _reqTimeOutMs;
    private readonly int _maxRedirects;

    public OrvoSaaSApi(HttpClient httpClient, int reqTimeOutMs = DEFAULT_TIMEOUT_MS, int maxRedirects = DEFAULT_REDIRECTS)
    {
        _httpClient = httpClient ?? throw new ArgumentNullException(nameof(httpClient));
        _reqTimeOutMs = reqTimeOutMs;
        _maxRedirects = maxRedirects;
    }

    public async Task ReportDevice(DeviceInfo deviceInfo, IDictionary<string, string>? headers = null, IDictionary<string, string>? queryParameters = null, CancellationToken token = default)
    {
        // The method is async, so this exception is delivered through the returned task, and no
        // request has been made by then.
        if (deviceInfo == null) throw new ArgumentNullException(nameof(deviceInfo), "请求体不能为 null");
        // The response is dropped; SendApiRequest throws on an unsuccessful answer, so returning
        // at all means the report was accepted.
        await SendApiRequest(Endpoints.REPORT_DEVICE, deviceInfo.ToJson(), headers, queryParameters, token);
    }

    /// <summary>
    /// Sign-in and association share WithCredential and differ only in the table that maps an
    /// AuthType to its endpoint.
    /// </summary>
    public Task<OrvoUser> SignInWithCredential(Credential credential, IDictionary<string, string>? headers = null, IDictionary<string, string>? queryParameters = null, CancellationToken token = default)
        => WithCredential(Endpoints.AuthSignInEndpoints, credential, headers, queryParameters, token);

    public Task<OrvoUser> AssociateWithCredential(Credential credential, IDictionary<string, string>? headers = null, IDictionary<string, string>? queryParameters = null, CancellationToken token = default)
        => WithCredential(Endpoints.AuthBindingEndpoints, credential, headers, queryParameters, token);

    public async Task<bool> UnAssociateWithCredential(Credential credential, IDictionary<string, string>? headers = null, IDictionary<string, string>? queryParameters = null, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(credential);
        try
        {
            // Sends LogoutBody, not the AuthBody that WithCredential uses for signing in and
            // associating.
            await SendApiRequest(Endpoints.UNBINDING, credential.LogoutBody.ToJson(), headers, queryParameters, token);
            return true;
        }
        catch (HttpException e)
        {
            // Only HttpException becomes false. Cancellation, and the InvalidOperationException
            // that SendApiRequest throws for an unsuccessful response, still reach the caller.
            SdkLog.E(Masked(e.Message), TAG);
            return false;
        }
    }

    /// <summary>
    /// A null body makes SendApiRequest leave the body out; the same holds for renewing the
    /// Firebase token and deleting the account.
    /// </summary>
    public Task<OrvoUser> RefreshSaasToken(IDictionary<string, string>? headers = null, IDictionary<string, string>? queryParameters = null, CancellationToken token = default)
        => ExecuteApiRequest(Endpoints.REFRESH_SAAS_TOKEN, null, OrvoUser.FromJson, headers, queryParameters, token);

    public Task<FirebaseTokenData> RenewFirebaseToken(IDictionary<string, string>? headers = null, IDictionary<string, string>? queryParameters = null, CancellationToken token = default)
        => ExecuteApiRequest(Endpoints.RENEW_FIREBASE_TOKEN, null, FirebaseTokenData.FromJson, headers, queryParameters, token);

    /// <summary>
    /// ExecuteApiRequest needs a reference type so that null can mean "not parsed", hence the flag
    /// travels as a string and is compared here. A "data" of true gives true and false gives false;
    /// any other text makes ParseBool throw, which surfaces as InvalidOperationException.
    /// </summary>
    public async Task<bool> DeleteAccount(IDictionary<string, string>? headers = null, IDictionary<string, string>? queryParameters = null, CancellationToken token = default)
        => await ExecuteApiRequest(Endpoints.DELETE_ACCOUNT, null, ParseBool, headers, queryParameters, token) == "true";

    public Task<ReportTransactionResponse> ReportIOSOrder(TransactionRecord ordersReport, IDictionary<string, string>? headers = null, IDictionary<string, string>? queryParameters = null, CancellationToken token = default)
        => ReportOrder(Endpoints.IOS_ORDERS_REPORT, ordersReport, headers, queryParameters, token);

    public Task<ReportTransactionResponse> ReportAndroidOrder(TransactionRecord ordersReport, IDictionary<string, string>? headers = null, IDictionary<string, string>? queryParameters = null, CancellationToken token = default)
        => ReportOrder(Endpoints.ANDROID_ORDERS_REPORT, ordersReport, headers, queryParameters, token);

    /// <summary>
    /// Not async, so a null record throws at the call itself and not through the task.
    /// </summary>
    private Task<ReportTransactionResponse> ReportOrder(string endpoint, TransactionRecord ordersReport, IDictionary<string, string>? headers, IDictionary<string, string>? queryParameters, CancellationToken token)
    {
        if (ordersReport == null) throw new ArgumentNullException(nameof(ordersReport), "请求体不能为 null");
        return ExecuteApiRequest(endpoint, ordersReport.ToJson(), ReportTransactionResponse.FromJson, headers, queryParameters, token);
    }

    /// <summary>
    /// Argument errors are thrown at the call, before a task exists. A credential whose AuthType
    /// has no entry in the given table is refused here, so nothing is sent for it.
    /// </summary>
    private Task<OrvoUser> WithCredential(IReadOnlyDictionary<AuthType, string> endpoints, Credential credential, IDictionary<string, string>? headers, IDictionary<string, string>? queryParameters, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(credential);
        if (!endpoints.TryGetValue(credential.AuthType, out var endpoint))
            throw new ArgumentNullException(nameof(endpoint), string.Format(CultureInfo.InvariantCulture, "请求端点不存在 : {0}", credential.AuthType));
        return ExecuteApiRequest(endpoint, credential.AuthBody.ToJson(), OrvoUser.FromJson, headers, queryParameters, token);
    }

    /// <summary>
    /// Matches exact lower-case text only: "True", "1" and the empty text of a missing "data" all
    /// throw.
    /// </summary>
    private static string ParseBool(string data) => data switch
    {
        "true" => "true",
        "false" => "false",
        _ => throw new FormatException("\"" + data + "\" is neither true nor false"),
    };

    /// <summary>The operation's name: the last segment of its path, or "API".</summary>
    internal static string OperationName(string endpoint)
    {
        // Empty segments are dropped, so "/a/b/" yields "b", while null, "" and "/" yield "API".
        var parts = (endpoint ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length == 0 ? "API" : parts[^1];
    }

    /// <summary>
    /// Turns a null mask result into "", so log and error texts can be joined without a null check.
    /// </summary>
    private static string Masked(string? text) => HttpMasking.Body(text) ?? "";

    /// <summary>
    /// Runs the whole round trip: send, extract, parse, log. A parser signals unusable data by
    /// returning null or by throwing, and both end as InvalidOperationException for the caller.
    /// </summary>
    private async Task<T> ExecuteApiRequest<T>(string endpoint, string? body, Func<string, T?> parse,
        IDictionary<string, string>? headers, IDictionary<string, string>? queryParameters, CancellationToken token) where T : class
    {
        var name = OperationName(endpoint);
        try
        {
            var response = await SendApiRequest(endpoint, body, headers, queryParameters, token);
            var data = DataText(response);
            // An empty payload is only logged at this point; the parser still receives "" and
            // decides whether that is a failure.
            if (data.Length == 0) SdkLog.E(name + "响应体为空", TAG);
            var result = parse(data);
            if (result != null)
            {
                SdkLog.I(name + "成功: " + Masked(data), TAG);
                return result;
            }
            var message = "无法解析" + name + "数据";
            SdkLog.E(message, TAG);
            // Thrown inside the try, so the general catch below wraps it: the caller sees the
            // "响应解析失败" text with this exception as InnerException. The exception for an
            // unsuccessful status from SendApiRequest takes the same way.
            throw new InvalidOperationException(message);
        }
        catch (OperationCanceledException)
        {
            // Cancellation is rethrown ahead of the general catch, so callers can tell it from a
            // parsing failure.
            throw;
        }
        catch (HttpException)
        {
            // Keeps the exception type, so a caller can still react to an HTTP failure as such.
            throw;
        }
        catch (Exception e)
        {
            var message = "响应解析失败: " + Masked(e.Message);
            SdkLog.E(message, TAG);
            throw new InvalidOperationException(message, e);
        }
    }

    /// <summary>The text of "data": a string as it stands, anything else as its JSON; "" when there is none.</summary>
    private static string DataText(HttpResponse response)
    {
        // A response without JSON, without the member, or with a JSON null there gives a null
        // node.
        var node = response.JsonData?["data"];
        if (node == null) return "";
        // {"data":"abc"} yields abc without quotes, {"data":{"a":1}} yields {"a":1}, and
        // {"data":true} yields true, which is the form ParseBool expects.
        return node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node.ToJsonString();
    }

    /// <summary>
    /// Sends one request and returns only a successful response; every other outcome is an
    /// exception.
    /// </summary>
    private async Task<HttpResponse> SendApiRequest(string endpoint, string? requestBodyJson, IDictionary<string, string>? headers,
        IDictionary<string, string>? queryParameters, CancellationToken token)
    {
        var name = OperationName(endpoint);
        // Comes first so that the logging and request building below run on the main thread,
        // whichever thread the caller was on.
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        SdkLog.D("开始" + name + "请求" + (string.IsNullOrEmpty(requestBodyJson) ? "" : ": " + Masked(requestBodyJson)), TAG);
        // The division drops the fraction: 10000 gives 10 and 10500 also gives 10.
        var request = _httpClient.Post(endpoint).WithTimeout(_reqTimeOutMs / 1000).WithRedirectLimit(_maxRedirects);
        if (!string.IsNullOrEmpty(requestBodyJson)) request.WithBody(requestBodyJson);
        if (queryParameters != null) request.WithQueryParams(queryParameters);
        // The caller's headers go on before SendRequest; in a client made by OrvoSaaSApiBuilder,
        // OrvoSaaSInterceptor then adds its own, and those win.
        if (headers != null) request.WithHeaders(headers);
        try
        {
            var response = await _httpClient.SendRequest(request, token);
            if (response.IsSuccessful)
            {
                // Marks only that the request succeeded; ExecuteApiRequest logs again once the
                // payload has been parsed.
                SdkLog.I(name + "成功", TAG);
                return response;
            }
            var message = string.Format(CultureInfo.InvariantCulture, "{0}失败，状态码: {1}，响应: {2}", name, response.StatusCode,
                string.IsNullOrEmpty(response.Body) ? "无响应内容" : Masked(response.Body));
            SdkLog.E(message, TAG);
            // Neither catch below matches this type, so it leaves the method as it is and is
            // logged once here.
            throw new InvalidOperationException(message);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Reached only when the caller's own token was cancelled; an
            // OperationCanceledException from another cause passes on without this log line.
            SdkLog.W(name + "请求被取消", TAG);
            throw;
        }
        catch (HttpException e)
        {
            SdkLog.E(name + " HTTP 请求失败: " + e.Message, TAG);
            throw;
        }
    }

    /// <summary>
    /// Called by OrvoApi when another client takes this one's place; the instance cannot send
    /// afterwards.
    /// </summary>
    public void Dispose() => _httpClient.Dispose();
}
