/*
 * Walks through the save manager and the record database at start, then offers further commands to
 * run one by one. Start runs the keyed and the database examples to their end and launches the
 * asynchronous one without waiting for it. The server and deletion commands work on the entry
 * named by testKey and testStorageType, which the first example writes, so they reach it only
 * while both fields are unchanged. The two clear commands use the database instead: each changes a
 * record, saves it, clears one kind of store and logs whether the entry exists before and after.
 */
using Engine;

namespace Velk.SaveModule.Examples;

/// <summary>
/// Shows the save module at work when a scene carries it: on start, a keyed save and load, the record database,
/// and an asynchronous save and load; the public commands try the server copy, deletion and the clear operations.
/// Findings go to the engine's log.
/// </summary>
public class SaveSystemUsageExample : Behaviour
{
    /// <summary>
    /// Shared by the keyed save, the server commands and the deletion. The asynchronous example
    /// uses the key AsyncData, so with the default value here the two entries stay apart.
    /// </summary>
    public string testKey = "PlayerData";
    public StorageType testStorageType = StorageType.Json;

    /// <summary>The example server of <see cref="TestServerSync"/>; loopback unless set otherwise.</summary>
    public string serverUrl = "http://127.0.0.1:5080";

    protected override void Start()
    {
        SaveManager.Instance.Initialize();
        Example1_BasicSaveAndLoad();
        Example2_DBManagerUsage();
        // Start does not wait for this task: once it meets an unfinished await, Start returns, and
        // the results are logged later.
        Example3_AsyncOperations().Forget();
    }

    public void Example1_BasicSaveAndLoad()
    {
        LogConsole.Info("=== 示例1: 基本保存和加载 ===");
        var data = new SimpleData { PlayerName = "TestPlayer", Score = 100, Level = 5 };
        var saved = SaveManager.Instance.Save(testKey, data, testStorageType);
        LogConsole.Info(string.Format("保存结果: {0}", saved));

        // Uses the same key and storage type as the save above; with a different pair it would ask
        // for another entry. A null result only leaves out the log line.
        var loaded = SaveManager.Instance.Load<SimpleData>(testKey, testStorageType);
        if (loaded != null)
            LogConsole.Info(string.Format("加载成功 - Score: {0}, Name: {1}, Level: {2}", loaded.Score, loaded.PlayerName, loaded.Level));

        LogConsole.Info(string.Format("数据是否存在: {0}", SaveManager.Instance.HasKey(testKey, testStorageType)));
    }

    public void Example2_DBManagerUsage()
    {
        LogConsole.Info("=== 示例2: DBManager 数据库 ===");
        var db = DBManager.Instance;
        db.Initialize(null); // only warns when already initialised
        var player = db.Get<PlayerDataExample>();
        if (player == null)
        {
            LogConsole.Warning("PlayerDataExample 实例未找到，请确保已通过 DBSetting 扫描并初始化");
            return;
        }

        player.Level = 10;
        player.PlayerName = "ExamplePlayer";
        player.IsVip = true;
        player.Experience = 5000;
        player.Gold = 1000;
        // The assignments above only change fields in memory, so the save has to follow the last
        // of them to include them all.
        LogConsole.Info(string.Format("保存结果: {0}", player.Save()));

        var again = db.Get<PlayerDataExample>();
        if (again != null)
            LogConsole.Info(string.Format("加载成功 - Level: {0}, Name: {1}, ", again.Level, again.PlayerName)
                + string.Format("Exp: {0}, Gold: {1}, VIP: {2}", again.Experience, again.Gold, again.IsVip));
    }

    public async Task Example3_AsyncOperations()
    {
        LogConsole.Info("=== 示例4: 异步操作 ===");
        var data = new SimpleData { PlayerName = "AsyncPlayer", Score = 200, Level = 10 };
        // Awaited before the load below, so that reading does not begin while the save is still
        // under way.
        var saved = await SaveManager.Instance.SaveAsync("AsyncData", data, StorageType.Json);
        LogConsole.Info(string.Format("异步保存结果: {0}", saved));

        var loaded = await SaveManager.Instance.LoadAsync<SimpleData>("AsyncData", StorageType.Json);
        if (loaded != null) LogConsole.Info(string.Format("异步加载成功 - Score: {0}", loaded.Score));
    }

