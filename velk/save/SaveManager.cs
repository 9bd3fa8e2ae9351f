using System.Text.Json;
using Engine;

namespace Velk.SaveModule;

/// <summary>
/// Saves and loads values by key in a chosen store, as the module's JSON document form, and copies stored texts
/// to and from a server when a server copy provider is set. One instance, on an object of its own that lives
/// across scene loads. Nothing here throws to its callers: failures are logged and become false or default
/// results. A stored text that cannot be read is kept aside before anything can replace it. Main thread only.
/// </summary>
public sealed class SaveManager : SingletonBehaviour<SaveManager>
{
    /// <summary>
    /// Raised on the main thread with the key whenever a value could not be saved (the store cannot be written: a
    /// read-only or missing folder, a full disk), after the failure was logged; the game tells the player from it.
    /// </summary>
    public static event Action<string>? SaveFailed;

    private readonly Dictionary<StorageType, ISaveProvider> _providers = new();
    private IServerSyncProvider? _serverSyncProvider;
    private bool _initialized;

    public void Initialize()
    {
        if (_initialized) return;
        _providers[StorageType.PlayerPrefs] = new PlayerPrefsSaveProvider();
        _providers[StorageType.Json] = new JsonSaveProvider();
        _initialized = true;
    }

    public bool Save<T>(string key, T data, StorageType storageType)
    {
        try
        {
            var provider = GetProvider(storageType);
            if (data == null) throw new ArgumentNullException(nameof(data), "there is nothing to save");
            return provider.Save(key, Document(data)) || Failed(key);
        }
        catch (Exception e)
        {
            LogConsole.Error("Save failed for key " + key + ": " + e.Message);
            return Failed(key);
        }
    }

    public T Load<T>(string key, StorageType storageType) where T : new()
    {
        ISaveProvider? provider = null;
        string? text = null;
        try
        {
            provider = GetProvider(storageType);
            text = provider.Load(key);
            if (string.IsNullOrEmpty(text)) return default!;
            var value = new T();
            Apply(value, text);
            return value;
        }
        catch (Exception e)
        {
            LogConsole.Error("Load failed for key " + key + ": " + e.Message);
            KeepAside(provider, key, text);
            return default!;
        }
    }

    public async Task<bool> SaveAsync<T>(string key, T data, StorageType storageType)
    {
        try
        {
            var provider = GetProvider(storageType);
            if (data == null) throw new ArgumentNullException(nameof(data), "there is nothing to save");
            return await provider.SaveAsync(key, Document(data)) || Failed(key);
        }
        catch (Exception e)
        {
            LogConsole.Error("SaveAsync failed for key " + key + ": " + e.Message);
            return Failed(key);
        }
    }

    // Tells the listeners; always false, the result of the failed save. A listener that throws is logged.
    private static bool Failed(string key)
    {
        try
        {
            SaveFailed?.Invoke(key);
        }
        catch (Exception e)
        {
            LogConsole.Exception(e, "[SaveManager] a save-failure listener failed");
        }
        return false;
    }

    public async Task<T> LoadAsync<T>(string key, StorageType storageType) where T : new()
    {
        ISaveProvider? provider = null;
        string? text = null;
        try
        {
            provider = GetProvider(storageType);
            text = await provider.LoadAsync(key);
            if (string.IsNullOrEmpty(text)) return default!;
            var value = new T();
            Apply(value, text);
            return value;
        }
        catch (Exception e)
        {
            LogConsole.Error("LoadAsync failed for key " + key + ": " + e.Message);
            KeepAside(provider, key, text);
            return default!;
        }
    }

    public bool HasKey(string key, StorageType storageType) => GetProvider(storageType).HasKey(key);

    public bool Delete(string key, StorageType storageType) => GetProvider(storageType).Delete(key);

    public void SetServerSyncProvider(IServerSyncProvider? provider) => _serverSyncProvider = provider;

    public async Task<bool> SyncToServer(string key, StorageType storageType)
    {
        var server = _serverSyncProvider;
        if (server == null)
        {
            LogConsole.Warning("ServerSyncProvider is not set");
            return false;
        }
        try
        {
            var text = GetProvider(storageType).Load(key);
            if (string.IsNullOrEmpty(text))
            {
                LogConsole.Warning("No data found for key " + key);
                return false;
            }
            return await server.UploadAsync(key, text);
        }
        catch (Exception e)
        {
            LogConsole.Error("SyncToServer failed for key " + key + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Replaces the local text of a key by the server's copy, but only when that copy is a document the key can
    /// hold (a JSON object, and for a record's key one that the record can load); otherwise the local store is kept.
    /// </summary>
    public async Task<bool> SyncFromServer(string key, StorageType storageType)
    {
        var server = _serverSyncProvider;
        if (server == null)
        {
            LogConsole.Warning("ServerSyncProvider is not set");
            return false;
        }
        try
        {
            var provider = GetProvider(storageType);
            var text = await server.DownloadAsync(key);
            if (string.IsNullOrEmpty(text))
            {
                LogConsole.Warning("No data found on server for key " + key);
                return false;
            }
            try
            {
                CheckDocument(key, text);
            }
            catch (Exception e)
            {
                LogConsole.Error("SyncFromServer failed for key " + key + ": the server's copy is not a valid document (" + e.Message + "); the local data is kept");
                return false;
            }
            return await provider.SaveAsync(key, text);
        }
        catch (Exception e)
        {
            LogConsole.Error("SyncFromServer failed for key " + key + ": " + e.Message);
            return false;
        }
    }

    // A record writes its own document (with the members a newer version left in it); other values are plain documents.
    private static string Document(object data) => data is BaseSaveDataSO record ? record.ToJson() : SaveJson.Serialize(data);

    private static void Apply(object value, string text)
    {
        if (value is BaseSaveDataSO record) record.FromJson(text);
        else SaveJson.Populate(value, text);
    }

    private static void CheckDocument(string key, string text)
    {
        var record = RecordTypes.FindByKey(key);
        if (record != null)
        {
            var probe = (BaseSaveDataSO)Activator.CreateInstance(record)!;
            probe.FromJson(text);
            return;
        }
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the text is not a JSON object");
    }

    private ISaveProvider GetProvider(StorageType storageType)
    {
        if (!_initialized) Initialize();
        var kind = storageType == StorageType.Auto ? StorageType.Json : storageType;
        if (_providers.TryGetValue(kind, out var provider)) return provider;
        LogConsole.Warning(string.Format("Provider for {0} not found, using Json", kind));
        return _providers[StorageType.Json];
    }

    /// <summary>Keeps a stored text that could not be read, so that a later save cannot destroy it.</summary>
    internal static void KeepAside(ISaveProvider? provider, string key, string? text)
    {
        if (string.IsNullOrEmpty(text) || provider == null) return;
        try
        {
            var where = provider switch
            {
                PlayerPrefsSaveProvider prefs => prefs.KeepAside(key, text),
                JsonSaveProvider json => json.KeepAside(key, text),
                _ => null,
            };
            if (where != null) LogConsole.Warning("[SaveManager] kept the unreadable data of " + key + " as " + where);
        }
        catch (Exception e)
        {
            LogConsole.Error("[SaveManager] could not keep the unreadable data of " + key + " aside: " + e.Message);
        }
    }
}
