/*
 * Fetches an address through a short-lived client with logging and returns the body as text or
 * bytes. Both public methods share Download, which turns an error status into an
 * InvalidOperationException, while connection failures pass through as HttpException and
 * cancellation as itself.
 */
using System.Globalization;
using Orvo.SDK.Framework.Utils.Extensions;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Http;

/// <summary>Whole-body downloads from a full address, logged; any status outside 2xx fails.</summary>
public static class HttpExtensions
{
    public const string TAG = "HttpExtensions";

    public static async Task<string> DownloadString(string url, CancellationToken ct = default)
    {
        var response = await Download(url, ct);
        // Only a null body fails; an empty one is returned as an empty string.
        return response.Body ?? throw new InvalidOperationException("Downlaod string is null");
    }

    public static async Task<byte[]> DownloadBytes(string url, CancellationToken ct = default)
    {
        var response = await Download(url, ct);
        return response.Bytes ?? throw new InvalidOperationException("Download bytes is null");
    }

    private static async Task<HttpResponse> Download(string url, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(url)) throw new ArgumentException("url cannot be null or empty.", nameof(url));
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        var client = new HttpClient();
        client.AddInterceptor(new LogInterceptor());
        HttpResponse response;
        try
        {
            // The client has no base address, so the url must be complete. Without the download
            // handler the body would be dropped and both Body and Bytes would be null.
            response = await client.SendRequest(HttpRequest.Get(url).WithDownloadHandler(), ct);
        }
        catch (HttpException e) when (e.ResponseResult == WebRequestResult.ProtocolError && e.StatusCode >= 400)
        {
            // The server answered with an error status: reported like any other status outside 2xx.
            throw StatusFailure(e.StatusCode, e.ResponseBody, e);
        }
        finally
        {
            // Runs on success and failure alike; it clears the client's interceptors and leaves
            // the response usable.
            client.Dispose();
        }
        if (response.IsSuccessful) return response;
        throw StatusFailure(response.StatusCode, response.Body, null);
    }

    private static InvalidOperationException StatusFailure(int status, string? body, Exception? inner)
    {
        // The fallback text replaces a null body only, and the body is masked but not shortened.
        var message = string.Format(CultureInfo.InvariantCulture, "下载文件失败，状态码: {0}，响应: {1}", status, HttpMasking.Body(body) ?? "无响应内容");
        SdkLog.E(message, TAG);
        return new InvalidOperationException(message, inner);
    }
}
