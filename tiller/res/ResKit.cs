using System.Runtime.CompilerServices;
using Engine;
using Engine.Packages;

namespace Tiller;

/// <summary>
/// The asset-package kit: creates and initialises packages (editor simulation, offline, hosted), loads
/// assets, raw files and scenes from a package or the default one, and files every asset and raw-file
/// handle under an owner tag so the owner releases all its loads with one <see cref="ReleaseAsset"/>.
/// The package registry is the package layer's and global to the process. The initialisations work on
/// this instance, so an object that created its own kit (the game's boot object) can run them without
/// the application root. <see cref="Init"/> once before anything else. Main thread only.
/// </summary>
public class ResKit : IResKit
{
    /// <summary>Files at least this large are downloaded with resume support.</summary>
    public const long ResumeThresholdBytes = 1024 * 1024;

    private AssetPackage? _defaultPackage;
    private Dictionary<string, Dictionary<int, AssetHandle>> _assetCache = new();
    private Dictionary<string, Dictionary<int, RawFileHandle>> _rawFileCache = new();

    // The URL service of each hosted package, so the downloader can change its generation.
    private static readonly ConditionalWeakTable<AssetPackage, RemoteServices> RemoteServicesOf = new();

    /// <summary>The kit that was initialised last and not destroyed: the one the boot object or the root made.</summary>
    internal static ResKit? Current { get; private set; }

    // ---- life cycle and packages ----

    public void Init(ILogger logger)
    {
        PackageRegistry.Initialize((level, message) =>
        {
            switch (level)
            {
                case LogLevel.Info: logger.Log(message); break;
                case LogLevel.Warning: logger.Warning(message); break;
                default: logger.Error(message); break;
            }
        });
        _assetCache = new Dictionary<string, Dictionary<int, AssetHandle>>();
        _rawFileCache = new Dictionary<string, Dictionary<int, RawFileHandle>>();
        Current = this;
    }

    public AssetPackage CreatePackage(string packageName) => PackageRegistry.Create(packageName);

    public AssetPackage GetPackage(string packageName) => PackageRegistry.Get(packageName);

    public AssetPackage? TryGetPackage(string packageName) => PackageRegistry.TryGet(packageName);

    public void SetDefaultPackage(AssetPackage? package) => _defaultPackage = package;

    public AssetPackage? DefaultPackage => _defaultPackage;

    public void DestroyPackage(string packageName, bool isDeleteCacheFile = false)
    {
        if (isDeleteCacheFile) ClearPackageSandbox(packageName);
        PackageRegistry.Destroy(packageName);
    }

