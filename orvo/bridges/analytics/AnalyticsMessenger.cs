using Engine;
using Orvo.SDK.Framework.Utils.Extensions;

namespace Orvo.Pellix.Analytics;

/// <summary>
/// The engine object "OrvoAnalyticsMessenger" that receives the collector's text callbacks ("OnCallback") on the
/// main thread and hands them to the listeners. Listeners may be added and removed from any thread; the object
/// is made on the main thread when the first listener comes, and survives scene loads.
/// </summary>
public sealed class AnalyticsMessenger : Behaviour
{
    public const string ObjectName = "OrvoAnalyticsMessenger";
    public const string MethodName = "OnCallback";

    private static Action<string>? _msgCallback;
    private static AnalyticsMessenger? _instance;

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

    public static async Task EnsureInstance()
    {
        if (_instance != null && _instance.IsAlive()) return;
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        if (_instance != null && _instance.IsAlive()) return;
        var go = new GameObject(ObjectName);
        DontDestroyOnLoad(go);
        _instance = go.AddComponent<AnalyticsMessenger>();
    }

    public void OnCallback(string message) => Volatile.Read(ref _msgCallback)?.Invoke(message);

    internal static void ResetForTests()
    {
        _msgCallback = null;
        _instance = null;
    }
}
