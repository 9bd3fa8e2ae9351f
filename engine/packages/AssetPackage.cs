namespace Engine.Packages;

/// <summary>
/// One named, versioned package of assets. Life: created by <see cref="PackageRegistry.Create"/>,
/// initialised once in a play mode, then (hosted) its version requested, its manifest updated and the
/// missing bundles downloaded; assets, raw files and scenes load by location from the active manifest.
/// The work is shared by three parts: the cache (<see cref="PackageCache"/>), the updater of versions,
/// manifests and downloads (<see cref="PackageUpdater"/>) and the loader (<see cref="PackageLoader"/>).
/// Every call is made on the main thread; operations and asynchronous loads complete there, in the frame
/// loop's task phase. Names from manifests and servers are checked before they become file names.
/// </summary>
public sealed class AssetPackage
{
    /// <summary>Asynchronous loads get at most this much of a frame (at least one load runs).</summary>
    public static double LoadBudgetMilliseconds { get; set; } = 8;

    private readonly List<PackageOperation> _operations = new();
    private readonly PackageCache _cache;
    private readonly PackageUpdater _updater;
    private readonly PackageLoader _loader;
    private IBuiltinFileQuery? _builtinQuery;
    private bool _initStarted;

    internal AssetPackage(string name)
    {
        Name = name;
        _cache = new PackageCache(name);
        _updater = new PackageUpdater(this, _cache);
        _loader = new PackageLoader(this, _cache);
    }

    public string Name { get; }
    public PackagePlayMode PlayMode { get; private set; }
    public OperationStatus InitializeStatus { get; private set; } = OperationStatus.None;
    public string InitializeError { get; private set; } = "";
    public bool IsDestroyed { get; private set; }

    /// <summary>The manifest assets load from; null until initialisation or a manifest update gives one.</summary>
    public PackageManifest? ActiveManifest { get; internal set; }

    internal IRemoteUrls? RemoteUrls { get; private set; }
    internal IBundleDecryption? Decryption { get; private set; }
    internal long ResumeThreshold { get; private set; } = 1024 * 1024;
    internal int RunningDownloads;

    // ---- folders ----

    /// <summary>This package's cache folder (its sandbox) under the persistent data folder.</summary>
    public string CacheFolder => _cache.Folder;

    /// <summary>This package's built-in folder under the streaming assets.</summary>
    public string BuiltinFolder => Path.Combine(PackagePaths.BuiltinRoot, Name);

    internal string BuiltinBundlePath(BundleInfo b) => PackagePaths.Inside(BuiltinFolder, b.FileName);

    // ---- initialisation and versions ----

    /// <summary>
    /// Initialises the package in the mode of <paramref name="options"/>: editor simulation reads the
    /// simulation manifest; offline reads the built-in version and manifest; hosted takes the version saved
    /// as active (or else the built-in one) and its manifest when present. Web fails: not supported here.
    /// </summary>
    public PackageOperation InitializeAsync(PackageModeOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var op = new ImmediateOperation(() => Initialize(options));
        op.Completed += o =>
        {
            InitializeStatus = o.Status;
            InitializeError = o.Error;
        };
        return Run(op);
    }

