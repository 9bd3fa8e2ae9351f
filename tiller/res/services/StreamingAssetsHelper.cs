using System.Text.Json;
using Engine;

namespace Tiller;

/// <summary>
/// Answers whether a package file is built into the application, from <see cref="BuildinFileManifest"/>,
/// read once on the first query. Without the manifest every query answers false. A file name listed twice
/// for one package keeps its first entry (with a warning) and the rest of the list is still read.
/// Called on the main thread by the package layer.
/// </summary>
public static class StreamingAssetsHelper
{
    public class PackageQuery
    {
        public readonly Dictionary<string, BuildinFileManifest.Element> Elements = new(StringComparer.Ordinal);
    }

    private static bool _isInit;
    private static readonly Dictionary<string, PackageQuery> _packages = new(StringComparer.Ordinal);
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    static StreamingAssetsHelper()
    {
        Resources.RegisterLoader<BuildinFileManifest>(new[] { ".json" },
            static (file, _) => JsonSerializer.Deserialize<BuildinFileManifest>(File.ReadAllText(file), Options));
    }

    public static void Init()
    {
        if (_isInit) return;
        _isInit = true;
        if (!Resources.Exists<BuildinFileManifest>(BuildinFileManifest.ResourcePath)) return;
        var manifest = Resources.Load<BuildinFileManifest>(BuildinFileManifest.ResourcePath);
        if (manifest?.BuildinFiles == null) return;
        foreach (var element in manifest.BuildinFiles)
        {
            if (element == null) continue;
            var packageName = element.PackageName ?? "";
            var fileName = element.FileName ?? "";
            if (!_packages.TryGetValue(packageName, out var query))
            {
                query = new PackageQuery();
                _packages.Add(packageName, query);
            }
            if (!query.Elements.TryAdd(fileName, element))
                LogKit.W($"[StreamingAssetsHelper] {BuildinFileManifest.ResourcePath} lists '{fileName}' of package '{packageName}' twice; the first entry is kept");
        }
    }

    public static bool FileExists(string packageName, string fileName, string fileCRC32)
    {
        if (!_isInit) Init();
        if (!_packages.TryGetValue(packageName ?? "", out var query)) return false;
        if (!query.Elements.TryGetValue(fileName ?? "", out var element)) return false;
        return !BuildinQueryServices.CompareFileCRC || element.FileCRC32 == fileCRC32;
    }

    /// <summary>Forgets what was read, so the next query reads the manifest again (tools and tests).</summary>
    internal static void Reset()
    {
        _isInit = false;
        _packages.Clear();
    }
}
