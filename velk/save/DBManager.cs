/*
 * Keeps one live record per record class in a dictionary keyed by exact type, and moves data
 * between those records and their stores. Initialize must run first: it fills the dictionary by
 * scanning for classes and passing each new record through LoadRecord, which may swap in a fresh
 * one. Get, Save and SaveAll then work on that dictionary, and writing goes through each record's
 * own Save. The two store-clearing methods delete stored entries or files without touching the
 * records in memory, so a later save writes those values back. Failures in single records, entries
 * or files are mostly logged and passed over, so the rest of the work goes on.
 */
using Engine;

namespace Velk.SaveModule;

/// <summary>
/// The record database. <see cref="Initialize"/> finds every record class of the program, creates one record per
/// class and loads it from its store, or, when nothing is stored, gives it its defaults and saves them. A stored
/// record that cannot be read is kept aside and the record starts from its defaults without saving; a store that
/// could not be read is never overwritten with defaults. One instance, on an object of its own that lives across
/// scene loads. Main thread only.
/// </summary>
public sealed class DBManager : SingletonBehaviour<DBManager>
{
    private Dictionary<Type, BaseSaveDataSO> _dataInstances = new();
    /// <summary>
    /// Kept for the store-clearing methods, which read its class list first. Stays null when
    /// Initialize got no settings, and they then go straight to the scan.
    /// </summary>
    private DBSetting? _dbSetting;
    /// <summary>
    /// Set only at the end of Initialize, so a run that throws part way can be repeated and starts
    /// with a new dictionary.
    /// </summary>
    private bool _initialized;

    public bool IsInitialized => _initialized;

    /// <summary>
    /// The settings are only stored here and are not passed to the scan, so the loop covers the
    /// same classes with or without them. A second call after a completed one logs a warning and
    /// changes nothing.
    /// </summary>
    public void Initialize(DBSetting? dbSetting = null)
    {
        if (_initialized)
        {
            LogConsole.Warning("DBManager: Already initialized");
            return;
        }
        // Comes before the loop because a record with nothing stored saves its defaults through
        // this manager while loading.
        var saveManager = SaveManager.Instance;
        saveManager.Initialize();
        _dbSetting = dbSetting;
        _dataInstances = new Dictionary<Type, BaseSaveDataSO>();
        if (_dbSetting == null) LogConsole.Warning("DBManager: DBSetting not found. Will scan all BaseSaveDataSO classes.");

        foreach (var type in RecordTypes.Scan("DBManager: "))
        {
            var record = Create(type);
            if (record == null) continue;
            // Registered before loading because LoadRecord replaces this entry with a fresh record
            // when the load throws; the other order would put the failed record back.
            _dataInstances[type] = record;
            LoadRecord(type, record);
        }

        _initialized = true;
        LogConsole.Info(string.Format("DBManager: Initialized with {0} data classes", _dataInstances.Count));
    }

    /// <summary>
    /// Matches the exact class only: asking for a base class of a registered record finds nothing,
    /// logs a warning and returns null.
    /// </summary>
    public T? Get<T>() where T : BaseSaveDataSO
    {
        if (_dataInstances.TryGetValue(typeof(T), out var record)) return (T)record;
        LogConsole.Warning("DBManager: Data instance for type " + typeof(T).Name + " not found. Make sure Initialize() has been called.");
        return null;
    }

    /// <summary>
    /// False both when no record is registered for the class and when the record could not be
    /// stored.
    /// </summary>
    public bool Save<T>() where T : BaseSaveDataSO
    {
        var record = Get<T>();
        return record != null && record.Save();
    }

    public void SaveAll()
    {
        foreach (var (type, record) in _dataInstances)
        {
            // One try per record, so an exception from one does not keep the later ones from being
            // saved.
            try
            {
                record.Save();
            }
            catch (Exception e)
            {
                LogConsole.Error("DBManager: Error saving " + type.Name + ": " + e.Message);
            }
        }
        LogConsole.Info("DBManager: All data saved");
    }

    /// <summary>
    /// A live view of the dictionary's keys, not a snapshot: copy it before doing anything that
    /// clears the cache while looping over it.
    /// </summary>
    public IReadOnlyCollection<Type> GetRegisteredTypes() => _dataInstances.Keys;

    /// <summary>
    /// Drops the records from memory and leaves the stores alone. With destroyInstances the records
    /// still alive are destroyed too, so references held elsewhere must not be used afterwards;
    /// without it such references keep working.
    /// </summary>
    public void ClearCache(bool destroyInstances)
    {
        var count = _dataInstances.Count;
        if (destroyInstances)
            foreach (var record in _dataInstances.Values)
                if (record.IsAlive()) Destroy(record);
        _dataInstances.Clear();
        LogConsole.Info(string.Format("DBManager: Cleared cache ({0} data instances cleared)", count));
    }

