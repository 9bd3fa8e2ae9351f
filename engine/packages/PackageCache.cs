using System.Collections.Concurrent;

namespace Engine.Packages;

/// <summary>
/// A package's download cache under the persistent data folder: bundles/, manifests/, temp/ and the saved active
/// version. A cached bundle counts only while its file has the manifest's size and CRC; the CRC is read once per
/// run (a downloaded file was checked on its way in), and a file that fails the check or does not open is evicted,
/// so the next update downloads it again. Paths are built from checked names only. Safe to call from download
/// threads for paths and the checked set; everything else is main-thread work.
/// </summary>
internal sealed class PackageCache
{
    private readonly string _package;
    // Bundle files whose content this run has checked (or downloaded), by file name, with the size checked.
    private readonly ConcurrentDictionary<string, long> _checked = new(StringComparer.Ordinal);

    public PackageCache(string package) => _package = package;

    public string Folder => Path.Combine(PackagePaths.CacheRoot, _package);
    public string BundlesFolder => Path.Combine(Folder, "bundles");
    public string ManifestsFolder => Path.Combine(Folder, "manifests");
    public string TempFolder => Path.Combine(Folder, "temp");
    public string ActiveVersionFile => Path.Combine(Folder, "active" + PackagePaths.VersionExtension);

    public string BundlePath(BundleInfo b) => PackagePaths.Inside(BundlesFolder, b.FileName);
    public string TempPath(BundleInfo b) => PackagePaths.Inside(TempFolder, b.FileName + ".tmp");
    public string ManifestPath(string fileName) => PackagePaths.Inside(ManifestsFolder, fileName);

    /// <summary>True when the bundle's file is in the cache with the manifest's size and CRC; a mismatching file is evicted.</summary>
    public bool Holds(BundleInfo bundle)
    {
        try
        {
            var path = BundlePath(bundle);
            var f = new FileInfo(path);
            if (!f.Exists) return false;
            if (f.Length == bundle.Size && _checked.TryGetValue(bundle.FileName, out var size) && size == bundle.Size) return true;
            if (f.Length == bundle.Size && Crc32.Compute(File.ReadAllBytes(path)) == bundle.Crc)
            {
                _checked[bundle.FileName] = bundle.Size;
                return true;
            }
            Evict(bundle, f.Length == bundle.Size ? "its CRC does not match the manifest" : $"it has {f.Length} of {bundle.Size} bytes");
            return false;
        }
        catch (Exception e) when (e is PackageException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Marks a bundle file that was checked on its way into the cache.</summary>
    public void Checked(BundleInfo bundle) => _checked[bundle.FileName] = bundle.Size;

    /// <summary>Removes a bad bundle file from the cache (logged), so that the next update fetches it again.</summary>
    public void Evict(BundleInfo bundle, string why)
    {
        _checked.TryRemove(bundle.FileName, out _);
        try
        {
            File.Delete(BundlePath(bundle));
            PackageLog.Warning($"[AssetPackage] '{_package}': evicted cached bundle '{bundle.Name}' ({bundle.FileName}): {why}; the next update downloads it again");
        }
        catch (Exception e) when (e is PackageException or IOException or UnauthorizedAccessException)
        {
            PackageLog.Error($"[AssetPackage] '{_package}': cached bundle '{bundle.FileName}' is bad ({why}) and could not be removed: {e.Message}");
        }
    }

    /// <summary>Deletes cache files the manifest does not name: other bundles, their partial downloads and other versions' manifests.</summary>
    public int ClearUnused(PackageManifest manifest)
    {
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in manifest.Bundles) keep.Add(b.FileName);
        var removed = DeleteExcept(BundlesFolder, f => keep.Contains(f));
        removed += DeleteExcept(TempFolder, f => f.EndsWith(".tmp", StringComparison.Ordinal) && keep.Contains(f[..^4]));
        var manifestName = PackagePaths.ManifestFileName(_package, manifest.Version);
        removed += DeleteExcept(ManifestsFolder, f => f == manifestName);
        foreach (var name in _checked.Keys)
            if (!keep.Contains(name)) _checked.TryRemove(name, out _);
        return removed;
    }

    /// <summary>Deletes the whole cache folder.</summary>
    public void Clear()
    {
        _checked.Clear();
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
    }

    /// <summary>The saved active version; null when there is none or it is not a safe name.</summary>
    public string? ReadActiveVersion() => ReadVersionFile(ActiveVersionFile);

    public void SaveActiveVersion(string version) => WriteAtomic(ActiveVersionFile, System.Text.Encoding.UTF8.GetBytes(version));

    public static string? ReadVersionFile(string path)
    {
        if (!File.Exists(path)) return null;
        var v = File.ReadAllText(path).Trim();
        return PackagePaths.IsSafeName(v) ? v : null;
    }

    public static void WriteAtomic(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".writing";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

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
}
