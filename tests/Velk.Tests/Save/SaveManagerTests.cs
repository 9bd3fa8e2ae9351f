/*
 * Exercises SaveManager as its callers see it: one instance, saves and loads by key and storage
 * kind, and failures turned into false, null, a log entry or the SaveFailed event. Tests reach the
 * manager through M and often go around it, reading files or preferences directly, to show where
 * the data really went. Asynchronous calls go through Await, which steps frames until the task
 * ends; preference saves need those frames, since their write happens at the end of one.
 */
using Engine;
using Velk.SaveModule;
using Velk.SaveModule.Examples;

namespace Velk.Tests.Save;

public class SaveManagerTests : SaveFixture
{
    /// <summary>
    /// A property rather than a cached field, so the first use after Restart gets the new run's
    /// manager.
    /// </summary>
    private static SaveManager M => SaveManager.Instance;

    [Fact]
    public void One_instance_lives_across_scene_loads()
    {
        var first = M;
        Assert.Equal("SaveManager", first.GameObject.Name);
        // The first instance has to exist already; the component added second is the one that
        // goes, after a single frame.
        var second = new GameObject("Another").AddComponent<SaveManager>();
        Step();
        Assert.False(second.IsAlive());
        Assert.Same(first, M);
    }

    [Fact]
    public void Save_and_load_by_key_and_kind()
    {
        var data = new SimpleData { PlayerName = "TestPlayer", Score = 100, Level = 5 };
        Assert.True(M.Save("PlayerData", data, StorageType.Auto));
        // Auto sends SimpleData to a file. The exact text also fixes the member order: Score,
        // PlayerName, Level.
        Assert.Equal("""{"Score":100,"PlayerName":"TestPlayer","Level":5}""", File.ReadAllText(FileOf("PlayerData")));
        Assert.False(Prefs.HasKey("SaveData_PlayerData"));

        var loaded = M.Load<SimpleData>("PlayerData", StorageType.Json);
        Assert.Equal((100, "TestPlayer", 5), (loaded.Score, loaded.PlayerName, loaded.Level));
        Assert.True(M.HasKey("PlayerData", StorageType.Json));

        Assert.True(Await(() => M.SaveAsync("AsyncData", data, StorageType.PlayerPrefs)));
        Assert.Equal(100, Await(() => M.LoadAsync<SimpleData>("AsyncData", StorageType.PlayerPrefs)).Score);
        Assert.True(M.Delete("AsyncData", StorageType.PlayerPrefs));
        Assert.Empty(Logs);
    }

    [Fact]
    public void Preference_saves_of_one_frame_share_its_end_and_each_key_hears_of_a_failure()
    {
        var prefsFile = Path.Combine(DataDir, Prefs.FileName);
        Assert.True(M.Save("First", new SimpleData { Score = 1 }, StorageType.PlayerPrefs));
        // The synchronous Save has already written the file here, which gives a known state to
        // compare with while the next saves are pending.
        var durable = File.ReadAllBytes(prefsFile);
        var failed = new List<string>();
        // A named local function, so that the finally block removes the same handler from the
        // static event, which would otherwise keep it for later tests.
        void OnFailed(string key) => failed.Add(key);
        SaveManager.SaveFailed += OnFailed;
        try
        {
            var saved = Await(async () =>
            {
                // Both saves start inside one Await so that they fall in the same frame. Two
                // separate Await calls would step frames between them and give each its own write.
                var first = M.SaveAsync("First", new SimpleData { Score = 2 }, StorageType.PlayerPrefs);
                var second = M.SaveAsync("Second", new SimpleData { Score = 3 }, StorageType.PlayerPrefs);
                // Nothing is written before the end of the frame: the file holds what was durable before.
                Assert.Equal(durable, File.ReadAllBytes(prefsFile));
                return (await first, await second);
            });
            Assert.Equal((true, true), saved);
            // Dropping memory makes the loads below read 2 and 3 from the file.
            Restart();
            Assert.Equal((2, 3), (M.Load<SimpleData>("First", StorageType.PlayerPrefs).Score, M.Load<SimpleData>("Second", StorageType.PlayerPrefs).Score));

            // The frame's one write fails: both callers learn it, as a save of their own would have told them.
            File.Delete(prefsFile);
            // A directory at the file's path makes the write fail.
            Directory.CreateDirectory(prefsFile);
            saved = Await(async () =>
            {
                var first = M.SaveAsync("First", new SimpleData { Score = 4 }, StorageType.PlayerPrefs);
                var second = M.SaveAsync("Second", new SimpleData { Score = 5 }, StorageType.PlayerPrefs);
                return (await first, await second);
            });
            Assert.Equal((false, false), saved);
            // The successful saves raised nothing, so the list holds just the two failed keys, in
            // the order they were saved.
            Assert.Equal(["First", "Second"], failed);
            Assert.Contains(Errors, e => e.StartsWith("PlayerPrefs Save failed for key First: ", StringComparison.Ordinal));
            Assert.Contains(Errors, e => e.StartsWith("PlayerPrefs Save failed for key Second: ", StringComparison.Ordinal));
        }
        finally
        {
            SaveManager.SaveFailed -= OnFailed;
        }
    }

