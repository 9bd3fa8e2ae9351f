/*
 * Tests HttpKit and CryptoAES against a loopback server whose handler each test supplies. Storage
 * calls use an envelope: err_code tells success, and data holds encrypted JSON that the kit
 * decrypts and puts back as an object. Plain calls such as Get and GetString give null or a failed
 * result on error, while the JSON calls throw. After a test, server.Seen shows what was sent, and
 * AssertNoSecretLogged searches the log for secret values.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrolan.Fixtures;
using Microsoft.AspNetCore.Http;

namespace Tiller.Tests.Kits;

public class HttpKitTests : EngineTest
{
    private const string Storage = "/idle/storage/storage";
    private const string Secret = "player-secret-記録";
    private const string Token = "Bearer tok-7f3a9";

    public HttpKitTests() => SynchronizationContext.SetSynchronizationContext(null);

    private static Task Reply(HttpContext ctx, string json)
    {
        ctx.Response.ContentType = "application/json";
        return ctx.Response.WriteAsync(json);
    }

    /// <summary>
    /// Searches both the message and the exception text of each log line. The lock is needed
    /// because entries can be added from other threads while the list is read.
    /// </summary>
    private void AssertNoSecretLogged()
    {
        lock (Logs)
            foreach (var line in Logs)
                foreach (var secret in new[] { Secret, "tok-7f3a9", TestSettings.AesKey, TestSettings.AesIv, "q-secret" })
                    Assert.DoesNotContain(secret, line.Message + line.Exception);
    }

    [Fact]
    public async Task Storage_download_and_upload_speak_the_envelope()
    {
        await using var server = await LoopbackGameServer.Start((ctx, body) =>
        {
            if (ctx.Request.Method == "GET")
                return Reply(ctx, "{\"err_code\":0,\"data\":\"" + TestSettings.Encrypt("{\"storage_version\":3,\"note\":\"" + Secret + "\"}") + "\"}");
            // Undoes the upload in layers: the body's data is cipher text, which decrypts to the
            // posted dictionary, whose own data entry is the record. The record goes back under
            // "got".
            var sent = JsonNode.Parse(body)!["data"]!.GetValue<string>();
            var inner = JsonNode.Parse(TestSettings.Decrypt(sent))!;
            var echo = new JsonObject { ["got"] = inner["data"]!.GetValue<string>() }.ToJsonString();
            // Here err_code is the string "0", while the GET reply uses the number 0; the kit must
            // take both as success.
            return Reply(ctx, "{\"err_code\":\"0\",\"data\":\"" + TestSettings.Encrypt(echo) + "\"}");
        });
        var kit = new HttpKit();
        kit.AddHeader("Authorization", Token);

        var down = await kit.GetJsonWithDecrypto(server.Host + Storage);
        Assert.Equal(3, down["data"]!["storage_version"]!.GetValue<int>());
        Assert.Equal(Secret, down["data"]!["note"]!.GetValue<string>());

        var record = "{\"stringData\":{\"name\":\"" + Secret + "\"}}";
        var up = await kit.PostJsonWithDecrypto(server.Host + Storage, new Dictionary<string, string> { ["data"] = record });
        // The record is JSON carried as a string, so it must come back character for character and
        // not as a nested object.
        Assert.Equal(record, up["data"]!["got"]!.GetValue<string>());

        // Index 0 is the GET above and index 1 the POST.
        var post = server.Seen[1];
        Assert.Equal("application/json", post.Headers["Content-Type"]);
        Assert.Equal(Token, post.Headers["Authorization"]);
        Assert.DoesNotContain(Secret, post.Body);                      // the body travels encrypted
        Assert.True(Logged(Engine.LogLevel.Info, "Http: Send==>" + server.Host + Storage));
        Assert.True(Logged(Engine.LogLevel.Info, "decrypt data: ******"));
        AssertNoSecretLogged();
    }

    [Theory]
    [InlineData("\"1\"")]
    [InlineData("\"2\"")]
    [InlineData("3")]
    [InlineData("\"4\"")]
    [InlineData("\"5\"")]
    public async Task Error_codes_come_back_untouched(string code)
    {
        // The data isn't valid Base64, so any attempt to decrypt it would throw. Getting it back
        // unchanged shows that decryption is skipped for codes other than 0.
        await using var server = await LoopbackGameServer.Start((ctx, _) => Reply(ctx, "{\"err_code\":" + code + ",\"data\":\"not-base64!\"}"));
        var reply = await new HttpKit().PostJsonWithDecrypto(server.Host + Storage, new Dictionary<string, string> { ["data"] = "{}" });
        // ErrCode returns text for both JSON forms: the string "1" gives 1 and the number 3 gives
        // 3.
        Assert.Equal(code.Trim('"'), HttpKit.ErrCode(reply));
        Assert.Equal("not-base64!", reply["data"]!.GetValue<string>());
    }

    /// <summary>
    /// Pairs each bad body with the exception it must cause, from broken JSON through missing or
    /// undecodable data to an empty reply. A wrong key has no fixed outcome: the padding check may
    /// fail, or it may pass by chance and leave text that isn't JSON. That row therefore says only
    /// Exception, and the test narrows it down.
    /// </summary>
    public static TheoryData<string, Type> BadReplies => new()
    {
        { "not json at all", typeof(JsonException) },
        { "[1,2]", typeof(JsonException) },
        { "{\"err_code\":0}", typeof(InvalidDataException) },
        { "{\"err_code\":0,\"data\":\"%%%\"}", typeof(FormatException) },
        { "{\"err_code\":0,\"data\":\"" + TestSettings.Encrypt("[\"not an object\"]") + "\"}", typeof(JsonException) },
        { "{\"err_code\":0,\"data\":\"" + TestSettings.Encrypt("{\"a\":1}", key: "wrongkey00000000") + "\"}", typeof(Exception) },
        { "", typeof(HttpRequestException) },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public async Task Replies_that_fail_to_parse_or_decrypt_are_errors(string body, Type expected)
    {
        await using var server = await LoopbackGameServer.Start((ctx, _) => Reply(ctx, body));
        var kit = new HttpKit();
        var e = await Assert.ThrowsAnyAsync<Exception>(() => kit.GetJsonWithDecrypto(server.Host + Storage));
        // Accepts derived types, because System.Text.Json throws a subclass of JsonException for
        // malformed text.
        Assert.True(expected.IsInstanceOfType(e), $"{e.GetType().Name}: {e.Message}");
        if (body.Length == 0) Assert.Equal("GetJson " + server.Host + Storage + " failed", e.Message);
        if (expected == typeof(Exception)) Assert.True(e is CryptographicException or JsonException, e.GetType().Name);
        var e2 = await Assert.ThrowsAnyAsync<Exception>(() => kit.PostJsonWithDecrypto(server.Host + Storage, null));
        Assert.Equal(e.GetType(), e2.GetType());
        Assert.Equal("{}", server.Seen[^1].Body);                      // null data sends an empty object
    }

    [Fact]
    public async Task A_stalled_server_times_out_for_GET_and_POST()
    {
        await using var server = await LoopbackGameServer.Start(async (ctx, _) =>
        {
            // RequestAborted ends the delay once the client gives up, so the server doesn't hold
            // the request for the full 20 seconds.
            try { await Task.Delay(TimeSpan.FromSeconds(20), ctx.RequestAborted); } catch (OperationCanceledException) { }
        });
        var kit = new HttpKit { TimeoutSeconds = 0.5 };
        var request = await kit.Get(server.Host + "/slow");
        Assert.NotNull(request);
        Assert.Equal(WebRequestResult.ConnectionError, request!.Result);
        // The same timeout shows in three ways: a ConnectionError result from Get, null from
        // PostString, and an exception from GetJson.
        Assert.Null(await kit.PostString(server.Host + "/slow", new Dictionary<string, string>()));
        var e = await Assert.ThrowsAnyAsync<Exception>(() => kit.GetJson(server.Host + "/slow"));
        Assert.Equal("GetJson " + server.Host + "/slow failed", e.Message);
        Assert.True(Logged(Engine.LogLevel.Error, "Request timeout"));
    }

    [Fact]
    public async Task Status_errors_headers_queries_and_null_posts()
    {
        await using var server = await LoopbackGameServer.Start((ctx, _) =>
        {
            if (ctx.Request.Path == "/missing") { ctx.Response.StatusCode = 404; return Task.CompletedTask; }
            return Reply(ctx, "{\"ok\":true}");
        });
        var kit = new HttpKit();
        kit.AddHeader("X-Mode", "default");
        kit.AddHeader("Gone", "x");
        kit.RemoveHeader("Gone");

        Assert.Null(await kit.GetString(server.Host + "/missing"));
        Assert.True(Logged(Engine.LogLevel.Error, "404"));

        // The value q-secret is one that AssertNoSecretLogged looks for, so query values must stay
        // out of the log. The X-Mode given here wins over the kit's default for this call.
        var text = await kit.GetString(server.Host + "/q?a=1", new Dictionary<string, string> { ["b"] = "x y", ["t"] = "q-secret" },
            new Dictionary<string, string> { ["X-Mode"] = "mine", ["Content-type"] = "text/plain" });
        Assert.Equal("{\"ok\":true}", text);
        var get = server.Seen[^1];
        // The URL already has a query, so the new pairs are joined with '&' and not with a second
        // '?'.
        Assert.Equal("/q?a=1&b=x+y&t=q-secret", get.Path);
        Assert.Equal("mine", get.Headers["X-Mode"]);
        Assert.Equal("text/plain", get.Headers["Content-Type"]);
        Assert.False(get.Headers.ContainsKey("Gone"));

        var before = server.Requests;
        // Null data makes Post return null without sending, as the unchanged request count shows;
        // PostJsonWithDecrypto sends "{}" instead.
        Assert.Null(await kit.Post(server.Host + "/p", null));
        Assert.Equal(before, server.Requests);
        Assert.Equal(new byte[] { (byte)'{' }, (await kit.PostBinary(server.Host + "/p", new Dictionary<string, string> { ["k"] = "v" }))![..1]);
        Assert.Equal("{\"k\":\"v\"}", server.Seen[^1].Body);
        // An address that can't be parsed gives null, not an exception.
        Assert.Null(await kit.Get("not a url"));
        AssertNoSecretLogged();
    }

    /// <summary>
    /// Escaping keeps a value from adding pairs of its own: a&amp;b=c becomes a%26b%3Dc and stays
    /// one value. Other characters are escaped as UTF-8 bytes, so 名 turns into three escapes.
    /// </summary>
    [Theory]
    [InlineData("/p?a=1", "b", "x y", "/p?a=1&b=x+y")]
    [InlineData("/p", "k", "a&b=c", "/p?k=a%26b%3Dc")]
    [InlineData("/p", "名", "值", "/p?%E5%90%8D=%E5%80%BC")]
    public void Query_pairs_are_form_escaped(string url, string key, string value, string expected)
    {
        Assert.Equal(expected, HttpKit.UrlAppendParams(url, new Dictionary<string, string> { [key] = value }));
        // With no pairs the URL comes back unchanged, without a trailing '?'.
        Assert.Equal(url, HttpKit.UrlAppendParams(url, new Dictionary<string, string>()));
        Assert.Equal(url, HttpKit.UrlAppendParams(url, null));
    }

    [Theory]
    [InlineData("")]
    [InlineData("hello")]
    [InlineData("数据 مرحبا 🎲 and a longer text that spans several cipher blocks")]
    public void Aes_round_trips_and_is_deterministic(string text)
    {
        var once = CryptoAES.Encrypt(text);
        // Equal text must give equal cipher text, so the key and vector can't vary between calls.
        Assert.Equal(once, CryptoAES.Encrypt(text));
        Assert.Equal(text, CryptoAES.Decrypt(once));
        Assert.Equal(TestSettings.Encrypt(text), once);          // the server's cipher, key and vector
        // A byte order mark at the start of the decrypted text is dropped, so the result equals
        // the text without it.
        Assert.Equal(text, CryptoAES.Decrypt(TestSettings.Encrypt("\uFEFF" + text)));
    }
}
