/*
 * Chooses the manifest a package works from, taking it from disk where it can and from the content
 * server in hosted mode. LoadLocalManifest hands its result straight back, whereas RequestVersion
 * only yields a version name, which a caller can pass to UpdateManifest to load that manifest and
 * make it active. CreateDownloader compares the active manifest with the files at hand, so it
 * belongs after a finished update. Both operations copy most of the package state they need into
 * locals when created, and manifests from disk or server must pass CheckManifest before they are
 * used.
 */
using System.Text;

namespace Engine.Packages;

/// <summary>
/// A package's versions and manifests: the local manifest at initialisation, the version request to the content
/// server, the manifest update and the downloader of what the active manifest names but the cache lacks. Network
/// work runs on the thread pool inside background operations; results are applied on the main thread.
/// </summary>
internal sealed class PackageUpdater
{
    private const long MaxManifestBytes = 64L * 1024 * 1024;

    private readonly AssetPackage _package;
    private readonly PackageCache _cache;

    public PackageUpdater(AssetPackage package, PackageCache cache)
    {
        _package = package;
        _cache = cache;
    }

    private string Name => _package.Name;

    // The saved active version with its cached (or built-in) manifest, else the built-in version; a broken
    // cached manifest is logged and passed over.
    public PackageManifest? LoadLocalManifest()
    {
        var active = _cache.ReadActiveVersion();
        if (active != null)
        {
            try
            {
                // The built-in folder is tried only when the cached file is missing, which gives
                // null. A broken cached file throws instead, skips the second lookup and goes on
                // to the built-in version below.
                var m = LoadManifestFile(_cache.ManifestPath(PackagePaths.ManifestFileName(Name, active)), active)
                        ?? LoadManifestFile(PackagePaths.Inside(_package.BuiltinFolder, PackagePaths.ManifestFileName(Name, active)), active);
                if (m != null) return m;
                PackageLog.Warning($"[AssetPackage] '{Name}': no manifest for the saved version '{active}'");
            }
            catch (PackageException e)
            {
                PackageLog.Warning($"[AssetPackage] '{Name}': cached manifest of '{active}' is unusable: {e.Message}");
            }
        }
        // Reached when there is no saved version or its manifest could not be used. No built-in
        // version file means the package has no local manifest, and null is returned.
        var builtin = PackageCache.ReadVersionFile(Path.Combine(_package.BuiltinFolder, PackagePaths.VersionFileName(Name)));
        if (builtin == null) return null;
        try
        {
            return LoadManifestFile(PackagePaths.Inside(_package.BuiltinFolder, PackagePaths.ManifestFileName(Name, builtin)), builtin);
        }
        catch (PackageException e)
        {
            PackageLog.Warning($"[AssetPackage] '{Name}': built-in manifest is unusable: {e.Message}");
            return null;
        }
    }

    public PackageManifest? LoadManifestFile(string path, string version)
    {
        // A missing file gives null but bad content throws PackageException, so callers can try
        // the next place quietly or log a warning.
        if (!File.Exists(path)) return null;
        return CheckManifest(PackageManifest.Parse(File.ReadAllText(path)), version);
    }

    private PackageManifest CheckManifest(PackageManifest m, string version)
    {
        // Catches a well-formed manifest lying under the wrong name, say one for version 1.1 in
        // the file of 1.2. Simulated ones are refused because they have no bundles to load.
        if (m.Package != Name || m.Version != version || m.IsSimulated)
            throw new PackageException($"[AssetPackage] manifest is for '{m.Package}' version '{m.Version}', not '{Name}' version '{version}'");
        return m;
    }

    public VersionRequestOperation RequestVersion(bool appendTimeStamp, int timeoutSeconds)
    {
        // Read now, on the caller's thread, so the background work does not touch the package
        // while the main thread may be changing it.
        var urls = _package.RemoteUrls;
        var mode = _package.PlayMode;
        var name = Name;
        var local = _package.GetPackageVersion();
        var ready = _package.InitializeStatus == OperationStatus.Succeeded;
        return new VersionRequestOperation(async ct =>
        {
            // Thrown inside the work, so RequestVersion itself still returns an operation instead
            // of throwing at the caller.
            if (!ready) throw new PackageException($"[AssetPackage] package '{name}' is not initialised");
            // Modes other than hosted answer with the version already loaded and make no request;
            // an empty text counts as having none.
            if (mode != PackagePlayMode.Hosted)
                return local.Length > 0 ? local : throw new PackageException($"[AssetPackage] package '{name}' has no local version");
            var file = PackagePaths.VersionFileName(name);
            var main = Stamp(urls!.GetRemoteMainURL(file), appendTimeStamp);
            var fallback = Stamp(urls.GetRemoteFallbackURL(file), appendTimeStamp);
            var bytes = await PackageHttp.WithFallbackAsync(main, fallback, u => PackageHttp.GetBytesAsync(u, timeoutSeconds, 4096, ct), ct).ConfigureAwait(false);
            // Decoding keeps a byte order mark, and Trim does not count it as white space, so it
            // is removed separately. A file holding the mark, "1.2.0" and a newline gives "1.2.0".
            var version = Encoding.UTF8.GetString(bytes).Trim().TrimStart('\uFEFF');
            // The version later becomes part of file names and URLs, so text such as an HTML error
            // page is refused, and shortened to keep the message readable.
            if (!PackagePaths.IsSafeName(version)) throw new PackageException($"[AssetPackage] server gave an invalid version '{Shorten(version)}'");
            return version;
        });
    }

