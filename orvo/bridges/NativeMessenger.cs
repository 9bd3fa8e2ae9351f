using Engine;
using Orvo.SDK.Framework.Utils.Extensions;

namespace Orvo.Bridges;

/// <summary>The name of the engine object a native plugin sends its callbacks to.</summary>
public interface INativeMessengerName
{
    static abstract string GameObjectName { get; }
}

/// <summary>
/// An engine object that receives a native plugin's text callbacks ("OnCallback") on the main thread and hands
/// them to the listeners. Listeners may be added and removed from any thread (lock-free); the object is made on
/// the main thread when the first listener comes, and survives scene loads. One object per plugin type.
/// </summary>
public abstract class NativeMessenger<TSelf> : Behaviour where TSelf : NativeMessenger<TSelf>, INativeMessengerName
{
    public const string MethodName = "OnCallback";

    private static Action<string>? _msgCallback;
    private static TSelf? _instance;

    public static event Action<string>? MsgCallback
    {
        add
        {
            Action<string>? seen, updated;
            do
            {
                seen = Volatile.Read(ref _msgCallback);
                updated = (Action<string>?)Delegate.Combine(seen, value);
            } while (Interlocked.CompareExchange(ref _msgCallback, updated, seen) != seen);
        }
        remove
        {
            Action<string>? seen, updated;
            do
            {
                seen = Volatile.Read(ref _msgCallback);
                updated = (Action<string>?)Delegate.Remove(seen, value);
            } while (Interlocked.CompareExchange(ref _msgCallback, updated, seen) != seen);
        }
    }

    public static TSelf Create()
    {
        var go = new GameObject(TSelf.GameObjectName);
        DontDestroyOnLoad(go);
        return go.AddComponent<TSelf>();
    }

    public static async Task EnsureInstance()
    {
        if (_instance.IsAlive()) return;
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        if (_instance.IsAlive()) return;
        _instance = Create();
    }

    public static void AddCallback(Action<string> callback)
    {
        MsgCallback += callback;
        _ = EnsureInstance();
    }

    public static void RemoveCallback(Action<string> callback)
    {
        MsgCallback -= callback;
        _ = EnsureInstance();
    }

    public void OnCallback(string message) => Volatile.Read(ref _msgCallback)?.Invoke(message);

    internal static void ResetForTests()
    {
        _msgCallback = null;
        _instance = null;
    }
}
