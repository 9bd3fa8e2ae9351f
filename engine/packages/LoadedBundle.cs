namespace Engine.Packages;

/// <summary>A bundle held in memory with the asset objects made from it and the number of handles holding it.</summary>
internal sealed class LoadedBundle
{
    public LoadedBundle(string name, BundleArchive? archive)
    {
        Name = name;
        Archive = archive;
    }

    public string Name { get; }

    /// <summary>Null for the editor simulation's stand-in, which reads source files.</summary>
    public BundleArchive? Archive { get; }

    public int RefCount;
    public readonly Dictionary<(string, Type), object> Objects = new();
}
