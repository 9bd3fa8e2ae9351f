using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Foundation;

/// <summary>
/// Runs callbacks so that their failures never escape into the caller: each failure is handed to the
/// optional error callback and written as a warning. A failing error callback is swallowed the same way.
/// </summary>
public static class OrvoFoundation
{
    public static void SafeRun(Action action, Action<Exception>? onError = null)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            CallOnError(onError, e);
            SdkLog.W("[SafeRun] Error: " + e.Message);
        }
    }

    public static T SafeInvoke<T>(Func<T> func, T fallback)
    {
        try
        {
            return func();
        }
        catch (Exception e)
        {
            SdkLog.W("[SafeInvoke] Error: " + e.Message);
            return fallback;
        }
    }

    /// <summary>Awaits <paramref name="func"/>; a failure is logged and the returned task still succeeds.</summary>
    public static async Task SafeAsync(Func<Task> func)
    {
        try
        {
            await func();
        }
        catch (Exception e)
        {
            SdkLog.W("[SafeAsync] Error: " + e.Message);
        }
    }

    /// <summary>
    /// Starts <paramref name="func"/> without waiting; a failure goes to <paramref name="onError"/> and to the
    /// process's standard output (this form does not write to the SDK log).
    /// </summary>
    public static void SafeAsync(Func<Task> func, Action<Exception>? onError)
    {
        _ = RunDetached(func, onError);
    }

    private static async Task RunDetached(Func<Task> func, Action<Exception>? onError)
    {
        try
        {
            await func();
        }
        catch (Exception e)
        {
            try { onError?.Invoke(e); }
            catch (Exception inner) { Console.WriteLine("[SafeAsync] onError failed: " + inner.Message); }
            Console.WriteLine("[SafeAsync] Error: " + e.Message);
        }
    }

    private static void CallOnError(Action<Exception>? onError, Exception e)
    {
        if (onError == null) return;
        try
        {
            onError(e);
        }
        catch (Exception inner)
        {
            SdkLog.W("[SafeRun] onError failed: " + inner.Message);
        }
    }
}
