using System.Diagnostics;
using System.Text;

namespace Engine.Packages;

/// <summary>
/// One named, versioned package of assets. Life: created by <see cref="PackageRegistry.Create"/>,
/// initialised once in a play mode, then (hosted) its version requested, its manifest updated and the
/// missing bundles downloaded; assets, raw files and scenes load by location from the active manifest.
/// Every call is made on the main thread; operations and asynchronous loads complete there, in the frame
/// loop's task phase. Names from manifests and servers are checked before they become file names.
/// </summary>
public sealed class AssetPackage
{
    /// <summary>Asynchronous loads get at most this much of a frame (at least one load runs).</summary>
    public static double LoadBudgetMilliseconds { get; set; } = 8;

    private const long MaxManifestBytes = 64L * 1024 * 1024;

    private readonly Dictionary<string, LoadedBundle> _loaded = new(StringComparer.Ordinal);
    private readonly List<LoadHandle> _pending = new();
    private readonly List<SceneHandle> _suspended = new();
    private readonly List<PackageOperation> _operations = new();
    private IBundleDecryption? _decryption;
    private IBuiltinFileQuery? _builtinQuery;
    private LoadedBundle? _simulation;
    private bool _initStarted;

    internal AssetPackage(string name) => Name = name;

    public string Name { get; }
    public PackagePlayMode PlayMode { get; private set; }
    public OperationStatus InitializeStatus { get; private set; } = OperationStatus.None;
    public string InitializeError { get; private set; } = "";
    public bool IsDestroyed { get; private set; }

    /// <summary>The manifest assets load from; null until initialisation or a manifest update gives one.</summary>
    public PackageManifest? ActiveManifest { get; private set; }

    internal IRemoteUrls? RemoteUrls { get; private set; }
    internal long ResumeThreshold { get; private set; } = 1024 * 1024;
    internal int RunningDownloads;

    // ---- folders ----

    /// <summary>This package's cache folder (its sandbox) under the persistent data folder.</summary>
    public string CacheFolder => Path.Combine(PackagePaths.CacheRoot, Name);

    /// <summary>This package's built-in folder under the streaming assets.</summary>
    public string BuiltinFolder => Path.Combine(PackagePaths.BuiltinRoot, Name);

    private string BundlesFolder => Path.Combine(CacheFolder, "bundles");
    private string ManifestsFolder => Path.Combine(CacheFolder, "manifests");
    private string TempFolder => Path.Combine(CacheFolder, "temp");
    private string ActiveVersionFile => Path.Combine(CacheFolder, "active" + PackagePaths.VersionExtension);

    internal string CacheBundlePath(BundleInfo b) => PackagePaths.Inside(BundlesFolder, b.FileName);
    internal string TempPath(BundleInfo b) => PackagePaths.Inside(TempFolder, b.FileName + ".tmp");
    private string BuiltinBundlePath(BundleInfo b) => PackagePaths.Inside(BuiltinFolder, b.FileName);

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
                    _decryption = offline.Decryption;
                    var version = ReadVersionFile(Path.Combine(BuiltinFolder, PackagePaths.VersionFileName(Name)));
                    if (version == null) return $"[AssetPackage] offline package '{Name}' has no built-in version file in '{BuiltinFolder}'";
                    ActiveManifest = LoadManifestFile(Path.Combine(BuiltinFolder, PackagePaths.ManifestFileName(Name, version)), version)
                        ?? throw new PackageException($"[AssetPackage] offline package '{Name}' has no built-in manifest for version '{version}'");
                    return null;
                case HostedModeOptions hosted:
                    if (hosted.RemoteUrls == null) return $"[AssetPackage] hosted package '{Name}' needs a remote URL service";
                    _decryption = hosted.Decryption;
                    _builtinQuery = hosted.BuiltinQuery;
                    RemoteUrls = hosted.RemoteUrls;
                    ResumeThreshold = Math.Max(1, hosted.ResumeThresholdBytes);
                    ActiveManifest = LoadLocalManifest();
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

