using System.Text.Json;
using Config;
using Config.Global;
using Engine;
using Engine.Packages;
using Game.Common;
using Tiller;
using Velk.Logger;

namespace Game.ConfigModule;

/// <summary>
/// Loads the six config tables, from the engine's resources ("Configs/" + name) or, failing that, from the
/// default asset package ("Assets/Game/Configs/{0}.json"), either at once or one file per frame, and builds the
/// table set. A missing file is logged and its table stays empty; the set is built when at least one file
/// loaded. Lives across scene loads; main thread only.
/// </summary>
public sealed partial class ConfigManager : Game.Common.MonoSingleton<ConfigManager>, IDebuger
{
    public const string CONFIG_EXTENSION = ".json";
    public const string PackageLocationFormat = "Assets/Game/Configs/{0}.json";

    public Tables? Tables;
    public new bool IsInitialized;
    public float LoadProgress;
    public string configRootPath = "Configs";
    private readonly Dictionary<string, JsonElement> _configCache = new(StringComparer.Ordinal);

    /// <summary>Names of the files that did not load in the last load, in load order.</summary>
    public IReadOnlyList<string> FailedFiles => _failedFiles;
    private readonly List<string> _failedFiles = new();

    public Tables? Initialize()
    {
        if (IsInitialized && Tables != null)
        {
            LogConsole.Warning("[ConfigManager] Config tables already initialized.");
            return Tables;
        }
        var names = GetConfigFileNames();
        BeginLoad();
        LogConsole.Info(string.Format("[ConfigManager] Start loading {0} config files synchronously...", names.Length));
        var loaded = 0;
        foreach (var name in names) LoadOne(name, names.Length, ref loaded);
        return Finish();
    }

    /// <summary>Loads one file per frame; <paramref name="onComplete"/> runs at the end in every case.</summary>
    public Task InitializeAsync(Action? onComplete)
    {
        var task = LoadPerFrame(onComplete);
        task.Forget();
        return task;
    }

    public Tables? Reload()
    {
        Clear();
        return Initialize();
    }

    public Task ReloadAsync(Action? onComplete)
    {
        Clear();
        return InitializeAsync(onComplete);
    }

    public string[] GetConfigFileNames() => ConfigFileNames.GetFileNames();

    public string GetConfigFilePath(string fileName)
        => string.IsNullOrEmpty(configRootPath) ? fileName : configRootPath + "/" + fileName;

    /// <summary>The parsed file, or null when it is in neither the resources nor the default package or does not parse.</summary>
    public JsonElement? LoadConfigFile(string fileName)
    {
        var text = Resources.Load<TextAsset>(GetConfigFilePath(fileName))?.Text;
        if (text == null)
        {
            var location = string.Format(PackageLocationFormat, fileName);
            var package = PackageRegistry.IsInitialized ? PackageRegistry.TryGet(DefaultPackageName()) : null;
            if (package == null || !package.HasAsset(location))
            {
                LogConsole.Warning("[ConfigManager] Config file not found: " + location);
                return null;
            }
            var handle = package.LoadAsset<TextAsset>(location);
            text = handle.GetAsset<TextAsset>()?.Text;
            handle.Release();
            if (text == null)
            {
                LogConsole.Warning("[ConfigManager] Config file not found: " + location);
                return null;
            }
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            LogConsole.Error("[ConfigManager] Config file is not valid JSON: " + fileName + ": " + e.Message);
            return null;
        }
    }

    public JsonElement? LoadConfigData(string fileName)
    {
        if (_configCache.TryGetValue(fileName, out var json)) return json;
        LogConsole.Warning("[ConfigManager] Config data not found in cache: " + fileName);
        return null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _configCache.Clear();
    }

    private async Task LoadPerFrame(Action? onComplete)
    {
        try
        {
            if (IsInitialized)
            {
                LogConsole.Warning("[ConfigManager] Config tables already initialized.");
                return;
            }
            var names = GetConfigFileNames();
            BeginLoad();
            LogConsole.Info(string.Format("[ConfigManager] Start loading {0} config files...", names.Length));
            var loaded = 0;
            foreach (var name in names)
            {
                LoadOne(name, names.Length, ref loaded);
                await FrameTask.NextFrame(DestroyToken);
            }
            Finish();
        }
        catch (OperationCanceledException)
        {
            // The manager was destroyed during the load; the completion still runs below.
        }
        finally
        {
            onComplete?.Invoke();
        }
    }

    private void BeginLoad()
    {
        LoadProgress = 0f;
        _configCache.Clear();
        _failedFiles.Clear();
    }

    private void LoadOne(string name, int total, ref int loaded)
    {
        JsonElement? node;
        try
        {
            node = LoadConfigFile(name);
        }
        catch (Exception e)
        {
            LogConsole.Exception(e, "[ConfigManager] Failed to load config file: " + name);
            node = null;
        }
        if (node is { } json)
        {
            _configCache[name] = json;
            loaded++;
            LoadProgress = (float)loaded / total;
            LogConsole.Info(string.Format("[ConfigManager] Loaded: {0} ({1}/{2})", name, loaded, total));
        }
        else
        {
            _failedFiles.Add(name);
            LogConsole.Error("[ConfigManager] Failed to load config file: " + name);
        }
    }

    private Tables? Finish()
    {
        if (_configCache.Count == 0)
        {
            LogConsole.Error("[ConfigManager] No config files loaded!");
            return null;
        }
        try
        {
            Tables = new Tables(LoadConfigData);
        }
        catch (Exception e)
        {
            // A table set that cannot be built is reported like a load with nothing loaded.
            LogConsole.Exception(e, "[ConfigManager] Failed to build the config tables");
            Tables = null;
            return null;
        }
        LoadProgress = 1f;
        IsInitialized = true;
        LogConsole.Info("[ConfigManager] Config tables initialized successfully.");
        return Tables;
    }

    private void Clear()
    {
        Tables = null;
        IsInitialized = false;
        _configCache.Clear();
    }

    private static string DefaultPackageName()
    {
        try
        {
            return GameSettingData.Setting.defaultPackageName ?? "";
        }
        catch (Exception e)
        {
            LogConsole.Warning("[ConfigManager] framework settings unavailable: " + e.Message);
            return "";
        }
    }
}
