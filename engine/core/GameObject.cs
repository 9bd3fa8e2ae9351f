namespace Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a <see cref="Transform"/> and components.
/// A new object goes to the root of the active scene. Main thread only.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> Components = new(4);
    private bool _activeSelf = true;
    private int _layer;
    private string _tag = Tags.Untagged;

    public GameObject() : this("GameObject") { }

    public GameObject(string name, params Type[] components)
    {
        Name = name;
        // A transform subtype among the components (a rect transform) becomes the object's transform.
        var transformType = typeof(Transform);
        foreach (var type in components)
            if (typeof(Transform).IsAssignableFrom(type)) transformType = type;
        Transform = (Transform)Activator.CreateInstance(transformType, nonPublic: true)!;
        Transform.GameObject = this;
        Components.Add(Transform);
        Scene = SceneManager.ActiveScene;
        Scene.AddRoot(this);
        foreach (var type in components)
            if (!typeof(Transform).IsAssignableFrom(type)) AddComponent(type);
    }

    /// <summary>
    /// Creates an object that stays inert while it is built (prefab reading, cloning): not active in the
    /// hierarchy, no lifecycle calls, in <paramref name="scene"/>'s roots.
    /// </summary>
    internal GameObject(string name, Type transformType, Scene scene, bool activeSelf, Transform? parent = null)
    {
        Name = name;
        _activeSelf = activeSelf;
        ActiveInHierarchy = false;
        IsTemplate = true;
        Transform = (Transform)Activator.CreateInstance(transformType, nonPublic: true)!;
        Transform.GameObject = this;
        Components.Add(Transform);
        Scene = scene;
        if (parent != null)
        {
            IsTemplate = false; // inert through its parent
            Scene = parent.GameObject.Scene;
            Transform.AttachUnder(parent);
        }
        else
        {
            scene.AddRoot(this);
        }
    }

    public Transform Transform { get; }

    /// <summary>
    /// A prefab template or an object still being built: inactive in the hierarchy whatever its own flag says,
    /// so nothing under it runs. Instantiate makes live copies of it.
    /// </summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>The scene the object's root belongs to.</summary>
    public Scene Scene { get; internal set; }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Tags.Untagged : value;
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>Goes up whenever any object changes its layer (physics refreshes its collision filters then).</summary>
    internal static int LayerVersion;

    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), $"[GameObject] layer {value} of '{Name}' is outside 0..31");
            if (_layer == value) return;
            _layer = value;
            LayerVersion++;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and in every ancestor.</summary>
    public bool ActiveInHierarchy
    {
        get => _activeInHierarchy;
        internal set
        {
            if (_activeInHierarchy == value) return;
            _activeInHierarchy = value;
            StructureVersion++;
        }
    }

    private bool _activeInHierarchy = true;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        ObjectLifetime.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"[GameObject] cannot add {type.Name} to destroyed object '{Name}'");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"[GameObject] {type.FullName} is not a component type", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            return GetComponent(type) ?? throw new InvalidOperationException(
                $"[GameObject] '{Name}' already has a {Transform.GetType().Name}; create the object with {type.Name} instead");
        var component = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"[GameObject] could not create {type.Name}"));
        Attach(component, runLifecycle: true);
        return component;
    }

    /// <summary>Attaches a created component; with <paramref name="runLifecycle"/> false the caller runs Awake later (cloning, prefabs).</summary>
    internal void Attach(Component component, bool runLifecycle)
    {
        component.GameObject = this;
        Components.Add(component);
        StructureVersion++;
        component.OnAttached();
        if (runLifecycle && ActiveInHierarchy && component is Behaviour b)
            ObjectLifetime.Activate(b);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = Components;
        for (var i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]) && !list[i].IsDestroyed) return list[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>Depth-first, self first; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(this, includeInactive, result);
        return result.ToArray();
    }

    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> result) where T : class
    {
        if (!includeInactive && !go.ActiveInHierarchy) return;
        foreach (var c in go.Components)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        foreach (var child in go.Transform.Children)
            CollectInChildren(child.GameObject, includeInactive, result);
    }

    /// <summary>Self, then each ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first active object with that name in the loaded scenes, or a path "A/B/C" from a root.</summary>
    public static GameObject? Find(string nameOrPath)
    {
        foreach (var scene in SceneManager.LoadedScenes)
        {
            var found = scene.Find(nameOrPath);
            if (found != null) return found;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in SceneManager.AllObjects(includeInactive: false))
            if (go.CompareTag(tag)) return go;
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var result = new List<GameObject>();
        foreach (var go in SceneManager.AllObjects(includeInactive: false))
            if (go.CompareTag(tag)) result.Add(go);
        return result.ToArray();
    }

    /// <summary>The first component of that type (or interface) on an active object in the loaded scenes.</summary>
    public static T? FindFirstOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in SceneManager.AllObjects(includeInactive))
        {
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public static T[] FindAllOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var go in SceneManager.AllObjects(includeInactive))
            foreach (var c in go.Components)
                if (c is T t && !c.IsDestroyed) result.Add(t);
        return result.ToArray();
    }
}
