using Engine;

namespace Tiller;

/// <summary>
/// A component singleton kept across scene loads. <see cref="Instance"/> finds a T in the loaded scenes or
/// creates an object named after T. A second T destroys its own object when it is created. An engine reset
/// forgets the instance. Main thread only.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour where T : Component
{
    private static T? _instance;

    static MonoSingleton() => EngineLoop.AfterReset += () => _instance = null;

    public static T Instance
    {
        get
        {
            if (!_instance.IsAlive()) _instance = GameObject.FindFirstOfType<T>();
            if (!_instance.IsAlive())
            {
                var go = new GameObject(typeof(T).Name);
                _instance = go.AddComponent<T>();
            }
            return _instance!;
        }
    }

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        if (_instance.IsAlive() && !ReferenceEquals(_instance, this))
        {
            DestroyImmediate(GameObject);
            return;
        }
        _instance = this as T;
    }
}
