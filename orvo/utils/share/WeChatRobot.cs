/*
 * Sends a local file to a chat group in three steps that SendFileAsync runs in order: check the
 * size, upload the bytes as a multipart form, then post a JSON message holding the media id the
 * upload returned. The constructor prepares what the steps share: the webhook address, the key cut
 * out of its query, the upload address and the timeout. The steps can also be called singly, and
 * then they throw, while SendFileAsync turns failures into a log line and false.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Orvo.SDK.Framework.Utils.DateTime;
using Orvo.SDK.Framework.Utils.Http;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Share;

/// <summary>
/// A developer tool that posts a file (a log, say) into a work-chat group through the group robot's webhook:
/// the file is uploaded as media, then a file message pointing at it is posted. Nothing in the SDK or the game
/// calls it; it talks to the service only when a developer calls it with a webhook address.
/// The upload host is the setting KESTROLAN_ORVO_ROBOT_HOST (by default an address that never resolves).
/// Webhook and upload host must be https addresses, loopback ones excepted. The robot key in the webhook is a
/// secret: it is registered with the SDK log and written "******" in log lines and exception texts.
/// Every failure is a <see cref="WeChatRobotException"/>.
/// </summary>
public class WeChatRobot
{
    public const string TAG = "WeChatRobot";
    public const string HostVariable = "KESTROLAN_ORVO_ROBOT_HOST";
    public const string DefaultHost = "https://work-chat.invalid";
    public const string UploadPath = "/cgi-bin/webhook/upload_media?key=";
    /// <summary>
    /// Both limits are in bytes and inclusive: files of exactly 5 and exactly 20971520 bytes pass.
    /// </summary>
    public const int MIN_FILE_SIZE = 5;
    public const int MAX_FILE_SIZE = 20971520;

    private const string Crlf = "\r\n";

    private readonly string webhookUrl;
    private readonly int timeout;
    private readonly string webhookKey;
    private readonly string uploadBaseUrl;

    /// <summary>
    /// Sent with the upload only; the message post sets just its own Content-Type.
    /// </summary>
    private readonly Dictionary<string, string> defaultHeaders = new()
    {
        ["Accept"] = "application/json, text/plain, */*",
        ["Accept-Encoding"] = "gzip, deflate",
        ["User-Agent"] = "Mozilla/5.0 (Windows NT 10.0; Win64; x64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/120.0.0.0 Safari/537.36",
    };

    public WeChatRobot(string webhookUrl, int timeout)
    {
        this.webhookUrl = webhookUrl ?? throw new WeChatRobotException("WebHook URL中缺少query参数");
        this.timeout = timeout;
        // The key is extracted and registered before the address checks, so it is already known to
        // the log if one of them fails.
        webhookKey = ExtractWebhookKey(webhookUrl);
        SdkLog.RegisterSecret(webhookKey);
        // The escaped form is registered too, because the upload address carries the key
        // percent-encoded and a key with reserved characters looks different there.
        SdkLog.RegisterSecret(Uri.EscapeDataString(webhookKey));
        if (!IsAllowedAddress(webhookUrl)) throw new WeChatRobotException("WebHook URL必须是https地址");
        var host = Environment.GetEnvironmentVariable(HostVariable);
        // A blank variable counts as unset. Trailing slashes are dropped because UploadPath begins
        // with one.
        host = string.IsNullOrWhiteSpace(host) ? DefaultHost : host.Trim().TrimEnd('/');
        if (!IsAllowedAddress(host)) throw new WeChatRobotException("上传地址必须是https地址: " + HostVariable);
        uploadBaseUrl = host + UploadPath;
    }

    /// <summary>The media-upload address, waiting for the key.</summary>
    public string UPLOAD_BASE_URL => uploadBaseUrl;

    public void ValidateFile(string filePath)
    {
        // The emptiness test comes first, so a null path ends in the same exception as a missing
        // file.
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath)) throw new WeChatRobotException("文件不存在: " + filePath);
        var length = new FileInfo(filePath).Length;
        if (length < MIN_FILE_SIZE)
            throw new WeChatRobotException(string.Format(CultureInfo.InvariantCulture, "文件太小，最小大小为 {0} 字节", MIN_FILE_SIZE));
        // The limit is shown in megabytes: 20971520 / 1024 / 1024 prints as 20.0.
        if (length > MAX_FILE_SIZE)
            throw new WeChatRobotException(string.Format(CultureInfo.InvariantCulture, "文件太大，最大大小为 {0:F1} MB", MAX_FILE_SIZE / 1024.0 / 1024.0));
    }

    /// <summary>Uploads the file as media and returns its media id.</summary>
    public async Task<string> UploadFileAsync(string filePath, CancellationToken cancellationToken = default)
    {
        var fileName = Path.GetFileName(filePath);
        try
        {
            // ExtractWebhookKey decoded the key, so it must be encoded again before it goes into a
            // query.
            var url = uploadBaseUrl + Uri.EscapeDataString(webhookKey) + "&type=file";
            SdkLog.D("开始上传文件: " + fileName, TAG);
            var content = await File.ReadAllBytesAsync(filePath, cancellationToken);
            // This method can be called without ValidateFile, so an empty file is refused here as
            // well.
            if (content.Length == 0) throw new WeChatRobotException("文件数据为空");
            SdkLog.D(string.Format(CultureInfo.InvariantCulture, "文件信息: {0}, 大小: {1} 字节", fileName, content.LongLength), TAG);
            // The tick count in hex varies the boundary between uploads. The same string must
            // appear in the body and in the Content-Type header, or the receiver cannot split the
            // parts.
            var boundary = "----WebKitFormBoundary" + DateTimeUtils.Ticks.ToString("x", CultureInfo.InvariantCulture);
            var body = CreateMultipartFormData(content, fileName, content.LongLength, boundary);
            SdkLog.D(string.Format(CultureInfo.InvariantCulture, "Form data 大小: {0} 字节", body.Length), TAG);
            SdkLog.D("上传URL: " + Scrub(url), TAG);

            using var request = new TransportRequest(url, "POST") { Timeout = timeout };
            // Content-Type is left out of the shared headers because the next statement sets it
            // with this request's boundary.
            foreach (var (k, v) in defaultHeaders)
                if (!k.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) request.SetRequestHeader(k, v);
            request.SetRequestHeader("Content-Type", "multipart/form-data; boundary=" + boundary);
            request.UploadHandler = new UploadHandler(body);
            request.DownloadHandler = new DownloadHandler();
            var result = await request.SendAsync(cancellationToken);
            var answer = request.DownloadHandler.Text;
            SdkLog.D(string.Format(CultureInfo.InvariantCulture, "请求结果: {0}", result), TAG);
            SdkLog.D(string.Format(CultureInfo.InvariantCulture, "响应代码: {0}", request.ResponseCode), TAG);
            SdkLog.D("响应内容: " + answer, TAG);
            // The transport result is checked before the answer is parsed, so a failed request is
            // reported as a network error and not as bad JSON.
            if (result != WebRequestResult.Success) throw new WeChatRobotException("网络请求失败: " + Scrub(request.Error ?? "未知错误"));
            return ReadUploadAnswer(answer, fileName);
        }
        catch (Exception e) when (e is not WeChatRobotException and not OperationCanceledException)
        {
            // Only unexpected errors, such as a failed file read, get here. The filter lets
            // WeChatRobotException keep its own message and lets cancellation through, which
            // SendFileAsync reports separately.
            var message = "上传文件失败: " + Scrub(e.Message);
            SdkLog.E(message, TAG);
            throw new WeChatRobotException(message, e);
        }
    }

    private string ReadUploadAnswer(string? answer, string fileName)
    {
        try
        {
            UploadResponse? upload;
            try
            {
                // A null answer becomes an empty string, which is not valid JSON, so it takes the
                // JsonException path below.
                upload = JsonSerializer.Deserialize<UploadResponse>(answer ?? "");
            }
            catch (JsonException e)
            {
                throw new WeChatRobotException("JSON解析失败: " + e.Message, e);
            }
            // The JSON literal null parses without an exception but gives no object.
            if (upload == null) throw new WeChatRobotException("JSON解析失败: " + "null");
            // An answer without errcode leaves ErrCode at 0 and passes this test; the media id
            // check after it then decides.
            if (upload.ErrCode != 0) throw new WeChatRobotException("上传失败: " + Scrub(upload.ErrMsg ?? ""));
            if (string.IsNullOrEmpty(upload.MediaId)) throw new WeChatRobotException("上传响应中缺少media_id");
            SdkLog.D("文件上传成功: " + fileName + ", media_id: " + upload.MediaId, TAG);
            return upload.MediaId;
        }
        catch (Exception e) when (e is not WeChatRobotException)
        {
            var message = "解析上传响应失败: " + Scrub(e.Message);
            SdkLog.E(message, TAG);
            throw new WeChatRobotException(message, e);
        }
    }

    /// <summary>The multipart body of an upload: the fields "filename", "filelength" and "name", then the file part and the closing boundary.</summary>
    public byte[] CreateMultipartFormData(byte[] fileData, string fileName, long fileLength, string boundary)
    {
        ArgumentNullException.ThrowIfNull(fileData);
        // The extra 1024 bytes are room for the boundaries and headers; the stream grows if they
        // need more.
        using var stream = new MemoryStream(fileData.Length + 1024);
        void Write(string text)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            stream.Write(bytes, 0, bytes.Length);
        }
        // Writes one text part: boundary line, disposition header, the blank line that ends the
        // headers, then the value.
        void Field(string name, string value)
        {
            Write("--" + boundary + Crlf);
            Write("Content-Disposition: form-data; name=\"" + name + "\"" + Crlf);
            Write(Crlf);
            Write(value + Crlf);
        }
        Field("filename", fileName);
        Field("filelength", fileLength.ToString(CultureInfo.InvariantCulture));
        Field("name", "media");
        // The file part is written by hand because it needs a file name and content type, and its
        // raw bytes must not pass through the UTF-8 encoder.
        Write("--" + boundary + Crlf);
        Write("Content-Disposition: form-data; name=\"media\"; filename=\"" + fileName + "\"" + Crlf);
        Write("Content-Type: application/octet-stream" + Crlf);
        Write(Crlf);
        stream.Write(fileData, 0, fileData.Length);
        // This line break belongs to the boundary that follows, not to the file, so the received
        // file keeps its length.
        Write(Crlf);
        // The two trailing dashes mark the end of the form; without them the receiver would expect
        // another part.
        Write("--" + boundary + "--");
        return stream.ToArray();
    }

    /// <summary>Posts a file message for the uploaded <paramref name="mediaId"/> to the webhook.</summary>
    public async Task SendFileMessageAsync(string mediaId, CancellationToken cancellationToken = default)
    {
        var message = new FileMessage { MsgType = "file", File = new FileData { MediaId = mediaId } };
        using var request = new TransportRequest(webhookUrl, "POST") { Timeout = timeout };
        request.SetRequestHeader("Content-Type", "application/json");
        request.UploadHandler = new UploadHandler(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(message)));
        request.DownloadHandler = new DownloadHandler();
        var result = await request.SendAsync(cancellationToken);
        if (result != WebRequestResult.Success) throw new WeChatRobotException("发送消息网络请求失败: " + Scrub(request.Error ?? "未知错误"));
        var answer = JsonSerializer.Deserialize<SendMessageResponse>(request.DownloadHandler.Text ?? "");
        // Success needs a parsed object with code 0; a JSON null fails the pattern and falls
        // through to the exception with an empty reason.
        if (answer is { ErrCode: 0 })
        {
            SdkLog.D("文件消息发送成功", TAG);
            return;
        }
        throw new WeChatRobotException("发送消息失败: " + Scrub(answer?.ErrMsg ?? ""));
    }

    /// <summary>Checks, uploads and posts the file; true when the message was sent. Failures are logged, never thrown.</summary>
    public async Task<bool> SendFileAsync(string filePath, CancellationToken cancellationToken = default)
    {
        try
        {
            // The order matters: the check avoids reading and sending a file outside the limits,
            // and the post needs the id from the upload. A failed step skips the rest.
            ValidateFile(filePath);
            var id = await UploadFileAsync(filePath, cancellationToken);
            await SendFileMessageAsync(id, cancellationToken);
            return true;
        }
        catch (WeChatRobotException e)
        {
            SdkLog.E("企业微信机器人操作失败: " + Scrub(e.Message), TAG);
            return false;
        }
        catch (OperationCanceledException)
        {
            SdkLog.E("文件发送操作已取消", TAG);
            return false;
        }
        catch (Exception e)
        {
            SdkLog.E("未知错误: " + Scrub(e.Message), TAG);
            return false;
        }
    }

    private static string ExtractWebhookKey(string url)
    {
        try
        {
            // An address that is not absolute makes the Uri constructor throw, which the last
            // catch turns into a WeChatRobotException.
            var query = new Uri(url, UriKind.Absolute).Query;
            if (string.IsNullOrEmpty(query) || query == "?") throw new WeChatRobotException("WebHook URL中缺少query参数");
            var members = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var part in query.TrimStart('?').Split('&'))
            {
                // Skips the empty pieces left by doubled or trailing ampersands.
                if (part.Length == 0) continue;
                // Only the first equals sign splits, so "key=a=b" gives the value "a=b", and a
                // bare "key" gives an empty value, which is refused below.
                var eq = part.IndexOf('=');
                var name = eq < 0 ? part : part[..eq];
                var value = eq < 0 ? "" : part[(eq + 1)..];
                // Decoding after the split keeps an encoded "&" or "=" inside its value. If a name
                // is repeated, the last one wins.
                members[Uri.UnescapeDataString(name)] = Uri.UnescapeDataString(value);
            }
            if (!members.TryGetValue("key", out var key) || string.IsNullOrEmpty(key)) throw new WeChatRobotException("WebHook URL中缺少key参数");
            return key;
        }
        catch (WeChatRobotException)
        {
            // Rethrown unchanged so that the specific messages above are not wrapped in the
            // general parsing one.
            throw;
        }
        catch (Exception e)
        {
            throw new WeChatRobotException("解析WebHook URL失败: " + e.Message, e);
        }
    }

    private static bool IsAllowedAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        // Plain http passes only for the local machine, given as a loopback name or as a literal
        // address such as 127.0.0.1.
        return uri.Scheme == Uri.UriSchemeHttp && (uri.IsLoopback || IPAddress.TryParse(uri.IdnHost, out var ip) && IPAddress.IsLoopback(ip));
    }

    /// <summary>The text with the robot key, plain or percent-encoded, written "******".</summary>
    private string Scrub(string text)
    {
        // An empty key has to leave early, since string.Replace throws when the text to search for
        // is empty.
        if (string.IsNullOrEmpty(text) || string.IsNullOrEmpty(webhookKey)) return text;
        text = text.Replace(webhookKey, "******", StringComparison.Ordinal);
        // Both spellings are replaced: a key "a+b" appears as "a%2Bb" in the upload address. When
        // encoding changes nothing, the first replacement is enough.
        var encoded = Uri.EscapeDataString(webhookKey);
        return encoded == webhookKey ? text : text.Replace(encoded, "******", StringComparison.Ordinal);
    }
}
