/*
 * Runs HttpKit against a local ContentServer that serves one small JSON file. Each test gets its
 * own server, started in InitializeAsync and stopped in DisposeAsync. SetFault makes the server
 * send a bad reply, and RequestsFor shows how many requests really reached it.
 */
using Kestrolan.Fixtures;

namespace Tiller.Tests.Kits;

/// <summary>What the HTTP kit refuses: replies past its size limit (counted after decompression) and header values with line breaks.</summary>
public sealed class HttpKitBoundsTests : EngineTest, IAsyncLifetime
{
    private ContentServer _server = null!;

    /// <summary>
    /// Runs after the base constructor. With no synchronization context, awaits resume on pool
    /// threads and aren't posted back to a context.
    /// </summary>
    public HttpKitBoundsTests() => SynchronizationContext.SetSynchronizationContext(null);

    /// <summary>
    /// xUnit awaits this before the test method, so _server is set by the time Url reads it.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await ContentServer.StartAsync(Path.Combine(DataDir, "server"));
        var folder = _server.PackageFolder("Api");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "reply.json"), "{\"ok\":1}");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private string Url => _server.Host + "/Bundles/Android/Api/reply.json";

    [Theory]
    [InlineData(ServerFault.Oversized)]
    [InlineData(ServerFault.GzipBomb)]
    public async Task A_reply_past_the_size_limit_fails_with_a_size_error_in_bounded_memory(ServerFault fault)
    {
        _server.SetFault("reply.json", fault);
        var kit = new HttpKit();
        var before = GC.GetTotalAllocatedBytes(precise: true);

        var request = await kit.Get(Url);

        // Counts everything allocated meanwhile on all threads, including memory already
        // collected, so reading the reply in many short-lived buffers would show up too.
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.NotNull(request);
        Assert.Equal(WebRequestResult.DataProcessingError, request!.Result);
        Assert.Contains($"larger than {HttpKit.DefaultMaxReplyBytes} bytes", request.Error);
        Assert.Null(request.Data);
        // GetString reports the same failure only as null; the error text is available through
        // Get.
        Assert.Null(await kit.GetString(Url));
        Assert.InRange(allocated, 0, 512L << 20); // far below the 1 GiB a whole read would take
    }

    [Fact]
    public async Task A_reply_within_the_limit_arrives()
    {
        // The reply is exactly 8 bytes and the limit is inclusive: 8 lets it through and 7 refuses
        // it.
        var kit = new HttpKit { MaxReplyBytes = 8 };
        Assert.Equal("{\"ok\":1}", await kit.GetString(Url));
        kit.MaxReplyBytes = 7;
        Assert.Null(await kit.GetString(Url));
    }

    [Theory]
    [InlineData("X-Note", "a\r\nX-Injected: 1")]
    [InlineData("X-Note", "a\nb")]
    [InlineData("X-Bad\r\nX-Injected", "1")]
    public async Task A_header_with_a_line_break_is_refused(string name, string value)
    {
        var kit = new HttpKit();
        kit.AddHeader(name, value);
        Assert.True(Logged(Engine.LogLevel.Error, "[HttpKit] refused header"));
        // The refused default header was not kept, so this request still goes out. A bad header
        // passed with a single call makes that whole call return null instead.
        Assert.NotNull(await kit.GetString(Url));

        // Refused before anything is sent.
        Assert.Null(await kit.Get(Url, headers: new Dictionary<string, string> { [name] = value }));
        Assert.Equal(1, _server.RequestsFor("reply.json"));
    }
}
