/*
 * Runs DBManager through first start, later start, damaged data and clearing, and checks the
 * outcome in the stores themselves as well as in the log. A test normally calls Initialize,
 * changes or clears something, and uses Restart() where the next step has to behave like a new
 * start of the game. The manager, Application.isPlaying and RecordTypes.ModulesOverride are
 * reached through static members, so tests that change the latter two put them back in a finally
 * block.
 */
using System.Reflection;
using Engine;
using Velk.SaveModule;

namespace Velk.Tests.Save;

public class DBManagerTests : SaveFixture
{
    /// <summary>
    /// A property and not a field, so each use asks for the current instance, also after Restart().
    /// </summary>
    private static DBManager Db => DBManager.Instance;

    /// <summary>
    /// The sequence is compared in order. A further record class found by the scan needs an entry
    /// here and also changes the counts in the expected log texts, such as "6 data classes".
    /// </summary>
    private static readonly Type[] Discovered =
        [typeof(ExampleData), typeof(PlayerDataExample), typeof(GameSetting), typeof(GameData), typeof(NoKindRecord), typeof(WrongKindRecord)];

    /// <summary>
    /// Reads the store through a provider of its own, so the answer does not come from the record
    /// the manager holds in memory.
    /// </summary>
    private static string? Stored(string key) => new PlayerPrefsSaveProvider().Load(key);