    /// <summary>
    /// A changing query value keeps HTTP caches from answering with an old version file.
    /// "a.version" gets "?t=..." while "a.version?x=1" gets "&amp;t=...".
    /// </summary>
    private static string Stamp(string url, bool stamp)
        => stamp ? url + (url.Contains('?') ? "&" : "?") + "t=" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() : url;

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>
    /// The first lambda finds the manifest, trying the active one, the cache, the built-in folder
    /// and then the server; the second applies it to the package.
    /// </summary>
    public PackageOperation UpdateManifest(string version, bool saveAsActive, int timeoutSeconds)
    {
        var ready = _package.InitializeStatus == OperationStatus.Succeeded;
        var current = _package.ActiveManifest;
        var urls = _package.RemoteUrls;
        var mode = _package.PlayMode;
        var builtin = _package.BuiltinFolder;
        return new BackgroundOperation<PackageManifest>(async ct =>
        {
            if (!ready) throw new PackageException($"[AssetPackage] package '{Name}' is not initialised");
            if (!PackagePaths.IsSafeName(version)) throw new PackageException($"[AssetPackage] invalid version '{version}'");
            // No disk or network access is needed here, yet the manifest still goes to the second
            // lambda, so saveAsActive can store a version that was active but not saved.
            if (current != null && current.Version == version) return current;
            if (mode == PackagePlayMode.EditorSimulation)
                throw new PackageException($"[AssetPackage] simulated package '{Name}' has no version '{version}'");
            var fileName = PackagePaths.ManifestFileName(Name, version);
            var cachedPath = _cache.ManifestPath(fileName);
            foreach (var path in new[] { cachedPath, PackagePaths.Inside(builtin, fileName) })
            {
                // Offline mode uses built-in content only, so a manifest left in the cache is
                // passed over.
                if (mode == PackagePlayMode.Offline && path == cachedPath) continue;
                try
                {
                    var local = LoadManifestFile(path, version);
                    if (local != null) return local;
                }
                catch (PackageException e)
                {
                    // A broken local copy does not end the update: the next place is tried, and in
                    // hosted mode a good download then overwrites the cached file.
                    PackageLog.Warning($"[AssetPackage] '{path}' is unusable: {e.Message}");
                }
            }
            if (mode != PackagePlayMode.Hosted) throw new PackageException($"[AssetPackage] package '{Name}' has no manifest for version '{version}'");
            var bytes = await PackageHttp.WithFallbackAsync(urls!.GetRemoteMainURL(fileName), urls.GetRemoteFallbackURL(fileName),
                u => PackageHttp.GetBytesAsync(u, timeoutSeconds, MaxManifestBytes, ct), ct).ConfigureAwait(false);
            var json = Encoding.UTF8.GetString(bytes);
            // Parsed and checked before the write, so a reply that is malformed or for another
            // version never reaches the cache. The received bytes are stored as they came, not
            // serialized again.
            var manifest = CheckManifest(PackageManifest.Parse(json), version);
            PackageCache.WriteAtomic(cachedPath, bytes);
            return manifest;
        }, manifest =>
        {
            // The package may be destroyed while the work runs; the result is then dropped, though
            // a downloaded manifest file stays in the cache.
            if (_package.IsDestroyed) return;
            _package.ActiveManifest = manifest;
            // LoadLocalManifest reads this saved version first, so without saveAsActive the update
            // lasts only as long as this package object.
            if (saveAsActive) _cache.SaveActiveVersion(manifest.Version);
        });
    }

    /// <summary>A downloader of every bundle of the active manifest that is neither cached nor built in (hosted mode only).</summary>
    public PackageDownloader CreateDownloader(int maxParallel, int retries, int timeoutSeconds)
    {
        var manifest = _package.ActiveManifest;
        // The problem is handed to the downloader as its error text, with an empty bundle list, so
        // callers get an object back in this case too.
        if (_package.IsDestroyed || manifest == null)
            return new PackageDownloader(_package, _cache, Array.Empty<BundleInfo>(), maxParallel, retries, timeoutSeconds,
                _package.IsDestroyed ? $"[AssetPackage] package '{Name}' was destroyed" : $"[AssetPackage] package '{Name}' has no active manifest");
        var missing = new List<BundleInfo>();
        // In other modes the list stays empty and the error null, giving a downloader with nothing
        // to fetch.
        if (_package.PlayMode == PackagePlayMode.Hosted)
            foreach (var b in manifest.Bundles)
                if (!_package.IsBundleBuiltin(b) && !_cache.Holds(b)) missing.Add(b);
        // The array fixes the work at this moment; a later manifest update needs a new downloader.
        return new PackageDownloader(_package, _cache, missing.ToArray(), maxParallel, retries, timeoutSeconds, null);
    }
}
