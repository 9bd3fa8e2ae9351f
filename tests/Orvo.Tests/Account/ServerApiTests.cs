/*
 * Calls OrvoApi directly against the loopback servers and checks both sides of the exchange: the
 * path, headers and body the server received, and the result, exception or log text the caller
 * gets. Most calls need a signed-in user, so tests first log in with the anonymous credential and
 * pass the user to AccountDataStore, from which later requests take their access token. Faults and
 * hostile answers are set on the server per operation name. Tests that change process-wide state,
 * such as the SDK clock, the debug setting or an environment variable, put it back in a finally
 * block.
 */
using System.Text.Json;
using Kestrolan.Fixtures;
using Orvo.SDK.Framework.Core.Account;
using Orvo.SDK.Framework.Core.Account.Anonymous;
using Orvo.SDK.Framework.Core.Api;
using Orvo.SDK.Framework.Core.Financial.Data.Database;
using Orvo.SDK.Framework.Utils.Auth;
using Orvo.SDK.Framework.Utils.Device;
using Orvo.SDK.Framework.Utils.Http;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.SDK.Framework.Utils.Reactive;
using Orvo.SDK.Framework.Utils.Settings;
using DateTimeUtils = Orvo.SDK.Framework.Utils.DateTime.DateTimeUtils;
using Fault = Kestrolan.Fixtures.LoopbackAccountServer.Fault;

namespace Orvo.Tests.Account;

public sealed class ServerApiTests : AccountTest
{
    private static OrvoApi Api => OrvoApi.Instance;

    /// <summary>
    /// Shared by the tests, yet new to the server in each one, because every test gets its own
    /// server from the base constructor.
    /// </summary>
    private static readonly AnonymousCredential Anonymous = new("3f2b9c1e-6a4d-4e8b-9c2f-1a2b3c4d5e6f");

    /// <summary>
    /// Builds a fresh record per call; its token is a recognisable text that the order test later
    /// looks for in the log.
    /// </summary>
    private static TransactionRecord Order() => new() { PackageName = "com.kestrolan.test", Token = "purchase-token", ProductId = "coins", OrderType = 0, Price = "0.99", Currency = "USD" };

    [Fact]
    public void Anonymous_sign_in_and_binding_post_the_secret_alone_with_the_three_headers()
    {
        var user = Run(Api.LoginOrvoWithCredential(Anonymous));
        // Single also proves that starting the SDK sent nothing to the server before the sign-in.
        var signIn = Server.Requests.Single();
        Assert.Equal(Endpoints.ANONYMOUS_LOGIN, signIn.Path);
        var body = JsonDocument.Parse(signIn.Body).RootElement;
        Assert.Equal(Anonymous.SecretKey, Assert.Single(body.EnumerateObject()).Value.GetString());
        Assert.Equal("secret", body.EnumerateObject().Single().Name);
        // No user is in the state yet, so the token header is empty; the binding below carries the
        // user's token in the same header.
        Assert.Equal("", signIn.Headers["X-ACCESS-TOKEN"]);
        Assert.Equal(Server.AppId, signIn.Headers["X-APP-ID"]);
        Assert.Equal("application/json", signIn.Headers["Content-Type"]);
        // Nobody reported a device yet: the description is built from the stored device id.
        var deviceId = Run(AppProperty.Instance.GetDeviceId());
        Assert.Equal(Run(DeviceUtils.BuildDeviceInfo(deviceId)).ToXDeviceInfo(), signIn.DeviceInfo);
        Assert.Contains(";local=", signIn.DeviceInfo);
        Assert.True(user.NewUser);
        Assert.True(user.IsValid);

        // Signed in, the binding of the anonymous credential goes to the sign-in path with the access token.
        AccountDataStore.Instance.UpdateOrvoUser(user);
        var again = Run(Api.AssociateCredential(Anonymous));
        var bind = Server.Requests[^1];
        Assert.Equal(Endpoints.ANONYMOUS_LOGIN, bind.Path);
        Assert.Equal(user.Token, bind.Headers["X-ACCESS-TOKEN"]);
        Assert.Equal(user.Uid, again.Uid);
        // The same secret leads to the account that exists already: same uid, and no longer new.
        Assert.False(again.NewUser);
        Assert.DoesNotContain(Anonymous.SecretKey, AllLogText());
        Assert.DoesNotContain(user.Token, AllLogText());
    }

