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

    /// <summary>The prefab a scene is read from when no builder is registered: "Scenes/{name}".</summary>
    public const string ScenePrefabFolder = "Scenes";

    /// <summary>Holds prefab templates: never loaded, never torn down by scene loads, invisible to searches.</summary>
    internal static Scene TemplateScene { get; private set; } = new("Templates");

    /// <summary>True when a builder is registered or a scene prefab exists for the name.</summary>
    public static bool CanLoad(string name)
        => Builders.ContainsKey(name) || EngineModules.ScenePrefabExists?.Invoke(ScenePrefabFolder + "/" + name) == true;

    /// <summary>
    /// Loads a scene at once: the old scene's objects that are not kept are torn down, then the scene is built
    /// by its registered builder or, without one, from the prefab "Scenes/{name}" (instantiated with its name kept).
    /// An unknown name is logged and leaves the current scene.
    /// </summary>
    public static Scene LoadScene(string name)
    {
        var build = ResolveBuilder(name);
        if (build == null) return _active;
        return Activate(name, build);
    }

    /// <summary>
    /// Starts loading a scene over the next frames. <see cref="SceneLoadOperation.Progress"/> reaches 0.9 when the
    /// scene is ready; it is then activated in the task phase of the next frame, unless
    /// <see cref="SceneLoadOperation.HoldActivation"/> is set, in which case it waits until the hold is released.
    /// </summary>
    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        RunLoad(op).Forget();
        return op;
    }

    private static async Task RunLoad(SceneLoadOperation op)
    {
        await FrameTask.NextFrame();
        var build = ResolveBuilder(op.SceneName);
        if (build == null)
        {
            op.Fail();
            return;
        }
        op.Progress = SceneLoadOperation.ReadyProgress;
        do await FrameTask.NextFrame();
        while (op.HoldActivation);
        op.Finish(Activate(op.SceneName, build));
    }

    private static Action<Scene>? ResolveBuilder(string name)
    {
        if (Builders.TryGetValue(name, out var builder)) return builder;
        var path = ScenePrefabFolder + "/" + name;
        if (EngineModules.ScenePrefabExists?.Invoke(path) == true)
        {
            var prefab = EngineModules.LoadScenePrefab!(path);
            if (prefab == null)
            {
                LogConsole.Error($"[SceneManager] scene '{name}' could not be read from '{path}'");
                return null;
            }
            return _ => EngineObject.Instantiate(prefab, null, false, keepName: true);
        }
        LogConsole.Error($"[SceneManager] no scene named '{name}'");
        return null;
    }

    private static Scene Activate(string name, Action<Scene> builder)
    {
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
        TemplateScene = new Scene("Templates");
        SceneLoaded = null;
    }

    internal static void ClearBuilders() => Builders.Clear();
}