    /// <summary>
    /// With onlySaveModuleData false, the whole preference store is emptied and the method ends
    /// there. Otherwise only entries named by PlayerPrefsSaveProvider.EntryName for PlayerPrefs
    /// record classes go.
    /// </summary>
    public void ClearPlayerPrefsCache(bool onlySaveModuleData)
    {
        if (!Application.isPlaying)
        {
            LogConsole.Warning("DBManager: ClearPlayerPrefsCache should only be called at runtime");
            return;
        }
        if (!onlySaveModuleData)
        {
            try
            {
                Prefs.DeleteAll();
                Prefs.Save();
                LogConsole.Warning("DBManager: Cleared ALL PlayerPrefs data, including data that is not SaveModule's (the engine's own preferences too)");
            }
            catch (Exception e)
            {
                LogConsole.Error("DBManager: Failed to clear all PlayerPrefs: " + e.Message);
            }
            return;
        }

        try
        {
            var count = 0;
            if (_dbSetting?.DataClasses is { } listed)
            {
                foreach (var info in listed)
                {
                    if (info.storageType != StorageType.PlayerPrefs) continue;
                    count += DeleteEntry(PlayerPrefsSaveProvider.EntryName(info.className));
                }
            }
            // The count holds entries really deleted, not classes listed. Three listed classes
            // with nothing stored give 0, so the scan runs; one deleted entry gives 1 and the scan
            // is skipped.
            if (count == 0)
            {
                foreach (var type in RecordClasses(" for PlayerPrefs keys: "))
                    if (type.GetStorageType() == StorageType.PlayerPrefs) count += DeleteEntry(PlayerPrefsSaveProvider.EntryName(type.Name));
            }
            // Called once after the whole batch of deletions rather than per key.
            Prefs.Save();
            LogConsole.Info(string.Format("DBManager: Cleared PlayerPrefs cache ({0} SaveModule keys deleted)", count));
        }
        catch (Exception e)
        {
            LogConsole.Error("DBManager: Error clearing PlayerPrefs cache: " + e.Message);
        }
    }

    public void ClearJsonCache(bool onlySaveModuleData)
    {
        if (!Application.isPlaying)
        {
            LogConsole.Warning("DBManager: ClearJsonCache should only be called at runtime");
            return;
        }
        // Reading the path may throw or give an empty text; both end the method before a folder is
        // built from it.
        string root;
        try
        {
            root = Application.persistentDataPath;
        }
        catch (Exception e)
        {
            LogConsole.Error("DBManager: The persistent data folder is not available on this platform: " + e.Message);
            return;
        }
        if (string.IsNullOrEmpty(root))
        {
            LogConsole.Error("DBManager: The persistent data folder is not available on this platform");
            return;
        }

        try
        {
            var folder = Path.Combine(root, "SaveData");
            if (!Directory.Exists(folder))
            {
                LogConsole.Warning("DBManager: Save directory does not exist: " + folder);
                return;
            }

            // Takes every .json file directly in the folder, whether or not a record class matches
            // it; subfolders and other extensions stay. GetFiles returns a complete array, so
            // deleting inside the loop does not disturb it.
            if (!onlySaveModuleData)
            {
                var deleted = 0;
                try
                {
                    foreach (var file in Directory.GetFiles(folder, "*.json", SearchOption.TopDirectoryOnly))
                        deleted += DeleteFile(file);
                }
                catch (Exception e)
                {
                    LogConsole.Error("DBManager: Failed to clear Json cache: " + e.Message);
                }
                LogConsole.Warning(string.Format("DBManager: Cleared ALL Json files ({0} files deleted)", deleted));
                return;
            }

            var count = 0;
            if (_dbSetting?.DataClasses is { } listed)
            {
                foreach (var info in listed)
                {
                    // Auto counts as Json because LoadRecord reads Auto records from the Json
                    // store. The class name here is text from the settings, so it must pass
                    // SaveKey.IsSafe before it becomes part of a path; entries that fail are
                    // skipped.
                    if (info.storageType is not (StorageType.Json or StorageType.Auto) || !SaveKey.IsSafe(info.className)) continue;
                    var path = Path.Combine(folder, info.className + ".json");
                    // File.Delete does not complain about a missing file, so without this check
                    // DeleteFile would return 1 for it, raising the count and suppressing the scan
                    // below.
                    if (File.Exists(path)) count += DeleteFile(path);
                }
            }
            // Same fallback as for the preferences: the scan runs only when the list led to no
            // deletion.
            if (count == 0)
            {
                foreach (var type in RecordClasses(" for Json files: "))
                {
                    if (type.GetStorageType() is not (StorageType.Json or StorageType.Auto)) continue;
                    var path = Path.Combine(folder, type.Name + ".json");
                    if (File.Exists(path)) count += DeleteFile(path);
                }
            }
            LogConsole.Info(string.Format("DBManager: Cleared Json cache ({0} SaveModule files deleted)", count));
        }
        catch (Exception e)
        {
            LogConsole.Error("DBManager: Error clearing Json cache: " + e.Message);
        }
    }