    // The saved active version with its cached (or built-in) manifest, else the built-in version; a broken
    // cached manifest is logged and passed over.
    private PackageManifest? LoadLocalManifest()
    {
        var active = ReadVersionFile(ActiveVersionFile);
        if (active != null)
        {
            try
            {
                var m = LoadManifestFile(PackagePaths.Inside(ManifestsFolder, PackagePaths.ManifestFileName(Name, active)), active)
                        ?? LoadManifestFile(PackagePaths.Inside(BuiltinFolder, PackagePaths.ManifestFileName(Name, active)), active);
                if (m != null) return m;
                PackageLog.Warning($"[AssetPackage] '{Name}': no manifest for the saved version '{active}'");
            }
            catch (PackageException e)
            {
                PackageLog.Warning($"[AssetPackage] '{Name}': cached manifest of '{active}' is unusable: {e.Message}");
            }
        }
        var builtin = ReadVersionFile(Path.Combine(BuiltinFolder, PackagePaths.VersionFileName(Name)));
        if (builtin == null) return null;
        try
        {
            return LoadManifestFile(PackagePaths.Inside(BuiltinFolder, PackagePaths.ManifestFileName(Name, builtin)), builtin);
        }
        catch (PackageException e)
        {
            PackageLog.Warning($"[AssetPackage] '{Name}': built-in manifest is unusable: {e.Message}");
            return null;
        }
    }

    private static string? ReadVersionFile(string path)
    {
        if (!File.Exists(path)) return null;
        var v = File.ReadAllText(path).Trim();
        return PackagePaths.IsSafeName(v) ? v : null;
    }

    private PackageManifest? LoadManifestFile(string path, string version)
    {
        if (!File.Exists(path)) return null;
        return CheckManifest(PackageManifest.Parse(File.ReadAllText(path)), version);
    }

    private PackageManifest CheckManifest(PackageManifest m, string version)
    {
        if (m.Package != Name || m.Version != version || m.IsSimulated)
            throw new PackageException($"[AssetPackage] manifest is for '{m.Package}' version '{m.Version}', not '{Name}' version '{version}'");
        return m;
    }

    /// <summary>The version of the active manifest; empty when there is none.</summary>
    public string GetPackageVersion() => ActiveManifest?.Version ?? "";

    /// <summary>
    /// Asks the content server for the package's current version (the "{package}.version" file), with a
    /// time stamp appended to defeat caches when asked. Offline and simulation answer their local version.
    /// </summary>
    public VersionRequestOperation RequestPackageVersionAsync(bool appendTimeStamp = true, int timeoutSeconds = 60)
    {
        var urls = RemoteUrls;
        var mode = PlayMode;
        var name = Name;
        var local = GetPackageVersion();
        var ready = InitializeStatus == OperationStatus.Succeeded;
        var op = new VersionRequestOperation(async ct =>
        {
            if (!ready) throw new PackageException($"[AssetPackage] package '{name}' is not initialised");
            if (mode != PackagePlayMode.Hosted)
                return local.Length > 0 ? local : throw new PackageException($"[AssetPackage] package '{name}' has no local version");
            var file = PackagePaths.VersionFileName(name);
            var main = Stamp(urls!.GetRemoteMainURL(file), appendTimeStamp);
            var fallback = Stamp(urls.GetRemoteFallbackURL(file), appendTimeStamp);
            var bytes = await PackageHttp.WithFallbackAsync(main, fallback, u => PackageHttp.GetBytesAsync(u, timeoutSeconds, 4096, ct), ct).ConfigureAwait(false);
            var version = Encoding.UTF8.GetString(bytes).Trim().TrimStart('\uFEFF');
            if (!PackagePaths.IsSafeName(version)) throw new PackageException($"[AssetPackage] server gave an invalid version '{Shorten(version)}'");
            return version;
        });
        return Run(op);
    }

