namespace Engine.Packages;

/// <summary>How a package finds its content.</summary>
public enum PackagePlayMode
{
    /// <summary>Assets are read straight from their source files, through a simulation manifest.</summary>
    EditorSimulation = 0,
    /// <summary>Everything ships with the application (the built-in package folder).</summary>
    Offline = 1,
    /// <summary>Built-in files plus a cache filled from a content server.</summary>
    Hosted = 2,
    /// <summary>Browser builds; not available on this platform.</summary>
    Web = 3,
}
