using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Packages;

/// <summary>
/// What goes into a package: bundles made from folders of the assets tree. Kept as JSON
/// (assets/Packages/{package}.json by default), read by the packer and by the editor simulation:
/// <code>{ "package": "Main", "locationPrefix": "Assets/Game/", "bundles": [ { "name": "configs", "folder": "Configs", "pattern": "*.json" } ] }</code>
/// An asset's location is the prefix plus its path under the source root, with '/' separators.
/// </summary>
public sealed class PackageDefinition
{
    [JsonPropertyName("package")] public string Package { get; set; } = "";
    [JsonPropertyName("locationPrefix")] public string LocationPrefix { get; set; } = "";
    [JsonPropertyName("bundles")] public List<BundleDefinition> Bundles { get; set; } = new();

    public sealed class BundleDefinition
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("folder")] public string Folder { get; set; } = "";
        [JsonPropertyName("pattern")] public string Pattern { get; set; } = "*";
    }

    /// <summary>One file to pack: the bundle it goes to, its location, the file on disk.</summary>
    public readonly record struct SourceAsset(string Bundle, string Location, string File);

    /// <summary>The default definition file of a package: assets/Packages/{package}.json.</summary>
    public static string DefaultPath(string packageName) => Path.Combine(Resources.AssetsRoot, "Packages", packageName + ".json");

    public static PackageDefinition Load(string path)
    {
        PackageDefinition? d;
        try { d = JsonSerializer.Deserialize<PackageDefinition>(File.ReadAllText(path)); }
        catch (JsonException e) { throw new PackageException($"[PackageDefinition] '{path}' is not valid: {e.Message}", e); }
        if (d == null) throw new PackageException($"[PackageDefinition] '{path}' is empty");
        return d;
    }

    /// <summary>Lists the files of every bundle under <paramref name="sourceRoot"/>, in a stable order.</summary>
    public List<SourceAsset> Collect(string sourceRoot)
    {
        if (!PackagePaths.IsSafeName(Package)) throw new PackageException($"[PackageDefinition] bad package name '{Package}'");
        var root = Path.GetFullPath(sourceRoot);
        var result = new List<SourceAsset>();
        var locations = new HashSet<string>(StringComparer.Ordinal);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in Bundles)
        {
            if (string.IsNullOrWhiteSpace(b.Name) || !names.Add(b.Name)) throw new PackageException($"[PackageDefinition] bundle name '{b.Name}' is empty or used twice");
            var folder = Path.GetFullPath(Path.Combine(root, b.Folder ?? ""));
            if (!(folder + Path.DirectorySeparatorChar).StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new PackageException($"[PackageDefinition] bundle '{b.Name}' folder '{b.Folder}' is outside the source root");
            if (!Directory.Exists(folder)) throw new PackageException($"[PackageDefinition] bundle '{b.Name}': folder '{folder}' does not exist");
            var files = Directory.GetFiles(folder, string.IsNullOrEmpty(b.Pattern) ? "*" : b.Pattern, SearchOption.AllDirectories);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files)
            {
                var location = LocationPrefix + Path.GetRelativePath(root, file).Replace('\\', '/');
                if (!locations.Add(location)) throw new PackageException($"[PackageDefinition] '{location}' would be packed twice");
                result.Add(new SourceAsset(b.Name, location, file));
            }
        }
        return result;
    }
}