    /// <summary>
    /// Returns null, after logging, when the class cannot be constructed. Reflection wraps an
    /// exception thrown by the constructor, so the inner one is logged when present.
    /// </summary>
    private static BaseSaveDataSO? Create(Type type)
    {
        try
        {
            // The constructor alone: a record made at run time has no name, so its document says "name":"".
            if (Activator.CreateInstance(type) is BaseSaveDataSO record) return record;
            LogConsole.Error("DBManager: Failed to create instance of type " + type.Name);
        }
        catch (Exception e)
        {
            LogConsole.Error("DBManager: Error creating instance of " + type.Name + ": " + (e.InnerException ?? e).Message);
        }
        return null;
    }

    /// <summary>
    /// Has three outcomes: stored text is applied; nothing stored gives Init and a first save; an
    /// exception sets the stored data aside and registers a fresh record with defaults, unsaved.
    /// </summary>
    private void LoadRecord(Type type, BaseSaveDataSO record)
    {
        var key = type.Name;
        // Declared outside the try so the catch can hand KeepAside whatever was reached; both are
        // still null if finding the storage kind throws.
        ISaveProvider? provider = null;
        string? text = null;
        try
        {
            var kind = type.GetStorageType();
            // Auto becomes Json here, so the log names the store really read. Of the kinds left,
            // only PlayerPrefs uses the preferences provider.
            if (kind == StorageType.Auto) kind = StorageType.Json;
            provider = kind == StorageType.PlayerPrefs ? new PlayerPrefsSaveProvider() : new JsonSaveProvider();
            text = provider.Load(key);
            if (!string.IsNullOrEmpty(text))
            {
                record.FromJson(text);
                LogConsole.Info(string.Format("DBManager: Loaded data for {0} from {1}", key, kind));
                return;
            }

            // Nothing readable came back. If something is stored all the same, the read failed: keep the record's
            // defaults in memory and leave the store alone rather than overwrite it.
            if (text == null && StoreHolds(provider, key))
            {
                LogConsole.Error("DBManager: Error loading data for " + key + ": the stored data could not be read; using default values and leaving the store untouched");
                record.Init();
                return;
            }

            LogConsole.Info("DBManager: No saved data found for " + key + ", initializing with default values");
            record.Init();
            try
            {
                // Turns a false result into an exception so both kinds of failure reach the same
                // log line. The inner catch keeps it from the outer one, which would set data
                // aside and replace a good record.
                if (!record.Save()) throw new IOException("the record could not be stored");
                LogConsole.Info("DBManager: Initialized and saved default data for " + key);
            }
            catch (Exception e)
            {
                LogConsole.Error("DBManager: Failed to save initialized data for " + key + ": " + e.Message);
            }
        }
        catch (Exception e)
        {
            LogConsole.Error("DBManager: Error loading data for " + key + ": " + e.Message);
            SaveManager.KeepAside(provider, key, text);
            // Start from the defaults rather than from a half-applied document.
            var fresh = Create(type);
            if (fresh == null) return;
            // If Init throws here too, the error is logged and the fresh record is still
            // registered with the values it has by then.
            try { fresh.Init(); }
            catch (Exception initError) { LogConsole.Error("DBManager: Error loading data for " + key + ": " + initError.Message); }
            _dataInstances[type] = fresh;
        }
    }

    private static bool StoreHolds(ISaveProvider provider, string key)
    {
        try
        {
            return provider.HasKey(key);
        }
        catch (Exception)
        {
            return true; // unknown: treat as stored, so nothing overwrites it
        }
    }

    private static IEnumerable<Type> RecordClasses(string scanContext) => RecordTypes.Scan("DBManager: ", scanContext, tellLoadFailures: false);

    /// <summary>
    /// Returns how many entries were removed, 0 or 1, so callers can add it up; a missing key or a
    /// logged failure gives 0.
    /// </summary>
    private static int DeleteEntry(string name)
    {
        try
        {
            if (!Prefs.HasKey(name)) return 0;
            Prefs.DeleteKey(name);
            return 1;
        }
        catch (Exception e)
        {
            LogConsole.Error("DBManager: Failed to delete PlayerPrefs key " + name + ": " + e.Message);
            return 0;
        }
    }

    /// <summary>
    /// Returns 1 once the delete call succeeds and 0 after a logged failure, so one locked file
    /// does not stop the caller's loop.
    /// </summary>
    private static int DeleteFile(string path)
    {
        try
        {
            File.Delete(path);
            return 1;
        }
        catch (UnauthorizedAccessException e)
        {
            LogConsole.Error("DBManager: Access denied when deleting Json file " + path + ". Platform may not support file deletion: " + e.Message);
        }
        catch (IOException e)
        {
            LogConsole.Error("DBManager: IO error when deleting Json file " + path + ": " + e.Message);
        }
        catch (Exception e)
        {
            LogConsole.Error("DBManager: Failed to delete Json file " + path + ": " + e.Message);
        }
        return 0;
    }
}