    [Fact]
    public void Server_errors_reach_each_caller_as_its_operation_says()
    {
        var user = Run(Api.LoginOrvoWithCredential(Anonymous));
        AccountDataStore.Instance.UpdateOrvoUser(user);

        Server.SetFault("devices", Fault.Status500);
        var device = new DeviceInfo { DeviceToken = "push", Uid = user.Uid };
        // ThrowsAny accepts subclasses, while xunit's Throws demands the exact type;
        // IsAssignableFrom then narrows the result to HttpException.
        var e = Assert.IsAssignableFrom<HttpException>(Assert.ThrowsAny<Exception>(() => Run(Api.ReportDevice(device))));
        Assert.Equal(500, e.StatusCode);
        Assert.Contains("devices HTTP 请求失败: HTTP错误", AllLogText());

        Server.SetFault("unbind", Fault.Status500);
        // Unbinding turns the same status 500 into false, where the device report throws.
        Assert.False(Run(Api.UnAssociateCredential(Anonymous)));

        // The request itself succeeds here but the answer has no usable data, so the caller gets
        // an InvalidOperationException from parsing and not an HttpException.
        Server.SetFault("secret", Fault.NoData);
        var noData = Assert.Throws<InvalidOperationException>(() => Run(Api.LoginOrvoWithCredential(Anonymous)));
        Assert.StartsWith("响应解析失败: ", noData.Message);
        Assert.Contains("secret响应体为空", Messages());

        Server.SetFault("secret", Fault.NotJson);
        Assert.StartsWith("响应解析失败: ", Assert.Throws<InvalidOperationException>(() => Run(Api.LoginOrvoWithCredential(Anonymous))).Message);

        // Without a live access token the server answers 401, which the caller sees as the HTTP failure.
        AccountDataStore.Instance.UpdateOrvoUser(null);
        Assert.Equal(401, Assert.IsAssignableFrom<HttpException>(Assert.ThrowsAny<Exception>(() => Run(Api.RenewFirebaseToken()))).StatusCode);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("maybe", null)]
    public void Account_deletion_reads_data_as_a_boolean(string answer, bool? expected)
    {
        var user = Run(Api.LoginOrvoWithCredential(Anonymous));
        AccountDataStore.Instance.UpdateOrvoUser(user);
        Server.DeleteAnswer = answer;
        // A null expectation stands for an answer that is no boolean: "maybe" must fail as a parse
        // error and not be read as false.
        if (expected is { } ok) Assert.Equal(ok, Run(Api.DeleteAccount()));
        else Assert.StartsWith("响应解析失败: ", Assert.Throws<InvalidOperationException>(() => Run(Api.DeleteAccount())).Message);
    }

