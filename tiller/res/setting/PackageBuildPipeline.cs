namespace Tiller;

/// <summary>How the packages were built; the editor simulation of a package is built with the same pipeline.</summary>
public enum PackageBuildPipeline
{
    BuiltinBuildPipeline = 0,
    ScriptableBuildPipeline = 1,
    RawFileBuildPipeline = 2,
}