    [Fact]
    public void First_run_discovers_in_order_and_saves_the_defaults()
    {
        // Without a setting the manager looks for the record classes itself, which is the source
        // of the one warning expected below.
        Db.Initialize(null);

        Assert.Equal(Discovered, Db.GetRegisteredTypes());
        Assert.True(Db.IsInitialized);
        // The full text pins member names, order and number form; a change in any of them alters
        // what existing players have stored.
        Assert.Equal("""{"Number":1,"StringArray":[],"Dic":{},"name":"","hideFlags":0}""", Stored("ExampleData"));
        Assert.Equal("""{"MusicOn":true,"SfxOn":true,"VibrationOn":true,"CurrentLanguageKeyCode":"en","name":"","hideFlags":0}""", Stored("GameSetting"));
        // This class has the kind Auto, which is stored as a file and not as a preference entry.
        Assert.Equal("""{"Level":0,"PlayerName":null,"Experience":0.0,"Gold":0,"IsVip":false,"name":"","hideFlags":0}""", File.ReadAllText(FileOf("PlayerDataExample")));
        Assert.NotNull(Stored("GameData"));
        Assert.True(File.Exists(FileOf("NoKindRecord")) && File.Exists(FileOf("WrongKindRecord")));

        var info = LogMessages(LogLevel.Info).ToArray();
        // Messages come in the order of discovery: the first two belong to ExampleData, the last
        // one sums up.
        Assert.Equal("DBManager: No saved data found for ExampleData, initializing with default values", info[0]);
        Assert.Equal("DBManager: Initialized and saved default data for ExampleData", info[1]);
        Assert.Equal("DBManager: Initialized with 6 data classes", info[^1]);
        Assert.Equal(["DBManager: DBSetting not found. Will scan all BaseSaveDataSO classes."], Warnings);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Second_run_loads_and_writes_nothing()
    {
        Db.Initialize(null);
        var data = Db.Get<GameData>()!;
        data.CurrentLevel = 42;
        data.PlayCounts["10003"] = 7;
        Assert.True(Db.Save<GameData>());
        var player = Db.Get<PlayerDataExample>()!;
        player.PlayerName = "JsonCache测试";
        // Saves through the record itself, while the line for GameData went through the manager;
        // both ways must reach the store.
        Assert.True(player.Save());

        // Maps each file to its last write time. Comparing the two maps at the end catches a
        // rewritten file and also one that was added or removed.
        var stamps = Directory.GetFiles(DataDir, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        Restart();
        // Drops the messages of the first start, so the "Loaded data" lines found below can only
        // come from the second.
        Logs.Clear();
        Db.Initialize(null);

        Assert.Equal(42, Db.Get<GameData>()!.CurrentLevel);
        Assert.Equal(7, Db.Get<GameData>()!.PlayCounts["10003"]);
        Assert.Equal("JsonCache测试", Db.Get<PlayerDataExample>()!.PlayerName);
        Assert.Contains("DBManager: Loaded data for GameData from PlayerPrefs", LogMessages(LogLevel.Info));
        Assert.Contains("DBManager: Loaded data for PlayerDataExample from Json", LogMessages(LogLevel.Info));
        Assert.Equal(stamps, Directory.GetFiles(DataDir, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc));
    }

    [Fact]
    public void Initialize_twice_warns_and_keeps_the_records()
    {
        Db.Initialize(null);
        var record = Db.Get<GameSetting>();
        // Changed in memory only. A second Initialize that loaded again would give another
        // instance, which Assert.Same would catch.
        record!.MusicOn = false;
        Db.Initialize(null);
        Assert.Same(record, Db.Get<GameSetting>());
        Assert.Contains("DBManager: Already initialized", Warnings);
    }

    /// <summary>
    /// Covers text that breaks off, a member of the wrong type and a document that is no object. In
    /// the second case CurrentLevel 9 is read before the list fails, yet the test expects 1, so a
    /// half-filled record must not be used.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("""{"CurrentLevel":9,"UnlockedLevels":"x"}""")]
    [InlineData("[1]")]
    public void A_damaged_stored_record_is_kept_aside_and_the_game_starts_from_defaults(string damaged)
    {
        // Stored before Initialize, so the manager meets the damage at its first load.
        new PlayerPrefsSaveProvider().Save("GameData", damaged);
        Restart();

        Db.Initialize(null);
        var data = Db.Get<GameData>()!;

        Assert.Single(Errors, e => e.StartsWith("DBManager: Error loading data for GameData: ", StringComparison.Ordinal));
        Assert.Equal(1, data.CurrentLevel);
        Assert.Equal([1], data.UnlockedLevels);
        Assert.Equal(damaged, KeptPrefText("GameData"));
        Assert.Equal(damaged, Stored("GameData")); // untouched until the game saves

        // The next save replaces the damaged entry, while the copy kept aside has to outlast both
        // the save and a restart.
        data.CurrentLevel = 2;
        Assert.True(data.Save());
        Restart();
        Assert.Equal(damaged, KeptPrefText("GameData"));
        Assert.StartsWith("""{"CurrentLevel":2,""", Stored("GameData"));
    }

    [Fact]
    public void A_damaged_record_file_is_kept_beside_it()
    {
        // WriteAllText does not create folders, and nothing has been saved yet in this test.
        Directory.CreateDirectory(SaveDir);
        File.WriteAllText(FileOf("PlayerDataExample"), """{"Level":"ten"}""");
        Db.Initialize(null);
        Assert.Equal(0, Db.Get<PlayerDataExample>()!.Level);
        Assert.Equal("""{"Level":"ten"}""", KeptFileText("PlayerDataExample"));
    }

    [Fact]
    public void Unregistered_class_warns_and_returns_null()
    {
        Db.Initialize(null);
        // Empties the cached instances but leaves the manager initialized, so Get returns null and
        // Save returns false instead of the classes being discovered again.
        Db.ClearCache(false);
        Assert.Null(Db.Get<GameData>());
        Assert.False(Db.Save<GameData>());
        Assert.Contains("DBManager: Data instance for type GameData not found. Make sure Initialize() has been called.", Warnings);
        Assert.Contains("DBManager: Cleared cache (6 data instances cleared)", LogMessages(LogLevel.Info));
        Assert.True(Db.IsInitialized);
    }

    /// <summary>
    /// Clearing goes by the names of record classes and not by the key prefix:
    /// "SaveData_PlayerData" has the prefix but no record class, so it stays. The three deleted
    /// keys belong to the classes of kind PlayerPrefs.
    /// </summary>
    [Fact]
    public void Clear_preference_entries_of_the_module_only()
    {
        Db.Initialize(null);
        Prefs.SetString("volume", "1");
        SaveManager.Instance.Save("PlayerData", new { A = 1 }, StorageType.PlayerPrefs);

        Db.ClearPlayerPrefsCache(true);
        // After a restart the keys must still be gone, so the deletion has to reach the store and
        // not just memory.
        Restart();

        Assert.False(Prefs.HasKey("SaveData_ExampleData"));
        Assert.False(Prefs.HasKey("SaveData_GameData"));
        Assert.False(Prefs.HasKey("SaveData_GameSetting"));
        Assert.True(Prefs.HasKey("volume"));
        Assert.True(Prefs.HasKey("SaveData_PlayerData"));
        Assert.Contains("DBManager: Cleared PlayerPrefs cache (3 SaveModule keys deleted)", LogMessages(LogLevel.Info));
    }

    [Fact]
    public void Clear_preference_entries_through_a_setting_falls_back_to_the_scan()
    {
        var listed = new DBSetting();
        // One listed class is enough to show the difference: the first clearing removes its key
        // and leaves the others, the second finds no listed key and scans.
        listed.DataClasses.Add(new DBSetting.DataClassInfo("GameData", "", StorageType.PlayerPrefs, true));
        Db.Initialize(listed);
        Db.ClearPlayerPrefsCache(true);
        Assert.False(Prefs.HasKey("SaveData_GameData"));
        Assert.True(Prefs.HasKey("SaveData_GameSetting")); // the listed entry was found, so no scan

        Db.ClearPlayerPrefsCache(true); // listed entry gone now: the scan takes the rest
        Assert.False(Prefs.HasKey("SaveData_GameSetting"));
        Assert.False(Prefs.HasKey("SaveData_ExampleData"));
    }

    /// <summary>
    /// The module's three files are those of the Auto classes: PlayerDataExample, NoKindRecord and
    /// WrongKindRecord. PlayerData.json survives until the call with false, which then reports 1
    /// file.
    /// </summary>
    [Fact]
    public void Clear_json_files_of_the_module_or_all()
    {
        Db.Initialize(null);
        SaveManager.Instance.Save("PlayerData", new { A = 1 }, StorageType.Json);

        Db.ClearJsonCache(true);
        Assert.False(File.Exists(FileOf("PlayerDataExample")));
        Assert.False(File.Exists(FileOf("NoKindRecord")));
        Assert.True(File.Exists(FileOf("PlayerData")));
        Assert.Contains("DBManager: Cleared Json cache (3 SaveModule files deleted)", LogMessages(LogLevel.Info));

        Db.ClearJsonCache(false);
        Assert.Empty(Directory.GetFiles(SaveDir, "*.json"));
        Assert.Contains("DBManager: Cleared ALL Json files (1 files deleted)", Warnings);

        // A missing folder has to end in a warning and not in an exception.
        Directory.Delete(SaveDir, recursive: true);
        Db.ClearJsonCache(true);
        Assert.Contains("DBManager: Save directory does not exist: " + SaveDir, Warnings);
    }

    /// <summary>
    /// Sorted by class name, unlike the discovery order above. PlayerDataExample and NoKindRecord
    /// both come out as Auto, but only the first counts as valid. Where the path lookup returns
    /// null, filePath is empty.
    /// </summary>
    [Fact]
    public void Scan_lists_record_classes_by_name_with_their_declared_kind()
    {
        var setting = new DBSetting();
        var list = setting.ScanDataClasses(t => t.Name == "GameData" ? "Assets/GameData.cs" : null);
        Assert.Equal(
            ["ExampleData:PlayerPrefs:True:", "GameData:PlayerPrefs:True:Assets/GameData.cs", "GameSetting:PlayerPrefs:True:",
             "NoKindRecord:Auto:False:", "PlayerDataExample:Auto:True:", "WrongKindRecord:Auto:False:"],
            list.Select(i => $"{i.className}:{i.storageType}:{i.isValid}:{i.filePath}"));
        Assert.Same(list, setting.DataClasses);
    }

    [Fact]
    public void Clearing_outside_run_time_warns_and_touches_nothing()
    {
        Db.Initialize(null);
        Directory.CreateDirectory(SaveDir);
        // Static state, so the finally block restores it even when a call throws; later tests
        // depend on it.
        Application.isPlaying = false;
        try
        {
            Db.ClearPlayerPrefsCache(false);
            Db.ClearJsonCache(false);
        }
        finally
        {
            Application.isPlaying = true;
        }
        // The last two warnings are taken because Initialize has already logged one.
        Assert.Equal(
            ["DBManager: ClearPlayerPrefsCache should only be called at runtime", "DBManager: ClearJsonCache should only be called at runtime"],
            Warnings[^2..]);
        Assert.True(Prefs.HasKey("SaveData_GameData"));
        Assert.True(File.Exists(FileOf("PlayerDataExample")));
    }

    /// <summary>A module whose classes cannot be listed: a load failure of some of its types, or any other failure.</summary>
    private sealed class BrokenModule(Exception failure) : Assembly
    {
        /// <summary>
        /// The name appears in the expected warnings, so it must be fixed and recognisable.
        /// </summary>
        public override string FullName => "Broken.Records, Version=1.0.0.0";
        public override Type[] GetTypes() => throw failure;
        /// <summary>
        /// Refers to the assembly of the record base class, as a module with record classes of its
        /// own would.
        /// </summary>
        public override AssemblyName[] GetReferencedAssemblies() => [typeof(BaseSaveDataSO).Assembly.GetName()];
    }

    /// <summary>
    /// Discovery words the two failures differently, so each row brings its own text; both clearing
    /// methods use the same wording for either.
    /// </summary>
    public static TheoryData<string, Exception> BrokenModules => new()
    {
        { "Failed to load types from assembly ", new ReflectionTypeLoadException([null], [new TypeLoadException("no base")], "types missing") },
        { "Error scanning assembly ", new BadImageFormatException("bad image") },
    };

    [Theory]
    [MemberData(nameof(BrokenModules))]
    public void A_module_that_cannot_be_listed_is_reported_and_the_next_one_taken(string discoveryText, Exception failure)
    {
        var broken = new BrokenModule(failure);
        // The broken module stands in the middle, so the classes of the last one are found only if
        // the scan goes on after the failure.
        RecordTypes.ModulesOverride = [typeof(ExampleData).Assembly, broken, typeof(DBManagerTests).Assembly];
        try
        {
            Db.Initialize(null);
            Db.ClearPlayerPrefsCache(true);
            Db.ClearPlayerPrefsCache(true); // nothing left through the scan
            Db.ClearJsonCache(true);
        }
        finally
        {
            RecordTypes.ModulesOverride = null;
        }
        var full = broken.FullName;
        // The same list and order as without the broken module.
        Assert.Equal(Discovered, Db.GetRegisteredTypes());
        Assert.Contains("DBManager: " + discoveryText + full + ": " + failure.Message, Warnings);
        Assert.Contains("DBManager: Error scanning assembly " + full + " for PlayerPrefs keys: " + failure.Message, Warnings);
        Assert.Contains("DBManager: Error scanning assembly " + full + " for Json files: " + failure.Message, Warnings);
        Assert.False(Prefs.HasKey("SaveData_GameData"));
        Assert.False(File.Exists(FileOf("PlayerDataExample")));
    }
}
