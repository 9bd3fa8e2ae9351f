namespace Game.Common;

/// <summary>
/// Base of the game's plain-object managers: one T, created on first use of <see cref="Instance"/>. Creation is
/// safe from any thread; the lock is taken only while no instance exists. An engine reset forgets the instance
/// (it is not told), as <see cref="MonoSingleton{T}"/> does.
/// </summary>
public abstract class Singleton<T> where T : class, new()
{
    private static volatile T? _instance;
    private static readonly object _lock = new();

    // A reset engine is a fresh run: forget the old instance.
    static Singleton() => Engine.EngineLoop.AfterReset += Destroy;

    protected Singleton()
    {
    }

    public static T Instance
    {
        get
        {
            var instance = _instance;
            if (instance != null) return instance;
            lock (_lock)
            {
                return _instance ??= new T();
            }
        }
    }

    /// <summary>An instance exists; never creates one.</summary>
    public static bool IsInitialized => _instance != null;

    /// <summary>Forgets the instance (it is not told); the next <see cref="Instance"/> creates a new one.</summary>
    public static void Destroy()
    {
        lock (_lock)
        {
            _instance = null;
        }
    }
}
