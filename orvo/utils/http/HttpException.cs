/*
 * Captures the state of a failed exchange when it is constructed and renders it as text on demand.
 * Status, bodies and result are copied from the request's transport, while the address, method and
 * headers are read from the request each time Message is built. The body properties hold unmasked
 * text; masking is applied only inside Message.
 */
using System.Globalization;
using System.Text;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Http;

/// <summary>
/// Every failure of an exchange: the request, what was uploaded and received, the HTTP status (0 when none
/// arrived) and the transport's result. <see cref="Message"/> describes it over several lines with the
/// credential headers and secret body members masked and the response body cut at 500 characters.
/// </summary>
public class HttpException : Exception
{
    public const string TAG = "HttpException";
    public const int MaxBodyInMessage = 500;

    /// <summary>
    /// Throws on invalid bytes instead of putting replacement characters in their place, so a
    /// binary upload is not reported as garbled text.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public HttpException(HttpRequest request, string message) : this(request, message, null) { }

    public HttpException(HttpRequest request, string message, Exception? innerException) : base(message, innerException)
    {
        Request = request ?? throw new ArgumentNullException(nameof(request));
        var transport = request.Transport;
        StatusCode = (int)transport.ResponseCode;
        ResponseBody = transport.DownloadHandler?.Text;
        ResponseResult = transport.Result;
        var upload = transport.UploadHandler?.Data;
        // RequestBody stays null when there was no upload or it was empty.
        if (upload is { Length: > 0 })
        {
            try
            {
                RequestBody = StrictUtf8.GetString(upload);
            }
            catch (DecoderFallbackException e)
            {
                // Logged rather than thrown, because an exception here would replace the failure
                // being reported.
                SdkLog.W("无法解码请求体: " + e.Message, TAG);
            }
        }
    }

    public HttpRequest Request { get; }

    public string? RequestBody { get; }

    public int StatusCode { get; }

    public string? ResponseBody { get; }

    public WebRequestResult ResponseResult { get; }

    public override string Message
    {
        get
        {
            // Built anew on every read; base.Message is the short text given to the constructor.
            var sb = new StringBuilder();
            sb.Append("HTTP错误 - ").Append(base.Message).Append('\n');
            sb.Append("请求URL: ").Append(Request.URL).Append('\n');
            sb.Append("请求方法: ").Append(Request.Method).Append('\n');
            sb.Append("请求数据: ").Append(HttpMasking.Body(RequestBody)).Append('\n');
            var headers = Request.GetRequestHeaders();
            if (headers.Count > 0)
            {
                sb.Append("请求头:").Append('\n');
                foreach (var (k, v) in headers) sb.Append("  ").Append(k).Append(": ").Append(HttpMasking.HeaderValue(k, v)).Append('\n');
            }
            sb.Append(string.Format(CultureInfo.InvariantCulture, "状态码: {0}", StatusCode)).Append('\n');
            sb.Append(string.Format(CultureInfo.InvariantCulture, "请求结果: {0}", ResponseResult));
            if (!string.IsNullOrEmpty(ResponseBody))
            {
                // Masking comes before the cut: a secret cut in half would lose its closing quote,
                // no longer match the pattern and be shown. A masked body of 620 characters
                // becomes 500 plus "...", and one of exactly 500 stays whole.
                var body = HttpMasking.Body(ResponseBody)!;
                if (body.Length > MaxBodyInMessage) body = body[..MaxBodyInMessage] + "...";
                sb.Append('\n').Append("响应体: ").Append(body);
            }
            return sb.ToString();
        }
    }
}
