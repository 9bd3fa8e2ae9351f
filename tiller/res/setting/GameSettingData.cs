using System.Text.Json;
using Engine;

namespace Tiller;

/// <summary>
/// Loads the settings asset "GameSetting" from the resources on first use and holds it for the process.
/// Without the asset every access logs the error and retries, and callers get a settings object with
/// empty defaults (no hosts, no packages), never null. Main thread only.
/// </summary>
public static class GameSettingData
{
    public const string ResourcePath = "GameSetting";

    private static GameSetting? _setting;

    static GameSettingData()
    {
        Resources.RegisterLoader<GameSetting>(new[] { ".json" }, static (file, path) => Read(File.ReadAllText(file), path));
    }

    /// <summary>The settings asset, or empty defaults (logged) when the resources have none.</summary>
    public static GameSetting Setting
    {
        get
        {
            if (_setting == null) LoadSettingData();
            return _setting ?? new GameSetting { Name = ResourcePath };
        }
    }

    /// <summary>True once the asset itself has been loaded.</summary>
    public static bool IsLoaded => _setting != null;

    private static void LoadSettingData()
    {
        _setting = Resources.Exists<GameSetting>(ResourcePath) ? Resources.Load<GameSetting>(ResourcePath) : null;
        if (_setting == null) LogKit.E("需要在Resources创建GameSetting文件");
    }

    public static string GetHost() => Setting.hostUrl ?? "";

    /// <summary>The game server's gateway URL, or null when no host is set.</summary>
    public static string? GetGatewayUrl()
    {
        var host = Setting.hostUrl;
        return string.IsNullOrEmpty(host) ? null : host + "/idle/gateway";
    }

    /// <summary>
    /// Reads the settings asset's file once and drops what it read, so that the serializer's code for the settings is
    /// ready before the first <see cref="Setting"/>; nothing is held or logged. Any thread (a host's start-up warm-up);
    /// false when the file cannot be read, which the first access then reports.
    /// </summary>
    public static bool WarmUp()
    {
        try
        {
            // Found by the resources' rule without fixing it, which stays the main thread's.
            if (Resources.FindAssetsFolder() is not { } root) return false;
            var file = Path.Combine(root, ResourcePath + ".json");
            return File.Exists(file) && JsonSerializer.Deserialize<GameSetting>(File.ReadAllText(file), Options) != null;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Forgets the held asset, so the next access loads it again (tools and tests).</summary>
    internal static void Reset()
    {
        _setting = null;
        Resources.UnloadAll();
    }

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    internal static GameSetting Read(string json, string path)
    {
        using (var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }))
        {
            // Signing passwords belong to the project settings, never to a shipped asset.
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("platformSetting", out var p)
                && p.ValueKind == JsonValueKind.Object && (p.TryGetProperty("keyStorePass", out _) || p.TryGetProperty("keyaliasPass", out _)))
                LogConsole.Warning($"[GameSetting] '{path}' carries signing passwords; they are ignored (set {PlatformSetting.KeyStorePassVariable} / {PlatformSetting.KeyAliasPassVariable} for the build instead)");
        }
        var setting = JsonSerializer.Deserialize<GameSetting>(json, Options) ?? throw new JsonException($"[GameSetting] '{path}' is empty");
        setting.platformSetting ??= new PlatformSetting();
        setting.appInfo ??= new AppInfo();
        setting.builtinPackageList ??= new List<BuiltinPackageElement>();
        setting.builtinInfo ??= new List<BuiltinInfo>();
        setting.AssociateDomains ??= Array.Empty<string>();
        setting.defaultPackageName ??= "";
        setting.hostUrl ??= "";
        setting.cdnUrl ??= "";
        setting.cdnUrlFallback ??= "";
        return setting;
    }
}
