namespace Engine.Packages;

/// <summary>The parameters of a package's initialisation; one subclass per play mode.</summary>
public abstract class PackageModeOptions
{
    public abstract PackagePlayMode Mode { get; }
}

/// <summary>Editor simulation: the manifest written by <see cref="EditorSimulation.BuildManifest"/>.</summary>
public sealed class SimulationModeOptions : PackageModeOptions
{
    public override PackagePlayMode Mode => PackagePlayMode.EditorSimulation;
    public string SimulationManifestPath { get; set; } = "";
}

/// <summary>Offline: everything comes from the built-in package folder.</summary>
public sealed class OfflineModeOptions : PackageModeOptions
{
    public override PackagePlayMode Mode => PackagePlayMode.Offline;
    public IBundleDecryption? Decryption { get; set; }
}

/// <summary>Hosted: built-in files, the download cache and a content server.</summary>
public sealed class HostedModeOptions : PackageModeOptions
{
    public override PackagePlayMode Mode => PackagePlayMode.Hosted;
    public IBundleDecryption? Decryption { get; set; }
    public IBuiltinFileQuery? BuiltinQuery { get; set; }
    public IRemoteUrls? RemoteUrls { get; set; }

    /// <summary>Files at least this large are downloaded with resume support (HTTP ranges).</summary>
    public long ResumeThresholdBytes { get; set; } = 1024 * 1024;
}

/// <summary>Web builds: not supported here; initialising with it fails with a clear error.</summary>
public sealed class WebModeOptions : PackageModeOptions
{
    public override PackagePlayMode Mode => PackagePlayMode.Web;
}
