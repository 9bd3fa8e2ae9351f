namespace Engine.Packages;

/// <summary>
/// Editor simulation: instead of building bundles, write a manifest that maps each location of a package
/// definition straight to its source file. Initialise the package with <see cref="SimulationModeOptions"/>
/// and the returned path.
/// </summary>
public static class EditorSimulation
{
    /// <summary>
    /// Writes the simulation manifest of <paramref name="packageName"/> (definition and source root default
    /// to assets/Packages/{package}.json and the assets folder) into the package's cache folder; returns its path.
    /// </summary>
    public static string BuildManifest(string packageName, string? definitionPath = null, string? sourceRoot = null)
    {
        if (!PackagePaths.IsSafeName(packageName)) throw new PackageException($"[EditorSimulation] bad package name '{packageName}'");
        var definition = PackageDefinition.Load(definitionPath ?? PackageDefinition.DefaultPath(packageName));
        definition.Package = packageName;
        var assets = definition.Collect(sourceRoot ?? Resources.AssetsRoot);
        var manifest = PackageManifest.CreateSimulated(packageName, assets.Select(a => (a.Location, a.File)));
        var path = Path.Combine(PackagePaths.CacheRoot, packageName, "simulation" + PackagePaths.ManifestExtension);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, manifest.ToJson());
        return path;
    }
}
