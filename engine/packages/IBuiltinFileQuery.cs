namespace Engine.Packages;

/// <summary>
/// Tells a hosted package whether a bundle file ships inside the application (in the built-in package
/// folder), so it is neither downloaded nor looked for in the cache. <paramref name="fileCrc"/> is the
/// CRC text of the manifest (<see cref="BundleInfo.CrcText"/>). Called on the main thread.
/// </summary>
public interface IBuiltinFileQuery
{
    bool Query(string packageName, string fileName, string fileCrc);
}
