/*
 * Uploads one event to a local server that gives a bad or unusual answer, and checks whether the
 * event stays queued or counts as uploaded. Collector aims a collector at the server, Flush runs
 * the upload to its end, and LastError takes the reason from the audit snapshot. The hostile
 * answers come from one peer per test instance, whose Mode must be set before the upload. The
 * redirect and answer-body tests start a loopback host of their own.
 */
using System.Text.Json;
using Kestrolan.Fixtures;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Platform.Plugins;

namespace Platform.Tests.Plugins;

/// <summary>
/// The collector's upload against a hostile peer: a batch counts as sent only on the collector's own answer, the
/// answer is read within its limit, and no redirect takes the events elsewhere or turns the post into a GET.
/// </summary>
public sealed class CollectorHostileAnswerTests : EngineTest
{
    /// <summary>
    /// 64 MiB, or 67,108,864 bytes. It is far above the 65536-byte answer limit because the
    /// measurement covers the whole process, the peer included.
    /// </summary>
    private const long MemoryBound = 64L * 1024 * 1024;

    /// <summary>
    /// Task.Run starts the peer on a pool thread, so its continuations do not need the thread that
    /// is blocked here waiting for the result.
    /// </summary>
    private readonly HostilePeer _peer = Task.Run(HostilePeer.StartAsync).GetAwaiter().GetResult();

    public override void Dispose()
    {
        Task.Run(() => _peer.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        base.Dispose();
    }

    private static DesktopCollector Collector(string url)
    {
        // The one-second timeout keeps the Slow case short and is the "1 s" in that case's
        // expected error.
        var c = new DesktopCollector(new CollectorSetting { Timer = false, BatchSize = 1000, UploadTimeout = TimeSpan.FromSeconds(1) });
        c.Init("app-1", "appIdentifier=x", "kestrolan", true, url, "", "3.2.1");
        return c;
    }

    private static bool Flush(DesktopCollector c)
    {
        var t = c.Flush();
        // Pump keeps the engine running while the upload is under way; blocking on the task would
        // stop any part of it that needs this thread. Once the task has completed, reading Result
        // no longer waits.
        Pump(() => t.IsCompleted, what: "the upload");
        return t.Result;
    }

    private static string LastError(DesktopCollector c) => JsonDocument.Parse(c.AuditSnapshot()).RootElement.GetProperty("last_error").GetString()!;

    /// <summary>
    /// The peer's addresses are known only once it has started, so {peer} and {elsewhere} are
    /// filled in by the test. An empty text means that any non-empty error will do.
    /// </summary>
    public static TheoryData<Hostility, string> Cases => new()
    {
        // answer, what the upload's error says
        { Hostility.Huge, "the upload answer is larger than 65536 bytes" },
        { Hostility.Endless, "the upload answer is larger than 65536 bytes" },
        { Hostility.GzipBomb, "the upload answer is larger than 65536 bytes" },
        { Hostility.RedirectElsewhere, "HTTP 302: a redirect from {peer} to {elsewhere} is refused" },
        { Hostility.RedirectElsewhereKeepingMethod, "HTTP 307: a redirect from {peer} to {elsewhere} is refused" },
        { Hostility.Slow, "no answer within 1 s" },
        { Hostility.Cut, "" },
        { Hostility.Malformed, "the upload answer does not decompress: The archive entry was compressed using an unsupported compression method." },
        { Hostility.Html, "HTTP 200 with an answer that is not the collector's (no JSON, 72 bytes)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_answer_keeps_the_events_queued_costs_bounded_memory_and_names_the_failure(Hostility kind, string error)
    {
        _peer.Mode = kind;
        using var c = Collector(_peer.Url);
        c.LogEvent("a", "{\"n\":1}", 10);
        // This counter only grows, so the difference includes memory that was already collected
        // again during the upload. A body that was read whole and then thrown away would still
        // show.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        Assert.False(Flush(c));
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal(["a"], c.QueuedNames());
        Assert.Equal(0, c.EventCountUploaded);
        var expected = error.Replace("{peer}", _peer.Url).Replace("{elsewhere}", _peer.ElsewhereUrl);
        if (expected.Length > 0) Assert.Equal(expected, LastError(c));
        else Assert.NotEmpty(LastError(c));
        // The refusal has to come before any request to the other address; an error after
        // following the redirect would not be enough.
        Assert.Equal(0, _peer.ElsewhereHits);
        Assert.True(allocated < MemoryBound, $"{allocated / (1024 * 1024)} MB allocated for one {kind} answer");
    }

    [Theory]
    [InlineData(307, true)]
    [InlineData(308, true)]
    [InlineData(302, false)]
    [InlineData(303, false)]
    public void A_redirect_on_the_same_origin_is_followed_only_when_it_keeps_the_post(int status, bool followed)
    {
        var posts = new List<string>();
        using var host = LoopbackHost.Start(app => app.Run(async ctx =>
        {
            // The handler runs on server threads, so the list is locked while it is written.
            lock (posts) posts.Add(ctx.Request.Method + " " + ctx.Request.Path);
            // Only the first path redirects. The path under /moved answers with success, so the
            // flush can succeed only if the redirect was followed.
            if (ctx.Request.Path == DesktopCollector.EventsPath)
            {
                ctx.Response.StatusCode = status;
                ctx.Response.Headers.Location = "/moved" + DesktopCollector.EventsPath;
                return;
            }
            await ctx.Response.WriteAsync("{\"code\":0}");
        }));
        using var c = Collector(host.Url);
        c.LogEvent("a", "", 1);
        Assert.Equal(followed, Flush(c));
        if (followed)
        {
            // For 307 and 308 the second entry must still be a POST. For 302 and 303, which
            // clients commonly follow with a GET, the list must end after the first request.
            Assert.Equal(["POST /v1/events", "POST /moved/v1/events"], posts);
            Assert.Empty(c.QueuedNames());
            return;
        }
        Assert.Equal(["POST /v1/events"], posts);
        Assert.Equal($"HTTP {status}: a redirect that would replay the upload as a GET is refused", LastError(c));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("{\"code\":0}", true)]
    [InlineData("OK", false)]
    [InlineData("{\"code\":", false)]
    public void A_200_counts_as_uploaded_only_with_an_empty_or_json_answer(string answer, bool counted)
    {
        // The status is left at 200 in all four cases, so only the body decides: "OK" is not JSON
        // and {"code": breaks off in the middle.
        using var host = LoopbackHost.Start(app => app.MapPost(DesktopCollector.EventsPath, async (HttpContext ctx) => await ctx.Response.WriteAsync(answer)));
        using var c = Collector(host.Url);
        c.LogEvent("a", "", 1);
        Assert.Equal(counted, Flush(c));
        Assert.Equal(counted ? 1 : 0, c.EventCountUploaded);
        Assert.Equal(counted ? 0 : 1, c.QueuedCount);
    }
}
