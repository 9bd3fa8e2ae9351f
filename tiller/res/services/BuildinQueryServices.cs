using Engine.Packages;

namespace Tiller;

/// <summary>Tells a hosted package whether a file ships inside the application (see <see cref="StreamingAssetsHelper"/>).</summary>
public class BuildinQueryServices : IBuiltinFileQuery
{
    /// <summary>When true a built-in file counts only if its CRC text matches the manifest's.</summary>
    public static bool CompareFileCRC = true;

    public bool Query(string packageName, string fileName, string fileCRC) => StreamingAssetsHelper.FileExists(packageName, fileName, fileCRC);
}
