namespace Engine.Packages;

/// <summary>One asset of a manifest: its location (the path callers load by) and the bundle that holds it.</summary>
public sealed class AssetEntry
{
    internal AssetEntry(string location, BundleInfo? bundle, string? sourceFile)
    {
        Location = location;
        Bundle = bundle;
        SourceFile = sourceFile;
    }

    public string Location { get; }

    /// <summary>The bundle that holds the asset; null in an editor-simulation manifest.</summary>
    public BundleInfo? Bundle { get; }

    /// <summary>The source file read directly in editor simulation; null otherwise.</summary>
    public string? SourceFile { get; }
}
