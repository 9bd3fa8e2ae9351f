namespace Tiller;

/// <summary>
/// Base of the framework's plain-object managers. <see cref="Instance"/> creates the one T under a lock, so it
/// may be read from any thread. It does not call <see cref="Initialize"/>; the owner calls it when needed. An
/// engine reset forgets the instance (without <see cref="Dispose"/>), so a test starts without one.
/// </summary>
public abstract class Singleton<T> where T : class, new()
{
    private static readonly object _synclock = new();
    private static T? _instance;

    static Singleton() => Engine.EngineLoop.AfterReset += () =>
    {
        lock (_synclock) Volatile.Write(ref _instance, null);
    };

    public static T Instance
    {
        get
        {
            if (Volatile.Read(ref _instance) == null)
            {
                lock (_synclock)
                {
                    if (_instance == null) Volatile.Write(ref _instance, new T());
                }
            }
            return _instance!;
        }
    }

    public virtual void Initialize() { }

    public virtual void Dispose() { }
}
