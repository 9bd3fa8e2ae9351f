namespace Engine.Packages;

/// <summary>
/// A scene loaded from a package (single mode: it replaces the current scene). With suspended activation
/// the bundle is loaded and the handle waits, not done, until <see cref="ActivateScene"/>.
/// </summary>
public sealed class SceneHandle : LoadHandle
{
    internal SceneHandle(AssetPackage package, string location, bool suspend, int priority) : base(package, location, priority)
    {
        SuspendLoad = suspend;
    }

    public bool SuspendLoad { get; private set; }

    internal bool Prepared;
    internal PackageScene? Definition;

    /// <summary>The loaded scene, once done.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Lets a suspended load finish: the scene is built on the next frame (or at once in <see cref="LoadHandle.WaitForCompletion"/>).</summary>
    public void ActivateScene() => SuspendLoad = false;

    internal override void Execute() => Scene = Package.ActivateScene(this);
}
