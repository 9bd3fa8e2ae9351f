using Engine;
using Engine.Packages;

namespace Tiller;

/// <summary>
/// The framework's settings asset, shipped in the resources as "GameSetting" (assets/GameSetting.json) and
/// reached through <see cref="GameSettingData.Setting"/>. Not to be confused with the game's own saved
/// settings record of the same simple name, which lives in the save module. The content-server hosts can be
/// overridden through local storage; an override survives restarts and wins over the asset. The asset's
/// fields are never saved at run time. Main thread only.
/// </summary>
public class GameSetting : EngineObject, IFrameworkSetting
{
    public PlatformSetting platformSetting = new();
    public AppInfo appInfo = new();
    public PackageBuildPipeline buildPipeline = PackageBuildPipeline.BuiltinBuildPipeline;
    public List<BuiltinPackageElement> builtinPackageList = new();
    public string defaultPackageName = "";
    public List<BuiltinInfo> builtinInfo = new();
    public string hostUrl = "";
    public string cdnUrl = "";
    public string cdnUrlFallback = "";
    public string[] AssociateDomains = Array.Empty<string>();

    // ---- content-server host overrides ----

    /// <summary>The main content host: the stored override when there is a valid one, else <see cref="cdnUrl"/>.</summary>
    public string GetCdnUrl() => ReadOverride(Define.LocalStorage.STORAGE_CDN, cdnUrl);

    /// <summary>Stores a main-host override (https with a host) and uses it from now on; anything else is refused.</summary>
    public void SetCdnUrl(string cdn)
    {
        if (!IsValidHost(cdn, Define.LocalStorage.STORAGE_CDN)) return;
        var storage = Storage();
        if (storage == null) LogKit.W("[GameSetting] no local storage: the content-host override lasts until the next start");
        storage?.SetData(Define.LocalStorage.STORAGE_CDN, cdn);
        cdnUrl = cdn;
    }

    /// <summary>The fallback content host: the stored override when there is a valid one, else <see cref="cdnUrlFallback"/>.</summary>
    public string GetCdnUrlFallback() => ReadOverride(Define.LocalStorage.STORAGE_CDN_FALLBACK, cdnUrlFallback);

    public void SetCdnUrlFallback(string cdnFallback)
    {
        if (!IsValidHost(cdnFallback, Define.LocalStorage.STORAGE_CDN_FALLBACK)) return;
        cdnUrlFallback = cdnFallback;
        var storage = Storage();
        if (storage == null) LogKit.W("[GameSetting] no local storage: the content-host override lasts until the next start");
        storage?.SetData(Define.LocalStorage.STORAGE_CDN_FALLBACK, cdnFallback);
    }

    // The application root's local storage, else the one the game's boot object created.
    private static ILocalStorageKit? Storage() => App.LocalStorage ?? KitBindings.CurrentLocalStorage;

    private static string ReadOverride(string key, string assetValue)
    {
        var storage = Storage();
        if (storage == null) return assetValue;
        var stored = storage.GetData(key, assetValue);
        if (stored == assetValue || IsValidHost(stored, key)) return stored;
        return assetValue;
    }

    /// <summary>
    /// An override must be an absolute https URL with a host: it comes from storage, not from the shipped asset, and
    /// content fetched through it is trusted. Anything else is refused with a warning.
    /// </summary>
    internal static bool IsValidHost(string? url, string key)
    {
        if (!string.IsNullOrEmpty(url) && Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0)
            return true;
        LogKit.W($"[GameSetting] refused the content-host override {key}: '{url}' is not an https URL with a host");
        return false;
    }

    // ---- built-in packages and build information ----

    public bool HasDefaultPlayMode(string packageName)
    {
        foreach (var e in builtinPackageList)
            if (e.packageName == packageName) return true;
        return false;
    }

    /// <summary>The first entry of that name (empty: <see cref="defaultPackageName"/>), or null with an information line.</summary>
    public BuiltinPackageElement? GetDefaultPackageElement(string? packageName = null)
    {
        var name = string.IsNullOrEmpty(packageName) ? defaultPackageName : packageName;
        foreach (var e in builtinPackageList)
            if (e.packageName == name) return e;
        LogKit.I("不存在该包名 :" + name);
        return null;
    }

    public void SetDefaultPackagePlayMode(string packageName, PackagePlayMode playMode, string generation, string contentVersion)
    {
        foreach (var e in builtinPackageList)
        {
            if (e.packageName != packageName) continue;
            e.playMode = playMode;
            e.generation = generation;
            e.contentVersion = contentVersion;
            return;
        }
        builtinPackageList.Add(new BuiltinPackageElement { packageName = packageName, playMode = playMode, generation = generation, contentVersion = contentVersion });
    }

    public void ClearDefaultPlayMode() => builtinPackageList.Clear();

    public string? GetBuiltInInfo(string key)
    {
        foreach (var e in builtinInfo)
            if (e.key == key) return e.value;
        return null;
    }

    public void ClearBuiltInInfo() => builtinInfo.Clear();

    // ---- what the procedures and the config kit read ----

    string IFrameworkSetting.DefaultPackageName => defaultPackageName;

    PackageElementInfo? IFrameworkSetting.GetDefaultPackageElement(string? packageName)
    {
        var e = GetDefaultPackageElement(packageName);
        return e == null ? null : new PackageElementInfo(e.packageName, (int)e.playMode, e.generation ?? "", e.contentVersion ?? "");
    }
}
