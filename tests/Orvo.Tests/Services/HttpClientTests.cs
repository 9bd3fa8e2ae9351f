/*
 * Exercises the SDK's HTTP client against loopback servers: address building, errors,
 * interceptors, time limits, redirects, downloads, masking and JSON parsing. Most tests start a
 * server with Serve, send a request, then take the answer through Wait or the expected exception
 * through Fails, and check what the server recorded in Last and Count. The time limit test
 * replaces the static SDK clock, so Dispose restores it after each test. The nested interceptors
 * record or throw, to show what the client passes along its chain.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Orvo.Tests.Fixtures;
using Orvo.SDK.Framework.Utils.DateTime;
using Orvo.SDK.Framework.Utils.Http;
using Orvo.Tests.Storage;
using HttpRequest = Orvo.SDK.Framework.Utils.Http.HttpRequest;
using HttpResponse = Orvo.SDK.Framework.Utils.Http.HttpResponse;
using SdkHttpClient = Orvo.SDK.Framework.Utils.Http.HttpClient;

namespace Orvo.Tests.Services;

public sealed class HttpClientTests : ServiceTest
{
    public override void Dispose()
    {
        DateTimeUtils.Clock = TimeProvider.System;
        base.Dispose();
    }

    /// <summary>
    /// A second value for the same key replaces the first, so k=1 then k=2 gives only k=2. Keys and
    /// values are both escaped, which keeps "a&amp;b" from splitting into two parameters, and an
    /// address that already has a query is continued with "&amp;".
    /// </summary>
    public static TheoryData<string, string[], string> Addresses => new()
    {
        // address, key/value pairs in call order, address sent
        { "http://h/p?a=1", new[] { "b", "2" }, "http://h/p?a=1&b=2" },
        { "http://h/p", new[] { "q", "a b" }, "http://h/p?q=a%20b" },
        { "http://h/p", new[] { "k", "1", "k", "2" }, "http://h/p?k=2" },
        { "http://h/p", new[] { "a&b", "x=y/z" }, "http://h/p?a%26b=x%3Dy%2Fz" },
        { "http://h/p", new string[0], "http://h/p" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Query_parameters_are_appended_encoded_and_rebuilt_from_the_given_address(string url, string[] pairs, string expected)
    {
        var request = HttpRequest.Get(url);
        // Pairs lie flat in the array, key then value, so a row needs an even number of entries;
        // an odd one would run past the end.
        for (var i = 0; i < pairs.Length; i += 2) request.WithQueryParam(pairs[i], pairs[i + 1]);
        Assert.Equal(expected, request.URL);
    }

    /// <summary>
    /// A leading slash replaces the whole path of the base, a bare name replaces just its last
    /// segment, and an absolute address ignores the base. Escapes such as %20 and %26 must come
    /// through undecoded. With an empty or null base the given text is returned as it is.
    /// </summary>
    [Theory]
    [InlineData("https://h/p/q", "/x", "https://h/x")]
    [InlineData("https://h/p/q", "x", "https://h/p/x")]
    [InlineData("https://h/p/q", "https://o/z", "https://o/z")]
    [InlineData("https://h/p/q", "/a%20b?x=%26y", "https://h/a%20b?x=%26y")]
    [InlineData("", "/x", "/x")]
    [InlineData(null, "relative", "relative")]
    public void Full_addresses_resolve_against_the_base(string? baseUrl, string url, string expected)
        => Assert.Equal(expected, new SdkHttpClient(baseUrl).GetFullUrl(url));

    [Fact]
    public void A_query_reaches_the_server_as_built()
    {
        var server = Serve(200, "{}");
        var request = HttpRequest.Get(server.Address + "/p").WithQueryParam("q", "a b").WithQueryParam("q", "c d").WithDownloadHandler();
        var response = Wait(new SdkHttpClient().SendRequest(request));
        Assert.True(response.IsSuccessful);
        Assert.Equal("{}", response.Body);
        // The second q replaced the first before sending, and the space travels as %20 rather than
        // as a plus sign.
        Assert.Equal("/p?q=c%20d", server.Last.PathAndQuery);
    }

    [Fact]
    public void An_error_status_is_an_http_exception_whose_message_cuts_the_body()
    {
        var notFound = Serve(404, "missing");
        // One client builds the request from its base address and another sends it, so the request
        // must already hold what the second one needs.
        var e = Fails<HttpException>(new SdkHttpClient(notFound.Address).SendRequest(new SdkHttpClient(notFound.Address).Get("/a").WithDownloadHandler()));
        Assert.Equal(404, e.StatusCode);
        Assert.Equal(WebRequestResult.ProtocolError, e.ResponseResult);
        Assert.Equal("missing", e.ResponseBody);
        // The message is line based: summary first, then address and method at fixed positions.
        // The status and result lines are only looked for somewhere in it, so their position is
        // free.
        var lines = e.Message.Split('\n');
        Assert.StartsWith("HTTP错误 - Request failed: ", lines[0]);
        Assert.Contains("404", lines[0]);
        Assert.Equal("请求URL: " + notFound.Address + "/a", lines[1]);
        Assert.Equal("请求方法: GET", lines[2]);
        Assert.Contains("状态码: 404", lines);
        Assert.Contains("请求结果: ProtocolError", lines);

        // 600 characters exceed the 500 that the message keeps, so the body line ends in "..."
        // after the 500th. It must also be the last line, as [^1] picks it.
        var body = new string('x', 600);
        var failing = Serve(500, body);
        e = Fails<HttpException>(new SdkHttpClient().SendRequest(HttpRequest.Post(failing.Address).WithBody("{\"a\":1}")));
        Assert.Equal("{\"a\":1}", e.RequestBody);
        Assert.Equal("响应体: " + new string('x', 500) + "...", e.Message.Split('\n')[^1]);
    }

    [Fact]
    public void A_refused_connection_fails_with_status_0()
    {
        var server = Serve(200, "");
        // The address is read while the server runs; stopping it then leaves nothing listening
        // there, so the connection fails before any status exists.
        var address = server.Address;
        Stop(server);
        var e = Fails<HttpException>(new SdkHttpClient().SendRequest(HttpRequest.Get(address)));
        Assert.Equal(0, e.StatusCode);
        Assert.Equal(WebRequestResult.ConnectionError, e.ResponseResult);
    }

    /// <summary>
    /// The header announces gzip but the bytes are plain text, so decompression fails while the
    /// body is read. The status line had arrived by then, which is why the exception keeps 200
    /// instead of 0.
    /// </summary>
    [Fact]
    public void A_body_that_cannot_be_decoded_is_a_data_processing_error()
    {
        var server = Serve(async (ctx, self) =>
        {
            ctx.Response.Headers.ContentEncoding = "gzip";
            await ctx.Response.Body.WriteAsync(Encoding.UTF8.GetBytes("this is not gzip at all"));
        });
        var e = Fails<HttpException>(new SdkHttpClient().SendRequest(HttpRequest.Get(server.Address).WithDownloadHandler()));
        Assert.Equal(WebRequestResult.DataProcessingError, e.ResponseResult);
        Assert.Equal(200, e.StatusCode);
        Assert.StartsWith("HTTP错误 - Request failed: Failed to receive data: ", e.Message);
    }

    /// <summary>
    /// The hooks throw directly instead of returning a faulted task, so the client has to guard the
    /// call itself and not just the await. Each text differs, which lets the log show which hook
    /// failed.
    /// </summary>
    private sealed class Failing : IHttpInterceptor
    {
        public Task<HttpRequest> OnRequest(HttpRequest request) => throw new InvalidOperationException("boom");
        public Task<HttpResponse> OnResponse(HttpResponse response) => throw new InvalidOperationException("bang");
        public void OnError(HttpRequest request, Exception exception) => throw new InvalidOperationException("bust");
    }

    /// <summary>
    /// All three hooks add to one list, so the position in Seen gives the order of calls: request
    /// first, then response or exception.
    /// </summary>
    private sealed class Recording : IHttpInterceptor
    {
        public readonly List<object> Seen = new();
        public Task<HttpRequest> OnRequest(HttpRequest request) { Seen.Add(request); return Task.FromResult(request); }
        public Task<HttpResponse> OnResponse(HttpResponse response) { Seen.Add(response); return Task.FromResult(response); }
        public void OnError(HttpRequest request, Exception exception) => Seen.Add(exception);
    }

    /// <summary>
    /// The throwing interceptor is added first, so the recorder behind it shows what the client
    /// passes on after a failure: the same request and the same response objects. The mock supplies
    /// the answer, and the address is not meant to be contacted.
    /// </summary>
    [Fact]
    public void A_failing_interceptor_is_logged_and_the_next_one_gets_what_it_was_given()
    {
        var recording = new Recording();
        var client = new SdkHttpClient();
        client.AddInterceptor(new Failing());
        client.AddInterceptor(recording);
        var mock = new HttpResponse(HttpRequest.Get("http://127.0.0.1:9/never"), 200, "ok", null);
        var request = new HttpRequest("http://127.0.0.1:9/never", HttpRequest.GET, mock);

        var response = Wait(client.SendRequest(request));

        Assert.Same(mock, response);
        Assert.Same(request, recording.Seen[0]);
        Assert.Same(mock, recording.Seen[1]);
        Assert.True(Logged(Engine.LogLevel.Error, "Error in request interceptor Failing: boom"));
        Assert.True(Logged(Engine.LogLevel.Error, "Error in response interceptor Failing: bang"));
    }

    /// <summary>
    /// Notes for each hook whether it ran on the main thread. The hooks return completed tasks, so
    /// they add no thread change of their own.
    /// </summary>
    private sealed class ThreadProbe : IHttpInterceptor
    {
        public readonly List<bool> OnMain = new();
        public Task<HttpRequest> OnRequest(HttpRequest request) { OnMain.Add(Engine.FrameTask.IsMainThread); return Task.FromResult(request); }
        public Task<HttpResponse> OnResponse(HttpResponse response) { OnMain.Add(Engine.FrameTask.IsMainThread); return Task.FromResult(response); }
        public void OnError(HttpRequest request, Exception exception) => OnMain.Add(Engine.FrameTask.IsMainThread);
    }

    [Fact]
    public void An_exchange_started_off_the_main_thread_runs_its_interceptors_and_answer_there()
    {
        var server = Serve(200, "ok");
        var probe = new ThreadProbe();
        var client = new SdkHttpClient(server.Address);
        client.AddInterceptor(probe);
        // Task.Run makes a pool thread start the exchange, so main-thread hooks prove that the
        // client moved the work over. Two entries are expected, one for the request and one for
        // the response; a call to OnError would add a third and fail the comparison.
        Wait(Task.Run(() => client.SendRequest(client.Get("/"))));
        Assert.Equal(new[] { true, true }, probe.OnMain);
    }

    /// <summary>
    /// The throwing interceptor stands first here too, so its own exception from OnError must
    /// neither stop the recorder from being told nor take the place of the HttpException.
    /// Assert.Same compares identity, so a wrapped or copied exception would fail.
    /// </summary>
    [Fact]
    public void Error_interceptors_hear_of_a_failure_and_the_caller_gets_the_same_exception()
    {
        var server = Serve(409, "taken");
        var recording = new Recording();
        var client = new SdkHttpClient(server.Address);
        client.AddInterceptor(new Failing());
        client.AddInterceptor(recording);
        var e = Fails<HttpException>(client.SendRequest(client.Post("/bind")));
        Assert.Same(e, recording.Seen[^1]);
        Assert.Equal(409, e.StatusCode);
    }

    /// <summary>
    /// The mock answers 201 and the server 200 with another body, so the two cannot be confused.
    /// The extra steps give a request sent by mistake time to reach the server before Count is
    /// read.
    /// </summary>
    [Fact]
    public void A_mock_response_makes_no_traffic_even_with_time_out_0()
    {
        var server = Serve(200, "real");
        var stand = new HttpRequest(server.Address, HttpRequest.GET);
        var mock = new HttpResponse(stand, 201, "mock", null);
        var response = Wait(new HttpRequest(server.Address, HttpRequest.GET, mock).WithTimeout(0).SendRequest());
        Assert.Same(mock, response);
        Step(5);
        Assert.Equal(0, server.Count);
    }

    /// <summary>
    /// Each row brackets the limit in seconds. A timeout of 5 must still wait at 4 and have failed
    /// by 6; a timeout of 0 does not mean endless but ends between 29 and 31.
    /// </summary>
    [Theory]
    [InlineData(0, 29, 31)]
    [InlineData(5, 4, 6)]
    public void A_stalled_server_fails_at_the_time_limit_with_status_0(int timeout, int stillWaitingAt, int failedBy)
    {
        // The fake clock must be in place before the request is sent, since the time limit is
        // measured on it. Nothing passes on it until Advance is called, so the test does not
        // really wait for 30 seconds.
        var clock = new FakeClock(DateTimeOffset.UnixEpoch);
        DateTimeUtils.Clock = clock;
        var server = Serve(async (ctx, self) => await Task.Delay(Timeout.Infinite, self.Stopping));
        var task = new SdkHttpClient().SendRequest(HttpRequest.Get(server.Address).WithTimeout(timeout));
        // Time moves only after the request has arrived, so the failure is about a missing answer
        // and not about a connection still being made.
        StepUntil(() => server.Count == 1, "the request to arrive");

        clock.Advance(TimeSpan.FromSeconds(stillWaitingAt));
        Step(3);
        Assert.False(task.IsCompleted);

        // Advance is relative: the first row goes 29 seconds and then 2 more, reaching 31.
        clock.Advance(TimeSpan.FromSeconds(failedBy - stillWaitingAt));
        var e = Fails<HttpException>(task);
        Assert.Equal(0, e.StatusCode);
        Assert.Equal(WebRequestResult.ConnectionError, e.ResponseResult);
    }

    /// <summary>
    /// Cancelling waits until the request is at the server, so an exchange under way is
    /// interrupted. The caller must get an OperationCanceledException, which keeps its own
    /// cancellation distinct from a time limit or a lost connection, both reported as
    /// HttpException.
    /// </summary>
    [Fact]
    public void Cancelling_the_token_surfaces_as_a_cancellation()
    {
        var server = Serve(async (ctx, self) => await Task.Delay(Timeout.Infinite, self.Stopping));
        using var cts = new CancellationTokenSource();
        var task = new SdkHttpClient().SendRequest(HttpRequest.Get(server.Address), cts.Token);
        StepUntil(() => server.Count == 1, "the request to arrive");
        cts.Cancel();
        Fails<OperationCanceledException>(task);
    }

    private static Task Hops(HttpContext ctx, LoopbackServer self)
    {
        // "/r/n" sends the client to "/r/n-1" with 302; "/r/0" answers with the method and body it received.
        var n = int.Parse(ctx.Request.Path.Value!.Split('/')[^1]);
        if (n > 0)
        {
            ctx.Response.StatusCode = 302;
            ctx.Response.Headers.Location = "/r/" + (n - 1);
            return Task.CompletedTask;
        }
        return ctx.Response.WriteAsync(ctx.Request.Method);
    }

    /// <summary>
    /// With n hops the server sees n + 1 requests, so /r/3 takes 4. When the limit is too low, the
    /// redirect after the last allowed one becomes the final answer: /r/4 with limit 3 requests
    /// /r/4, /r/3, /r/2 and /r/1, and the 302 of /r/1 is reported. Limit 0 stops at the first
    /// answer.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(4, 3, false)]
    [InlineData(1, 0, false)]
    public void Redirects_are_followed_up_to_the_limit(int hops, int limit, bool succeeds)
    {
        var server = Serve(Hops);
        var task = new SdkHttpClient(server.Address).SendRequest(new SdkHttpClient(server.Address).Get("/r/" + hops).WithRedirectLimit(limit).WithDownloadHandler());
        if (succeeds)
        {
            Assert.Equal("GET", Wait(task).Body);
            Assert.Equal(hops + 1, server.Count);
            return;
        }
        var e = Fails<HttpException>(task);
        Assert.Equal(WebRequestResult.ProtocolError, e.ResponseResult);
        Assert.Equal(302, e.StatusCode);
        Assert.Equal(limit + 1, server.Count);
    }

    /// <summary>
    /// The first part of the test follows a redirect that can keep the method: a GET for 301, 302
    /// and 303, a POST with its body for 307 and 308. The GET rows have an empty body because
    /// nothing may be sent along.
    /// </summary>
    [Theory]
    [InlineData(301, "GET", "")]
    [InlineData(302, "GET", "")]
    [InlineData(303, "GET", "")]
    [InlineData(307, "POST", "{\"a\":1}")]
    [InlineData(308, "POST", "{\"a\":1}")]
    public void A_redirect_keeps_method_and_body_and_a_post_is_never_replayed_as_a_get(int status, string method, string body)
    {
        var server = Serve(async (ctx, self) =>
        {
            if (ctx.Request.Path == "/from")
            {
                ctx.Response.StatusCode = status;
                ctx.Response.Headers.Location = "/to";
                return;
            }
            await ctx.Response.WriteAsync("ok");
        });
        var request = method == "GET" ? HttpRequest.Get(server.Address + "/from").WithDownloadHandler() : HttpRequest.Post(server.Address + "/from").WithBody(body);
        Wait(new SdkHttpClient().SendRequest(request));
        var arrived = server.Last;
        Assert.Equal("/to", arrived.PathAndQuery);
        Assert.Equal(method, arrived.Method);
        Assert.Equal(body, Encoding.UTF8.GetString(arrived.Body));
        // 307 and 308 demand that the method stays, so there is no refused POST to test for them.
        if (status is 307 or 308) return;

        // A POST that a 301, 302 or 303 would turn into a GET stops at the redirect.
        var post = HttpRequest.Post(server.Address + "/from").WithBody("{\"a\":1}");
        var e = Fails<HttpException>(new SdkHttpClient().SendRequest(post));
        Assert.Equal(status, e.StatusCode);
        Assert.Equal(WebRequestResult.ProtocolError, e.ResponseResult);
        Assert.Equal($"Redirect refused: a POST answered {status} would be replayed as a GET", post.Transport.Error);
        // Last still being /from shows that the client stopped without requesting /to.
        Assert.Equal("/from", server.Last.PathAndQuery);
    }

    /// <summary>
    /// The two servers have different addresses and so count as different origins. /stay leads to
    /// /here on the same server, while /away leads to the other one; the shared Build sends the
    /// same credentials on both paths.
    /// </summary>
    [Fact]
    public void A_redirect_to_another_origin_is_refused_and_one_that_stays_keeps_the_credential_headers()
    {
        var other = Serve(200, "there");
        var home = Serve(async (ctx, self) =>
        {
            if (ctx.Request.Path == "/here")
            {
                await ctx.Response.WriteAsync("here");
                return;
            }
            ctx.Response.StatusCode = 302;
            ctx.Response.Headers.Location = ctx.Request.Path == "/away" ? other.Address + "/x" : "/here";
        });
        HttpRequest Build(string path) => HttpRequest.Get(home.Address + path).WithDownloadHandler()
            .WithHeader("X-ACCESS-TOKEN", "t-123456").WithHeader("Authorization", "Bearer a-123456").WithHeader("X-Trace", "keep");

        Assert.Equal("here", Wait(new SdkHttpClient().SendRequest(Build("/stay"))).Body);
        // Last is the request made after the redirect, so its headers show what the client sent
        // again and not just what the caller set.
        var kept = home.Last;
        Assert.Equal("/here", kept.PathAndQuery);
        Assert.Equal("t-123456", kept.Headers["X-ACCESS-TOKEN"]);
        Assert.Equal("Bearer a-123456", kept.Headers["Authorization"]);

        var away = Build("/away");
        var e = Fails<HttpException>(new SdkHttpClient().SendRequest(away));
        Assert.Equal(302, e.StatusCode);
        Assert.Equal($"Redirect to another origin refused: {home.Address} -> {other.Address}", away.Transport.Error);
        // The refusal comes before any contact: the other server must not receive even a request
        // without credentials.
        Assert.Equal(0, other.Count);
    }

    /// <summary>
    /// The snowman takes three bytes in UTF-8, so the text and byte comparisons would show a wrong
    /// charset. An empty body gives an empty string or array and no error.
    /// </summary>
    [Fact]
    public void Downloads_return_the_body_and_fail_on_other_statuses()
    {
        var ok = Serve(200, "hello ☃", "text/plain; charset=utf-8");
        Assert.Equal("hello ☃", Wait(HttpExtensions.DownloadString(ok.Address)));
        Assert.Equal(Encoding.UTF8.GetBytes("hello ☃"), Wait(HttpExtensions.DownloadBytes(ok.Address)));

        var empty = Serve(200, "");
        Assert.Equal("", Wait(HttpExtensions.DownloadString(empty.Address)));
        Assert.Empty(Wait(HttpExtensions.DownloadBytes(empty.Address)));

        var broken = Serve(500, "oops");
        // The download helpers report a bad status as InvalidOperationException, unlike
        // SendRequest with its HttpException, and write the same text to the log.
        var e = Fails<InvalidOperationException>(HttpExtensions.DownloadString(broken.Address));
        Assert.Equal("下载文件失败，状态码: 500，响应: oops", e.Message);
        Assert.True(Logged(Engine.LogLevel.Error, "下载文件失败，状态码: 500，响应: oops"));

        Assert.Equal("url", Fails<ArgumentException>(HttpExtensions.DownloadString("")).ParamName);
    }

    /// <summary>
    /// Clear values go in through headers, a nested body field and the reply, with header names in
    /// unusual case and tokens under differing field names, so masking has to match more than one
    /// exact spelling. /ok fills the log, and /fail also produces the exception message.
    /// </summary>
    [Fact]
    public void Credentials_are_masked_in_the_log_and_in_exception_messages()
    {
        const string reply = "{\"FirebaseToken\":\"reply-clear-1\",\"name\":\"n\"}";
        var server = Serve(async (ctx, self) =>
        {
            ctx.Response.StatusCode = ctx.Request.Path == "/fail" ? 500 : 200;
            await ctx.Response.WriteAsync(reply);
        });
        var client = new SdkHttpClient(server.Address);
        client.AddInterceptor(new LogInterceptor());
        HttpRequest Build(string path) => client.Post(path)
            .WithHeader("x-access-token", "header-clear-1").WithHeader("AUTHORIZATION", "Bearer auth-clear-1")
            .WithBody("{\"secret\":\"body-clear-1\",\"deep\":{\"Token\":\"tok-clear-1\"},\"kept\":\"visible\"}");

        var response = Wait(client.SendRequest(Build("/ok")));
        // Masking applies to the written text only; the caller still gets the reply unchanged.
        Assert.Contains("reply-clear-1", response.Body);
        var e = Fails<HttpException>(client.SendRequest(Build("/fail")));

        var texts = new[] { AllLogText(), e.Message };
        foreach (var text in texts)
        {
            foreach (var clear in new[] { "header-clear-1", "auth-clear-1", "body-clear-1", "tok-clear-1", "reply-clear-1" })
                Assert.DoesNotContain(clear, text);
            Assert.Contains("\"FirebaseToken\":\"******\"", text);
            Assert.Contains("\"secret\":\"******\"", text);
            Assert.Contains("x-access-token: ******", text);
            // A harmless field must stay readable, so blanking the entire body would not pass.
            Assert.Contains("\"kept\":\"visible\"", text);
        }
        // The server itself received the clear values.
        Assert.Equal("header-clear-1", server.Last.Headers["x-access-token"]);
    }

    /// <summary>
    /// An array is valid JSON but not an object, so it gives null without an error, as does an
    /// empty body. Only malformed text such as "{bad" is logged, and it gives null instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}", true, false)]
    [InlineData("[1,2]", false, false)]
    [InlineData("{bad", false, true)]
    [InlineData("", false, false)]
    public void Json_data_is_the_body_as_an_object(string body, bool isObject, bool logsError)
    {
        var response = new HttpResponse(HttpRequest.Get("http://h/"), 200, body, null);
        Assert.Equal(isObject, response.JsonData != null);
        Assert.Equal(logsError, Logged(Engine.LogLevel.Error, "[HttpResponse] 解析Data失败: "));
    }

    [Fact]
    public void Cdn_config_takes_defaults_for_what_the_json_lacks()
    {
        // The second argument fills both the prefix list and the fallback, the third the CDN
        // prefix. The threshold falls back to 5 and monitoring to off.
        var c = CdnConfig.FromJson("{}", "s", "c");
        Assert.Equal(new[] { "s" }, c.Prefix);
        Assert.Equal("c", c.CdnPrefix);
        Assert.Equal("s", c.FallbackPrefix);
        Assert.Equal(5, c.FatalThreshold);
        Assert.False(c.Monitor);

        var full = CdnConfig.FromJson("{\"prefix\":[\"a\",\"b\"],\"cdn\":\"x\",\"fallback\":\"f\",\"fatal_threshold\":2,\"monitor\":true}", "s", "c");
        Assert.Equal("CdnConfig{prefix: [a, b], cdnPrefix: x, fallbackPrefix: f, fatalThreshold: 2, monitor: True}", full.ToString());
        // The round trip is compared through ToString, which lists all five settings; other
        // defaults are passed nowhere, so a key lost by ToJson would show up as "s", "c", 5 or
        // False.
        Assert.Equal(full.ToString(), CdnConfig.FromJson(full.ToJson(), "s", "c").ToString());
        Assert.Equal("CdnConfig{prefix: [a, b], cdnPrefix: y, fallbackPrefix: f, fatalThreshold: 2, monitor: True}", full.CopyWith(cdnPrefix: "y").ToString());
    }
}
