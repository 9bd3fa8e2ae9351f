using Engine.Packages;

namespace Tiller;

/// <summary>Names the build tooling and the package layer agree on for the built-in package files.</summary>
public static class StreamingAssetsDefine
{
    /// <summary>The folder under the streaming assets that holds the built-in package files.</summary>
    public const string RootFolderName = PackagePaths.BuiltinFolderName;
}
