namespace Engine.Packages;

/// <summary>
/// Where package files live, and the name rules that keep names taken from manifests and servers from
/// reaching outside those folders.
/// Cache: persistentDataPath/PackageCache/{package}/ with bundles/, manifests/, temp/ and the active version.
/// Built in: streamingAssetsPath/BuiltinPackages/{package}/ with the version file, manifests and bundles.
/// </summary>
public static class PackagePaths
{
    /// <summary>The cache folder's name under the persistent data folder.</summary>
    public const string CacheFolderName = "PackageCache";

    /// <summary>The folder under the streaming assets that holds built-in packages (the packer writes it).</summary>
    public const string BuiltinFolderName = "BuiltinPackages";

    /// <summary>The platform folder of content-server URLs and build output.</summary>
    public const string Platform = "Android";

    public const string VersionExtension = ".version";
    public const string ManifestExtension = ".manifest";
    public const string BundleExtension = ".bundle";

    public static string CacheRoot => Path.Combine(Application.persistentDataPath, CacheFolderName);

    public static string BuiltinRoot => Path.Combine(Application.streamingAssetsPath, BuiltinFolderName);

    /// <summary>The version file of a package: "{package}.version", holding the version text.</summary>
    public static string VersionFileName(string package) => package + VersionExtension;

    /// <summary>The manifest file of one version: "{package}_{version}.manifest".</summary>
    public static string ManifestFileName(string package, string version) => package + "_" + version + ManifestExtension;

    /// <summary>
    /// True for a name that can stand alone as one file name in any of our folders: letters, digits,
    /// '_', '-', '.', not starting with '.', at most 128 characters. No separators, no "..", nothing rooted.
    /// </summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 128 || name[0] == '.') return false;
        foreach (var c in name)
        {
            var ok = c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or '-' or '.';
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>Joins a safe file name to a folder and checks the result stays inside it.</summary>
    internal static string Inside(string folder, string fileName)
    {
        if (!IsSafeName(fileName)) throw new PackageException($"[PackagePaths] refused file name '{fileName}'");
        var full = Path.GetFullPath(Path.Combine(folder, fileName));
        var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
            throw new PackageException($"[PackagePaths] refused file name '{fileName}'");
        return full;
    }
}
