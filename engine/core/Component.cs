namespace Engine;

/// <summary>
/// A part attached to a <see cref="GameObject"/>. Components are created by <see cref="GameObject.AddComponent{T}"/>
/// (or by prefab loading and cloning) and live as long as their object, unless destroyed alone.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject
    {
        get => _gameObject ?? throw new InvalidOperationException($"[Component] {GetType().Name} is not attached to an object");
        internal set
        {
            _gameObject = value;
            StructureVersion++;
        }
    }

    internal bool IsAttached => _gameObject != null;

    private CancellationTokenSource? _destroyCts;

    /// <summary>Cancelled when this component or its object is torn down; already cancelled after that.</summary>
    public CancellationToken DestroyToken
    {
        get
        {
            if (IsDestroyed) return new CancellationToken(true);
            return (_destroyCts ??= new CancellationTokenSource()).Token;
        }
    }

    internal void CancelDestroyToken()
    {
        var cts = _destroyCts;
        if (cts == null) return;
        _destroyCts = null;
        CancelQuietly(cts, this);
    }

    /// <summary>Cancels a token source; a throwing registration is logged and does not break teardown.</summary>
    internal static void CancelQuietly(CancellationTokenSource cts, Component owner)
    {
        try { cts.Cancel(); }
        catch (AggregateException e) { LogConsole.Exception(e, $"[{owner.GetType().Name}] a cancellation callback threw"); }
        finally { cts.Dispose(); }
    }

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => _gameObject?.Name ?? base.Name;
        set { if (_gameObject != null) _gameObject.Name = value; else base.Name = value; }
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => GameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Called when the component is first attached (before Awake). Engine components use it for set-up.</summary>
    internal virtual void OnAttached() { }

    /// <summary>
    /// Called when a prefab or Instantiate has set the saved values (references included) and before the object
    /// wakes. Engine components whose state follows their fields (bodies, renderers) pick the values up here.
    /// </summary>
    internal virtual void OnValuesLoaded() { }

    /// <summary>Called at teardown of the component, after OnDestroy.</summary>
    internal virtual void OnDetached() { }

    /// <summary>Called when the owning object's activation in the hierarchy changes (engine components).</summary>
    internal virtual void OnHierarchyActiveChanged(bool active) { }
}
