/*
 * Turns queued handles into finished ones: Queue adds a handle to the pending list, Update picks
 * from it, and Process runs it to success or failure. Reading goes through one chain: FindEntry
 * resolves the location in the active manifest, Acquire opens or reuses the bundle and counts the
 * handle on it, and ReadBytes delivers the content. Errors below Process are thrown as exceptions,
 * and Process turns them into a failed handle and gives the bundle reference back. A bundle whose
 * count falls to zero stays loaded until UnloadUnused or Clear drops it.
 */
using System.Diagnostics;

namespace Engine.Packages;

/// <summary>
/// A package's loads: handles queued by priority and run within a frame budget, bundles opened from the built-in
/// folder or the cache and held while handles hold them, asset objects made once per bundle, and scenes prepared
/// then activated. A cached bundle that does not open is evicted from the cache. Main thread only.
/// </summary>
internal sealed class PackageLoader
{
    private readonly AssetPackage _package;
    private readonly PackageCache _cache;
    private readonly Dictionary<string, LoadedBundle> _loaded = new(StringComparer.Ordinal);
    private readonly List<LoadHandle> _pending = new();
    /// <summary>
    /// Scenes that are prepared but still have SuspendLoad set; they hold their bundle reference
    /// while they wait here.
    /// </summary>
    private readonly List<SceneHandle> _suspended = new();
    private LoadedBundle? _simulation;

    public PackageLoader(AssetPackage package, PackageCache cache)
    {
        _package = package;
        _cache = cache;
    }

    private string Name => _package.Name;

    public int LoadedBundleCount => _loaded.Count;

    /// <summary>
    /// On a destroyed package the handle is failed at once and never enters the list, so the caller
    /// gets back a handle that is already finished.
    /// </summary>
    public T Queue<T>(T handle) where T : LoadHandle
    {
        if (_package.IsDestroyed) Fail(handle, $"[AssetPackage] package '{Name}' was destroyed");
        else _pending.Add(handle);
        PackageOperations.EnsureLoop();
        return handle;
    }

    /// <summary>
    /// Removing a bundle also drops the asset objects cached in it, so a later load opens the file
    /// again and makes new objects. The keys are copied first because the loop removes from the
    /// dictionary.
    /// </summary>
    public int UnloadUnused()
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

