using Engine.Packages;

namespace Tiller;

/// <summary>A package built into the application: its play mode, the generation built in and that generation's package version.</summary>
[Serializable]
public class BuiltinPackageElement
{
    public string packageName = "";
    public PackagePlayMode playMode = PackagePlayMode.EditorSimulation;
    public string generation = "";
    public string contentVersion = "";
}
