using Engine;
using Engine.Packages;
using Tiller;
using Velk.UI;

namespace Game.UI;

/// <summary>
/// A view loader that takes panel templates from an asset package (the default package of the framework settings
/// unless one is named) instead of the built-in resources. It keeps one asset handle per key, so repeated and
/// concurrent loads of a panel share one load, and releases by key. The UI manager re-parents and keeps what a
/// loader returns, so every load hands back a new instance made from the cached template, never the template.
/// Nothing registers it by default. Main thread only; asynchronous loads are resumed by the frame loop.
/// </summary>
public class PackageUILoader : IUILoader
{
    private readonly Dictionary<string, AssetHandle> _handleCache = new(StringComparer.Ordinal);
    private readonly string? _packageName;

    public PackageUILoader(string? packageName = null) => _packageName = packageName;

    /// <summary>The keys with a cached handle (tests and tools).</summary>
    internal IReadOnlyDictionary<string, AssetHandle> Cache => _handleCache;

    private AssetPackage? Package
    {
        get
        {
            if (!PackageRegistry.IsInitialized) return null;
            var package = PackageRegistry.TryGet(_packageName ?? DefaultPackageName());
            return package is { IsDestroyed: false, InitializeStatus: OperationStatus.Succeeded } ? package : null;
        }
    }

    public GameObject? Load(string assetKey)
    {
        var package = Package;
        if (package == null || string.IsNullOrEmpty(assetKey)) return null;
        if (_handleCache.TryGetValue(assetKey, out var cached))
        {
            if (cached.IsValid)
            {
                if (!cached.IsDone) cached.WaitForCompletion();
                return InstanceOf(cached, assetKey);
            }
            _handleCache.Remove(assetKey);
        }
        var handle = package.LoadAsset<GameObject>(assetKey);
        if (!handle.IsValid || handle.Status != OperationStatus.Succeeded)
        {
            LogConsole.Error("[PackageUILoader] Load failed. assetKey=" + assetKey + ", error=" + handle.Error);
            handle.Release();
            return null;
        }
        _handleCache[assetKey] = handle;
        return InstanceOf(handle, assetKey);
    }

    public void LoadAsync(string assetKey, Action<GameObject?>? onComplete)
    {
        var package = Package;
        if (package == null || string.IsNullOrEmpty(assetKey))
        {
            onComplete?.Invoke(null);
            return;
        }
        if (_handleCache.TryGetValue(assetKey, out var cached))
        {
            if (cached.IsValid)
            {
                if (cached.IsDone) onComplete?.Invoke(InstanceOf(cached, assetKey));
                else LoadAsyncWaitForCached(cached, assetKey, onComplete).Forget();
                return;
            }
            _handleCache.Remove(assetKey);
        }
        LoadAsyncInternal(package, assetKey, onComplete).Forget();
    }

    public void Unload(string assetKey) => Release(assetKey);

    public void Release(string assetKey)
    {
        if (assetKey == null || !_handleCache.Remove(assetKey, out var handle)) return;
        if (handle.IsValid) handle.Release();
    }

    public void ReleaseAll()
    {
        foreach (var handle in _handleCache.Values)
            if (handle.IsValid) handle.Release();
        _handleCache.Clear();
    }

    private async Task LoadAsyncWaitForCached(AssetHandle handle, string assetKey, Action<GameObject?>? onComplete)
    {
        GameObject? result = null;
        try
        {
            await handle;
            if (handle.Status != OperationStatus.Succeeded) throw new PackageException(handle.Error);
            result = InstanceOf(handle, assetKey);
        }
        catch (Exception e)
        {
            LogConsole.Error("[PackageUILoader] LoadAsyncWaitForCached failed. error=" + e.Message);
        }
        onComplete?.Invoke(result);
    }

    private async Task LoadAsyncInternal(AssetPackage package, string assetKey, Action<GameObject?>? onComplete)
    {
        GameObject? result = null;
        AssetHandle? handle = null;
        try
        {
            handle = package.LoadAssetAsync<GameObject>(assetKey);
            // Cached at once, so a second request in the meantime waits on this load.
            _handleCache[assetKey] = handle;
            await handle;
            if (handle.Status != OperationStatus.Succeeded) throw new PackageException(handle.Error);
            result = InstanceOf(handle, assetKey);
        }
        catch (Exception e)
        {
            LogConsole.Error("[PackageUILoader] LoadAsync failed. assetKey=" + assetKey + ", error=" + e.Message);
            // A failed load is not kept: the next request tries again.
            if (handle != null && _handleCache.TryGetValue(assetKey, out var cached) && ReferenceEquals(cached, handle))
            {
                _handleCache.Remove(assetKey);
                handle.Release();
            }
        }
        onComplete?.Invoke(result);
    }

    private static GameObject? InstanceOf(AssetHandle handle, string assetKey)
    {
        var template = handle.GetAsset<GameObject>();
        if (template == null)
        {
            LogConsole.Error("[PackageUILoader] '" + assetKey + "' is not a panel template.");
            return null;
        }
        return EngineObject.Instantiate(template);
    }

    private static string DefaultPackageName()
    {
        try
        {
            return GameSettingData.Setting.defaultPackageName ?? "";
        }
        catch (Exception e)
        {
            LogConsole.Error("[PackageUILoader] No default package: " + e.Message);
            return "";
        }
    }
}