    public void Update()
    {
        if (_suspended.Count > 0)
        {
            // Walks backwards so that RemoveAt does not shift entries still to be visited. Resumed
            // scenes run before the stopwatch starts and do not count against the budget.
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
        // The budget is checked after each handle, so at least one runs per call even when a
        // single load exceeds it.
        do
        {
            // Highest priority first; among equals the oldest.
            var best = 0;
            // The strict comparison keeps the earlier entry on a tie: priorities 0, 5, 5 pick
            // index 1.
            for (var i = 1; i < _pending.Count; i++)
                if (_pending[i].Priority > _pending[best].Priority) best = i;
            var h = _pending[best];
            _pending.RemoveAt(best);
            Process(h);
        }
        while (_pending.Count > 0 && watch.Elapsed.TotalMilliseconds < AssetPackage.LoadBudgetMilliseconds);
    }

    /// <summary>
    /// Finishes a handle outside the budget and the priority order. It leaves both lists first so
    /// that Update does not pick it up again, and a scene is activated before Process because
    /// Process parks any scene whose SuspendLoad is still true.
    /// </summary>
    public void CompleteNow(LoadHandle h)
    {
        _pending.Remove(h);
        if (h is SceneHandle s)
        {
            _suspended.Remove(s);
            s.ActivateScene();
        }
        Process(h);
    }

    /// <summary>Fails every waiting handle and drops every bundle (the package was destroyed).</summary>
    public void Clear(string reason)
    {
        foreach (var h in _pending.ToArray()) Fail(h, reason);
        foreach (var h in _suspended.ToArray()) Fail(h, reason);
        _pending.Clear();
        _suspended.Clear();
        _loaded.Clear();
        _simulation = null;
    }

    public void Process(LoadHandle h)
    {
        if (h.IsDone) return;
        if (!h.IsValid)
        {
            Fail(h, _package.IsDestroyed ? $"[AssetPackage] package '{Name}' was destroyed" : "[AssetPackage] handle was released");
            return;
        }
        try
        {
            if (h is SceneHandle scene)
            {
                if (!scene.Prepared) PrepareScene(scene);
                // A parked scene returns here through Process once it is resumed; Prepared then
                // skips the second preparation.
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
            // Gives back the reference Acquire took. Clearing the field keeps the same reference
            // from being counted down twice.
            if (h.Bundle != null)
            {
                h.Bundle.RefCount--;
                h.Bundle = null;
            }
            var message = e is PackageException ? e.Message : $"[AssetPackage] loading '{h.Location}' from '{Name}' failed: {e.Message}";
            Fail(h, message);
        }
    }

    public static void Fail(LoadHandle h, string message)
    {
        PackageLog.Error(message);
        h.Finish(OperationStatus.Failed, message);
    }

    private AssetEntry FindEntry(string location)
    {
        var manifest = _package.ActiveManifest ?? throw new PackageException($"[AssetPackage] package '{Name}' has no active manifest (initialise it and update its manifest first)");
        return manifest.TryGetAsset(location, out var entry) ? entry : throw new PackageException($"[AssetPackage] package '{Name}' has no asset '{location}'");
    }

    /// <summary>
    /// Each handle counts once per bundle, however often it asks: two handles on one bundle open it
    /// once and leave RefCount at 2. The bundle is stored and counted only after it has opened, so
    /// a failed open changes neither.
    /// </summary>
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
        var cached = false;
        // Built-in content wins over the cache, and offline mode never consults the cache.
        if (_package.PlayMode == PackagePlayMode.Offline || _package.IsBundleBuiltin(b)) path = _package.BuiltinBundlePath(b);
        else if (_cache.Holds(b))
        {
            path = _cache.BundlePath(b);
            cached = true;
        }
        else throw new PackageException($"[AssetPackage] bundle '{b.Name}' ({b.FileName}) of '{Name}' is not downloaded");
        if (!File.Exists(path)) throw new PackageException($"[AssetPackage] bundle file missing: '{path}'");
        try
        {
            if (!b.Encrypted) return BundleArchive.FromBytes(File.ReadAllBytes(path));
            var decryption = _package.Decryption ?? throw new PackageException($"[AssetPackage] bundle '{b.Name}' is scrambled but package '{Name}' has no decryption service");
            return decryption.LoadBundle(new BundleFileInfo(b.Name, path, b.Crc));
        }
        catch (Exception e) when (e is PackageException or IOException or InvalidDataException)
        {
            // A cached copy that does not open is not worth keeping: the next update downloads it again.
            if (cached && e is not FileNotFoundException) _cache.Evict(b, "it does not open: " + e.Message);
            throw new PackageException($"[AssetPackage] bundle '{b.Name}' of '{Name}' cannot be opened: {e.Message}", e);
        }
    }

    private ReadOnlyMemory<byte> ReadBytes(LoadedBundle bundle, AssetEntry entry)
        => bundle.Archive == null ? File.ReadAllBytes(entry.SourceFile!) : bundle.Archive.Read(entry.Location);

    public object ReadAsset(AssetHandle h)
    {
        var entry = FindEntry(h.Location);
        var bundle = Acquire(h, entry);
        // The type is part of the key, so one location read as two types gives two objects, while
        // repeated reads of the same type share one.
        var key = (entry.Location, h.AssetType);
        if (bundle.Objects.TryGetValue(key, out var existing)) return existing;
        var asset = AssetReaders.Read(h.AssetType, ReadBytes(bundle, entry), entry.Location);
        bundle.Objects[key] = asset;
        return asset;
    }

    public ReadOnlyMemory<byte> ReadRaw(RawFileHandle h)
    {
        var entry = FindEntry(h.Location);
        return ReadBytes(Acquire(h, entry), entry);
    }

    /// <summary>
    /// The bundle is acquired even when a registered builder makes the scene, so it stays held for
    /// the handle. A scene that cannot be built fails here, before it is parked.
    /// </summary>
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

    public Scene ActivateScene(SceneHandle h)
    {
        // Without a definition the name is the file name alone, so 'levels/Cave.scene' loads
        // 'Cave', the same name PrepareScene checked. A definition must be registered before
        // LoadScene looks the name up.
        var name = h.Definition?.Name ?? Path.GetFileNameWithoutExtension(h.Location);
        if (h.Definition != null) SceneManager.Register(name, h.Definition.Build);
        return SceneManager.LoadScene(name);
    }
}
