using Engine;
using Orvo.SDK.Framework.Utils.Extensions;

namespace Orvo.Consent;

/// <summary>
/// The engine object "OrvoConsentMessenger" that receives the consent plugin's callbacks ("OnCallback") on the
/// main thread and hands them to the listeners. Listeners may change from any thread (lock-free); the object is
/// made on the main thread and survives scene loads.
/// </summary>
public sealed class ConsentMessenger : Behaviour
{
    public const string ObjectName = "OrvoConsentMessenger";
    public const string MethodName = "OnCallback";

    private static Action<string>? _msgCallback;
    private static ConsentMessenger? _instance;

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

    public static ConsentMessenger Create()
    {
        var go = new GameObject(ObjectName);
        DontDestroyOnLoad(go);
        return go.AddComponent<ConsentMessenger>();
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
