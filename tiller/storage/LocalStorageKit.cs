using System.Text.Json.Nodes;
using Engine;

namespace Tiller;

/// <summary>
/// Typed key-value storage over the preference store: every value lives under playerID + "_" + key
/// (booleans as 1/0), and a type map of every key written is kept as JSON under the unprefixed key
/// "STORAGE_ALL_KEYS_KEY". From the type map the kit gathers one record for the cloud copy on the game
/// server ("/idle/storage/storage", through the application root's HTTP kit), with a storage version the
/// server uses to refuse stale uploads. The store is flushed to disk on <see cref="Save"/>, on pause and
/// at <see cref="Destroy"/>. Main thread only.
/// </summary>
public class LocalStorageKit : ILocalStorageKit
{
    public enum TypeEnum
    {
        Int = 0,
        Float = 1,
        String = 2,
        Bool = 3,
    }

    public const string StoragePath = "/idle/storage/storage";

    private string? _playerID;
    public readonly string STORAGE_ALL_KEYS_KEY = "STORAGE_ALL_KEYS_KEY";
    public readonly string STORAGE_VERSION_KEY = "STORAGE_VERSION_KEY";
    private OrderedDictionary<string, TypeEnum> _key2Type;

    public bool IsCloudStorage { get; set; } = true;

    /// <summary>The kit created last and not destroyed: the one the boot object or the root made.</summary>
    internal static LocalStorageKit? Current => KitBindings.CurrentLocalStorage as LocalStorageKit;

    public LocalStorageKit()
    {
        var json = Prefs.GetString(STORAGE_ALL_KEYS_KEY, "");
        _key2Type = string.IsNullOrEmpty(json)
            ? new OrderedDictionary<string, TypeEnum>()
            : Utility.Json.Deserialize<OrderedDictionary<string, TypeEnum>>(json) ?? new OrderedDictionary<string, TypeEnum>();
        KitBindings.CurrentLocalStorage = this;
    }

    // ---- typed access ----

    public void SetData(string key, int value)
    {
        if (IsEmpty(key)) return;
        AddKey(key, TypeEnum.Int);
        Prefs.SetInt(AppendID(key), value);
    }

    public void SetData(string key, float value)
    {
        if (IsEmpty(key)) return;
        AddKey(key, TypeEnum.Float);
        Prefs.SetFloat(AppendID(key), value);
    }

    public void SetData(string key, string value)
    {
        if (IsEmpty(key)) return;
        AddKey(key, TypeEnum.String);
        Prefs.SetString(AppendID(key), value ?? "");
    }

    public void SetData(string key, bool value)
    {
        if (IsEmpty(key)) return;
        AddKey(key, TypeEnum.Bool);
        Prefs.SetInt(AppendID(key), value ? 1 : 0);
    }

    public int GetData(string key, int defaultVal) => IsEmpty(key) ? defaultVal : Prefs.GetInt(AppendID(key), defaultVal);

    public float GetData(string key, float defaultVal) => IsEmpty(key) ? defaultVal : Prefs.GetFloat(AppendID(key), defaultVal);

    public string GetData(string key, string defaultVal)
    {
        if (IsEmpty(key)) return defaultVal;
        var k = AppendID(key);
        return Prefs.HasKey(k) ? Prefs.GetString(k, defaultVal) : defaultVal;
    }

    public bool GetData(string key, bool defaultVal) => IsEmpty(key) ? defaultVal : Prefs.GetInt(AppendID(key), defaultVal ? 1 : 0) == 1;

    public bool HasKey(string key) => !string.IsNullOrEmpty(key) && Prefs.HasKey(AppendID(key));

    public void DeleteKey(string key)
    {
        if (IsEmpty(key)) return;
        Prefs.DeleteKey(AppendID(key));
        RemoveKey(key);
    }

    public void Save() => Prefs.Save();

    // ---- identity and life cycle ----

    public void SetPlayerID(string id)
    {
        if (string.IsNullOrEmpty(id))
        {
            LogKit.E("id 为空");
            return;
        }
        _playerID = id;
    }

    public string GetDeviceId() => Application.deviceUniqueIdentifier;

    public void OnApplicationPause(bool pause)
    {
        if (pause) Prefs.Save();
    }

    public void Destroy()
    {
        Prefs.Save();
        if (ReferenceEquals(KitBindings.CurrentLocalStorage, this)) KitBindings.CurrentLocalStorage = null;
    }

    // ---- storage version and cloud copy ----

    public int GetStorageVersion() => GetData(STORAGE_VERSION_KEY, 0);

    public Task CheckRemoteStorage() => Task.CompletedTask;

    /// <summary>
    /// Copies the server's record into local storage in one pass: its keys become the type map (local keys it
    /// lacks keep their values but are no longer uploaded; the framework's own settings keys are never taken from
    /// it), then its storage version is set and
    /// "STORAGE_UPDATE_COMPLETE" is dispatched. A non-zero "err_code" is logged and changes nothing;
    /// transport failures and malformed replies fault the task.
    /// </summary>
    public async Task DownloadStorage()
    {
        var http = App.Require(App.Http, nameof(App.Http), nameof(LocalStorageKit));
        var events = App.Require(App.Event, nameof(App.Event), nameof(LocalStorageKit));
        var reply = await http.GetJsonWithDecrypto(StorageUrl());
        var code = HttpKit.ErrCode(reply);
        if (code != "0")
        {
            LogKit.E(code ?? "");
            return;
        }
        var record = ReadRecord(reply);
        var newMap = new OrderedDictionary<string, TypeEnum>();
        var data = record.data ?? new StorageData();
        // One pass: the values go straight to the store and the type map is written once at the end.
        if (data.intData != null)
            foreach (var (k, v) in data.intData)
                if (Accept(newMap, k, TypeEnum.Int)) Prefs.SetInt(AppendID(k), v);
        if (data.floatData != null)
            foreach (var (k, v) in data.floatData)
                if (Accept(newMap, k, TypeEnum.Float)) Prefs.SetFloat(AppendID(k), v);
        if (data.stringData != null)
            foreach (var (k, v) in data.stringData)
                if (Accept(newMap, k, TypeEnum.String)) Prefs.SetString(AppendID(k), v ?? "");
        if (data.boolData != null)
            foreach (var (k, v) in data.boolData)
                if (Accept(newMap, k, TypeEnum.Bool)) Prefs.SetInt(AppendID(k), v ? 1 : 0);
        _key2Type = newMap;
        WriteTypeMap();
        SetStorageVersion(record.storage_version);
        LogKit.I("本地更新Storage完成");
        events.DispatchEvent(BuiltinEventDefine.Storage.UpdateComplete);
    }