    private static string Stamp(string url, bool stamp)
        => stamp ? url + (url.Contains('?') ? "&" : "?") + "t=" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() : url;

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>
    /// Makes <paramref name="version"/>'s manifest the active one: from the cache, the built-in files or
    /// (hosted) the content server, which is then cached. With <paramref name="saveAsActive"/> the version
    /// is remembered, so the next start initialises with it.
    /// </summary>
    public PackageOperation UpdatePackageManifestAsync(string version, bool saveAsActive = true, int timeoutSeconds = 60)
    {
        var ready = InitializeStatus == OperationStatus.Succeeded;
        var current = ActiveManifest;
        var urls = RemoteUrls;
        var mode = PlayMode;
        var cached = ManifestsFolder;
        var builtin = BuiltinFolder;
        var op = new BackgroundOperation<PackageManifest>(async ct =>
        {
            if (!ready) throw new PackageException($"[AssetPackage] package '{Name}' is not initialised");
            if (!PackagePaths.IsSafeName(version)) throw new PackageException($"[AssetPackage] invalid version '{version}'");
            if (current != null && current.Version == version) return current;
            if (mode == PackagePlayMode.EditorSimulation)
                throw new PackageException($"[AssetPackage] simulated package '{Name}' has no version '{version}'");
            var fileName = PackagePaths.ManifestFileName(Name, version);
            var cachedPath = PackagePaths.Inside(cached, fileName);
            foreach (var path in new[] { cachedPath, PackagePaths.Inside(builtin, fileName) })
            {
                if (mode == PackagePlayMode.Offline && path == cachedPath) continue;
                try
                {
                    var local = LoadManifestFile(path, version);
                    if (local != null) return local;
                }
                catch (PackageException e)
                {
                    PackageLog.Warning($"[AssetPackage] '{path}' is unusable: {e.Message}");
                }
            }
            if (mode != PackagePlayMode.Hosted) throw new PackageException($"[AssetPackage] package '{Name}' has no manifest for version '{version}'");
            var bytes = await PackageHttp.WithFallbackAsync(urls!.GetRemoteMainURL(fileName), urls.GetRemoteFallbackURL(fileName),
                u => PackageHttp.GetBytesAsync(u, timeoutSeconds, MaxManifestBytes, ct), ct).ConfigureAwait(false);
            var json = Encoding.UTF8.GetString(bytes);
            var manifest = CheckManifest(PackageManifest.Parse(json), version);
            WriteAtomic(cachedPath, bytes);
            return manifest;
        }, manifest =>
        {
            if (IsDestroyed) return;
            ActiveManifest = manifest;
            if (saveAsActive) WriteAtomic(ActiveVersionFile, Encoding.UTF8.GetBytes(manifest.Version));
        });
        return Run(op);
    }

