/*
 * Tests the robot that uploads a file to a work-chat service and then posts a message naming the
 * uploaded media. FakeService starts a loopback server and points the host environment variable at
 * it, so it has to run before a WeChatRobot is built, because the constructor reads that variable.
 * Uploads go to the host from the variable, messages to the webhook address. Failures surface in
 * two ways: validation and upload throw WeChatRobotException, while the send methods log the
 * reason and answer false. Dispose puts the variable back.
 */
using System.Text;
using Engine;
using Microsoft.AspNetCore.Http;
using Orvo.SDK.Framework.Utils.Share;
using Orvo.Tests.Fixtures;

namespace Orvo.Tests.Services;

public sealed class WeChatRobotTests : ServiceTest
{
    private const string Key = "robot-key-7f3a9c";
    /// <summary>
    /// Read by a field initializer, so it holds the value from before any test body changes the
    /// variable.
    /// </summary>
    private readonly string? _host = Environment.GetEnvironmentVariable(WeChatRobot.HostVariable);

    public override void Dispose()
    {
        // The variable belongs to the whole process and would leak into later tests; a null value
        // here removes it again.
        Environment.SetEnvironmentVariable(WeChatRobot.HostVariable, _host);
        base.Dispose();
    }

    /// <summary>A loopback stand-in of the work-chat service: media upload and webhook, answering what the test sets.</summary>
    private LoopbackServer FakeService(string uploadAnswer = "{\"errcode\":0,\"errmsg\":\"ok\",\"media_id\":\"M-1\"}", string sendAnswer = "{\"errcode\":0,\"errmsg\":\"ok\"}")
    {
        // One handler plays both endpoints and tells them apart by the end of the path, which
        // excludes the query string with the key.
        var server = Serve(async (ctx, self) =>
        {
            ctx.Response.ContentType = "application/json";
            await ctx.Response.WriteAsync(ctx.Request.Path.Value!.EndsWith("upload_media", StringComparison.Ordinal) ? uploadAnswer : sendAnswer);
        });
        Environment.SetEnvironmentVariable(WeChatRobot.HostVariable, server.Address);
        return server;
    }

    /// <summary>
    /// The webhook is plain http here, which the robot accepts for a loopback address although it
    /// refuses http for chat.example.
    /// </summary>
    private static string Webhook(LoopbackServer server) => server.Address + "/cgi-bin/webhook/send?key=" + Key;

    /// <summary>
    /// SetLength gives the file its size without writing content, which keeps the 20 MB cases
    /// cheap. Size 0 just yields a path in the test's data folder for callers that write their own
    /// text.
    /// </summary>
    private string FileOf(long size, string name = "game.log")
    {
        var path = Path.Combine(DataDir, name);
        using (var f = File.Create(path)) f.SetLength(size);
        return path;
    }

