/*
 * Tests ServerSyncProvider over real HTTP, then SaveManager's sync calls on top of it. Each test
 * gets its own server: InitializeAsync starts it with MapRoutes, and DisposeAsync stops it. The
 * routes keep their texts in _stored and log each request in _requests, so a test can plant a
 * server copy or inspect what was sent. Provider takes a prefix that leads to the misbehaving
 * routes. The sync tests compare local data before and after, because a refused reply must not
 * touch it.
 */
using System.Collections.Concurrent;
using Kestrolan.Fixtures;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Velk.SaveModule;
using Velk.SaveModule.Examples;

namespace Velk.Tests.Save;

/// <summary>The server copy against a loopback server that stores texts by key, with a few misbehaving routes.</summary>
public class ServerSyncTests : SaveFixture, IAsyncLifetime
{
    /// <summary>
    /// Concurrent collections, because request handlers run on server threads while the test reads
    /// and writes the same objects.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> _stored = new();
    private readonly ConcurrentQueue<string> _requests = new();
    private LoopbackHost _server = null!;
    private string _url = "";

    /// <summary>
    /// xUnit awaits this before each test, on a fresh instance of the class, so stored texts and
    /// requests do not carry over.
    /// </summary>
    public Task InitializeAsync()
    {
        _server = LoopbackHost.Start(MapRoutes);
        _url = _server.Url;
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        _server.Dispose();
        return Task.CompletedTask;
    }

    private void MapRoutes(WebApplication app)
    {
        app.Use(async (ctx, next) =>
        {
            // Recorded as "METHOD path content-type" before the route runs, so refused requests
            // are listed too. A request without a content type leaves a trailing space.
            _requests.Enqueue(ctx.Request.Method + " " + ctx.Request.Path + " " + ctx.Request.ContentType);
            await next();
        });
        app.MapPut("/save/{key}", async (string key, HttpRequest req) =>
        {
            using var reader = new StreamReader(req.Body);
            _stored[key] = await reader.ReadToEndAsync();
            return Results.Ok();
        });
        app.MapGet("/save/{key}", (string key) => _stored.TryGetValue(key, out var v) ? Results.Text(v, "application/json") : Results.NotFound());
        // The key "Empty" answers 204 whether or not it is stored, to try a success status other
        // than 200.
        app.MapMethods("/save/{key}/exists", ["HEAD"], (string key) =>
            key == "Empty" ? Results.NoContent() : _stored.ContainsKey(key) ? Results.Ok() : Results.NotFound());
        // Only the first delete of a stored key gets 200; a second one finds nothing and gets 404.
        app.MapDelete("/save/{key}", (string key) => _stored.TryRemove(key, out _) ? Results.Ok() : Results.NotFound());
        // Status 200 with a body that is not JSON, so the status alone cannot reveal the bad
        // reply.
        app.MapGet("/junk/save/{key}", () => Results.Text("<html>hello</html>", "text/html"));
        app.MapGet("/stall/save/{key}", async (HttpContext ctx) =>
        {
            // The delay ends only when the client drops the request, so its timeout is what
            // finishes the exchange.
            await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
            return Results.Ok();
        });
        app.MapGet("/huge/save/{key}", async (HttpContext ctx) =>
        {
            // A reply without end and without a length, until the client gives up.
            ctx.Response.ContentType = "application/json";
            // Chunks of 64 KiB: 256 of them make exactly 16 MiB, and the next one passes the
            // client's default limit.
            var zeros = new byte[64 * 1024];
            try
            {
                while (!ctx.RequestAborted.IsCancellationRequested) await ctx.Response.Body.WriteAsync(zeros, ctx.RequestAborted);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException) { }
        });
    }

    /// <summary>
    /// The prefix goes before the provider's own path: "/junk" makes a download ask for
    /// /junk/save/{key}.
    /// </summary>
    private ServerSyncProvider Provider(string prefix = "") => new(_url + prefix);