    private static void WriteAtomic(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".writing";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    // ---- cache and downloads ----

    /// <summary>True when the bundle's file is in the cache (checked by size; content was checked on entry).</summary>
    public bool IsBundleCached(BundleInfo bundle)
    {
        try
        {
            var f = new FileInfo(CacheBundlePath(bundle));
            return f.Exists && f.Length == bundle.Size;
        }
        catch (PackageException) { return false; }
    }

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
        var manifest = ActiveManifest;
        if (IsDestroyed || manifest == null)
            return new PackageDownloader(this, Array.Empty<BundleInfo>(), maxParallel, retries, timeoutSeconds,
                IsDestroyed ? $"[AssetPackage] package '{Name}' was destroyed" : $"[AssetPackage] package '{Name}' has no active manifest");
        var missing = new List<BundleInfo>();
        if (PlayMode == PackagePlayMode.Hosted)
            foreach (var b in manifest.Bundles)
                if (!IsBundleCached(b) && !IsBundleBuiltin(b)) missing.Add(b);
        var d = new PackageDownloader(this, missing.ToArray(), maxParallel, retries, timeoutSeconds, null);
        _operations.Add(d);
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
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in manifest.Bundles) keep.Add(b.FileName);
        var removed = 0;
        try
        {
            removed += DeleteExcept(BundlesFolder, f => keep.Contains(f));
            removed += DeleteExcept(TempFolder, f => f.EndsWith(".tmp", StringComparison.Ordinal) && keep.Contains(f[..^4]));
            var manifestName = PackagePaths.ManifestFileName(Name, manifest.Version);
            removed += DeleteExcept(ManifestsFolder, f => f == manifestName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"[AssetPackage] clearing the cache of '{Name}' failed: {e.Message}";
        }
        PackageLog.Info($"[AssetPackage] '{Name}': removed {removed} unused cache files");
        return null;
    }));

    private static int DeleteExcept(string folder, Func<string, bool> keep)
    {
        if (!Directory.Exists(folder)) return 0;
        var n = 0;
        foreach (var path in Directory.GetFiles(folder))
        {
            if (keep(Path.GetFileName(path))) continue;
            File.Delete(path);
            n++;
        }
        return n;
    }

    /// <summary>Deletes this package's whole cache folder. Throws an IO error or a <see cref="PackageException"/> while downloading.</summary>
    public void ClearSandbox()
    {
        if (RunningDownloads > 0) throw new PackageException($"[AssetPackage] package '{Name}' is downloading; its sandbox cannot be cleared");
        if (Directory.Exists(CacheFolder)) Directory.Delete(CacheFolder, recursive: true);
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
    public AssetHandle LoadAssetAsync(string location, Type assetType, int priority = 0) => Queue(new AssetHandle(this, location ?? "", assetType, priority));

    public RawFileHandle LoadRawFile(string location)
    {
        var h = new RawFileHandle(this, location ?? "", 0);
        CompleteNow(h);
        return h;
    }

    public RawFileHandle LoadRawFileAsync(string location, int priority = 0) => Queue(new RawFileHandle(this, location ?? "", priority));

    /// <summary>
    /// Loads a package scene in place of the current one. Only <see cref="SceneLoadMode.Single"/> exists;
    /// with <paramref name="suspendLoad"/> the handle waits for <see cref="SceneHandle.ActivateScene"/>.
    /// </summary>
    public SceneHandle LoadSceneAsync(string location, SceneLoadMode mode = SceneLoadMode.Single, bool suspendLoad = false, int priority = 100)
    {
        var h = new SceneHandle(this, location ?? "", suspendLoad, priority);
        if (mode != SceneLoadMode.Single)
        {
            Fail(h, $"[AssetPackage] scene mode {mode} is not supported; scenes load in Single mode");
            return h;
        }
        return Queue(h);
    }

    /// <summary>Frees bundles (and their asset objects) that no handle holds any more; returns how many.</summary>
    public int UnloadUnusedAssets()
    {
        var freed = 0;
        foreach (var key in _loaded.Keys.ToArray())
        {
            if (_loaded[key].RefCount > 0) continue;
            _loaded.Remove(key);
            freed++;
        }
        if (_simulation is { RefCount: <= 0 })
        {
            _simulation = null;
            freed++;
        }
        return freed;
    }

    /// <summary>Bundles now in memory (for tools and tests).</summary>
    public int LoadedBundleCount => _loaded.Count;

    private T Queue<T>(T handle) where T : LoadHandle
    {
        if (IsDestroyed) Fail(handle, $"[AssetPackage] package '{Name}' was destroyed");
        else _pending.Add(handle);
        PackageOperations.EnsureLoop();
        return handle;
    }

    internal void UpdateLoads()
    {
        if (_suspended.Count > 0)
        {
            for (var i = _suspended.Count - 1; i >= 0; i--)
            {
                var s = _suspended[i];
                if (s.IsDone) _suspended.RemoveAt(i);
                else if (!s.SuspendLoad)
                {
                    _suspended.RemoveAt(i);
                    Process(s);
                }
            }
        }
        if (_pending.Count == 0) return;
        var watch = Stopwatch.StartNew();
        do
        {
            // Highest priority first; among equals the oldest.
            var best = 0;
            for (var i = 1; i < _pending.Count; i++)
                if (_pending[i].Priority > _pending[best].Priority) best = i;
            var h = _pending[best];
            _pending.RemoveAt(best);
            Process(h);
        }
        while (_pending.Count > 0 && watch.Elapsed.TotalMilliseconds < LoadBudgetMilliseconds);
    }

    internal void CompleteNow(LoadHandle h)
    {
        _pending.Remove(h);
        if (h is SceneHandle s)
        {
            _suspended.Remove(s);
            s.ActivateScene();
        }
        Process(h);
    }

    private void Process(LoadHandle h)
    {
        if (h.IsDone) return;
        if (!h.IsValid)
        {
            Fail(h, IsDestroyed ? $"[AssetPackage] package '{Name}' was destroyed" : "[AssetPackage] handle was released");
            return;
        }
        try
        {
            if (h is SceneHandle scene)
            {
                if (!scene.Prepared) PrepareScene(scene);
                if (scene.SuspendLoad)
                {
                    _suspended.Add(scene);
                    return;
                }
            }
            h.Execute();
            h.Finish(OperationStatus.Succeeded, "");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (h.Bundle != null)
            {
                h.Bundle.RefCount--;
                h.Bundle = null;
            }
            var message = e is PackageException ? e.Message : $"[AssetPackage] loading '{h.Location}' from '{Name}' failed: {e.Message}";
            Fail(h, message);
        }
    }

    private static void Fail(LoadHandle h, string message)
    {
        PackageLog.Error(message);
        h.Finish(OperationStatus.Failed, message);
    }

    private AssetEntry FindEntry(string location)
    {
        var manifest = ActiveManifest ?? throw new PackageException($"[AssetPackage] package '{Name}' has no active manifest (initialise it and update its manifest first)");
        return manifest.TryGetAsset(location, out var entry) ? entry : throw new PackageException($"[AssetPackage] package '{Name}' has no asset '{location}'");
    }

    private LoadedBundle Acquire(LoadHandle h, AssetEntry entry)
    {
        if (h.Bundle != null) return h.Bundle;
        LoadedBundle bundle;
        if (entry.Bundle == null)
        {
            bundle = _simulation ??= new LoadedBundle("", null);
        }
        else if (!_loaded.TryGetValue(entry.Bundle.Name, out bundle!))
        {
            bundle = new LoadedBundle(entry.Bundle.Name, OpenBundle(entry.Bundle));
            _loaded.Add(entry.Bundle.Name, bundle);
        }
        bundle.RefCount++;
        h.Bundle = bundle;
        return bundle;
    }

    private BundleArchive OpenBundle(BundleInfo b)
    {
        string path;
        if (PlayMode == PackagePlayMode.Offline || IsBundleBuiltin(b)) path = BuiltinBundlePath(b);
        else if (IsBundleCached(b)) path = CacheBundlePath(b);
        else throw new PackageException($"[AssetPackage] bundle '{b.Name}' ({b.FileName}) of '{Name}' is not downloaded");
        if (!File.Exists(path)) throw new PackageException($"[AssetPackage] bundle file missing: '{path}'");
        try
        {
            if (!b.Encrypted) return BundleArchive.FromBytes(File.ReadAllBytes(path));
            if (_decryption == null) throw new PackageException($"[AssetPackage] bundle '{b.Name}' is scrambled but package '{Name}' has no decryption service");
            return _decryption.LoadBundle(new BundleFileInfo(b.Name, path, b.Crc));
        }
        catch (PackageException e)
        {
            throw new PackageException($"[AssetPackage] bundle '{b.Name}' of '{Name}' cannot be opened: {e.Message}", e);
        }
    }

    private ReadOnlyMemory<byte> ReadBytes(LoadedBundle bundle, AssetEntry entry)
        => bundle.Archive == null ? File.ReadAllBytes(entry.SourceFile!) : bundle.Archive.Read(entry.Location);

    internal object ReadAsset(AssetHandle h)
    {
        var entry = FindEntry(h.Location);
        var bundle = Acquire(h, entry);
        var key = (entry.Location, h.AssetType);
        if (bundle.Objects.TryGetValue(key, out var existing)) return existing;
        var asset = AssetReaders.Read(h.AssetType, ReadBytes(bundle, entry), entry.Location);
        bundle.Objects[key] = asset;
        return asset;
    }

    internal ReadOnlyMemory<byte> ReadRaw(RawFileHandle h)
    {
        var entry = FindEntry(h.Location);
        return ReadBytes(Acquire(h, entry), entry);
    }

    private void PrepareScene(SceneHandle h)
    {
        var entry = FindEntry(h.Location);
        var bundle = Acquire(h, entry);
        var name = Path.GetFileNameWithoutExtension(entry.Location);
        if (AssetReaders.HasReader(typeof(PackageScene), entry.Location))
            h.Definition = (PackageScene)AssetReaders.Read(typeof(PackageScene), ReadBytes(bundle, entry), entry.Location);
        else if (!SceneManager.IsRegistered(name))
            throw new PackageException($"[AssetPackage] no way to build scene '{entry.Location}': register a {nameof(PackageScene)} reader or a scene builder named '{name}'");
        h.Prepared = true;
    }

    internal Scene ActivateScene(SceneHandle h)
    {
        var name = h.Definition?.Name ?? Path.GetFileNameWithoutExtension(h.Location);
        if (h.Definition != null) SceneManager.Register(name, h.Definition.Build);
        return SceneManager.LoadScene(name);
    }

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
        foreach (var h in _pending.ToArray()) Fail(h, $"[AssetPackage] package '{Name}' was destroyed");
        foreach (var h in _suspended.ToArray()) Fail(h, $"[AssetPackage] package '{Name}' was destroyed");
        _pending.Clear();
        _suspended.Clear();
        _loaded.Clear();
        _simulation = null;
        ActiveManifest = null;
    }

    public override string ToString() => $"{Name} ({PlayMode}, {GetPackageVersion()})";
}