    [Fact]
    public void Order_reports_parse_the_answer_and_a_cancelled_one_ends_as_a_cancellation()
    {
        var user = Run(Api.LoginOrvoWithCredential(Anonymous));
        AccountDataStore.Instance.UpdateOrvoUser(user);
        Server.OrderUsdPrice = 4.99;
        Server.OrderTest = true;
        var answer = Run(Api.ReportTransaction(Order()));
        Assert.Equal(4.99, answer.UsdPrice);
        Assert.True(answer.IsTestOrder);
        var sent = JsonDocument.Parse(Server.Requests[^1].Body).RootElement;
        Assert.Equal(Endpoints.ANDROID_ORDERS_REPORT, Server.Requests[^1].Path);
        Assert.Equal("coins", sent.GetProperty("productId").GetString());
        // No level was set in this test, and the report still carries one, as 0.
        Assert.Equal(0, sent.GetProperty("userInfo").GetProperty("level").GetInt32());

        Server.SetFault("android", Fault.Stall);
        using var cts = new CancellationTokenSource();
        var task = Api.ReportTransaction(Order(), token: cts.Token);
        // Cancels only after the server has the second request, so the cancellation hits a call in
        // flight and not one that has yet to start.
        StepUntil(() => Server.RequestsFor("android").Count == 2, "the stalled request");
        cts.Cancel();
        // Steps by hand because Run would rethrow the cancellation; the task must end as
        // cancelled, not as faulted.
        StepUntil(() => task.IsCompleted, "the cancellation");
        Assert.True(task.IsCanceled);
        Assert.Contains("android请求被取消", Messages());
        Assert.DoesNotContain("purchase-token", AllLogText());
    }

    [Fact]
    public void A_stalled_answer_times_out_after_ten_seconds_and_a_redirect_is_followed()
    {
        var user = Run(Api.LoginOrvoWithCredential(Anonymous));
        AccountDataStore.Instance.UpdateOrvoUser(user);
        Server.SetFault("firebase", Fault.Redirect, times: 1);
        Assert.True(Run(Api.RenewFirebaseToken()).IsValid);
        // The redirected request and the one that followed it. This redirect is followed, unlike
        // those to another origin in the tests further down.
        Assert.Equal(2, Server.RequestsFor("firebase").Count);

        // The time limit runs on the SDK's clock: here the loop's, so stepped time makes it run out.
        DateTimeUtils.Clock = ReactiveLoop.TimeProvider!;
        try
        {
            Server.SetFault("firebase", Fault.Stall);
            var stalled = Api.RenewFirebaseToken();
            StepUntil(() => Server.RequestsFor("firebase").Count == 3, "the stalled request");
            // 9.5 s is still within the limit of ten seconds, and one more second passes it.
            Pass(9.5);
            Assert.False(stalled.IsCompleted);
            Pass(1);
            var e = Assert.IsAssignableFrom<HttpException>(Assert.ThrowsAny<Exception>(() => Run(stalled)));
            // Status 0 marks a failure in which no HTTP status was received.
            Assert.Equal(0, e.StatusCode);
        }
        finally
        {
            // The clock is static, so leaving the loop's in place would carry over into later
            // tests.
            DateTimeUtils.Clock = TimeProvider.System;
        }
    }

    [Fact]
    public void The_debug_mode_setting_sends_every_request_to_the_development_host()
    {
        var dev = StartServer();
        OrvoSettings.Instance.ApiDebugMode.InitValue(true);
        try
        {
            // Built without a debug-mode function, unlike in UseServer, so the choice of host
            // falls to the setting.
            Api.SetMockSaaSApi(new OrvoSaaSApiBuilder(null, Server.Host, dev.Host));
            var user = Run(Api.LoginOrvoWithCredential(Anonymous));
            AccountDataStore.Instance.UpdateOrvoUser(user);
            Run(Api.RenewFirebaseToken());
            Assert.Empty(Server.Requests);
            Assert.Equal(new[] { "secret", "firebase" }, dev.Requests.Select(r => r.Operation));

            // The host is chosen when the client is built.
            OrvoSettings.Instance.ApiDebugMode.InitValue(false);
            // The setting is off again, yet the existing client still goes to the development
            // host; only the client built next uses the release host.
            Run(Api.RenewFirebaseToken());
            Assert.Empty(Server.Requests);
            Api.SetMockSaaSApi(new OrvoSaaSApiBuilder(null, Server.Host, dev.Host));
            Run(Api.LoginOrvoWithCredential(Anonymous));
            Assert.Single(Server.Requests);
        }
        finally
        {
            OrvoSettings.Instance.ApiDebugMode.InitValue(false);
        }
    }

