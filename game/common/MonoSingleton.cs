using Engine;

namespace Game.Common;

/// <summary>
/// Base of the game's component managers that live across scene loads. <see cref="Instance"/> adopts an active
/// T already in the loaded scenes or creates an object named after T; a second T created later destroys its own
/// object. After the application began to quit nothing is created again and <see cref="Instance"/> is null.
/// Main thread only: the lock orders creation and destruction, it does not make engine objects thread-safe.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool _applicationQuitting;

    static MonoSingleton()
    {
        // A reset engine is a fresh run: forget the old instance and the quit.
        EngineLoop.AfterReset += () =>
        {
            lock (_lock)
            {
                _instance = null;
                _applicationQuitting = false;
            }
        };
    }

    /// <summary>The one instance, found or created on demand; null once the application is quitting.</summary>
    public static T? Instance
    {
        get
        {
            if (_applicationQuitting)
            {
                LogConsole.Error($"[MonoSingleton] Instance '{typeof(T)}' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                if (!_instance.IsAlive())
                {
                    _instance = null;
                    var found = GameObject.FindFirstOfType<T>();
                    if (found != null && !found.IsDestroyPending)
                    {
                        _instance = found;
                        LogConsole.Info("[MonoSingleton] Using instance already created: " + found.GameObject.Name);
                    }
                    else
                    {
                        var go = new GameObject(typeof(T).FullName ?? typeof(T).Name);
                        var created = go.AddComponent<T>();
                        _instance = created;
                        DontDestroyOnLoad(go);
                        LogConsole.Info($"[MonoSingleton] An instance of {typeof(T)} was created.");
                    }
                }
                return _instance;
            }
        }
    }

    /// <summary>An instance exists; never creates one.</summary>
    public static bool IsInitialized => _instance.IsAlive();

    /// <summary>Destroys the instance's object and forgets it.</summary>
    public static void Destroy()
    {
        lock (_lock)
        {
            if (_instance == null) return;
            var go = _instance.GameObject;
            _instance = null;
            if (go.IsAlive()) Destroy(go);
        }
    }

    /// <summary>Whether this component is the registered instance.</summary>
    protected bool IsInstance => ReferenceEquals(_instance, this);

    protected override void Awake()
    {
        lock (_lock)
        {
            if (!_instance.IsAlive())
            {
                _instance = (T)this;
                DontDestroyOnLoad(GameObject);
            }
            else if (!ReferenceEquals(_instance, this))
            {
                LogConsole.Warning("[MonoSingleton] Instance already exists, destroying duplicate: " + GameObject.Name);
                Destroy(GameObject);
            }
        }
    }

    protected override void OnDestroy()
    {
        lock (_lock)
        {
            if (ReferenceEquals(_instance, this)) _instance = null;
        }
    }

    protected override void OnApplicationQuit() => _applicationQuitting = true;
}
