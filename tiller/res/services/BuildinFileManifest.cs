using Engine;

namespace Tiller;

/// <summary>
/// The list of package files that ship inside the application, loaded from the resources as
/// "BuildinFileManifest" (a JSON file written by the build tooling: {"BuildinFiles":[{"PackageName",
/// "FileName", "FileCRC32"}]}).
/// </summary>
public class BuildinFileManifest : EngineObject
{
    public const string ResourcePath = "BuildinFileManifest";

    [Serializable]
    public class Element
    {
        public string PackageName = "";
        public string FileName = "";
        public string FileCRC32 = "";
    }

    public List<Element> BuildinFiles = new();
}