    /// <summary>
    /// Plain http is accepted for loopback alone, and the trailing slash is dropped. Another
    /// scheme, or http to another host, gives the fallback passed as the second argument.
    /// </summary>
    [Theory]
    [InlineData("https://api.example.test", "https://api.example.test")]
    [InlineData("http://127.0.0.1:5000/", "http://127.0.0.1:5000")]
    [InlineData("http://api.example.test", OrvoSaaSApiBuilder.SaaSApiReleaseHost)]
    [InlineData("ftp://api.example.test", OrvoSaaSApiBuilder.SaaSApiReleaseHost)]
    public void Host_settings_must_be_https_or_loopback(string value, string expected)
    {
        const string variable = "KESTROLAN_TEST_ORVO_API_HOST";
        Environment.SetEnvironmentVariable(variable, value);
        try
        {
            Assert.Equal(expected, OrvoSaaSApiBuilder.Host(variable, OrvoSaaSApiBuilder.SaaSApiReleaseHost));
            Assert.Equal(expected != OrvoSaaSApiBuilder.SaaSApiReleaseHost, !AllLogText().Contains(variable + " must be an https address"));
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, null);
        }
    }

    [Fact]
    public void A_request_whose_headers_cannot_be_built_is_not_sent()
    {
        // Without a started SDK the app's server id is unknown.
        Engine.EngineLoop.Reset();
        UseEngineContext();
        // Points the client at the server again after the reset, so that an empty request list
        // means nothing was sent, not that it went elsewhere.
        UseServer(Server);
        var e = Assert.IsAssignableFrom<HttpException>(Assert.ThrowsAny<Exception>(() => Run(Api.LoginOrvoWithCredential(Anonymous))));
        Assert.Equal(0, e.StatusCode);
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void Renewed_cloud_tokens_are_masked_whatever_the_letter_case_of_their_member()
    {
        var user = Run(Api.LoginOrvoWithCredential(Anonymous));
        AccountDataStore.Instance.UpdateOrvoUser(user);
        var data = Run(Api.RenewFirebaseToken());
        Assert.Equal(user.Uid, data.Uid);
        Assert.True(data.IsValid);
        // The success line has to be there first; without it, the missing tokens below would prove
        // nothing.
        Assert.Contains("firebase成功: ", AllLogText());
        Assert.DoesNotContain(data.FirebaseToken, AllLogText());
        Assert.DoesNotContain(user.FirebaseToken, AllLogText());
    }

    [Fact]
    public void Missing_endpoints_and_records_fail_before_anything_is_sent()
    {
        // A client built by hand, so the null checks are tested on OrvoSaaSApi itself. Both calls
        // must throw before a request leaves.
        var api = new OrvoSaaSApi(new Orvo.SDK.Framework.Utils.Http.HttpClient(Server.Host));
        Assert.Contains("请求体不能为 null", Assert.Throws<ArgumentNullException>(() => Run(api.ReportDevice(null!))).Message);
        Assert.Equal("ordersReport", Assert.Throws<ArgumentNullException>(() => Run(api.ReportIOSOrder(null!))).ParamName);
        Assert.Empty(Server.Requests);
    }

    /// <summary>
    /// Static data is made without a test instance, so the hosts are not known yet: {server} and
    /// {elsewhere} are filled in by the test. The size limit of 4194304 bytes is 4 MiB (4 * 1024 *
    /// 1024), and the compressed answer is held to it as well.
    /// </summary>
    public static TheoryData<Hostility, string> HostileCases => new()
    {
        // answer of the sign-in, what the error says
        { Hostility.Huge, "Answer too large: the answer of {server}/auth/api/v1/tokens/provider/secret is larger than 4194304 bytes" },
        { Hostility.Endless, "Answer too large: the answer of {server}/auth/api/v1/tokens/provider/secret is larger than 4194304 bytes" },
        { Hostility.GzipBomb, "Answer too large: the answer of {server}/auth/api/v1/tokens/provider/secret is larger than 4194304 bytes" },
        { Hostility.RedirectElsewhere, "Redirect to another origin refused: {server} -> {elsewhere}" },
        { Hostility.RedirectElsewhereKeepingMethod, "Redirect to another origin refused: {server} -> {elsewhere}" },
        { Hostility.Slow, "Request timeout" },
        { Hostility.Cut, "Failed to receive data: " },
        { Hostility.Malformed, "Failed to receive data: " },
        { Hostility.Html, "响应解析失败: " },
    };

    [Theory]
    [MemberData(nameof(HostileCases))]
    public void A_hostile_sign_in_answer_signs_nobody_in_costs_bounded_memory_and_says_what_failed(Hostility kind, string error)
    {
        var peer = StartHostilePeer();
        // Redirects lead to a real account server, which would sign the secret in.
        var elsewhere = StartServer();
        try
        {
            Server.SetHostile("secret", kind, peer, elsewhere.Host);
            // The time limit runs on the SDK's clock: for the slow answer the loop's, so it runs out in stepped time.
            if (kind == Hostility.Slow) DateTimeUtils.Clock = ReactiveLoop.TimeProvider!;
            // Counts the bytes allocated by the whole process, and collections do not lower it.
            // The difference therefore includes what the servers in this process allocate, so the
            // bound has to leave room for them.
            var before = GC.GetTotalAllocatedBytes(precise: true);
            var signIn = Api.LoginOrvoWithCredential(Anonymous);
            if (kind == Hostility.Slow)
            {
                StepUntil(() => Server.RequestsFor("secret").Count == 1, "the slow request");
                // Passes the limit of ten seconds in loop time; the other kinds fail without any
                // time being stepped.
                Pass(10.5);
            }
            // The exception type varies with the kind, a parse failure for Html and an HTTP
            // failure for others, so the message is what is compared.
            var e = Assert.ThrowsAny<Exception>(() => Run(signIn));
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

            Assert.Contains(error.Replace("{server}", Server.Host).Replace("{elsewhere}", elsewhere.Host), e.Message);
            Assert.Empty(elsewhere.Requests);
            Assert.Equal(0, peer.ElsewhereHits);
            Assert.True(allocated < Services.HostileAnswerTests.MemoryBound, $"{allocated / (1024 * 1024)} MB allocated for one {kind} answer");
        }
        finally
        {
            // Runs for each kind; where the clock was not changed, this sets what was already
            // there.
            DateTimeUtils.Clock = TimeProvider.System;
        }
    }

    [Fact]
    public void A_token_renewal_redirected_to_another_host_is_refused()
    {
        var peer = StartHostilePeer();
        var elsewhere = StartServer();
        // Signs in before the hostile answer is set, so the renewal goes out with a live access
        // token.
        var user = Run(Api.LoginOrvoWithCredential(Anonymous));
        AccountDataStore.Instance.UpdateOrvoUser(user);
        // The other server knows the token too: followed, its answer would be taken as the renewal.
        elsewhere.AddAccount("someone-else", user.Token);
        Server.SetHostile("firebase", Hostility.RedirectElsewhereKeepingMethod, peer, elsewhere.Host);
        var e = Assert.IsAssignableFrom<HttpException>(Assert.ThrowsAny<Exception>(() => Run(Api.RenewFirebaseToken())));
        // The refusal keeps the status of the redirect, 307, which tells the client to repeat the
        // same method at the new address; a timeout reports 0 instead.
        Assert.Equal(307, e.StatusCode);
        Assert.Contains("Redirect to another origin refused: " + Server.Host + " -> " + elsewhere.Host, e.Message);
        Assert.Empty(elsewhere.Requests);
    }
}