    public async Task TestServerSync()
    {
        LogConsole.Info("=== 测试服务器同步 ===");
        // Set first, because both sync calls below depend on a provider. The upload is awaited
        // before the download starts, and the download runs even when the upload reports failure.
        SaveManager.Instance.SetServerSyncProvider(new ServerSyncProvider(serverUrl));
        var uploaded = await SaveManager.Instance.SyncToServer(testKey, testStorageType);
        LogConsole.Info(string.Format("上传到服务器结果: {0}", uploaded));
        var downloaded = await SaveManager.Instance.SyncFromServer(testKey, testStorageType);
        LogConsole.Info(string.Format("从服务器下载结果: {0}", downloaded));
    }

    public void DeleteTestData()
    {
        // Takes the fields as they are now, so an entry saved under an earlier key or storage type
        // is not the one addressed.
        var deleted = SaveManager.Instance.Delete(testKey, testStorageType);
        LogConsole.Info(string.Format("删除数据结果: {0}", deleted));
    }

    public void TestClearPlayerPrefsCache()
    {
        LogConsole.Info("=== 测试清除 PlayerPrefs 缓存数据 ===");
        var db = DBManager.Instance;
        db.Initialize(null); // only warns when already initialised
        var example = db.Get<ExampleData>();
        // Without a record there is nothing to change, and with another storage type the key
        // checks below would look in the wrong store.
        if (example == null || typeof(ExampleData).GetStorageType() != StorageType.PlayerPrefs)
        {
            LogConsole.Warning("ExampleData 不存在或不是使用 PlayerPrefs 存储，无法测试");
            return;
        }

        example.Number = 888;
        example.Save();
        LogConsole.Info(string.Format("修改数据 - ExampleData.Number = {0} (已保存到 PlayerPrefs)", example.Number));
        // Asks the preference store directly and not the database, so the answer reflects what is
        // stored, whatever the record object in memory holds.
        LogConsole.Info(string.Format("PlayerPrefs 中是否存在 ExampleData: {0}", Prefs.HasKey(PlayerPrefsSaveProvider.EntryName(nameof(ExampleData)))));
        db.ClearPlayerPrefsCache(true);
        LogConsole.Info("已清除 PlayerPrefs 缓存（只清除 SaveModule 数据）");
        LogConsole.Info(string.Format("清除后 PlayerPrefs 中是否存在 ExampleData: {0} (应该为 false)", Prefs.HasKey(PlayerPrefsSaveProvider.EntryName(nameof(ExampleData)))));
    }

    public void TestClearJsonCache()
    {
        LogConsole.Info("=== 测试清除 Json 文件缓存数据 ===");
        var db = DBManager.Instance;
        db.Initialize(null); // only warns when already initialised
        var player = db.Get<PlayerDataExample>();
        // Auto is accepted beside Json because PlayerDataExample is declared Auto and kept as a
        // JSON file; a test for Json alone would end the command here.
        if (player == null || typeof(PlayerDataExample).GetStorageType() is not (StorageType.Json or StorageType.Auto))
        {
            LogConsole.Warning("PlayerDataExample 不存在或不是使用 Json 存储，无法测试");
            return;
        }

        player.PlayerName = "JsonCache测试";
        player.Level = 777;
        player.Save();
        LogConsole.Info(string.Format("修改数据 - Level: {0}, Name: {1} (已保存到 Json)", player.Level, player.PlayerName));
        // Rebuilds the path by hand, so folder, class name and extension must match where the
        // record is written: SaveData/PlayerDataExample.json under the persistent data folder.
        // Otherwise both existence checks look in the wrong place.
        var file = Path.Combine(Application.persistentDataPath, "SaveData", nameof(PlayerDataExample) + ".json");
        LogConsole.Info(string.Format("Json 文件中是否存在 PlayerDataExample: {0}", File.Exists(file)));
        db.ClearJsonCache(true);
        LogConsole.Info("已清除 Json 文件缓存（只清除 SaveModule 数据）");
        LogConsole.Info(string.Format("清除后 Json 文件中是否存在 PlayerDataExample: {0} (应该为 false)", File.Exists(file)));
    }
}
