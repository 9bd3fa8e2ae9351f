namespace Engine.Packages;

/// <summary>
/// A scene stored in a package: the asset reader registered for <see cref="PackageScene"/> turns the
/// scene file into a builder. Without such a reader a package scene is built by the builder registered
/// with <see cref="SceneManager.Register"/> under the file's name (without extension).
/// </summary>
public sealed class PackageScene
{
    public PackageScene(string name, Action<Scene> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }
    public Action<Scene> Build { get; }
}