    /// <summary>Posts the whole record; the server answers the new storage version, or a code the kit logs.</summary>
    public async Task UploadStorage()
    {
        var http = App.Require(App.Http, nameof(App.Http), nameof(LocalStorageKit));
        var form = new Dictionary<string, string> { ["data"] = Utility.Json.Serialize(GetRemoteData()) };
        var reply = await http.PostJsonWithDecrypto(StorageUrl(), form);
        switch (HttpKit.ErrCode(reply))
        {
            case "0":
                var version = reply["data"]?["storage_version"] is JsonValue v && v.TryGetValue<int>(out var n)
                    ? n
                    : throw new InvalidDataException("[LocalStorageKit] the upload reply has no storage_version");
                SetStorageVersion(version);
                break;
            case "1":
                LogKit.E("参数错误");
                break;
            case "2":
            case "3":
                LogKit.E("token 失效或过期，重新获取token");
                App.Require(App.Event, nameof(App.Event), nameof(LocalStorageKit)).DispatchEvent(BuiltinEventDefine.Gateway.TokenInvalid);
                break;
            case "4":
                LogKit.E("存在更高版本，设置失败");
                break;
            case "5":
                LogKit.E("Authorization 不存在");
                break;
        }
    }

    // ---- helpers ----

    private static string StorageUrl()
    {
        var host = GameSettingData.GetHost();
        if (string.IsNullOrEmpty(host)) throw new InvalidOperationException("[LocalStorageKit] the settings asset names no game server host (hostUrl)");
        return host + StoragePath;
    }

    private static RemoteStorageData ReadRecord(JsonObject reply)
    {
        var node = reply["data"] as JsonObject ?? throw new InvalidDataException("[LocalStorageKit] the download reply has no data record");
        return Utility.Json.Deserialize<RemoteStorageData>(node.ToJsonString())
            ?? throw new InvalidDataException("[LocalStorageKit] the download reply's data is not a storage record");
    }

    // A key of the cloud record is taken unless it is empty or one of the framework's own settings, which only the
    // game itself may write (the content hosts among them).
    private bool Accept(OrderedDictionary<string, TypeEnum> map, string key, TypeEnum type)
    {
        if (string.IsNullOrEmpty(key)) return false;
        if (IsFrameworkKey(key))
        {
            LogKit.W($"[LocalStorageKit] the cloud record may not set the framework's own setting '{key}'; ignored");
            return false;
        }
        map[key] = type;
        return true;
    }

    private bool IsFrameworkKey(string key)
        => key == STORAGE_VERSION_KEY || key == STORAGE_ALL_KEYS_KEY || key == Define.LocalStorage.STORAGE_CDN
           || key == Define.LocalStorage.STORAGE_CDN_FALLBACK || key == Define.LocalStorage.REMOTE_CONFIG
           || key.StartsWith(Define.LocalStorage.GENERATION_TO_VERSION, StringComparison.Ordinal);

    private static bool IsEmpty(string key)
    {
        if (!string.IsNullOrEmpty(key)) return false;
        LogKit.E("key 为空");
        return true;
    }

    private string GetPlayerID() => _playerID ??= "";

    private string AppendID(string key) => GetPlayerID() + "_" + key;

    private void AddKey(string key, TypeEnum type)
    {
        _key2Type[key] = type;
        WriteTypeMap();
    }

    private void RemoveKey(string key)
    {
        if (_key2Type.Remove(key)) WriteTypeMap();
    }

    private void WriteTypeMap() => Prefs.SetString(STORAGE_ALL_KEYS_KEY, Utility.Json.Serialize(_key2Type));

    internal RemoteStorageData GetRemoteData()
    {
        var data = new StorageData();
        foreach (var (key, type) in _key2Type)
        {
            var k = AppendID(key);
            switch (type)
            {
                case TypeEnum.Float: data.floatData[key] = Prefs.GetFloat(k, 0f); break;
                case TypeEnum.String: data.stringData[key] = Prefs.HasKey(k) ? Prefs.GetString(k, "") : ""; break;
                case TypeEnum.Bool: data.boolData[key] = Prefs.GetInt(k, 0) == 1; break;
                case TypeEnum.Int: data.intData[key] = Prefs.GetInt(k, 0); break;
            }
        }
        return new RemoteStorageData { storage_version = GetStorageVersion(), data = data };
    }

    internal void SetStorageVersion(int version)
    {
        SetData(STORAGE_VERSION_KEY, version);
        LogKit.E("更新Storage Version：" + version);
    }

    /// <summary>The type map as stored (for tools and tests).</summary>
    internal IReadOnlyDictionary<string, TypeEnum> KeyTypes => _key2Type;
}
