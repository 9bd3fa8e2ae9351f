namespace Engine;

/// <summary>
/// Named scenes. A scene is built by the builder registered under its name (code or a prefab); loading one
/// destroys every object of the current scene that is not kept across scenes, then runs the builder.
/// The first scene, before any load, is named "Boot".
/// </summary>
public static class SceneManager
{
    public const string BootSceneName = "Boot";
    public const string KeepSceneName = "KeepAcrossScenes";

    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    private static Scene _active = new(BootSceneName);
    private static Scene _keep = new(KeepSceneName);

    public static Scene ActiveScene => _active;

    /// <summary>The scene that holds objects kept across scene loads.</summary>
    public static Scene KeepScene => _keep;

    public static IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return _active;
            yield return _keep;
        }
    }

    /// <summary>Raised after a scene has been built and made active.</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>Registers (or replaces) the builder of a scene name.</summary>
    public static void Register(string name, Action<Scene> builder) => Builders[name] = builder;

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>Loads a scene at once: the old scene's objects are torn down, then the builder runs.</summary>
    public static Scene LoadScene(string name)
    {
        if (!Builders.TryGetValue(name, out var builder))
        {
            LogConsole.Error($"[SceneManager] no scene named '{name}'");
            return _active;
        }
        var old = _active;
        foreach (var root in old.Roots.ToArray()) ObjectLifetime.DestroyNow(root);
        old.IsLoaded = false;
        _active = new Scene(name);
        try
        {
            builder(_active);
        }
        catch (Exception e)
        {
            LogConsole.Exception(e, $"[SceneManager] building scene '{name}' failed");
        }
        SceneLoaded?.Invoke(_active);
        return _active;
    }

    internal static IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        foreach (var scene in LoadedScenes)
            foreach (var root in scene.Roots.ToArray())
                foreach (var go in Walk(root, includeInactive))
                    yield return go;
    }

    private static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
        if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) yield break;
        yield return go;
        foreach (var child in go.Transform.ChildList.ToArray())
            foreach (var d in Walk(child.GameObject, includeInactive))
                yield return d;
    }

    internal static void MoveToKeepScene(GameObject root)
    {
        if (root.Scene == _keep) return;
        root.Scene.RemoveRoot(root);
        SetScene(root, _keep);
        _keep.AddRoot(root);
    }

    private static void SetScene(GameObject go, Scene scene)
    {
        go.Scene = scene;
        foreach (var c in go.Transform.ChildList) SetScene(c.GameObject, scene);
    }

    /// <summary>Drops every scene and object without lifecycle calls (engine reset between tests).</summary>
    internal static void Reset()
    {
        _active = new Scene(BootSceneName);
        _keep = new Scene(KeepSceneName);
        SceneLoaded = null;
    }

    internal static void ClearBuilders() => Builders.Clear();
}
