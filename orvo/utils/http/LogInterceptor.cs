/*
 * Observes an exchange and passes the request and response on unchanged. Each hook builds one
 * multi-line text and logs it in a single call, so an entry stays together. The order of
 * registration matters: headers or bodies set by interceptors added later are missing from the
 * request entry.
 */
using System.Globalization;
using System.Text;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Http;

/// <summary>
/// Writes each exchange to the SDK log at Debug level (tag "HttpClient"), its failures with the default tag.
/// Credential headers and the secret members of bodies are written "******".
/// </summary>
public sealed class LogInterceptor : IHttpInterceptor
{
    public const string TAG = "HttpClient";

    public Task<HttpRequest> OnRequest(HttpRequest request)
    {
        var sb = new StringBuilder();
        sb.Append("Http Request:\n");
        sb.Append("URL: ").Append(request.URL).Append('\n');
        sb.Append("Method: ").Append(request.Method);
        AppendHeaders(sb, request);
        var upload = request.Transport.UploadHandler?.Data;
        // Decoding here replaces invalid bytes instead of throwing, so a binary upload cannot make
        // the hook fail.
        if (upload is { Length: > 0 })
            sb.Append("\nBody:\n  ").Append(HttpMasking.Body(Encoding.UTF8.GetString(upload)));
        SdkLog.D(sb.ToString(), TAG);
        return Task.FromResult(request);
    }

    public Task<HttpResponse> OnResponse(HttpResponse response)
    {
        var sb = new StringBuilder();
        sb.Append("Http Response:\n");
        sb.Append("URL: ").Append(response.Request.URL).Append('\n');
        sb.Append(string.Format(CultureInfo.InvariantCulture, "Status: {0}", response.StatusCode)).Append('\n');
        sb.Append(string.Format(CultureInfo.InvariantCulture, "Result: {0}", response.Result)).Append('\n');
        sb.Append("Body: ").Append(HttpMasking.Body(response.Body));
        // These are the headers of the request, not those the server returned.
        AppendHeaders(sb, response.Request);
        SdkLog.D(sb.ToString(), TAG);
        return Task.FromResult(response);
    }

    /// <summary>
    /// Status and error come from the transport, since a failure has no response object. For an
    /// HttpException the message itself spans several lines and repeats the address, with its
    /// secrets already masked.
    /// </summary>
    public void OnError(HttpRequest request, Exception exception)
    {
        var transport = request.Transport;
        SdkLog.D(string.Join("\n",
            "HttpClient << Response:",
            "URL: " + request.URL,
            string.Format(CultureInfo.InvariantCulture, "Status: {0}", transport.ResponseCode),
            "error: " + transport.Error,
            "exception: " + exception.Message));
    }

    /// <summary>
    /// Starts with a line break and ends without one, so it can follow any unfinished line; with no
    /// headers it adds nothing.
    /// </summary>
    private static void AppendHeaders(StringBuilder sb, HttpRequest request)
    {
        var headers = request.GetRequestHeaders();
        if (headers.Count == 0) return;
        sb.Append("\nHeaders:");
        foreach (var (k, v) in headers) sb.Append("\n  ").Append(k).Append(": ").Append(HttpMasking.HeaderValue(k, v));
    }
}
