/*
 * Runs LocalStorageKit against the Prefs store and, for the cloud copy, against a loopback game
 * server. The constructor starts from an empty registry and builds a fresh kit; tests write
 * through that kit, then compare its answers with the raw Prefs entries and with the saved type
 * map that TypeMap reads back. Upload and download tests call UseServer first, because the HTTP
 * kit, the event kit and the host setting are static and must be in place before a transfer or a
 * subscription. Reply builds the server's answers, with the payload encrypted under the run's test
 * keys. Dispose undoes the static changes so that the next test does not inherit them.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Kestrolan.Fixtures;
using Microsoft.AspNetCore.Http;

namespace Tiller.Tests.Storage;

public class LocalStorageKitTests : EngineTest
{
    private const string Keys = "STORAGE_ALL_KEYS_KEY";
    /// <summary>
    /// The version is kept as an ordinary int entry, so it shows up in the type map and in the
    /// uploaded intData once it has been set.
    /// </summary>
    private const string VersionKey = "STORAGE_VERSION_KEY";
    /// <summary>
    /// C# runs this initializer before the base constructor, so it holds the root that was in force
    /// before any setup for the test.
    /// </summary>
    private readonly string _previousAssets = Resources.AssetsRoot;
    private readonly LocalStorageKit _kit;

    public LocalStorageKitTests()
    {
        // With no current context, awaits started by a test resume on the thread pool instead of
        // being posted to a context that someone has to pump.
        SynchronizationContext.SetSynchronizationContext(null);
        App.AppTestBase.ClearRegistry();
        _kit = new LocalStorageKit();
    }

    public override void Dispose()
    {
        // Destroy writes the store to disk, so it runs before the base class tears the environment
        // down. The settings are reset after the assets root is restored, so a host read from a
        // test folder does not carry over.
        _kit.Destroy();
        App.AppTestBase.ClearRegistry();
        Resources.AssetsRoot = _previousAssets;
        GameSettingData.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Reads the persisted JSON rather than the kit's KeyTypes, so an assertion on it also proves
    /// that the map was saved. The numbers are type codes: 0 int, 1 float, 2 string, 3 bool.
    /// </summary>
    private static Dictionary<string, int> TypeMap() => JsonSerializer.Deserialize<Dictionary<string, int>>(Prefs.GetString(Keys))!;

    [Fact]
    public void Typed_values_round_trip_under_the_player_prefix()
    {
        _kit.SetData("coins", 5);
        // The stored name is the player id, an underscore and the key; with no id set yet, "coins"
        // becomes "_coins".
        Assert.Equal(5, Prefs.GetInt("_coins"));
        Assert.Equal(new Dictionary<string, int> { ["coins"] = 0 }, TypeMap());

        // From here "coins" is stored as "p1_coins", so 7 and the earlier 5 live side by side. The
        // type map uses the bare key and still has a single "coins" entry.
        _kit.SetPlayerID("p1");
        _kit.SetData("coins", 7);
        _kit.SetData("volume", 0.25f);
        _kit.SetData("name", "Kes \"trolan\" 記");
        _kit.SetData("music", true);
        Assert.Equal(7, _kit.GetData("coins", 0));
        Assert.Equal(0.25f, _kit.GetData("volume", 1f));
        Assert.Equal("Kes \"trolan\" 記", _kit.GetData("name", ""));
        Assert.True(_kit.GetData("music", false));
        // Prefs holds the bool as an int, true being 1; only the type map tells it apart from a
        // real int.
        Assert.Equal(1, Prefs.GetInt("p1_music"));
        Assert.Equal(5, Prefs.GetInt("_coins"));                      // written before the change, stays under the old prefix
        Assert.Equal(new Dictionary<string, int> { ["coins"] = 0, ["volume"] = 1, ["name"] = 2, ["music"] = 3 }, TypeMap());

        // Absent keys answer the defaults.
        Assert.True(_kit.GetData("absent", true));
        Assert.Equal(-1, _kit.GetData("absent", -1));
        Assert.Equal("d", _kit.GetData("absent", "d"));
        Assert.False(_kit.HasKey("absent"));
        Assert.True(_kit.HasKey("coins"));

        // The type map survives a restart of the kit.
        var again = new LocalStorageKit();
        // The values sit under "p1_", so the second kit needs the same id before its record is
        // read. The four entries counted below are one of each type.
        again.SetPlayerID("p1");
        Assert.Equal(LocalStorageKit.TypeEnum.Bool, again.KeyTypes["music"]);
        Assert.Equal(4, again.GetRemoteData().data.intData.Count + again.GetRemoteData().data.floatData.Count
            + again.GetRemoteData().data.stringData.Count + again.GetRemoteData().data.boolData.Count);
    }

    [Fact]
    public void Empty_keys_and_ids_are_refused_and_change_nothing()
    {
        _kit.SetData("", 3);
        _kit.SetData(null!, "x");
        Assert.Equal(9, _kit.GetData("", 9));
        _kit.DeleteKey("");
        _kit.SetPlayerID("");
        Assert.False(_kit.HasKey(""));
        // Five calls above pass an empty or null key, yet exactly four log this text; the refused
        // player id has a message of its own.
        Assert.Equal(4, LogMessages(LogLevel.Error).Count(m => m == "key 为空"));
        Assert.True(Logged(LogLevel.Error, "id 为空"));
        // The refused writes must not even create the type map.
        Assert.False(Prefs.HasKey(Keys));
    }

    [Fact]
    public void Retyping_and_deleting_keys_follow_into_the_record()
    {
        _kit.SetData("k", 1);
        // The new type replaces the old one: "k" moves from code 0 to code 2 and leaves intData,
        // so the record never carries it under two types.
        _kit.SetData("k", "one");
        _kit.SetData("gone", 2);
        // Deleting has to remove both the type map entry and the prefixed value; the last two
        // assertions of this block check one each.
        _kit.DeleteKey("gone");
        var record = _kit.GetRemoteData();
        Assert.Equal("one", record.data.stringData["k"]);
        Assert.Empty(record.data.intData);
        Assert.Equal(new Dictionary<string, int> { ["k"] = 2 }, TypeMap());
        Assert.False(Prefs.HasKey("_gone"));

        // The version comes back twice in the record, as storage_version and as an int entry under
        // its own key.
        _kit.SetStorageVersion(3);
        record = _kit.GetRemoteData();
        Assert.Equal(3, record.storage_version);
        Assert.Equal(3, record.data.intData[VersionKey]);
        Assert.Equal(3, _kit.GetStorageVersion());
        Assert.True(Logged(LogLevel.Error, "更新Storage Version：3"));
    }

    [Fact]
    public void A_damaged_type_map_starts_empty()
    {
        // The map is parsed when a kit is constructed, so the damage must be in place before the
        // new kit is built. The kit logs the error, starts with no keys, and its next write
        // replaces the broken text.
        Prefs.SetString(Keys, "{not json");
        var kit = new LocalStorageKit();
        Assert.Empty(kit.KeyTypes);
        Assert.True(Logged(LogLevel.Error, "Json Deserialize Error : "));
        kit.SetData("a", 1);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 0 }, TypeMap());
    }

    [Fact]
    public void Pause_and_destroy_flush_the_store_to_disk()
    {
        var file = Path.Combine(DataDir, Prefs.FileName);
        _kit.SetData("coins", 12);
        _kit.OnApplicationPause(false);
        // False means resuming and must not flush; the file may be missing or may exist without
        // the key. Only the call with true below writes "_coins" out.
        Assert.False(File.Exists(file) && File.ReadAllText(file).Contains("_coins"));
        _kit.OnApplicationPause(true);
        Assert.Contains("_coins", File.ReadAllText(file));
        _kit.SetData("late", 1);
        // Dispose calls Destroy on this kit again, so a second call has to be harmless.
        _kit.Destroy();
        Assert.Contains("_late", File.ReadAllText(file));
    }

    // ---- cloud copy ----

    private void UseServer(LoopbackGameServer server)
    {
        var assets = Path.Combine(DataDir, "assets");
        Directory.CreateDirectory(assets);
        // The file must exist and AssetsRoot must point at its folder before Reset, so that the
        // next read of the settings picks up the loopback host.
        File.WriteAllText(Path.Combine(assets, "GameSetting.json"), "{\"hostUrl\":\"" + server.Host + "\"}");
        Resources.AssetsRoot = assets;
        GameSettingData.Reset();
        // This replaces the event kit, so a test has to subscribe after calling UseServer; earlier
        // subscriptions would stay on the old kit.
        Tiller.App.Http = new HttpKit();
        Tiller.App.Event = new EventKit();
    }

    /// <summary>
    /// The code is pasted in as raw JSON, which lets a test send a number (2) or a string ("2").
    /// Null data leaves the "data" field out: code 5 with null gives {"err_code":5}.
    /// </summary>
    private static Task Reply(HttpContext ctx, string code, string? plainData)
    {
        ctx.Response.ContentType = "application/json";
        var data = plainData == null ? "" : ",\"data\":\"" + TestSettings.Encrypt(plainData) + "\"";
        return ctx.Response.WriteAsync("{\"err_code\":" + code + data + "}");
    }

    [Fact]
    public async Task Upload_sends_the_whole_record_and_takes_the_version_the_server_answers()
    {
        RemoteStorageData? sent = null;
        await using var server = await LoopbackGameServer.Start((ctx, body) =>
        {
            // The body is an envelope whose "data" is encrypted. Inside is a form whose own "data"
            // is a JSON string, not an object, hence the second parse on the next line.
            // IncludeFields is set there because the serializer skips public fields by default.
            var form = JsonNode.Parse(TestSettings.Decrypt(JsonNode.Parse(body)!["data"]!.GetValue<string>()))!;
            sent = JsonSerializer.Deserialize<RemoteStorageData>(form["data"]!.GetValue<string>(), new JsonSerializerOptions { IncludeFields = true });
            return Reply(ctx, "0", "{\"storage_version\":8}");
        });
        UseServer(server);
        _kit.SetPlayerID("p1");
        _kit.SetData("coins", 5);
        _kit.SetData("music", false);
        // Version 7 travels both as storage_version and as an int entry; the server answers 8, and
        // that must replace the local 7.
        _kit.SetStorageVersion(7);

        await _kit.UploadStorage();

        Assert.Equal(("POST", "/idle/storage/storage"), (server.Seen[0].Method, server.Seen[0].Path));
        Assert.Equal(7, sent!.storage_version);
        Assert.Equal(new Dictionary<string, int> { ["coins"] = 5, [VersionKey] = 7 }, sent.data.intData);
        Assert.Equal(new Dictionary<string, bool> { ["music"] = false }, sent.data.boolData);
        Assert.Equal(8, _kit.GetStorageVersion());
    }

    /// <summary>
    /// Each row gives err_code as raw JSON, the text expected in the log, and the event expected or
    /// null for none. Quoted and bare codes are mixed because the kit has to accept both.
    /// </summary>
    public static TheoryData<string, string, string?> Refusals => new()
    {
        { "\"1\"", "参数错误", null },
        { "2", "token 失效或过期，重新获取token", "GATEWAY_TOKEN_INVALID" },
        { "\"3\"", "token 失效或过期，重新获取token", "GATEWAY_TOKEN_INVALID" },
        { "\"4\"", "存在更高版本，设置失败", null },
        { "5", "Authorization 不存在", null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_upload_is_logged_and_keeps_the_local_version(string code, string message, string? eventId)
    {
        await using var server = await LoopbackGameServer.Start((ctx, _) => Reply(ctx, code, null));
        UseServer(server);
        var events = new List<string>();
        // Only this event is recorded, so the rows with null prove that other refusals do not
        // raise it.
        Tiller.App.Event!.AddEvent("GATEWAY_TOKEN_INVALID", () => events.Add("GATEWAY_TOKEN_INVALID"));
        _kit.SetStorageVersion(2);

        await _kit.UploadStorage();

        Assert.Equal(2, _kit.GetStorageVersion());
        Assert.True(Logged(LogLevel.Error, message));
        Assert.Equal(eventId == null ? Array.Empty<string>() : new[] { eventId }, events);
    }

    [Fact]
    public async Task Download_writes_the_record_and_drops_local_keys_it_lacks_from_the_type_map()
    {
        // The outer version (5) and the int entry (4) differ on purpose: the outer one must win,
        // and GetStorageVersion answers 5 below.
        const string record = """
            {"storage_version":5,"data":{
              "intData":{"coins":9,"STORAGE_VERSION_KEY":4},
              "floatData":{"vol":0.5},
              "stringData":{"name":"kes"},
              "boolData":{"music":true}}}
            """;
        // Success arrives here as the string "0", while the upload test sends the number 0.
        await using var server = await LoopbackGameServer.Start((ctx, _) => Reply(ctx, "\"0\"", record));
        UseServer(server);
        var completed = 0;
        Tiller.App.Event!.AddEvent("STORAGE_UPDATE_COMPLETE", () => completed++);
        _kit.SetData("localOnly", "keep me");
        _kit.SetData("coins", 1);

        await _kit.DownloadStorage();

        Assert.Equal("GET", server.Seen[0].Method);
        Assert.Equal(9, _kit.GetData("coins", 0));
        Assert.Equal(0.5f, _kit.GetData("vol", 0f));
        Assert.Equal("kes", _kit.GetData("name", ""));
        Assert.True(_kit.GetData("music", false));
        Assert.Equal(5, _kit.GetStorageVersion());
        Assert.Equal("keep me", _kit.GetData("localOnly", ""));   // still readable...
        Assert.False(_kit.KeyTypes.ContainsKey("localOnly"));   // ...but no longer uploaded
        // The map now follows the record instead of being merged with the old one: "coins" stays
        // because the record has it, "localOnly" goes.
        Assert.Equal(new Dictionary<string, int> { ["coins"] = 0, [VersionKey] = 0, ["vol"] = 1, ["name"] = 2, ["music"] = 3 }, TypeMap());
        Assert.Equal(1, completed);
        Assert.True(Logged(LogLevel.Info, "本地更新Storage完成"));
    }

    [Fact]
    public async Task The_cloud_record_cannot_set_the_frameworks_own_settings()
    {
        // The framework's own keys are mixed with one ordinary key, so the test shows that they
        // are skipped one by one while "name" is still written.
        const string record = """
            {"storage_version":2,"data":{
              "intData":{"GENERATION_TO_VERSION_0":7},
              "stringData":{"STORAGE_CDN":"https://elsewhere.test","STORAGE_CDN_FALLBACK":"https://elsewhere.test","REMOTE_CONFIG":"{}","STORAGE_ALL_KEYS_KEY":"{}","name":"kes"}}}
            """;
        await using var server = await LoopbackGameServer.Start((ctx, _) => Reply(ctx, "\"0\"", record));
        UseServer(server);

        await _kit.DownloadStorage();

        Assert.Equal("kes", _kit.GetData("name", ""));
        foreach (var key in new[] { "STORAGE_CDN", "STORAGE_CDN_FALLBACK", "REMOTE_CONFIG", "STORAGE_ALL_KEYS_KEY" })
        {
            Assert.False(_kit.HasKey(key), key);
            Assert.True(Logged(LogLevel.Warning, $"the cloud record may not set the framework's own setting '{key}'"));
        }
        Assert.False(_kit.HasKey("GENERATION_TO_VERSION_0"));
        // The record has no version entry in its intData; the one expected here comes from
        // storage_version.
        Assert.Equal(new Dictionary<string, int> { ["name"] = 2, [VersionKey] = 0 }, TypeMap());
    }

    [Fact]
    public async Task A_record_of_twenty_thousand_keys_is_written_whole()
    {
        var ints = string.Join(",", Enumerable.Range(0, 20_000).Select(i => $"\"k{i}\":{i}"));
        var record = "{\"storage_version\":3,\"data\":{\"intData\":{" + ints + "}}}";
        await using var server = await LoopbackGameServer.Start((ctx, _) => Reply(ctx, "\"0\"", record));
        UseServer(server);

        await _kit.DownloadStorage();

        Assert.Equal(19_999, _kit.GetData("k19999", 0));
        // The keys k0 to k19999 make 20,000 entries, and the version entry adds one.
        Assert.Equal(20_001, TypeMap().Count);
        Assert.Equal(3, _kit.GetStorageVersion());
    }

    [Fact]
    public async Task A_failed_or_malformed_download_changes_nothing()
    {
        // One answer per request, in order: the first download is refused with code 2, the second
        // succeeds but carries a version that is not a number.
        var answers = new Queue<Func<HttpContext, Task>>(new Func<HttpContext, Task>[]
        {
            ctx => Reply(ctx, "\"2\"", null),
            ctx => Reply(ctx, "0", "{\"storage_version\":\"high\"}"),
        });
        await using var server = await LoopbackGameServer.Start((ctx, _) => answers.Dequeue()(ctx));
        UseServer(server);
        _kit.SetData("coins", 1);

        await _kit.DownloadStorage();
        Assert.True(Logged(LogLevel.Error, "2"));
        // A refusal is logged and returns normally, while a malformed record throws. It must do so
        // before anything is written: the map below still holds only "coins", without a version
        // entry.
        await Assert.ThrowsAsync<InvalidDataException>(() => _kit.DownloadStorage());

        Assert.Equal(1, _kit.GetData("coins", 0));
        Assert.Equal(new Dictionary<string, int> { ["coins"] = 0 }, TypeMap());
    }

    [Fact]
    public async Task The_cloud_copy_names_what_it_lacks()
    {
        // The constructor cleared the registry, so the HTTP kit is missing and the message must
        // name it.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => _kit.UploadStorage());
        Assert.Contains("App.Http", e.Message);
        Tiller.App.Http = new HttpKit();
        Tiller.App.Event = new EventKit();
        var assets = Path.Combine(DataDir, "assets");
        // The folder stays empty, so there is no settings file to give a host; with both kits now
        // set, the missing hostUrl is what gets reported.
        Directory.CreateDirectory(assets);
        Resources.AssetsRoot = assets;
        GameSettingData.Reset();
        e = await Assert.ThrowsAsync<InvalidOperationException>(() => _kit.DownloadStorage());
        Assert.Contains("hostUrl", e.Message);
    }
}