    [Fact]
    public void Put_get_head_delete()
    {
        var p = Provider();
        Assert.True(Await(() => p.UploadAsync("GameData", "{\"CurrentLevel\":3}")));
        Assert.Equal("{\"CurrentLevel\":3}", _stored["GameData"]);
        Assert.Equal("{\"CurrentLevel\":3}", Await(() => p.DownloadAsync("GameData")));
        Assert.True(Await(() => p.ExistsAsync("GameData")));
        Assert.True(Await(() => p.DeleteAsync("GameData")));
        Assert.False(Await(() => p.ExistsAsync("GameData")));
        Assert.False(Await(() => p.DeleteAsync("GameData")));
        Assert.Empty(Logs);
        Assert.Contains("PUT /save/GameData application/json; charset=utf-8", _requests);
        // The trailing space is the missing content type, as a HEAD request sends no body.
        Assert.Contains("HEAD /save/GameData/exists ", _requests);
    }

    [Fact]
    public void Not_found_and_no_content()
    {
        var p = Provider();
        Assert.Null(Await(() => p.DownloadAsync("Missing")));
        Assert.Equal(["Download failed: HTTP/1.1 404 Not Found"], Errors);
        Assert.False(Await(() => p.ExistsAsync("Empty"))); // 204 is not 200
        // Still the one download error: ExistsAsync answers false without logging.
        Assert.Single(Errors);
    }

    [Fact]
    public void Keys_are_escaped_into_the_path()
    {
        var p = Provider();
        Assert.True(Await(() => p.UploadAsync("a/../b c", "{}")));
        // The key stays one path segment: the server keeps an escaped separator as it came.
        Assert.Equal("a%2F..%2Fb c", Assert.Single(_stored.Keys));
    }

    [Fact]
    public void A_stalled_server_times_out()
    {
        var p = new ServerSyncProvider(_url + "/stall") { Timeout = TimeSpan.FromMilliseconds(300) };
        Assert.Null(Await(() => p.DownloadAsync("GameData")));
        // The timeout is reported in seconds: 300 ms reads as 0.3 s.
        Assert.Equal(["Download failed: Request timed out after 0.3 s"], Errors);
        Assert.Equal(TimeSpan.FromSeconds(30), new ServerSyncProvider(_url).Timeout);
    }

