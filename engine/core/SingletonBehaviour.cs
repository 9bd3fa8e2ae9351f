namespace Engine;

/// <summary>
/// A component that exists once: <see cref="Instance"/> makes it on first use as an object named after T, kept
/// across scene loads; a second T destroys its own object in Awake. An engine reset forgets the instance, so a
/// test starts without one and needs no clean-up. Main thread only.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    private static T? _instance;

    static SingletonBehaviour() => EngineLoop.AfterReset += () => _instance = null;

    /// <summary>The instance, made on first use.</summary>
    public static T Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance!;
            _instance = null;
            var go = new GameObject(typeof(T).Name);
            var created = go.AddComponent<T>();
            _instance ??= created;
            DontDestroyOnLoad(go);
            return _instance;
        }
    }

    /// <summary>The instance if one is alive; never makes one.</summary>
    protected static T? Existing => _instance.IsAlive() ? _instance : null;

    /// <summary>Forgets this instance, so the next <see cref="Instance"/> makes a new one.</summary>
    protected void ForgetInstance()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected internal override void Awake()
    {
        if (_instance.IsAlive() && !ReferenceEquals(_instance, this))
        {
            Destroy(GameObject);
            return;
        }
        _instance = (T)this;
        DontDestroyOnLoad(GameObject);
    }
}
