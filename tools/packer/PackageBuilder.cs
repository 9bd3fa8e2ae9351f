using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Packages;

namespace Kestrolan.Packer;

/// <summary>What to pack and where to put it.</summary>
public sealed class PackageBuildOptions
{
    public required PackageDefinition Definition { get; init; }
    public required string SourceRoot { get; init; }
    public required string Version { get; init; }

    /// <summary>Receives "{package}.version", "{package}_{version}.manifest" and the bundle files.</summary>
    public required string OutputFolder { get; init; }

    /// <summary>Scrambles a bundle's bytes (in place or as a new array); the manifest then marks it encrypted.</summary>
    public Func<byte[], byte[]>? Scramble { get; init; }

    /// <summary>When set, a JSON list of the built files (package, file name, CRC text) for the built-in file query.</summary>
    public string? BuiltinFileListPath { get; init; }

    /// <summary>Write the version file (off when publishing a manifest that must not become current yet).</summary>
    public bool WriteVersionFile { get; init; } = true;
}

/// <summary>
/// Packs folders of the assets tree into a package: one archive per bundle of the definition, named by the
/// SHA-256 of its stored bytes, and a manifest with every bundle's name, hash, CRC and size and every
/// asset's location. The output folder is laid out as the content server and the built-in folder expect.
/// </summary>
public static class PackageBuilder
{
    public static PackageManifest Build(PackageBuildOptions options)
    {
        var def = options.Definition;
        if (!PackagePaths.IsSafeName(def.Package)) throw new PackageException($"[PackageBuilder] bad package name '{def.Package}'");
        if (!PackagePaths.IsSafeName(options.Version)) throw new PackageException($"[PackageBuilder] bad version '{options.Version}'");
        var assets = def.Collect(options.SourceRoot);
        Directory.CreateDirectory(options.OutputFolder);

        var bundles = new List<BundleInfo>();
        var locations = new List<(string, string)>();
        foreach (var group in assets.GroupBy(a => a.Bundle))
        {
            var entries = group.OrderBy(a => a.Location, StringComparer.Ordinal)
                .Select(a => new KeyValuePair<string, byte[]>(a.Location, File.ReadAllBytes(a.File)))
                .ToList();
            var bytes = BundleArchive.Write(entries);
            var encrypted = options.Scramble != null;
            if (encrypted) bytes = options.Scramble!(bytes);
            var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
            var info = new BundleInfo(group.Key, hash, Crc32.Compute(bytes), bytes.Length, encrypted);
            File.WriteAllBytes(Path.Combine(options.OutputFolder, info.FileName), bytes);
            bundles.Add(info);
            foreach (var e in entries) locations.Add((e.Key, info.Name));
        }

        var manifest = PackageManifest.Create(def.Package, options.Version, bundles, locations);
        File.WriteAllText(Path.Combine(options.OutputFolder, PackagePaths.ManifestFileName(def.Package, options.Version)), manifest.ToJson());
        if (options.WriteVersionFile)
            File.WriteAllText(Path.Combine(options.OutputFolder, PackagePaths.VersionFileName(def.Package)), options.Version);
        if (options.BuiltinFileListPath != null) WriteBuiltinList(options.BuiltinFileListPath, manifest);
        return manifest;
    }

    /// <summary>The head/tail byte scrambling: the first quarter with one key byte, the rest with the other.</summary>
    public static byte[] HeadTailXor(byte[] bytes, byte headKey, byte tailKey)
    {
        var q = bytes.Length / 4;
        for (var i = 0; i < bytes.Length; i++) bytes[i] ^= i < q ? headKey : tailKey;
        return bytes;
    }

    private static void WriteBuiltinList(string path, PackageManifest manifest)
    {
        var list = manifest.Bundles.Select(b => new Dictionary<string, string>
        {
            ["PackageName"] = manifest.Package,
            ["FileName"] = b.FileName,
            ["FileCRC32"] = b.CrcText,
        }).ToList();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllText(path, JsonSerializer.Serialize(new Dictionary<string, object> { ["BuildinFiles"] = list }, new JsonSerializerOptions { WriteIndented = true }), Encoding.UTF8);
    }
}