    [Fact]
    public void A_reply_past_the_size_limit_is_refused_in_bounded_memory()
    {
        var p = new ServerSyncProvider(_url + "/huge");
        // 16 × 1024 × 1024 = 16777216, the number in the error message below.
        Assert.Equal(16L * 1024 * 1024, p.MaxReplyBytes);
        var before = GC.GetTotalAllocatedBytes(precise: true);
        Assert.Null(Await(() => p.DownloadAsync("GameData")));
        // The counter sums allocations of the whole process, server and frame stepping included,
        // and never falls. Hence the wide bound of 512 MiB, 32 times the reply limit; an unbounded
        // read would run past it.
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 512L << 20);
        Assert.Equal(["Download failed: the reply is larger than 16777216 bytes"], Errors);
    }

    [Fact]
    public void An_unreachable_server_fails_quietly_for_exists_and_delete()
    {
        // Relies on nothing listening on this loopback port, so that connecting fails.
        var p = new ServerSyncProvider("http://127.0.0.1:9");
        Assert.False(Await(() => p.UploadAsync("K", "{}")));
        Assert.False(Await(() => p.ExistsAsync("K")));
        Assert.False(Await(() => p.DeleteAsync("K")));
        // Three calls failed but only the upload logs an error.
        Assert.Single(Errors);
        Assert.StartsWith("Upload failed: ", Errors[0]);
    }

    [Fact]
    public void Sync_round_trip_through_the_save_manager()
    {
        var m = SaveManager.Instance;
        m.SetServerSyncProvider(Provider());
        m.Save("PlayerData", new SimpleData { Score = 7 }, StorageType.Json);

        Assert.True(Await(() => m.SyncToServer("PlayerData", StorageType.Json)));
        Assert.False(Await(() => m.SyncToServer("Nothing", StorageType.Json)));
        Assert.Equal(["No data found for key Nothing"], Warnings);

        _stored["PlayerData"] = """{"Score":9,"PlayerName":null,"Level":0}""";
        // The upload read from the file store and this writes to preferences, with a score of 9
        // instead of 7, so the loaded value can only come from the server.
        Assert.True(Await(() => m.SyncFromServer("PlayerData", StorageType.PlayerPrefs)));
        Assert.Equal(9, m.Load<SimpleData>("PlayerData", StorageType.PlayerPrefs).Score);
    }

    public sealed record Refusal(string Name, string Prefix, string Key, string Served)
    {
        /// <summary>
        /// Gives the theory case a short name in test output instead of the record's full member
        /// list.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Three stages of refusal: text that is no JSON, JSON that GameData's CurrentLevel cannot
    /// take, and valid JSON whose root is an array. The first leaves Served empty because its route
    /// ignores _stored.
    /// </summary>
    public static TheoryData<Refusal> Refusals => new()
    {
        new Refusal("not JSON", "/junk", "PlayerData", ""),
        new Refusal("not a document of the record", "", "GameData", """{"CurrentLevel":"lots"}"""),
        new Refusal("JSON but not an object", "", "PlayerData", "[1,2,3]"),
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Sync_from_server_refuses_what_the_key_cannot_hold(Refusal r)
    {
        var m = SaveManager.Instance;
        m.Save(r.Key, new GameData { CurrentLevel = 5 }, StorageType.PlayerPrefs);
        // The raw stored text is kept, so the last assertion catches any rewrite, even one with
        // equal values.
        var before = new PlayerPrefsSaveProvider().Load(r.Key);
        if (r.Served.Length > 0) _stored[r.Key] = r.Served;
        m.SetServerSyncProvider(Provider(r.Prefix));

        Assert.False(Await(() => m.SyncFromServer(r.Key, StorageType.PlayerPrefs)));
        Assert.StartsWith("SyncFromServer failed for key " + r.Key + ": the server's copy is not a valid document", Errors.Single());
        Assert.Equal(before, new PlayerPrefsSaveProvider().Load(r.Key));
    }

    [Fact]
    public void Sync_from_an_empty_server_copy_leaves_the_local_value()
    {
        var m = SaveManager.Instance;
        m.Save("PlayerData", new SimpleData { Score = 1 }, StorageType.Json);
        // The server answers 200 with an empty body. That counts as no data, so it gives a warning
        // rather than the error for an invalid document.
        _stored["PlayerData"] = "";
        m.SetServerSyncProvider(Provider());
        Assert.False(Await(() => m.SyncFromServer("PlayerData", StorageType.Json)));
        Assert.Equal(["No data found on server for key PlayerData"], Warnings);
        Assert.Equal(1, m.Load<SimpleData>("PlayerData", StorageType.Json).Score);
    }

    [Fact]
    public void The_example_server_command_reports_both_steps()
    {
        var example = new Engine.GameObject("Example").AddComponent<SaveSystemUsageExample>();
        example.serverUrl = "http://127.0.0.1:9";
        Assert.StartsWith("http://127.0.0.1:", new SaveSystemUsageExample().serverUrl);
        SaveManager.Instance.Save(example.testKey, new SimpleData(), example.testStorageType);
        Await(() => example.TestServerSync());
        // The two expected lines say that the upload and the download results were False; the
        // second shows that the download is still tried after the upload failed.
        Assert.Contains("上传到服务器结果: False", LogMessages(Engine.LogLevel.Info));
        Assert.Contains("从服务器下载结果: False", LogMessages(Engine.LogLevel.Info));
    }
}