    [Fact]
    public void Nothing_stored_reads_as_null_silently()
    {
        Assert.Null(M.Load<SimpleData>("Missing", StorageType.Json));
        // A stored empty string counts as nothing stored: the load gives null and reports no parse
        // error.
        new PlayerPrefsSaveProvider().Save("Empty", "");
        Assert.Null(M.Load<SimpleData>("Empty", StorageType.PlayerPrefs));
        Assert.Null(Await(() => M.LoadAsync<SimpleData>("Missing", StorageType.PlayerPrefs)));
        Assert.Empty(Logs);
    }

    [Fact]
    public void Unreadable_text_is_reported_and_kept_aside_before_a_save_replaces_it()
    {
        // Creates the save folder, without which the direct file write below would throw.
        M.Initialize();
        File.WriteAllText(FileOf("PlayerData"), "{");
        // Valid JSON, but Score cannot take a string, so it is the conversion to SimpleData that
        // fails, not the parsing as with "{".
        new PlayerPrefsSaveProvider().Save("Broken", "{\"Score\":\"x\"}");

        Assert.Null(M.Load<SimpleData>("PlayerData", StorageType.Json));
        Assert.Null(Await(() => M.LoadAsync<SimpleData>("Broken", StorageType.PlayerPrefs)));
        Assert.StartsWith("Load failed for key PlayerData: ", Errors[0]);
        Assert.StartsWith("LoadAsync failed for key Broken: ", Errors[1]);

        // The failed loads returned null, so a caller may well save defaults over the key; the
        // damaged text must still be found afterwards.
        Assert.True(M.Save("PlayerData", new SimpleData(), StorageType.Json));
        Assert.True(M.Save("Broken", new SimpleData(), StorageType.PlayerPrefs));
        Assert.Equal("{", KeptFileText("PlayerData"));
        Assert.Equal("{\"Score\":\"x\"}", KeptPrefText("Broken"));
    }

    [Fact]
    public void An_unknown_kind_falls_back_to_files_with_a_warning()
    {
        // 7 is no defined kind; the cast gets past the compiler, and the save still succeeds
        // through the file provider.
        Assert.True(M.Save("Odd", new SimpleData(), (StorageType)7));
        Assert.Equal(["Provider for 7 not found, using Json"], Warnings);
        Assert.True(File.Exists(FileOf("Odd")));
    }

    [Fact]
    public void Failures_become_false_or_null()
    {
        Assert.False(M.Save<SimpleData?>("Nothing", null, StorageType.Json));
        // JSON has no number for NaN, so serialization fails. The message lacks the provider's
        // "Json" prefix: the manager reports it, and no file appears.
        Assert.False(M.Save("Nan", new NoKindRecord { Ratio = double.NaN }, StorageType.Json));
        // Here the provider refuses the key, and the manager passes that on as false instead of
        // throwing.
        Assert.False(Await(() => M.SaveAsync("../up", new SimpleData(), StorageType.Json)));
        Assert.StartsWith("Save failed for key Nothing: ", Errors[0]);
        Assert.StartsWith("Save failed for key Nan: ", Errors[1]);
        Assert.False(File.Exists(FileOf("Nan")));
    }

    [Fact]
    public void Server_sync_without_a_provider_warns_and_reads_nothing()
    {
        Assert.False(Await(() => M.SyncToServer("PlayerData", StorageType.Json)));
        Assert.False(Await(() => M.SyncFromServer("PlayerData", StorageType.Json)));
        Assert.Equal(["ServerSyncProvider is not set", "ServerSyncProvider is not set"], Warnings);
    }

    [Fact]
    public void Initialize_twice_keeps_the_first_providers()
    {
        M.Initialize();
        // Makes sure that the providers and their folder exist, so that deleting the folder below
        // leaves a visible trace if Initialize runs its work again.
        M.Save("A", new SimpleData { Score = 1 }, StorageType.Json);
        Directory.Delete(SaveDir, recursive: true);
        M.Initialize(); // would recreate the folder if it made new providers
        Assert.False(Directory.Exists(SaveDir));
    }
}
