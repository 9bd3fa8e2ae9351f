/*
 * Checks how the SDK's HTTP client ends a request when the answer is too big, broken, late or
 * redirects elsewhere. Each test instance starts its own peer, and the theory sets that peer's
 * mode, posts one request and compares the transport error, result, status and allocated bytes
 * with the row. The slow row also swaps the static SDK clock, which Dispose puts back. The last
 * test covers the size limit set on a single request, one byte to either side of the decision.
 */
using Kestrolan.Fixtures;
using Orvo.SDK.Framework.Utils.DateTime;
using Orvo.SDK.Framework.Utils.Http;
using Orvo.SDK.Framework.Utils.Reactive;
using HttpRequest = Orvo.SDK.Framework.Utils.Http.HttpRequest;
using SdkHttpClient = Orvo.SDK.Framework.Utils.Http.HttpClient;

namespace Orvo.Tests.Services;

/// <summary>The SDK's HTTP layer against a hostile peer: bounded memory, no redirect off the origin, a clear error.</summary>
public sealed class HostileAnswerTests : ServiceTest
{
    /// <summary>Far above what a bounded read may take, far below what an unbounded one takes of a capped peer.</summary>
    internal const long MemoryBound = 64L * 1024 * 1024;

    /// <summary>
    /// Task.Run starts the peer on a pool thread, so blocking here cannot wait on a continuation
    /// posted back to this same thread. Dispose stops it in the same way.
    /// </summary>
    private readonly HostilePeer _peer = Task.Run(HostilePeer.StartAsync).GetAwaiter().GetResult();

    /// <summary>
    /// The clock is static and would carry over into later tests, so it goes back to the system
    /// clock first.
    /// </summary>
    public override void Dispose()
    {
        DateTimeUtils.Clock = TimeProvider.System;
        Task.Run(() => _peer.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        base.Dispose();
    }

    /// <summary>
    /// The error texts are prefixes, with {peer} and {elsewhere} filled in once the addresses are
    /// known. 4194304 bytes is 4 * 1024 * 1024. Status 200 stays when the failure comes after the
    /// headers; 0 means no status was received.
    /// </summary>
    public static TheoryData<Hostility, WebRequestResult, int, string> Cases => new()
    {
        // answer, result, status kept, error text
        { Hostility.Huge, WebRequestResult.DataProcessingError, 200, "Answer too large: the answer of {peer}/api/v1/x is larger than 4194304 bytes" },
        { Hostility.Endless, WebRequestResult.DataProcessingError, 200, "Answer too large: the answer of {peer}/api/v1/x is larger than 4194304 bytes" },
        { Hostility.GzipBomb, WebRequestResult.DataProcessingError, 200, "Answer too large: the answer of {peer}/api/v1/x is larger than 4194304 bytes" },
        { Hostility.RedirectElsewhere, WebRequestResult.ProtocolError, 302, "Redirect to another origin refused: {peer} -> {elsewhere}" },
        { Hostility.RedirectElsewhereKeepingMethod, WebRequestResult.ProtocolError, 307, "Redirect to another origin refused: {peer} -> {elsewhere}" },
        { Hostility.Slow, WebRequestResult.ConnectionError, 0, "Request timeout" },
        { Hostility.Cut, WebRequestResult.DataProcessingError, 200, "Failed to receive data: " },
        { Hostility.Malformed, WebRequestResult.DataProcessingError, 200, "Failed to receive data: " },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_answer_ends_the_request_with_a_clear_error_and_bounded_memory(Hostility kind, WebRequestResult result, int status, string error)
    {
        _peer.Mode = kind;
        // The time limit runs on the SDK's clock: for the slow answer the loop's, so it runs out in stepped time.
        if (kind == Hostility.Slow) DateTimeUtils.Clock = ReactiveLoop.TimeProvider!;
        // This counter is cumulative and covers the whole process, so memory already collected
        // still counts, and so does what the test's other threads allocate meanwhile.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var request = HttpRequest.Post(_peer.Url + "/api/v1/x").WithBody("{\"secret\":\"s-1\"}").WithTimeout(2);
        var e = Fails<HttpException>(new SdkHttpClient().SendRequest(request));
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        var expected = error.Replace("{peer}", _peer.Url).Replace("{elsewhere}", _peer.ElsewhereUrl);
        Assert.StartsWith(expected, request.Transport.Error);
        Assert.Equal(result, e.ResponseResult);
        Assert.Equal(status, e.StatusCode);
        // What had arrived of a refused or broken answer is not handed on as a body.
        Assert.Null(e.ResponseBody);
        Assert.Equal(0, _peer.ElsewhereHits);
        Assert.True(allocated < MemoryBound, $"{allocated / (1024 * 1024)} MB allocated for one {kind} answer");
    }

    [Fact]
    public void A_limit_of_the_request_holds_and_an_answer_within_it_is_kept_whole()
    {
        var body = new string('a', 1000);
        var ok = Serve(200, body);
        var response = Wait(new SdkHttpClient().SendRequest(HttpRequest.Get(ok.Address + "/p").WithDownloadHandler()));
        Assert.Equal(body, response.Body);

        // The body is 1000 one-byte characters, so a limit of 999 is exceeded by exactly one byte,
        // while the first request got the same body whole.
        var small = HttpRequest.Get(ok.Address + "/p").WithDownloadHandler();
        small.Transport.MaxAnswerBytes = 999;
        Fails<HttpException>(new SdkHttpClient().SendRequest(small));
        Assert.Equal("Answer too large: the answer of " + ok.Address + "/p is larger than 999 bytes", small.Transport.Error);
    }
}