    [Theory]
    [InlineData("https://chat.example/cgi-bin/webhook/send", "WebHook URL中缺少query参数")]
    [InlineData("https://chat.example/cgi-bin/webhook/send?", "WebHook URL中缺少query参数")]
    [InlineData("https://chat.example/cgi-bin/webhook/send?key=", "WebHook URL中缺少key参数")]
    [InlineData("https://chat.example/cgi-bin/webhook/send?other=1", "WebHook URL中缺少key参数")]
    [InlineData("http://chat.example/cgi-bin/webhook/send?key=abcd", "WebHook URL必须是https地址")]
    [InlineData("no address", "解析WebHook URL失败: ")]
    public void A_bad_webhook_fails_at_construction(string webhook, string message)
    {
        var e = Assert.Throws<WeChatRobotException>(() => new WeChatRobot(webhook, 30));
        // Compared by prefix because the last case, "no address", has a message that goes on after
        // the colon.
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void The_upload_host_is_a_setting_that_must_be_https_unless_loopback()
    {
        Environment.SetEnvironmentVariable(WeChatRobot.HostVariable, null);
        Assert.Equal("https://work-chat.invalid/cgi-bin/webhook/upload_media?key=", new WeChatRobot("https://chat.example/s?key=abcd", 30).UPLOAD_BASE_URL);
        // Plain http to a host that is not loopback makes the constructor itself throw, so a bad
        // setting shows before any file is touched.
        Environment.SetEnvironmentVariable(WeChatRobot.HostVariable, "http://upload.example");
        Assert.Throws<WeChatRobotException>(() => new WeChatRobot("https://chat.example/s?key=abcd", 30));
        Environment.SetEnvironmentVariable(WeChatRobot.HostVariable, "http://127.0.0.1:1/");
        Assert.Equal("http://127.0.0.1:1/cgi-bin/webhook/upload_media?key=", new WeChatRobot("https://chat.example/s?key=abcd", 30).UPLOAD_BASE_URL);
    }

    /// <summary>
    /// Both limits are inclusive. 5 bytes and 20971520 (20 * 1024 * 1024) pass, while one byte less
    /// or one byte more is refused.
    /// </summary>
    [Theory]
    [InlineData(4, "文件太小，最小大小为 5 字节")]
    [InlineData(5, null)]
    [InlineData(20971520, null)]
    [InlineData(20971521, "文件太大，最大大小为 20.0 MB")]
    public void File_sizes_are_checked_before_any_request(long size, string? refusal)
    {
        var server = FakeService();
        var robot = new WeChatRobot(Webhook(server), 30);
        var path = FileOf(size);
        if (refusal == null)
        {
            robot.ValidateFile(path);
            return;
        }
        Assert.Equal(refusal, Assert.Throws<WeChatRobotException>(() => robot.ValidateFile(path)).Message);
        // The same refusal that ValidateFile throws becomes a false result and an error line in
        // SendFileAsync, and the server sees no request.
        Assert.False(Wait(robot.SendFileAsync(path)));
        Assert.Equal(0, server.Count);
        Assert.True(Logged(LogLevel.Error, "企业微信机器人操作失败: " + refusal));
        Assert.StartsWith("文件不存在: ", Assert.Throws<WeChatRobotException>(() => robot.ValidateFile(path + ".missing")).Message);
    }

    [Fact]
    public void The_multipart_body_is_laid_out_byte_for_byte()
    {
        var robot = new WeChatRobot("https://chat.example/s?key=abcd", 30);
        // Passing the boundary "B" makes the body predictable. The length 5 is that of "hello",
        // and the file name goes in as raw UTF-8, which is why the comparison is made on bytes,
        // not text.
        var body = robot.CreateMultipartFormData(Encoding.UTF8.GetBytes("hello"), "日志.log", 5, "B");
        const string expected = "--B\r\nContent-Disposition: form-data; name=\"filename\"\r\n\r\n日志.log\r\n"
            + "--B\r\nContent-Disposition: form-data; name=\"filelength\"\r\n\r\n5\r\n"
            + "--B\r\nContent-Disposition: form-data; name=\"name\"\r\n\r\nmedia\r\n"
            + "--B\r\nContent-Disposition: form-data; name=\"media\"; filename=\"日志.log\"\r\nContent-Type: application/octet-stream\r\n\r\nhello\r\n"
            + "--B--";
        Assert.Equal(Encoding.UTF8.GetBytes(expected), body);
    }

    [Fact]
    public void A_file_is_uploaded_then_posted_and_the_key_shows_in_no_line()
    {
        var server = FakeService();
        var path = FileOf(0);
        File.WriteAllText(path, "line one\nline two\n");

        // The order matters: the message can be built only from the media_id in the upload's
        // answer, so request 0 is the upload and request 1 the message.
        Assert.True(Wait(WeChatRobotHelper.SendFile(path, Webhook(server))));

        Assert.Equal(2, server.Count);
        var upload = server.Requests[0];
        Assert.Equal(("POST", "/cgi-bin/webhook/upload_media?key=" + Key + "&type=file"), (upload.Method, upload.PathAndQuery));
        var contentType = upload.Headers["Content-Type"];
        Assert.StartsWith("multipart/form-data; boundary=----WebKitFormBoundary", contentType);
        // The boundary is cut from the header, since its tail is not known beforehand, and must
        // match the one that closes the body.
        var boundary = contentType["multipart/form-data; boundary=".Length..];
        var text = Encoding.UTF8.GetString(upload.Body);
        Assert.EndsWith("--" + boundary + "--", text);
        // Splitting gives one piece more than there are occurrences. The name is expected twice:
        // in the filename field and in the media part's header.
        Assert.Equal(2, text.Split("game.log").Length - 1);
        Assert.Contains("line one\nline two\n", text);
        Assert.Equal("Mozilla/5.0 (Windows NT 10.0; Win64; x64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/120.0.0.0 Safari/537.36", upload.Headers["User-Agent"]);

        var message = server.Requests[1];
        Assert.Equal(("POST", "/cgi-bin/webhook/send?key=" + Key), (message.Method, message.PathAndQuery));
        // M-1 is the media_id from FakeService's default upload answer, so this ties the second
        // request to the first.
        Assert.Equal("{\"msgtype\":\"file\",\"file\":{\"media_id\":\"M-1\"}}", Encoding.UTF8.GetString(message.Body));

        // The log shows the upload address with the key masked, while the request above carried
        // the real one.
        Assert.True(Logged(LogLevel.Info, "上传URL: " + server.Address + "/cgi-bin/webhook/upload_media?key=******&type=file"));
        Assert.True(Logged(LogLevel.Info, "文件消息发送成功"));
        Assert.DoesNotContain(Key, AllLogText());
    }

    /// <summary>
    /// The first three cases fail in the upload: no media_id, a non-zero errcode, and an answer
    /// that is not JSON. In the last the upload succeeds and the message is refused, so inUpload is
    /// false.
    /// </summary>
    [Theory]
    [InlineData("{\"errcode\":0,\"errmsg\":\"ok\"}", "{\"errcode\":0}", "上传响应中缺少media_id", true)]
    [InlineData("{\"errcode\":40001,\"errmsg\":\"invalid key\"}", "{\"errcode\":0}", "上传失败: invalid key", true)]
    [InlineData("<html>", "{\"errcode\":0}", "JSON解析失败: ", true)]
    [InlineData("{\"errcode\":0,\"media_id\":\"M\"}", "{\"errcode\":93000,\"errmsg\":\"robot removed\"}", "发送消息失败: robot removed", false)]
    public void Service_refusals_end_the_send_with_their_reason(string uploadAnswer, string sendAnswer, string reason, bool inUpload)
    {
        var server = FakeService(uploadAnswer, sendAnswer);
        var robot = new WeChatRobot(Webhook(server), 30);
        var path = FileOf(0);
        File.WriteAllText(path, "some log text");
        // With inUpload false UploadFileAsync would complete normally, so the check for its
        // exception is left out.
        if (inUpload)
            Assert.StartsWith(reason, Fails<WeChatRobotException>(robot.UploadFileAsync(path)).Message);
        Assert.False(Wait(robot.SendFileAsync(path)));
        Assert.True(Logged(LogLevel.Error, "企业微信机器人操作失败: " + reason));
        Assert.DoesNotContain(Key, AllLogText());
    }

    [Fact]
    public void A_service_that_cannot_be_reached_is_a_network_failure()
    {
        var server = FakeService();
        var webhook = Webhook(server);
        var path = FileOf(0);
        File.WriteAllText(path, "some log text");
        // The webhook address was taken beforehand, and stopping the server leaves nothing
        // listening on it. Stop also takes the server off the list that Dispose goes through.
        Stop(server);
        var e = Fails<WeChatRobotException>(new WeChatRobot(webhook, 5).UploadFileAsync(path));
        Assert.StartsWith("网络请求失败: ", e.Message);
        Assert.DoesNotContain(Key, e.Message);
        // This webhook has no query, so building the robot throws; the helper catches that as well
        // and answers false with a log line.
        Assert.False(Wait(WeChatRobotHelper.SendFile(path, "https://chat.example/s")));
        Assert.True(Logged(LogLevel.Error, "企业微信机器人发送文件失败，详细信息: WebHook URL中缺少query参数"));
    }
}
