/*
 * Keeps the asset and bundle index of one package version and converts it to and from JSON.
 * Create, CreateSimulated and Parse all fill the private Dto and hand it to FromDto, which makes
 * the checks and is the only caller of the constructor, so a manifest built in code obeys the same
 * rules as one read from a file. ToJson goes the other way, copying the checked objects back into
 * a Dto. The Dto members are nullable because JSON may leave out a key, while the public members
 * hold values that have already been checked.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Packages;

/// <summary>
/// A package version's table of contents: its bundles (name, hash, CRC, size) and its assets by location.
/// Stored as JSON ("{package}_{version}.manifest"). Parsing checks everything a server could get wrong:
/// names that are not safe file names, duplicate bundles or locations, assets pointing to no bundle.
/// </summary>
public sealed class PackageManifest
{
    /// <summary>
    /// Written into each Dto and compared for equality in FromDto, so changing it makes manifests
    /// stored with the old number fail to load.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Keyed by location with the ordinal comparer chosen in FromDto, so "ui/Main" and "ui/main"
    /// are two different assets.
    /// </summary>
    private readonly Dictionary<string, AssetEntry> _assets;
    private readonly Dictionary<string, BundleInfo> _bundlesByName;

    private PackageManifest(string package, string version, bool simulated, List<BundleInfo> bundles, Dictionary<string, AssetEntry> assets)
    {
        Package = package;
        Version = version;
        IsSimulated = simulated;
        Bundles = bundles;
        _assets = assets;
        // ToDictionary would throw ArgumentException on a repeated name; FromDto has already
        // refused those with a clearer PackageException.
        _bundlesByName = bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
    }

    public string Package { get; }
    public string Version { get; }

    /// <summary>An editor-simulation manifest: assets are read from their source files, there are no bundles.</summary>
    public bool IsSimulated { get; }

    public IReadOnlyList<BundleInfo> Bundles { get; }

    public IEnumerable<AssetEntry> Assets => _assets.Values;

    public int AssetCount => _assets.Count;

    /// <summary>
    /// On false the entry is null although its type says otherwise, so callers must test the result
    /// before using it.
    /// </summary>
    public bool TryGetAsset(string location, out AssetEntry entry) => _assets.TryGetValue(location, out entry!);

    public bool HasAsset(string location) => _assets.ContainsKey(location);

    public BundleInfo? FindBundle(string name) => _bundlesByName.GetValueOrDefault(name);

    // ---- JSON form ----

    private sealed class Dto
    {
        /// <summary>
        /// A file without this key leaves 0, which differs from FormatVersion and is refused.
        /// </summary>
        [JsonPropertyName("format")] public int Format { get; set; }
        [JsonPropertyName("package")] public string? Package { get; set; }
        [JsonPropertyName("version")] public string? Version { get; set; }
        [JsonPropertyName("simulated")] public bool Simulated { get; set; }
        /// <summary>
        /// Null when the key is absent; FromDto then treats the list as empty.
        /// </summary>
        [JsonPropertyName("bundles")] public List<BundleDto>? Bundles { get; set; }
        [JsonPropertyName("assets")] public List<AssetDto>? Assets { get; set; }
    }

    private sealed class BundleDto
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("hash")] public string? Hash { get; set; }
        /// <summary>
        /// Being unsigned, a negative number in the JSON already fails in the deserializer. Size is
        /// signed, so a negative size gets through and FromDto has to refuse it.
        /// </summary>
        [JsonPropertyName("crc")] public uint Crc { get; set; }
        [JsonPropertyName("size")] public long Size { get; set; }
        [JsonPropertyName("encrypted")] public bool Encrypted { get; set; }
    }

    private sealed class AssetDto
    {
        [JsonPropertyName("location")] public string? Location { get; set; }
        [JsonPropertyName("bundle")] public string? Bundle { get; set; }
        [JsonPropertyName("source")] public string? Source { get; set; }
    }

    /// <summary>
    /// Skipping nulls leaves "source" out of normal assets and "bundle" out of simulated ones;
    /// reading a missing key gives null again, so nothing is lost.
    /// </summary>
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    /// <summary>Builds a manifest from parts (the packer and the editor simulation use this).</summary>
    public static PackageManifest Create(string package, string version, IEnumerable<BundleInfo> bundles, IEnumerable<(string Location, string Bundle)> assets)
    {
        // Simulated stays false, so FromDto requires each asset to name one of the given bundles,
        // and bad input throws PackageException just as in Parse.
        var dto = new Dto
        {
            Format = FormatVersion,
            Package = package,
            Version = version,
            Bundles = bundles.Select(b => new BundleDto { Name = b.Name, Hash = b.Hash, Crc = b.Crc, Size = b.Size, Encrypted = b.Encrypted }).ToList(),
            Assets = assets.Select(a => new AssetDto { Location = a.Location, Bundle = a.Bundle }).ToList(),
        };
        return FromDto(dto);
    }

    /// <summary>Builds an editor-simulation manifest: each location maps to a source file.</summary>
    public static PackageManifest CreateSimulated(string package, IEnumerable<(string Location, string SourceFile)> assets)
    {
        // The fixed version text passes the safe-name check like a real one. Assets carry a source
        // and no bundle, which FromDto accepts only because Simulated is set.
        var dto = new Dto
        {
            Format = FormatVersion,
            Package = package,
            Version = "Simulate",
            Simulated = true,
            Bundles = new(),
            Assets = assets.Select(a => new AssetDto { Location = a.Location, Source = a.SourceFile }).ToList(),
        };
        return FromDto(dto);
    }

    public string ToJson()
    {
        // Bundles are flattened to their names here; FromDto turns each name back into the shared
        // BundleInfo by lookup.
        var dto = new Dto
        {
            Format = FormatVersion,
            Package = Package,
            Version = Version,
            Simulated = IsSimulated,
            Bundles = Bundles.Select(b => new BundleDto { Name = b.Name, Hash = b.Hash, Crc = b.Crc, Size = b.Size, Encrypted = b.Encrypted }).ToList(),
            Assets = _assets.Values.Select(a => new AssetDto { Location = a.Location, Bundle = a.Bundle?.Name, Source = a.SourceFile }).ToList(),
        };
        return JsonSerializer.Serialize(dto, WriteOptions);
    }

    /// <summary>Parses and checks a manifest; a bad one throws <see cref="PackageException"/> saying what is wrong.</summary>
    public static PackageManifest Parse(string json)
    {
        Dto? dto;
        try { dto = JsonSerializer.Deserialize<Dto>(json); }
        catch (JsonException e) { throw new PackageException("[PackageManifest] manifest is not valid JSON: " + e.Message, e); }
        // Reached when the text is the JSON literal null, which deserializes without an error; an
        // empty string is a JsonException and takes the path above.
        if (dto == null) throw new PackageException("[PackageManifest] manifest is empty");
        return FromDto(dto);
    }

    private static PackageManifest FromDto(Dto dto)
    {
        if (dto.Format != FormatVersion) throw new PackageException($"[PackageManifest] unsupported manifest format {dto.Format}");
        // Package and version are joined into file names by PackagePaths, so both must be safe
        // names; null fails this check too, which is what allows the null-forgiving marks at the
        // end.
        if (!PackagePaths.IsSafeName(dto.Package)) throw new PackageException($"[PackageManifest] bad package name '{dto.Package}'");
        if (!PackagePaths.IsSafeName(dto.Version)) throw new PackageException($"[PackageManifest] bad version '{dto.Version}'");
        var bundles = new List<BundleInfo>();
        var byName = new Dictionary<string, BundleInfo>(StringComparer.Ordinal);
        // Ignores case, unlike byName: files "A1.bundle" and "a1.bundle" count as one, as they
        // would on a file system that ignores case.
        var files = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var b in dto.Bundles ?? new())
        {
            if (string.IsNullOrEmpty(b.Name)) throw new PackageException("[PackageManifest] a bundle has no name");
            // The bundle name only has to be non-empty and may hold separators, such as
            // "ui/common". The hash is held to the stricter file-name rule.
            if (!PackagePaths.IsSafeName(b.Hash)) throw new PackageException($"[PackageManifest] bundle '{b.Name}' has a bad hash '{b.Hash}'");
            if (b.Size < 0) throw new PackageException($"[PackageManifest] bundle '{b.Name}' has a negative size");
            var info = new BundleInfo(b.Name, b.Hash!, b.Crc, b.Size, b.Encrypted);
            if (!byName.TryAdd(info.Name, info)) throw new PackageException($"[PackageManifest] bundle '{b.Name}' is listed twice");
            if (!files.Add(info.FileName)) throw new PackageException($"[PackageManifest] bundle file '{info.FileName}' is listed twice");
            bundles.Add(info);
        }
        var assets = new Dictionary<string, AssetEntry>(StringComparer.Ordinal);
        foreach (var a in dto.Assets ?? new())
        {
            if (string.IsNullOrEmpty(a.Location)) throw new PackageException("[PackageManifest] an asset has no location");
            BundleInfo? bundle = null;
            // A simulated asset needs a source file, and any bundle name it carries is ignored,
            // leaving bundle null. Otherwise the name must be found in byName, with null tested
            // first because a dictionary lookup throws on a null key.
            if (dto.Simulated)
            {
                if (string.IsNullOrEmpty(a.Source)) throw new PackageException($"[PackageManifest] asset '{a.Location}' has no source file");
            }
            else if (a.Bundle == null || !byName.TryGetValue(a.Bundle, out bundle))
            {
                throw new PackageException($"[PackageManifest] asset '{a.Location}' names unknown bundle '{a.Bundle}'");
            }
            // The source is dropped for normal assets, so an entry has either a bundle or a source
            // file, not both.
            if (!assets.TryAdd(a.Location, new AssetEntry(a.Location, bundle, dto.Simulated ? a.Source : null)))
                throw new PackageException($"[PackageManifest] asset '{a.Location}' is listed twice");
        }
        return new PackageManifest(dto.Package!, dto.Version!, dto.Simulated, bundles, assets);
    }
}