    private string? Initialize(PackageModeOptions options)
    {
        if (IsDestroyed) return $"[AssetPackage] package '{Name}' was destroyed";
        if (_initStarted) return $"[AssetPackage] package '{Name}' is already initialised";
        _initStarted = true;
        PlayMode = options.Mode;
        InitializeStatus = OperationStatus.Processing;
        try
        {
            switch (options)
            {
                case SimulationModeOptions sim:
                    if (string.IsNullOrEmpty(sim.SimulationManifestPath) || !File.Exists(sim.SimulationManifestPath))
                        return $"[AssetPackage] simulation manifest not found: '{sim.SimulationManifestPath}'";
                    var manifest = PackageManifest.Parse(File.ReadAllText(sim.SimulationManifestPath));
                    if (!manifest.IsSimulated || manifest.Package != Name)
                        return $"[AssetPackage] '{sim.SimulationManifestPath}' is not a simulation manifest of '{Name}'";
                    ActiveManifest = manifest;
                    return null;
                case OfflineModeOptions offline:
                    Decryption = offline.Decryption;
                    var version = PackageCache.ReadVersionFile(Path.Combine(BuiltinFolder, PackagePaths.VersionFileName(Name)));
                    if (version == null) return $"[AssetPackage] offline package '{Name}' has no built-in version file in '{BuiltinFolder}'";
                    ActiveManifest = _updater.LoadManifestFile(Path.Combine(BuiltinFolder, PackagePaths.ManifestFileName(Name, version)), version)
                        ?? throw new PackageException($"[AssetPackage] offline package '{Name}' has no built-in manifest for version '{version}'");
                    return null;
                case HostedModeOptions hosted:
                    if (hosted.RemoteUrls == null) return $"[AssetPackage] hosted package '{Name}' needs a remote URL service";
                    Decryption = hosted.Decryption;
                    _builtinQuery = hosted.BuiltinQuery;
                    RemoteUrls = hosted.RemoteUrls;
                    ResumeThreshold = Math.Max(1, hosted.ResumeThresholdBytes);
                    ActiveManifest = _updater.LoadLocalManifest();
                    return null;
                case WebModeOptions:
                    return $"[AssetPackage] play mode Web ({(int)PackagePlayMode.Web}) is not supported on this platform; use EditorSimulation (0), Offline (1) or Hosted (2)";
                default:
                    return $"[AssetPackage] unknown play mode options {options.GetType().Name}";
            }
        }
        catch (Exception e) when (e is PackageException or IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>The version of the active manifest; empty when there is none.</summary>
    public string GetPackageVersion() => ActiveManifest?.Version ?? "";

    /// <summary>
    /// Asks the content server for the package's current version (the "{package}.version" file), with a
    /// time stamp appended to defeat caches when asked. Offline and simulation answer their local version.
    /// </summary>
    public VersionRequestOperation RequestPackageVersionAsync(bool appendTimeStamp = true, int timeoutSeconds = 60)
        => Run(_updater.RequestVersion(appendTimeStamp, timeoutSeconds));

    /// <summary>
    /// Makes <paramref name="version"/>'s manifest the active one: from the cache, the built-in files or
    /// (hosted) the content server, which is then cached. With <paramref name="saveAsActive"/> the version
    /// is remembered, so the next start initialises with it.
    /// </summary>
    public PackageOperation UpdatePackageManifestAsync(string version, bool saveAsActive = true, int timeoutSeconds = 60)
        => Run(_updater.UpdateManifest(version, saveAsActive, timeoutSeconds));

    // ---- cache and downloads ----

    /// <summary>
    /// True when the bundle's file is in the cache with the manifest's size and CRC (the CRC is read once per run).
    /// A cached file that fails the check is evicted, so the next update downloads it again.
    /// </summary>
    public bool IsBundleCached(BundleInfo bundle) => _cache.Holds(bundle);

    /// <summary>True when the bundle ships with the application: offline, its built-in file; hosted, the built-in query's answer.</summary>
    public bool IsBundleBuiltin(BundleInfo bundle)
    {
        try
        {
            return PlayMode switch
            {
                PackagePlayMode.Offline => File.Exists(BuiltinBundlePath(bundle)),
                PackagePlayMode.Hosted => _builtinQuery != null && _builtinQuery.Query(Name, bundle.FileName, bundle.CrcText),
                _ => false,
            };
        }
        catch (PackageException) { return false; }
    }

    /// <summary>
    /// A downloader for every bundle of the active manifest that is neither cached nor built in (none
    /// outside hosted mode). It does nothing until <see cref="PackageDownloader.Begin"/>.
    /// </summary>
    public PackageDownloader CreateDownloader(int maxParallel, int retries, int timeoutSeconds)
    {
        var d = _updater.CreateDownloader(maxParallel, retries, timeoutSeconds);
        if (!IsDestroyed && ActiveManifest != null) _operations.Add(d);
        return d;
    }

    /// <summary>
    /// Deletes cache files the active manifest does not name: other bundles, their partial downloads and
    /// other versions' manifests. Fails while a download of this package runs.
    /// </summary>
    public PackageOperation ClearUnusedCacheFilesAsync() => Run(new ImmediateOperation(() =>
    {
        var manifest = ActiveManifest;
        if (manifest == null) return $"[AssetPackage] package '{Name}' has no active manifest";
        if (RunningDownloads > 0) return $"[AssetPackage] package '{Name}' is downloading";
        int removed;
        try
        {
            removed = _cache.ClearUnused(manifest);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"[AssetPackage] clearing the cache of '{Name}' failed: {e.Message}";
        }
        PackageLog.Info($"[AssetPackage] '{Name}': removed {removed} unused cache files");
        return null;
    }));

    /// <summary>Deletes this package's whole cache folder. Throws an IO error or a <see cref="PackageException"/> while downloading.</summary>
    public void ClearSandbox()
    {
        if (RunningDownloads > 0) throw new PackageException($"[AssetPackage] package '{Name}' is downloading; its sandbox cannot be cleared");
        _cache.Clear();
    }

    // ---- loading ----

    /// <summary>True when the active manifest holds an asset at this location.</summary>
    public bool HasAsset(string location) => ActiveManifest?.HasAsset(location) == true;

    public AssetHandle LoadAsset<T>(string location) where T : class => LoadAsset(location, typeof(T));

    /// <summary>Loads an asset now; the handle is done (succeeded or failed) on return.</summary>
    public AssetHandle LoadAsset(string location, Type assetType)
    {
        var h = new AssetHandle(this, location ?? "", assetType, 0);
        CompleteNow(h);
        return h;
    }

    public AssetHandle LoadAssetAsync<T>(string location, int priority = 0) where T : class => LoadAssetAsync(location, typeof(T), priority);

    /// <summary>Queues an asset load; higher priorities load first.</summary>
    public AssetHandle LoadAssetAsync(string location, Type assetType, int priority = 0) => _loader.Queue(new AssetHandle(this, location ?? "", assetType, priority));

    public RawFileHandle LoadRawFile(string location)
    {
        var h = new RawFileHandle(this, location ?? "", 0);
        CompleteNow(h);
        return h;
    }

    public RawFileHandle LoadRawFileAsync(string location, int priority = 0) => _loader.Queue(new RawFileHandle(this, location ?? "", priority));

    /// <summary>
    /// Loads a package scene in place of the current one. Only <see cref="SceneLoadMode.Single"/> exists;
    /// with <paramref name="suspendLoad"/> the handle waits for <see cref="SceneHandle.ActivateScene"/>.
    /// </summary>
    public SceneHandle LoadSceneAsync(string location, SceneLoadMode mode = SceneLoadMode.Single, bool suspendLoad = false, int priority = 100)
    {
        var h = new SceneHandle(this, location ?? "", suspendLoad, priority);
        if (mode != SceneLoadMode.Single)
        {
            PackageLoader.Fail(h, $"[AssetPackage] scene mode {mode} is not supported; scenes load in Single mode");
            return h;
        }
        return _loader.Queue(h);
    }

    /// <summary>Frees bundles (and their asset objects) that no handle holds any more; returns how many.</summary>
    public int UnloadUnusedAssets() => _loader.UnloadUnused();

    /// <summary>Bundles now in memory (for tools and tests).</summary>
    public int LoadedBundleCount => _loader.LoadedBundleCount;

    internal void UpdateLoads() => _loader.Update();

    internal void CompleteNow(LoadHandle h) => _loader.CompleteNow(h);

    internal object ReadAsset(AssetHandle h) => _loader.ReadAsset(h);

    internal ReadOnlyMemory<byte> ReadRaw(RawFileHandle h) => _loader.ReadRaw(h);

    internal Scene ActivateScene(SceneHandle h) => _loader.ActivateScene(h);

    // ---- operations and teardown ----

    private T Run<T>(T op) where T : PackageOperation
    {
        _operations.RemoveAll(static o => o.IsDone);
        _operations.Add(op);
        PackageOperations.Start(op);
        return op;
    }

    internal void DestroyInternal()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        foreach (var op in _operations.ToArray()) op.Abort();
        _operations.Clear();
        _loader.Clear($"[AssetPackage] package '{Name}' was destroyed");
        ActiveManifest = null;
    }

    public override string ToString() => $"{Name} ({PlayMode}, {GetPackageVersion()})";
}