    /// <summary>Deletes every package cache folder whose name starts with <paramref name="packagePrefix"/>; false (logged) on an error.</summary>
    public bool ClearAllCache(string packagePrefix)
    {
        try
        {
            var root = GetDefaultSandboxRoot();
            LogKit.I("[ResKit] package cache root: " + root);
            if (!Directory.Exists(root)) return true;
            foreach (var folder in Directory.GetDirectories(root))
            {
                var name = System.IO.Path.GetFileName(folder.TrimEnd(System.IO.Path.DirectorySeparatorChar));
                if (!name.StartsWith(packagePrefix ?? "", StringComparison.Ordinal)) continue;
                LogKit.I("Delete: " + name);
                Directory.Delete(folder, recursive: true);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            LogKit.E(e);
            return false;
        }
    }

    public void Destroy()
    {
        _assetCache.Clear();
        _rawFileCache.Clear();
        _defaultPackage = null;
        if (ReferenceEquals(Current, this)) Current = null;
        PackageRegistry.Shutdown();
    }

    // ---- initialisation ----

    /// <summary>Creates the package and starts it in hosted mode; null when a package of that name exists.</summary>
    public PackageOperation? InitHostPackage(string packageName, string generation)
    {
        if (TryGetPackage(packageName) != null) return null;
        var package = CreatePackage(packageName);
        var setting = GameSettingData.Setting;
        var remote = new RemoteServices(setting.GetCdnUrl(), setting.GetCdnUrlFallback(), generation, package.Name);
        RemoteServicesOf.AddOrUpdate(package, remote);
        return package.InitializeAsync(new HostedModeOptions
        {
            BuiltinQuery = new BuildinQueryServices(),
            Decryption = new DecryptoHTXOR(),
            RemoteUrls = remote,
            ResumeThresholdBytes = ResumeThresholdBytes,
        });
    }

    /// <summary>Creates the package and starts its editor simulation; null when a package of that name exists.</summary>
    public PackageOperation? InitSimulatePackage(string packageName)
    {
        if (TryGetPackage(packageName) != null) return null;
        var package = CreatePackage(packageName);
        var manifestPath = "";
        try
        {
            // The simulation reads the package's sources directly, whatever pipeline the real build uses.
            manifestPath = EditorSimulation.BuildManifest(package.Name);
        }
        catch (Exception e) when (e is PackageException or IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            LogKit.E($"[ResKit] no editor simulation of '{packageName}' ({GameSettingData.Setting.buildPipeline}): {e.Message}");
        }
        return package.InitializeAsync(new SimulationModeOptions { SimulationManifestPath = manifestPath });
    }

    /// <summary>Creates the package and starts it offline; null when a package of that name exists.</summary>
    public PackageOperation? InitOfflinePackage(string packageName)
    {
        if (TryGetPackage(packageName) != null) return null;
        var package = CreatePackage(packageName);
        return package.InitializeAsync(new OfflineModeOptions { Decryption = new DecryptoHTXOR() });
    }

    /// <summary>The URL service a hosted package was initialised with by a kit, or null.</summary>
    public static RemoteServices? GetRemoteServices(AssetPackage package)
        => RemoteServicesOf.TryGetValue(package, out var remote) ? remote : null;

    // ---- loading ----

    public T? LoadAsset<T>(string path, string tag, string? packageName = null) where T : class
        => LoadAsset<T>(path, tag, string.IsNullOrEmpty(packageName) ? null : TryGetPackage(packageName));

    private T? LoadAsset<T>(string path, string tag, AssetPackage? resourcePackage) where T : class
    {
        var package = PreCheck(resourcePackage);
        var handle = package?.LoadAsset<T>(path);
        AddCache(tag, handle);
        return handle?.GetAsset<T>();
    }

    public Task<T?> LoadAssetAsync<T>(string path, string tag, string? packageName = null) where T : class
        => LoadAssetAsync<T>(path, tag, string.IsNullOrEmpty(packageName) ? null : TryGetPackage(packageName));

    private async Task<T?> LoadAssetAsync<T>(string path, string tag, AssetPackage? resourcePackage) where T : class
    {
        var package = RequirePackage(resourcePackage);
        var handle = package.LoadAssetAsync<T>(path, 0);
        AddCache(tag, handle);
        await handle;
        return handle.GetAsset<T>();
    }

    public byte[]? LoadRawData(string path, string tag, AssetPackage? resourcePackage = null) => LoadRawInner(path, tag, resourcePackage)?.GetRawFileData();

    public string? LoadRawText(string path, string tag, AssetPackage? resourcePackage = null) => LoadRawInner(path, tag, resourcePackage)?.GetRawFileText();

    public async Task<byte[]?> LoadRawDataAsync(string path, string tag, AssetPackage? resourcePackage = null)
        => (await LoadRawAsyncInner(path, tag, resourcePackage)).GetRawFileData();

    public async Task<string?> LoadRawTextAsync(string path, string tag, AssetPackage? resourcePackage = null)
        => (await LoadRawAsyncInner(path, tag, resourcePackage)).GetRawFileText();

    private RawFileHandle? LoadRawInner(string path, string tag, AssetPackage? resourcePackage)
    {
        var package = PreCheck(resourcePackage);
        var handle = package?.LoadRawFile(path);
        AddCache(tag, handle);
        return handle;
    }

    private async Task<RawFileHandle> LoadRawAsyncInner(string path, string tag, AssetPackage? resourcePackage)
    {
        var package = RequirePackage(resourcePackage);
        var handle = package.LoadRawFileAsync(path, 0);
        AddCache(tag, handle);
        await handle;
        return handle;
    }

    /// <summary>Loads a package scene; the scene handle is not filed under any tag.</summary>
    public async Task<Scene?> LoadSceneAsync(string path, SceneLoadMode loadSceneMode = SceneLoadMode.Single, bool suspendLoad = false, int priority = 100, AssetPackage? resourcePackage = null)
    {
        var package = RequirePackage(resourcePackage);
        var handle = package.LoadSceneAsync(path, loadSceneMode, suspendLoad, priority);
        await handle;
        return handle.Scene;
    }

    /// <summary>Releases every handle filed under <paramref name="tag"/>, then lets the package unload what no handle holds.</summary>
    public void ReleaseAsset(string tag, string? packageName = null)
    {
        if (_assetCache.Remove(tag, out var assets))
            foreach (var h in assets.Values) h?.Release();
        if (_rawFileCache.Remove(tag, out var raws))
            foreach (var h in raws.Values) h?.Release();
        if (string.IsNullOrEmpty(packageName)) UnloadUnusedAssets(null);
        else
        {
            var package = TryGetPackage(packageName);
            if (package != null) UnloadUnusedAssets(package);
        }
    }

    /// <summary>Owner tags that hold loads now (for tools and tests).</summary>
    public int TagCount => _assetCache.Count + _rawFileCache.Count;

    // ---- helpers ----

    private AssetPackage? PreCheck(AssetPackage? resourcePackage)
    {
        var package = resourcePackage ?? _defaultPackage;
        if (package == null) LogKit.E("需要设置默认ResourcePackage，或者传入ResourcePackage");
        return package;
    }

    private AssetPackage RequirePackage(AssetPackage? resourcePackage)
        => PreCheck(resourcePackage) ?? throw new InvalidOperationException("[ResKit] no package given and no default package set");

    private void AddCache<T>(string tag, T? handle) where T : LoadHandle
    {
        ArgumentNullException.ThrowIfNull(tag);
        if (handle == null)
        {
            LogKit.E("handle is null");
            return;
        }
        switch (handle)
        {
            case AssetHandle asset: FileUnder(_assetCache, tag, asset); break;
            case RawFileHandle raw: FileUnder(_rawFileCache, tag, raw); break;
        }
    }

    private static void FileUnder<T>(Dictionary<string, Dictionary<int, T>> cache, string tag, T handle) where T : LoadHandle
    {
        if (!cache.TryGetValue(tag, out var inner))
        {
            inner = new Dictionary<int, T>();
            cache.Add(tag, inner);
        }
        inner.TryAdd(RuntimeHelpers.GetHashCode(handle), handle);
    }

    private void UnloadUnusedAssets(AssetPackage? resourcePackage) => PreCheck(resourcePackage)?.UnloadUnusedAssets();

    private void ClearPackageSandbox(string packageName)
    {
        var package = TryGetPackage(packageName);
        if (package != null) ClearPackageSandbox(package);
    }

    private static void ClearPackageSandbox(AssetPackage package)
    {
        try
        {
            package.ClearSandbox();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PackageException)
        {
            LogKit.E(e);
        }
    }

    public static string GetDefaultSandboxRoot() => System.IO.Path.Combine(Application.persistentDataPath, PackagePaths.CacheFolderName);

    // ---- what the application root, the procedures and the config kit use ----

    private readonly ConditionalWeakTable<AssetPackage, ResourcePackage> _wrappers = new();

    private IResourcePackage? Wrap(AssetPackage? package) => package == null ? null : _wrappers.GetValue(package, static p => new ResourcePackage(p));

    Task? IResKit.InitSimulatePackage(string packageName) => InitSimulatePackage(packageName)?.Task;
    Task? IResKit.InitOfflinePackage(string packageName) => InitOfflinePackage(packageName)?.Task;
    Task? IResKit.InitHostPackage(string packageName, string generation) => InitHostPackage(packageName, generation)?.Task;
    IResourcePackage? IResKit.TryGetPackage(string packageName) => Wrap(TryGetPackage(packageName));
    IResourcePackage IResKit.GetPackage(string packageName) => Wrap(GetPackage(packageName))!;
    void IResKit.SetDefaultPackage(IResourcePackage? package)
    {
        if (package != null && package is not ResourcePackage)
        {
            LogKit.E($"[ResKit] '{package.PackageName}' is not a package of this kit; the default package is unchanged");
            return;
        }
        SetDefaultPackage((package as ResourcePackage)?.Package);
    }
}
