using System.Text.Json;
using System.Text.Json.Nodes;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Http;

/// <summary>The answer to one <see cref="HttpRequest"/>: status, body text and bytes (null without a download handler).</summary>
public class HttpResponse
{
    public const string TAG = "HttpResponse";

    public HttpResponse(HttpRequest request, int statusCode, string? body, byte[]? bytes)
    {
        Request = request;
        StatusCode = statusCode;
        Body = body;
        Bytes = bytes;
    }

    public int StatusCode { get; }

    public string? Body { get; }

    public byte[]? Bytes { get; }

    public HttpRequest Request { get; }

    public bool IsSuccessful => StatusCode is >= 200 and < 300;

    public WebRequestResult Result => Request.Result;

    /// <summary>The body as a JSON object; null when it is empty, not JSON or not an object.</summary>
    public JsonObject? JsonData
    {
        get
        {
            if (string.IsNullOrEmpty(Body)) return null;
            try
            {
                return JsonNode.Parse(Body) as JsonObject;
            }
            catch (JsonException e)
            {
                SdkLog.E("[HttpResponse] 解析Data失败: " + e.Message, TAG);
                return null;
            }
        }
    }
}
